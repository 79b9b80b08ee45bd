using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>A blast's flash dies in a blink and its scorch mark fades over the effect's life.</summary>
public sealed class BlastFade : Behaviour
{
    public Sprite? Flash;
    public Sprite? Scorch;
    public float FlashTime = 0.18f;
    public float ScorchTime = 6f;
    float age;

    protected override void OnFrame()
    {
        age += Time.Delta;
        if (Flash != null) Flash.Opacity = Math.Clamp(1f - age / FlashTime, 0f, 1f);
        if (Scorch != null) Scorch.Opacity = Math.Clamp(1f - age / ScorchTime, 0f, 1f);
    }
}
