using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Zuvevar.Engine;

/// <summary>
/// A shape on an object. Trigger areas report overlaps and push nothing; solid colliders
/// collide and are seen by ray queries. Switching one off ends its contacts.
/// </summary>
public abstract class Collider : Component
{
    static int nextId = 1;
    bool enabled = true;
    bool isTrigger;
    Vector2 offset;
    int layer;

    internal int Id = Interlocked.Increment(ref nextId);
    internal Fixture? Fixture;
    internal bool InWorld;
    internal PhysicsBodyLink Link = null!;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; if (Link != null) Runtime.Physics.MarkDirty(Link); } }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Rebuild(); } }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; Rebuild(); } }
    }

    /// <summary>Collision layer 0..31; which layers meet is set on the physics world.</summary>
    public int Layer
    {
        get => layer;
        set { if (layer != value) { layer = Math.Clamp(value, 0, 31); Rebuild(); } }
    }

    /// <summary>The body this collider moves with, if its object has one.</summary>
    public Body? Body => Link.Body;

    /// <summary>Switched on, on a visible object that is still in the scene.</summary>
    public bool IsLive => enabled && !Object.IsRemoved && Object.VisibleInTree;

    /// <summary>A fixture of this shape at the object's world scale, off any body.</summary>
    internal abstract Fixture MakeFixture(PhysicsWorld world, Vector2 scale);

    /// <summary>Fits the fixture to a new scale in place, if the shape allows it.</summary>
    internal virtual bool Rescale(Vector2 scale) => false;

    protected void Rebuild()
    {
        if (Link == null) return;
        Link.RebuildFixture(this);
    }

    protected internal override void Attached()
    {
        Link = Runtime.Physics.LinkFor(Object);
        Link.Colliders.Add(this);
        Link.RebuildFixture(this);
    }

    protected internal override void Detached() => Link.DetachCollider(this);

    // A reused collider is another collider to the contact bookkeeping: touches of its last life
    // must not run on into its new one.
    internal override void AfterRenew(object? kept) => Id = Interlocked.Increment(ref nextId);
}

public sealed class CircleCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Rebuild(); } }
    }

    internal override Fixture MakeFixture(PhysicsWorld world, Vector2 scale)
        => world.TakeCircle(ScaledRadius(scale), Offset * scale);

    float ScaledRadius(Vector2 scale) => MathF.Max(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 0.001f);

    // A zombie's size follows its health: a hit must not cost a new fixture.
    internal override bool Rescale(Vector2 scale)
    {
        if (Fixture?.Shape is not CircleShape shape) return false;
        shape.Radius = ScaledRadius(scale);
        shape.Position = new AVec(Offset.X * scale.X, Offset.Y * scale.Y);
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; Rebuild(); } }
    }

    internal override Fixture MakeFixture(PhysicsWorld world, Vector2 scale)
    {
        var hx = MathF.Max(MathF.Abs(size.X * scale.X) / 2f, 0.001f);
        var hy = MathF.Max(MathF.Abs(size.Y * scale.Y) / 2f, 0.001f);
        var verts = PolygonTools.CreateRectangle(hx, hy, new AVec(Offset.X * scale.X, Offset.Y * scale.Y), 0f);
        return new Fixture(new PolygonShape(verts, 1f));
    }
}

/// <summary>What a ray query hit.</summary>
public struct RayHit
{
    public Collider Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;
    public readonly SceneObject Object => Collider.Object;
}
