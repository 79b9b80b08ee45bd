using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A slime puddle: optionally grows to full size, holds, then shrinks away and is removed. Its
/// effect on the player comes from its trigger area and tag, which the template sets.
/// </summary>
public sealed class Sludge : Behaviour
{
    /// <summary>The puddle grows from <see cref="StartSize"/> to <see cref="TargetSize"/> first.</summary>
    public bool ExtendOnStart;
    public float TargetSize = 1f;
    public float StartSize = 0.3f;
    /// <summary>Seconds the puddle keeps its size before shrinking; counts down.</summary>
    public float NormalSizeTime = 4f;
    /// <summary>Rate of growing and of shrinking, per second.</summary>
    public float SizeDecrement = 0.4f;
    public float Size;

    protected override void OnCreate() => Size = StartSize;

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        if (ExtendOnStart)
        {
            Size += SizeDecrement * dt;
            // The frame that reaches full size writes no scale, so the last growing scale stays.
            if (Size < TargetSize) Transform.LocalScale = new Vector2(Size, Size);
            else
            {
                ExtendOnStart = false;
                Size = TargetSize;
            }
            return;
        }

        NormalSizeTime -= dt;
        if (NormalSizeTime < 0f)
        {
            Size -= SizeDecrement * dt;
            Transform.LocalScale = new Vector2(Size, Size);
        }
        if (Size <= 0f) Remove(Object);
    }
}
