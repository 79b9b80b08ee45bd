namespace Zuvevar.Game;

/// <summary>Every key the game keeps in the preference store. Use these, never a literal.</summary>
public static class PrefKeys
{
    /// <summary>string: the player's leaderboard name; empty = none chosen.</summary>
    public const string User = "User";
    /// <summary>int: the board has not cleared "User" yet: 1 = played before it answered, 2 = it
    /// answered that another player has it (the menu asks for another); missing = cleared.</summary>
    public const string UserPending = "UserPending";
    /// <summary>float: 1 = music muted.</summary>
    public const string Music = "Music";
    /// <summary>int: target frame rate; the only key tested for presence.</summary>
    public const string TargetFPS = "TargetFPS";
    /// <summary>int: 1 = frame-time read-out shown.</summary>
    public const string ShowFps = "ShowFps";
    /// <summary>int: 1 = edges smoothed by multisampling, 0 = not; missing = on unless the renderer is software.</summary>
    public const string Multisampling = "Multisampling";
    /// <summary>int: 1 = blood spurts shown.</summary>
    public const string IsBlood = "IsBlood";
    /// <summary>int: 1 = starter pack taken or withdrawn.</summary>
    public const string StarterPack = "StarterPack";
    /// <summary>int: set to 1, read by nothing.</summary>
    public const string ApologyPack = "ApologyPack";
    /// <summary>int: 1 = tutorial pages open when the menu starts.</summary>
    public const string Tutorial = "Tutorial";
    /// <summary>int: 1 = guided first run in the next game.</summary>
    public const string GiveTut = "GiveTut";
    /// <summary>int: 1 = the guided run has lent its one gadget; it lends no more, and the shop reset keeps this.</summary>
    public const string GuideGadgetLent = "GuideGadgetLent";
    /// <summary>int: 1 = easter egg found.</summary>
    public const string Egg = "egg";
    /// <summary>float: build version whose notes were last closed.</summary>
    public const string Version = "Version";
    /// <summary>int: 1 = the next game starts at the best wave.</summary>
    public const string WarpOnSpawn = "WarpOnSpawn";
    /// <summary>float: seconds of play since the last unrewarded advert.</summary>
    public const string AdTimer = "AdTimer";
    /// <summary>int: catalogue index of the equipped melee weapon.</summary>
    public const string EquippedWeapon = "EquippedWeapon";
    /// <summary>int: index of the equipped accessory.</summary>
    public const string EquippedItem = "EquippedItem";
    /// <summary>int: index of the equipped helmet.</summary>
    public const string EquippedHelm = "EquippedHelm";
    /// <summary>int: index of the equipped arena terrain.</summary>
    public const string EquippedT = "EquippedT";
    /// <summary>int: index of the selected gadget.</summary>
    public const string EquippedG = "EquippedG";

    // The desktop's own settings; a missing key means the default named in PlayerSettings.
    /// <summary>float 0..1: scales every sound.</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>float 0..1: scales the music (the music toggle still mutes it).</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>float 0..1: scales every sound that is not music.</summary>
    public const string EffectsVolume = "EffectsVolume";
    /// <summary>float 0..1: scales the camera shake.</summary>
    public const string ShakeStrength = "ShakeStrength";
    /// <summary>int: 0 = windowed, 1 = borderless full screen.</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>int: 1 = wait for the display's refresh.</summary>
    public const string VSync = "VSync";
    /// <summary>int: 1 = the game pauses when its window loses the focus.</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";
    /// <summary>int: 1 = the on-screen sticks and the drop button stay shown; otherwise they come only while dragged.</summary>
    public const string ShowSticks = "ShowSticks";

    /// <summary>int: 1 = gun n bought.</summary>
    public static string Gun(int n) => "Gun_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>int: gadgets of kind n in stock.</summary>
    public static string Gadget(int n) => "Gadget_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The fixed keys, for checks that shop item names never collide with them.</summary>
    public static readonly string[] Fixed =
    [
        User, UserPending, Music, TargetFPS, ShowFps, Multisampling, IsBlood, StarterPack, ApologyPack, Tutorial, GiveTut, GuideGadgetLent, Egg, Version,
        WarpOnSpawn, AdTimer, EquippedWeapon, EquippedItem, EquippedHelm, EquippedT, EquippedG,
        MasterVolume, MusicVolume, EffectsVolume, ShakeStrength, WindowMode, VSync, PauseOnFocusLoss, ShowSticks,
    ];
}
