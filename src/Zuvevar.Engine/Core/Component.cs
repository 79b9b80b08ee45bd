namespace Zuvevar.Engine;

/// <summary>Anything attached to a scene object: behaviours, colliders, sprites, widgets.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;

    /// <summary>Called once when the component is attached to its object.</summary>
    protected internal virtual void Attached() { }
    /// <summary>Called once when its object is removed.</summary>
    protected internal virtual void Detached() { }
    /// <summary>Called when the object's visibility in the tree changes.</summary>
    protected internal virtual void VisibilityChanged(bool visible) { }

    /// <summary>Before a used component of a reused object tree gets its kind's fresh values
    /// (<see cref="Renewal"/>): hands back what it may hold on to, such as a buffer. It comes back
    /// in <see cref="AfterRenew"/>; a field would not keep it, since the copy writes every field.</summary>
    internal virtual object? BeforeRenew() => null;
    /// <summary>After it got them: takes back what <see cref="BeforeRenew"/> handed over and undoes
    /// what copying a fresh one cannot give, such as an identity.</summary>
    internal virtual void AfterRenew(object? kept) { }
}
