using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The game's colours, in one place so every screen shares one look.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#0E1311");
    public static readonly Color Ink = Color.FromHex("#151A18");
    public static readonly Color PanelDark = Color.FromHex("#1C2421E6");
    public static readonly Color Bone = Color.FromHex("#E9E4D4");
    public static readonly Color Ash = Color.FromHex("#9BA39B");
    public static readonly Color Blood = Color.FromHex("#B3201C");
    public static readonly Color BloodDark = Color.FromHex("#5E0F0D");
    public static readonly Color Toxic = Color.FromHex("#8BD14A");
    public static readonly Color Gold = Color.FromHex("#F2C33D");
    public static readonly Color Diamond = Color.FromHex("#5FD4F0");
    public static readonly Color Button = Color.FromHex("#B3201C");
    public static readonly Color ButtonMuted = Color.FromHex("#2E3834");

    // ---- materials the drawn pictures share (guns, melee weapons, gear, shop icons) ----
    /// <summary>The dark edge every drawn picture is outlined with.</summary>
    public static readonly Color LineInk = Color.FromHex("#0B0D0C");
    public static readonly Color Steel = Color.FromHex("#8C969E");
    public static readonly Color SteelDark = Color.FromHex("#4E565C");
    public static readonly Color Wood = Color.FromHex("#8A5A30");
}
