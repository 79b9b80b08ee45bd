using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The soft blur behind open screens. In the game scene it blurs while the game is paused or the
/// death screen shows; in the menu while any of its panels is open. The blur comes in and goes
/// out at a share of <see cref="maxBlur"/> per second, on unscaled time, since pausing stops
/// the game's clock.
/// </summary>
public sealed class BlurScript : Behaviour
{
    /// <summary>The full-screen image whose blur size is written.</summary>
    public UiImage? rend;
    public float cur;
    public float maxBlur = 4f;
    public bool Blur;
    /// <summary>Shares of <see cref="maxBlur"/> per second: in over about 0.8 s, out over a third of one.</summary>
    public float blurInSpeed = 1.2f;
    public float blurOutSpeed = 3f;
    public bool InGame = true;
    public PauseMenu? pm;
    public SceneObject? RetryPanel, Leaderboard, Options, Shop, PatchNotes, Tutorial, StarterPack, Reward;

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDelta;
        if (WantsBlur())
        {
            Blur = true;
            if (cur < maxBlur) cur += maxBlur * blurInSpeed * dt;
            else cur = maxBlur;
        }
        else
        {
            Blur = false;
            if (cur > 0f) cur -= maxBlur * blurOutSpeed * dt;
            else cur = 0f;
        }
        // The renderer reads the size as it stands; a step past a limit shows for one frame only.
        if (rend != null) rend.BlurSize = Math.Clamp(cur, 0f, maxBlur);
    }

    bool WantsBlur()
    {
        if (InGame) return (pm != null && pm.GameIsPaused) || Shown(RetryPanel);
        return Shown(Leaderboard) || Shown(Options) || Shown(Shop) || Shown(PatchNotes) || Shown(Tutorial)
            || Shown(StarterPack) || Shown(Reward);
    }

    /// <summary>Shown: visible, and not faded all the way out where the panel fades by an opacity group.</summary>
    static bool Shown(SceneObject? o) => o != null && o.VisibleInTree && (o.Get<OpacityGroup>() is not { } g || g.Alpha > 0.01f);
}
