using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A thrown grenade's flight: it slides along the way the player faced, fastest at the throw and
/// slowing to a stop when its throw time runs out, spinning as it goes; then it sets off its
/// explosive and lies still while the fuse burns. A wall stops it where it meets it.
/// </summary>
public sealed class Grenade_EA : Behaviour
{
    /// <summary>Seconds from the throw until the grenade is set off.</summary>
    public float ThrowTime = 5f;
    /// <summary>Speed factor: the speed is the throw time left times this.</summary>
    public float ThrowSpeed = 5f;
    public Explosion? ExplosionScript;
    /// <summary>Spin factor.</summary>
    public float rotationSpeed = 2f;
    public SceneObject? Plyr;
    public SceneObject? Arrow;
    /// <summary>Throw direction, of length 1.</summary>
    public Vector2 PlayerFacingv3;
    /// <summary>Throw time left; counts down without limit.</summary>
    public float tt;
    /// <summary>Current speed factor.</summary>
    public float ts;
    /// <summary>Layers a grenade cannot slide through (the arena's walls).</summary>
    public uint WallLayers = 1u;

    protected override void OnCreate()
    {
        tt = ThrowTime;
        Plyr = FindWithTag("Player");
        Arrow = FindWithTag("PlayerArrow");
        PlayerFacingv3 = Explosion.FacingAtLaunch(Plyr, Arrow, Transform.Right);
    }

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        tt -= dt;
        // Held at zero once the throw time is over: the grenade does not slide back.
        ts = MathF.Max(tt, 0f) * ThrowSpeed;
        if (ThrowSpeed < 0f) ts = 0f;
        else Slide(dt);
        if (tt <= 0f && ExplosionScript != null) ExplosionScript.Explode = true;
    }

    void Slide(float dt)
    {
        var move = PlayerFacingv3 * ts * dt;
        var length = move.Length();
        if (length <= 0f) return;
        if (Physics.Raycast(Transform.Position, move, length, out var hit, WallLayers)
            && !hit.Object.CompareTag("Player") && hit.Object.Get<Enemy>() == null)
        {
            // Stops just short of the wall's face and waits there for its timer.
            Transform.Position = hit.Point - PlayerFacingv3 * 0.05f;
            ts = 0f;
            PlayerFacingv3 = Vector2.Zero;
            return;
        }
        Transform.Position += move;
        // Clockwise on screen.
        Transform.Rotation -= ts * rotationSpeed * dt;
    }
}
