using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The desktop settings a player expects beyond the game's own toggles: three volumes, the camera shake's
/// strength, the window mode, vsync and pausing when the window loses the focus. Each lives under
/// a key of its own; a missing key reads as its default here, so a fresh store and a shop reset
/// both give a full-volume, full-shake, windowed, vsynced game that pauses on focus loss.
/// <see cref="Apply"/> hands them to the engine, which the host reads.
/// </summary>
public static class PlayerSettings
{
    public const float DefaultVolume = 1f;
    public const float DefaultShake = 1f;

    public static float MasterVolume(PreferenceStore p) => Unit(p, PrefKeys.MasterVolume, DefaultVolume);
    public static float MusicVolume(PreferenceStore p) => Unit(p, PrefKeys.MusicVolume, DefaultVolume);
    public static float EffectsVolume(PreferenceStore p) => Unit(p, PrefKeys.EffectsVolume, DefaultVolume);
    public static float ShakeStrength(PreferenceStore p) => Unit(p, PrefKeys.ShakeStrength, DefaultShake);
    public static WindowMode Window(PreferenceStore p) => p.GetInt(PrefKeys.WindowMode) == 1 ? WindowMode.BorderlessFullScreen : WindowMode.Windowed;
    public static bool VSync(PreferenceStore p) => p.GetInt(PrefKeys.VSync, 1) != 0;
    public static bool PauseOnFocusLoss(PreferenceStore p) => p.GetInt(PrefKeys.PauseOnFocusLoss, 1) != 0;
    public static bool ShowSticks(PreferenceStore p) => p.GetInt(PrefKeys.ShowSticks) == 1;
    /// <summary>Blood shown: the settings label, the spurts on hits and the pools kills leave all ask this,
    /// so they never disagree. A store without the key (a first start, a shop reset) shows none.</summary>
    public static bool Blood(PreferenceStore p) => p.GetInt(PrefKeys.IsBlood) == 1;

    /// <summary>A stored 0..1 value; anything out of range or not a number is brought back into it.</summary>
    static float Unit(PreferenceStore p, string key, float fallback)
    {
        var v = p.GetFloat(key, fallback);
        return float.IsNaN(v) ? fallback : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Passes every setting to the engine and the host: the frame rate, the volumes, the window and vsync.</summary>
    public static void Apply(Runtime rt)
    {
        var p = rt.Prefs;
        rt.Audio.SetVolumes(MasterVolume(p), MusicVolume(p), EffectsVolume(p));
        rt.Host.WindowMode = Window(p);
        rt.Host.VSync = VSync(p);
        rt.Time.TargetFrameRate = LimitFps.Rate(p);
    }

    /// <summary>Flips between a window and borderless full screen (F11 and the settings button) and stores it.</summary>
    public static void ToggleWindowMode(Runtime rt)
    {
        var full = Window(rt.Prefs) != WindowMode.BorderlessFullScreen;
        rt.Prefs.SetInt(PrefKeys.WindowMode, full ? 1 : 0);
        Apply(rt);
    }
}
