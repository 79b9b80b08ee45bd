using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Jitters its own object around the follow pivot: every <see cref="TargetResetInterval"/> it picks a
/// target within <see cref="RecoilAmount"/> of the pivot and moves towards it every frame. Guns set
/// the radius on each shot; it shrinks by <see cref="RecoilRecoverSpeed"/> per frame.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float RecoilAmount;
    /// <summary>The current shake target, world x and y.</summary>
    public float rX, rY;
    /// <summary>Per frame, not per second.</summary>
    public float RecoilRecoverSpeed = 0.01f;
    public float RecoilShakeSpeed = 1f;
    public Transform? Pivot;
    /// <summary>0: a new target every frame, so the shake reads as a jitter rather than a sway.</summary>
    public float TargetResetInterval = 0f;
    public float tri;
    /// <summary>The player's shake strength setting, 0 (none) to 1 (full): scales the radius the target is picked in.</summary>
    public float Strength = 1f;

    protected override void OnFrame()
    {
        if (RecoilAmount < 0f) RecoilAmount = 0f;
        RecoilAmount -= RecoilRecoverSpeed;
        tri -= Time.Delta;
        if (tri < 0f && Pivot != null)
        {
            tri = TargetResetInterval;
            // A radius that went below zero this frame only swaps the bounds.
            var p = Pivot.Position;
            var r = RecoilAmount * Math.Clamp(Strength, 0f, 1f);
            rX = Random.Range(p.X - r, p.X + r);
            rY = Random.Range(p.Y - r, p.Y + r);
        }
        Transform.Position = Vector2.Lerp(Transform.Position, new Vector2(rX, rY), Math.Clamp(RecoilShakeSpeed, 0f, 1f));
    }
}
