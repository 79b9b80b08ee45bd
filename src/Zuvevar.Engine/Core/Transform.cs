using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale of a scene object,
/// relative to its parent. World values are computed from the chain of parents on demand.
/// World y points up.
/// </summary>
public sealed class Transform
{
    Vector2 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Counts changes to this transform's own values; with <see cref="Runtime.Reparentings"/> it
    /// tells a reader that nothing in a chain of parents moved without working out any matrix.</summary>
    internal int Changes;

    public Vector2 LocalPosition { get => localPosition; set { localPosition = value; Changes++; } }
    /// <summary>Degrees about z.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; Changes++; } }
    public Vector2 LocalScale { get => localScale; set { localScale = value; Changes++; } }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(localPosition);

    public Matrix3x2 WorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Vector2 Position
    {
        get => parent == null ? localPosition : Vector2.Transform(localPosition, parent.WorldMatrix);
        set
        {
            Changes++;
            if (parent == null) { localPosition = value; return; }
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => parent == null ? localRotation : parent.Rotation + localRotation;
        set { localRotation = parent == null ? value : value - parent.Rotation; Changes++; }
    }

    /// <summary>World scale, ignoring any skew a rotated non-uniform parent would add.</summary>
    public Vector2 Scale => parent == null ? localScale : localScale * parent.Scale;

    /// <summary>The object's local +y axis in the world (its facing for sprites drawn pointing up).</summary>
    public Vector2 Up => Rotate(Vector2.UnitY, Rotation);
    /// <summary>The object's local +x axis in the world.</summary>
    public Vector2 Right => Rotate(Vector2.UnitX, Rotation);

    /// <summary>
    /// Where a point of an object's own space lands in the world, with the object's world rotation
    /// and scale: the same values as the transform's own world properties, found in one walk up
    /// the parents instead of one per property (a crowd's hands sit three levels deep).
    /// </summary>
    public void WorldPose(Vector2 local, out Vector2 position, out float rotation, out Vector2 scale)
    {
        var p = local;
        rotation = 0f;
        scale = Vector2.One;
        for (var x = this; x != null; x = x.parent)
        {
            var r = x.localRotation;
            var ls = x.localScale;
            if (p != Vector2.Zero)
            {
                p *= ls;
                if (r != 0f)
                {
                    var (sin, cos) = MathF.SinCos(r * (MathF.PI / 180f));
                    p = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
                }
            }
            p += x.localPosition;
            rotation += r;
            scale *= ls;
        }
        position = p;
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void Translate(Vector2 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents this transform. With keepWorld the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot be parented under its own child '{newParent!.Object.Name}'");
        var pos = Position; var rot = Rotation; var scale = Scale;
        parent?.children.Remove(this);
        parent = newParent;
        Changes++;
        Object.Runtime.Reparentings++;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.Scale ?? Vector2.One;
            Changes++;
            localScale = new Vector2(ps.X == 0 ? scale.X : scale.X / ps.X, ps.Y == 0 ? scale.Y : scale.Y / ps.Y);
        }
        Object.ParentChanged();
    }

    /// <summary>Back to a new object's transform, for a reused object.</summary>
    internal void Reset()
    {
        localPosition = Vector2.Zero;
        localRotation = 0f;
        localScale = Vector2.One;
        parent = null;
        children.Clear();
        Changes++;
        Object.Runtime.Reparentings++;
    }

    /// <summary>Makes room for this many children, for a holder that fills and empties all game long.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Moves this transform last among its parent's children, so it is drawn over its siblings.</summary>
    public void MoveToFront()
    {
        if (parent == null || parent.children[^1] == this) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    /// <summary>The changes of this transform and all its parents together: equal twice, with no
    /// re-parenting in between, means its world place, turn and scale are unchanged.</summary>
    internal long ChainChanges()
    {
        long sum = 0;
        for (var t = this; t != null; t = t.parent) sum += t.Changes;
        return sum;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.Object.Name == childName) return c;
        return null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
