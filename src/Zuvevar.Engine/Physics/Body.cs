using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Zuvevar.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// How an object takes part in physics. Dynamic bodies are pushed by others (by mass) and their
/// resolved position is copied back to the transform after each world step; kinematic and static
/// bodies follow the transform. Objects with colliders but no body act as static.
/// </summary>
public sealed class Body : Component
{
    BodyKind kind = BodyKind.Dynamic;
    float mass = 1f;
    float damping;
    bool fixedRotation = true;

    internal PhysicsBodyLink Link = null!;

    public BodyKind Kind
    {
        get => kind;
        set { if (kind == value) return; kind = value; Link?.ApplyBodySettings(); }
    }

    public float Mass
    {
        get => mass;
        set { if (mass == value) return; mass = value; Link?.ApplyBodySettings(); }
    }

    public float LinearDamping
    {
        get => damping;
        set { if (damping == value) return; damping = value; Link?.ApplyBodySettings(); }
    }

    /// <summary>Top-down characters turn by their own code, not by collisions.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set { if (fixedRotation == value) return; fixedRotation = value; Link?.ApplyBodySettings(); }
    }

    /// <summary>The body's own drift; walking by transform is added on top for one step only.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Link.Unlinked) return Link.OwnVelocity;
            var v = Link.Native.LinearVelocity;
            return new(v.X, v.Y);
        }
        set
        {
            Link.OwnVelocity = value;
            if (!Link.Unlinked) Link.Native.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    protected internal override void Attached()
    {
        Link = Runtime.Physics.LinkFor(Object);
        Link.Body = this;
        Link.ApplyBodySettings();
    }

    internal static ABodyType Native(BodyKind k) => k switch
    {
        BodyKind.Dynamic => ABodyType.Dynamic,
        BodyKind.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    internal ABody NativeBody => Link.Native;
}
