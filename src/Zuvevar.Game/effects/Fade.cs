using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>A floating text in the world: shown green at full strength, then faded out and removed.</summary>
public sealed class Fade : Behaviour
{
    public WorldText? c;
    public float pos = 1f;
    public float FadeMultiplier = 1.6f;
    public bool FadeOut;
    public float posInitialTarget = 1f;

    protected override void OnFrame()
    {
        if (c != null) c.Color = new Color(0f, 1f, 0f, Math.Clamp(pos, 0f, 1f));
        var change = Time.Delta * FadeMultiplier;
        if (FadeOut)
        {
            pos -= change;
            if (pos < 0f) Remove(Object);
        }
        else
        {
            pos += change;
            if (pos > posInitialTarget)
            {
                pos = 1f;
                FadeOut = true;
            }
        }
    }
}
