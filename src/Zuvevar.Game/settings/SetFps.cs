using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The frame-rate slider, from 30 to 240 frames per second, and one step past 240 for unlimited,
/// which it offers only while vsync is on. A new rate takes effect at once.
/// </summary>
public sealed class SetFps : Behaviour
{
    public UiText? CurrentFpsDisplay;
    public Slider? s;
    /// <summary>How far the keyboard and gamepad buttons move the slider.</summary>
    public float Step = 10f;

    /// <summary>The slider position that stands for unlimited.</summary>
    public const float UnlimitedPosition = LimitFps.MaxRate + 10;

    protected override void OnStart()
    {
        if (s != null)
        {
            s.Min = LimitFps.MinRate;
            s.Max = UnlimitedPosition;
            s.WholeNumbers = true;
        }
        Show(LimitFps.Rate(Prefs));
    }

    /// <summary>Shows a rate on the label and the slider, without storing anything. Callers pass the
    /// rate in force (<see cref="LimitFps.Rate"/>), so a missing or wild stored value shows as what it became.</summary>
    public void Show(int rate)
    {
        if (CurrentFpsDisplay != null) CurrentFpsDisplay.Text = rate == LimitFps.Unlimited ? "Unlimited" : NumberText.Int(rate);
        s?.SetWithoutNotify(rate == LimitFps.Unlimited ? UnlimitedPosition : rate);
    }

    /// <summary>The slider moved.</summary>
    public void SetCurrentFps()
    {
        if (s == null) return;
        var v = s.Value;
        if (v > LimitFps.MaxRate)
        {
            if (PlayerSettings.VSync(Prefs))
            {
                Prefs.SetInt(PrefKeys.TargetFPS, LimitFps.Unlimited);
                if (CurrentFpsDisplay != null) CurrentFpsDisplay.Text = "Unlimited";
                Apply();
                return;
            }
            // Without vsync nothing would pace an unlimited loop.
            v = LimitFps.MaxRate;
            s.SetWithoutNotify(v);
        }
        if (CurrentFpsDisplay != null) CurrentFpsDisplay.Text = NumberText.General(v);
        Prefs.SetInt(PrefKeys.TargetFPS, NumberText.RoundToInt(v));
        Apply();
    }

    /// <summary>The keyboard's and the gamepad's way to move the slider.</summary>
    public void Nudge(bool up)
    {
        if (s == null) return;
        s.Value += up ? Step : -Step;
    }

    void Apply() => Runtime.Time.TargetFrameRate = LimitFps.Rate(Prefs);
}
