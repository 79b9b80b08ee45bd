using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>An eye that closes and opens again at random intervals, squashing its object vertically.</summary>
public sealed class EyeBlink : Behaviour
{
    /// <summary>Scale units per second, both closing and opening.</summary>
    public float EyeBlinkSpeed = 9f;
    public float BlinkIntervalMin = 1.5f, BlinkIntervalMax = 4f;
    public float bi;
    public bool IsBlinking;
    public float scale = 1f;

    protected override void OnCreate() => bi = NextInterval();

    /// <summary>Drawn in hundredths of a second, so two equal bounds give exactly that interval.</summary>
    float NextInterval() => Runtime.LooksRandom.Range(BlinkIntervalMin * 100f, BlinkIntervalMax * 100f) / 100f;

    protected override void OnStart() => bi = NextInterval(); // the bounds as the builder left them

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        bi -= dt;
        if (bi <= 0f) IsBlinking = true;
        Transform.LocalScale = new Vector2(1f, scale);
        scale += (IsBlinking ? -EyeBlinkSpeed : EyeBlinkSpeed) * dt;
        if (scale < 0f)
        {
            scale = 0f;
            IsBlinking = false;
            bi = NextInterval();
        }
        else if (scale > 1f) scale = 1f;
    }
}
