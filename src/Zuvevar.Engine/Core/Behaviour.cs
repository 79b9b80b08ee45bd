using System.Collections;
using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>
/// Game logic attached to a scene object. The runtime calls, in this order: created (inside the
/// spawn call), started (once, before the first step or frame), then every physics step, contacts
/// after each world step, and every frame. Hidden or disabled behaviours get no calls.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly List<Routine> routines = new();

    [Flags]
    internal enum Calls { None = 0, Step = 1, Frame = 2, Contacts = 4 }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Calls> overridesCache = new();

    /// <summary>Which per-step, per-frame and contact calls this kind of behaviour overrides. The
    /// runtime calls only those: most behaviours of a big crowd have nothing to do every step.</summary>
    internal Calls Overrides => overridesCache.GetOrAdd(GetType(), static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        bool Declares(string name, Type[] args)
        {
            var m = t.GetMethod(name, flags, args);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        var calls = Calls.None;
        if (Declares("OnStep", [])) calls |= Calls.Step;
        if (Declares("OnFrame", [])) calls |= Calls.Frame;
        foreach (var name in (ReadOnlySpan<string>)["OnTriggerBegin", "OnTriggerStay", "OnTriggerEnd", "OnContactBegin", "OnContactStay", "OnContactEnd"])
            if (Declares(name, [typeof(Collider)])) { calls |= Calls.Contacts; break; }
        return calls;
    });

    /// <summary>Does this kind of behaviour override any contact call? Objects with none are skipped when contacts are handed out.</summary>
    internal bool ListensForContacts => (Overrides & Calls.Contacts) != 0;
    internal bool created, started, removed;
    bool enabled = true;
    /// <summary>Creation order, for the call lists.</summary>
    internal long Serial;

    internal override void AfterRenew(object? kept)
    {
        created = started = removed = false;
        enabled = true;
        routines.Clear();
    }

    /// <summary>Disabled behaviours get no steps, frames or contacts.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) StopAllRoutines();
        }
    }

    /// <summary>Enabled, on a visible object that has not been removed: only then the runtime calls it.</summary>
    public bool GetsCalls => enabled && !removed && Object.VisibleInTree;

    // ---- calls ----
    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnShow() { }
    protected virtual void OnHide() { }
    protected virtual void OnRemove() { }
    protected virtual void OnTriggerBegin(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerEnd(Collider other) { }
    protected virtual void OnContactBegin(Collider other) { }
    protected virtual void OnContactStay(Collider other) { }
    protected virtual void OnContactEnd(Collider other) { }

    internal void CallCreate() => OnCreate();
    internal void CallStart() => OnStart();
    internal void CallStep() => OnStep();
    internal void CallFrame() => OnFrame();
    internal void CallShow() => OnShow();
    internal void CallHide() => OnHide();
    internal void CallRemove() => OnRemove();
    internal void CallTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerEnd(Collider other) => OnTriggerEnd(other);
    internal void CallContactBegin(Collider other) => OnContactBegin(other);
    internal void CallContactStay(Collider other) => OnContactStay(other);
    internal void CallContactEnd(Collider other) => OnContactEnd(other);

    protected internal override void VisibilityChanged(bool visible)
    {
        if (!visible) StopAllRoutines();
        if (!created || removed) return;
        Runtime.Guard(this, visible ? "show" : "hide", visible ? static b => b.CallShow() : static b => b.CallHide());
    }

    protected internal override void Detached()
    {
        if (removed) return;
        removed = true;
        Runtime.BehaviourRemoved();
        StopAllRoutines();
        // Like its routines, a hold on time ends with its holder.
        Runtime.Time.Release(this);
        Runtime.Unlist(this);
        if (created) Runtime.Guard(this, "remove", static b => b.CallRemove());
    }

    // ---- routines ----
    /// <summary>Starts a routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!GetsCalls) { r.Finish(); return r; }
        routines.Add(r);
        Runtime.AddRoutine(r);
        r.Advance(Runtime);
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Finish();

    public void StopAllRoutines()
    {
        for (var i = routines.Count - 1; i >= 0; i--) routines[i].Finish();
        routines.Clear();
    }

    // ---- shortcuts to the runtime, so game code reads plainly ----
    protected Time Time => Runtime.Time;
    protected GameRandom Random => Runtime.Random;
    protected Log Log => Runtime.Log;
    protected Scenes Scenes => Runtime.Scenes;
    protected PreferenceStore Prefs => Runtime.Prefs;
    protected PhysicsWorld Physics => Runtime.Physics;
    protected IInput Input => Runtime.Input;

    protected SceneObject Spawn(Template template, Vector2 position, float rotation = 0f, Transform? parent = null)
        => Runtime.Spawn(template, position, rotation, parent);

    protected void Remove(SceneObject obj, float delay = 0f) => Runtime.Remove(obj, delay);
    protected SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
}
