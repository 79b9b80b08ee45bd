using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// A thing in a scene: a transform, a tag, a visibility flag and a list of attached components.
/// Hidden objects (or objects under a hidden parent) get no calls and are not drawn.
/// </summary>
public sealed class SceneObject
{
    internal List<Component> components = new();
    // While the object is built again as part of a reused tree: its last life's components, for the
    // build to take back kind by kind.
    List<Component>? spare;
    string tag = "Untagged";
    bool visible = true;
    bool visibleInTree = true;

    internal SceneObject(Runtime runtime, string name, long serial)
    {
        Runtime = runtime;
        Name = name;
        Serial = serial;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Runtime Runtime { get; }
    public Transform Transform { get; }
    internal long Serial { get; private set; }
    /// <summary>Grows each time the object is reused, so what its last life left waiting can tell.</summary>
    internal int Life;
    /// <summary>Where the object stands in the runtime's list of objects (kept up by the runtime).</summary>
    internal int ListIndex;
    /// <summary>The reused tree the object belongs to, if its template keeps them.</summary>
    internal PooledTree? Tree;
    internal PhysicsBodyLink? PhysicsLink, SpareLink;
    /// <summary>Behaviours on this object that take contact calls.</summary>
    internal int ContactListeners;

    public bool IsRemoved { get; internal set; }
    /// <summary>Kept when another scene is loaded (only meaningful on a root object).</summary>
    public bool KeepAcrossScenes { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            var old = tag;
            tag = value;
            if (!IsRemoved) Runtime.Retag(this, old);
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The object's own visibility flag.</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            RefreshVisibility();
        }
    }

    /// <summary>Visible itself and under visible parents: only then it gets calls and is drawn.</summary>
    public bool VisibleInTree => visibleInTree;

    public IReadOnlyList<Component> Components => components;

    internal void ParentChanged() => RefreshVisibility();

    void RefreshVisibility()
    {
        var parentVisible = Transform.Parent?.Object.visibleInTree ?? true;
        var now = visible && parentVisible && !IsRemoved;
        if (now != visibleInTree)
        {
            visibleInTree = now;
            Runtime.VisibilityChanged(this, now);
            foreach (var c in components) c.VisibilityChanged(now);
        }
        foreach (var child in Transform.children) child.Object.RefreshVisibility();
    }

    public T Add<T>() where T : Component, new() => Add(TakeSpare<T>() ?? new T());

    /// <summary>A component of the kind from the object's last life, with a new one's values.</summary>
    T? TakeSpare<T>() where T : Component
    {
        if (spare == null || spare.Count == 0) return null;
        for (var i = 0; i < spare.Count; i++)
        {
            if (spare[i].GetType() != typeof(T)) continue;
            var renewal = Renewal.For(typeof(T));
            if (renewal == null) return null;
            var c = spare[i];
            spare.RemoveAt(i);
            var kept = c.BeforeRenew();
            renewal.Renew(c);
            c.AfterRenew(kept);
            c.Object = null!;
            return (T)c;
        }
        return null;
    }

    /// <summary>Makes a removed object new again, for a build into its reused tree: no parent,
    /// no children, no components (its old ones wait to be taken back), default transform and flags.</summary>
    internal void Revive(string name, long serial)
    {
        Name = name;
        Serial = serial;
        Life++;
        IsRemoved = false;
        KeepAcrossScenes = false;
        tag = "Untagged";
        visible = visibleInTree = true;
        ContactListeners = 0;
        PhysicsLink = null;
        var old = components;
        components = spare ?? new List<Component>();
        components.Clear();
        spare = old;
        Transform.Reset();
    }

    internal void DropSpares() => spare?.Clear();

    /// <summary>Made now, with the rest of a new tree, so building into it later makes nothing.</summary>
    internal void PrepareForReuse() => spare ??= new List<Component>(4);

    public T Add<T>(T component) where T : Component
    {
        if (IsRemoved) throw new InvalidOperationException($"cannot add {typeof(T).Name} to removed object '{Name}'");
        if (component.Object != null) throw new InvalidOperationException($"{typeof(T).Name} is already attached to '{component.Object.Name}'");
        component.Object = this;
        components.Add(component);
        component.Attached();
        if (component is Behaviour b)
        {
            if (b.ListensForContacts) ContactListeners++;
            Runtime.Register(b);
        }
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T found) where T : class
    {
        var t = Get<T>();
        found = t!;
        return t != null;
    }

    /// <summary>First component of the kind on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !visibleInTree) return null;
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.Object.GetInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !visibleInTree) return;
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var child in Transform.children) child.Object.GetAllInChildren(into, includeHidden);
    }

    /// <summary>First component of the kind on this object or its parents.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Object.Get<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A child object, created now, placed at the parent's origin.</summary>
    public SceneObject AddChild(string name, Vector2 localPosition = default)
    {
        var o = Runtime.CreateObject(name, Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        foreach (var child in Transform.children) child.Object.MarkRemoved();
        if (visibleInTree)
        {
            visibleInTree = false;
            foreach (var c in components) c.VisibilityChanged(false);
        }
        foreach (var c in components) c.Detached();
    }

    public override string ToString() => $"{Name} [{tag}]";
}
