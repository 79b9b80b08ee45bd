using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The fading notice that only one perk can be active at a time.</summary>
public sealed class OnePerkPrompt : Behaviour
{
    public OpacityGroup? cg;
    /// <summary>Fade rate, per second.</summary>
    public float fadeOutSpeed = 1f;
    /// <summary>Opacity driver; a crate sets it to 3.5, and it counts down without limit.</summary>
    public float promptFade;

    protected override void OnFrame()
    {
        if (cg != null) cg.Alpha = Math.Clamp(promptFade, 0f, 1f);
        promptFade -= fadeOutSpeed * Time.Delta;
    }
}
