using Zuvevar.Engine;

namespace Zuvevar.Game;

#pragma warning disable CS8981 // the class keeps the lower-case name of its rule
/// <summary>An image swinging between white and a warm yellow: its blue goes down to a floor and back.</summary>
public sealed class glow : Behaviour
{
    public UiImage? i;
    /// <summary>The lowest blue level.</summary>
    public float maxColorShift = 0.55f;
    /// <summary>Blue change per second (unscaled, so it pulses on a paused screen too).</summary>
    public float shiftSpeed = 0.9f;
    public float cur = 1f;
    public bool down;

    protected override void OnFrame()
    {
        if (i != null) i.Tint = new Color(1f, 1f, Math.Clamp(cur, 0f, 1f), 1f);
        var change = shiftSpeed * Time.UnscaledDelta;
        cur += down ? -change : change;
        if (cur < maxColorShift || cur > 1f) down = cur > 1f;
    }
}
