using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Zuvevar.Engine;

/// <summary>
/// Gives a used component of a reused object tree the values a new one of its kind starts with,
/// without making one: every field its own class and its bases declare below the engine's
/// component (or behaviour) base is copied from one untouched instance of the kind, made once.
/// A kind whose fresh instance holds something that copying would share between two components
/// (a list, a filled array, any other object its initialisers make) is never renewed: it is made new.
/// </summary>
internal sealed class Renewal
{
    static readonly ConcurrentDictionary<Type, Renewal?> kinds = new();

    readonly Component pristine;
    readonly Action<Component, Component> copy;

    Renewal(Component pristine, Action<Component, Component> copy)
    {
        this.pristine = pristine;
        this.copy = copy;
    }

    /// <summary>The renewal of a kind, or null when it must be made new.</summary>
    public static Renewal? For(Type kind) => kinds.GetOrAdd(kind, Make);

    /// <summary>Copies the fresh values into a used component of the same kind.</summary>
    public void Renew(Component used) => copy(pristine, used);

    static Renewal? Make(Type kind)
    {
        if (kind.GetConstructor(Type.EmptyTypes) == null) return null;
        var pristine = (Component)Activator.CreateInstance(kind)!;
        var stop = typeof(Behaviour).IsAssignableFrom(kind) ? typeof(Behaviour) : typeof(Component);
        var fields = new List<FieldInfo>();
        for (var t = kind; t != null && t != stop; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!Shareable(f.FieldType, f.GetValue(pristine), 0)) return null;
                fields.Add(f);
            }

        // A copier compiled once per kind: no boxing, readonly fields included.
        var m = new DynamicMethod("Renew" + kind.Name, null, [typeof(Component), typeof(Component)], kind.Module, skipVisibility: true);
        var il = m.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, kind);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, kind);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return new Renewal(pristine, m.CreateDelegate<Action<Component, Component>>());
    }

    /// <summary>Can this fresh value sit in two components at once without one changing the other?</summary>
    static bool Shareable(Type type, object? value, int depth)
    {
        if (value == null) return true;
        if (value is string || value is Type) return true;
        if (value is Array a) return a.Length == 0;
        if (!type.IsValueType && !value.GetType().IsValueType) return false;
        if (value.GetType().IsPrimitive || value.GetType().IsEnum) return true;
        if (depth > 4) return false;
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!Shareable(f.FieldType, f.GetValue(value), depth + 1)) return false;
        return true;
    }
}
