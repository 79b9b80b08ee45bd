using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Puts the stored target frame rate into effect when its scene is created, and with it the other
/// settings the host carries out. The stored rate is kept inside the slider's range, so a missing,
/// zero or wild value never lets the loop spin: unlimited is only ever asked for with vsync on,
/// which then paces the frames.
/// </summary>
public sealed class LimitFps : Behaviour
{
    public const int MinRate = 30, MaxRate = 240;
    /// <summary>The rate a store without one gets.</summary>
    public const int DefaultRate = 60;
    /// <summary>Stored for "as fast as the display refreshes"; honoured only with vsync.</summary>
    public const int Unlimited = 0;

    protected override void OnCreate() => PlayerSettings.Apply(Runtime);

    /// <summary>The rate the host is given for what the store holds now.</summary>
    public static int Rate(PreferenceStore p)
    {
        if (!p.HasKey(PrefKeys.TargetFPS)) return DefaultRate;
        var stored = p.GetInt(PrefKeys.TargetFPS);
        if (stored == Unlimited) return PlayerSettings.VSync(p) ? Unlimited : MaxRate;
        return Math.Clamp(stored, MinRate, MaxRate);
    }
}
