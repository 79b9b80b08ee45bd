using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The intermission panel read as a scouting card: a picture beside each kind that is coming,
/// whether the next wave is fought by day or by night, where the dead zone closes next, and a
/// way to start the wave at once (its button or the player's key, <see cref="StartKey"/> unless rebound).
/// </summary>
public sealed class ScoutingCard : Behaviour
{
    public ZombieManager? ZM;
    public PauseMenu? Pause;
    /// <summary>One beside each of the director's special lines, in their order.</summary>
    public UiImage?[] Icons = [];
    public UiImage? BasicIcon;
    public UiText? Conditions;
    /// <summary>Whether the coming wave is a night one; unknown without it.</summary>
    public Func<bool>? NightNext;
    /// <summary>Where the dead zone closes next, as a short phrase; left out without it.</summary>
    public Func<string>? DeadZoneNext;
    /// <summary>The key that starts the wave until the player rebinds it.</summary>
    public const Key StartKey = Key.N;
    /// <summary>The player's keys; read from the preference store when the scene starts.</summary>
    public KeyBindings? Keys;
    /// <summary>A panel the card moves aside for while it shows (the first run's guide at the left).</summary>
    public UiRect? KeepClearOf;
    /// <summary>Canvas units kept between the card and that panel.</summary>
    public float ClearGap = 24f;

    float homeX = float.NaN;

    bool wasNight, shownOnce;
    string shownZone = "";

    public void StartNow()
    {
        if (ZM == null || !ZM.IntermissionStarted || ZM.Intermission <= 0f) return;
        ZM.Intermission = 0f;
    }

    protected override void OnFrame()
    {
        if (ZM == null) return;
        var paused = Pause != null && Pause.GameIsPaused;
        Keys ??= KeyBindings.Load(Prefs);
        if (!paused && Keys.WasPressed(Input, KeyAction.StartWave)) StartNow();
        var texts = ZM.SpecialInfTexts;
        for (var i = 0; i < Icons.Length; i++)
        {
            var icon = Icons[i];
            if (icon == null) continue;
            var on = i < texts.Length && texts[i] is { } t && !t.Chars.IsEmpty;
            if (icon.Object.Visible != on) icon.Object.Visible = on;
        }
        if (BasicIcon != null)
        {
            var on = ZM.BasicsText is { } b && !b.Chars.IsEmpty;
            if (BasicIcon.Object.Visible != on) BasicIcon.Object.Visible = on;
        }
        WriteConditions();
        MoveAside();
    }

    /// <summary>Slides the card right, as far as the canvas allows, while the panel to keep clear of shows.</summary>
    void MoveAside()
    {
        if (Object.Get<UiRect>() is not { } me) return;
        if (float.IsNaN(homeX)) homeX = me.AnchoredPosition.X;
        var x = homeX;
        if (KeepClearOf is { } other && other.Object.VisibleInTree)
        {
            var canvas = Runtime.Ui.CanvasSize.X;
            var home = me.CanvasRect;
            var shift = other.CanvasRect.X + other.CanvasRect.W + ClearGap - (home.X - (me.AnchoredPosition.X - homeX));
            var room = canvas - ClearGap - (home.X + home.W - (me.AnchoredPosition.X - homeX));
            x = homeX + Math.Clamp(shift, 0f, MathF.Max(0f, room));
        }
        if (me.AnchoredPosition.X != x) me.AnchoredPosition = new System.Numerics.Vector2(x, me.AnchoredPosition.Y);
    }

    void WriteConditions()
    {
        if (Conditions == null) return;
        var night = NightNext?.Invoke() ?? false;
        var zone = DeadZoneNext?.Invoke() ?? "";
        // Rewritten only on a change, so the countdown makes no garbage.
        if (shownOnce && night == wasNight && string.Equals(zone, shownZone, StringComparison.Ordinal)) return;
        shownOnce = true;
        wasNight = night;
        shownZone = zone;
        var sky = NightNext == null ? "" : night ? "Fought by NIGHT" : "Fought by day";
        Conditions.Text = zone == "" ? sky : sky == "" ? zone : sky + "  ·  " + zone;
    }
}
