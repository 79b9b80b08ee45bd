using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The desktop half of the settings screen: master, music and effects volumes, the camera
/// shake's strength, the window mode, vsync, pausing on focus loss and the on-screen sticks. Every change is stored at
/// once and handed to the engine and the host at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public Slider? Master, Music, Effects, Shake;
    /// <summary>Each slider's value, in per cent.</summary>
    public UiText? MasterValue, MusicValue, EffectsValue, ShakeValue;
    public UiText? WindowLabel, VSyncLabel, FocusPauseLabel, MultisamplingLabel, SticksLabel;
    /// <summary>The frame-rate slider, which offers unlimited only with vsync.</summary>
    public SetFps? Fps;
    /// <summary>How far the keyboard's and gamepad's buttons move a slider (of 0..1).</summary>
    public float Step = 0.1f;

    WindowMode shownWindow;

    protected override void OnStart() => Refresh();

    // F11 flips the window from the host, outside this screen: the label follows the store.
    protected override void OnFrame()
    {
        if (WindowLabel != null && PlayerSettings.Window(Prefs) != shownWindow) ShowToggles();
    }

    /// <summary>Shows what the store holds now (at the start and after a reset).</summary>
    public void Refresh()
    {
        var p = Prefs;
        Show(Master, MasterValue, PlayerSettings.MasterVolume(p));
        Show(Music, MusicValue, PlayerSettings.MusicVolume(p));
        Show(Effects, EffectsValue, PlayerSettings.EffectsVolume(p));
        Show(Shake, ShakeValue, PlayerSettings.ShakeStrength(p));
        ShowToggles();
        PlayerSettings.Apply(Runtime);
    }

    static void Show(Slider? s, UiText? value, float v)
    {
        if (s != null) { s.Min = 0f; s.Max = 1f; s.SetWithoutNotify(v); }
        if (value != null) value.Text = Percent(v);
    }

    public static string Percent(float v) => NumberText.Int((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f)) + " %";

    void ShowToggles()
    {
        var p = Prefs;
        shownWindow = PlayerSettings.Window(p);
        if (WindowLabel != null) WindowLabel.Text = shownWindow == WindowMode.BorderlessFullScreen ? "Window: Full screen" : "Window: Windowed";
        if (VSyncLabel != null) VSyncLabel.Text = PlayerSettings.VSync(p) ? "VSync: On" : "VSync: Off";
        if (FocusPauseLabel != null) FocusPauseLabel.Text = PlayerSettings.PauseOnFocusLoss(p) ? "Pause when away: On" : "Pause when away: Off";
        if (SticksLabel != null) SticksLabel.Text = PlayerSettings.ShowSticks(p) ? "Sticks: Shown" : "Sticks: Hidden";
        if (MultisamplingLabel != null)
            MultisamplingLabel.Text = "Smooth edges: " + (!p.HasKey(PrefKeys.Multisampling) ? "Auto" : p.GetInt(PrefKeys.Multisampling) != 0 ? "On" : "Off") + " (next start)";
    }

    public void SetMaster(float v) => Store(PrefKeys.MasterVolume, v, MasterValue);
    public void SetMusic(float v) => Store(PrefKeys.MusicVolume, v, MusicValue);
    public void SetEffects(float v) => Store(PrefKeys.EffectsVolume, v, EffectsValue);
    public void SetShake(float v) => Store(PrefKeys.ShakeStrength, v, ShakeValue);

    void Store(string key, float v, UiText? value)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        Prefs.SetFloat(key, v);
        if (value != null) value.Text = Percent(v);
        PlayerSettings.Apply(Runtime);
    }

    /// <summary>The keyboard's and gamepad's way to move a slider: a step up or down.</summary>
    public void Nudge(Slider? s, bool up)
    {
        if (s != null) s.Value = MathF.Round((s.Value + (up ? Step : -Step)) * 100f) / 100f;
    }

    public void ToggleWindow()
    {
        PlayerSettings.ToggleWindowMode(Runtime);
        ShowToggles();
    }

    public void ToggleVSync()
    {
        var on = !PlayerSettings.VSync(Prefs);
        Prefs.SetInt(PrefKeys.VSync, on ? 1 : 0);
        // Without vsync nothing would pace unlimited frames: it becomes the top rate.
        if (!on && Prefs.HasKey(PrefKeys.TargetFPS) && Prefs.GetInt(PrefKeys.TargetFPS) == LimitFps.Unlimited)
            Prefs.SetInt(PrefKeys.TargetFPS, LimitFps.MaxRate);
        Fps?.Show(LimitFps.Rate(Prefs));
        PlayerSettings.Apply(Runtime);
        ShowToggles();
    }

    /// <summary>
    /// Multisampling is chosen when the window opens, so it takes effect at the next start: auto
    /// (on for a graphics card, off for a software renderer), then on, then off.
    /// </summary>
    public void CycleMultisampling()
    {
        if (!Prefs.HasKey(PrefKeys.Multisampling)) Prefs.SetInt(PrefKeys.Multisampling, 1);
        else if (Prefs.GetInt(PrefKeys.Multisampling) != 0) Prefs.SetInt(PrefKeys.Multisampling, 0);
        else Prefs.DeleteKey(PrefKeys.Multisampling);
        ShowToggles();
    }

    /// <summary>Hidden, the on-screen sticks come only while dragged and the mouse aims anywhere; shown, they stay for touch.</summary>
    public void ToggleSticks()
    {
        Prefs.SetInt(PrefKeys.ShowSticks, PlayerSettings.ShowSticks(Prefs) ? 0 : 1);
        ShowToggles();
    }

    public void ToggleFocusPause()
    {
        Prefs.SetInt(PrefKeys.PauseOnFocusLoss, PlayerSettings.PauseOnFocusLoss(Prefs) ? 0 : 1);
        ShowToggles();
    }
}
