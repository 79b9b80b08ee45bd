using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>A shot's trail sprite: a gun restarts it at full opacity and it fades out on its own.</summary>
public sealed class BulletTrail : Behaviour
{
    /// <summary>The trail's current colour.</summary>
    public Color SelfColor = Color.White;
    public Sprite? SR;
    /// <summary>Fade rate, per second.</summary>
    public float FadeSpeed = 1f;
    /// <summary>Opacity; counts down without limit, so a trail below 0 stays invisible until restarted.</summary>
    public float fs;

    protected override void OnFrame()
    {
        fs -= FadeSpeed * Time.Delta;
        SelfColor = new Color(1f, 1f, 1f, fs);
        if (SR != null) SR.Tint = SelfColor;
    }
}
