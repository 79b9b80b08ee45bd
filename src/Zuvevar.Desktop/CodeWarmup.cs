using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zuvevar.Desktop;

/// <summary>
/// Compiles the game's, the engine's and the physics library's code on a background thread while
/// the window opens and the menu shows, so the first frames with a crowd do not compile the crowd's
/// step, contact and spawn code as they run it. The project compiles every method fully optimised
/// at once (no quick first tier), so what is compiled here is what the game will run.
/// </summary>
internal static class CodeWarmup
{
    public static Thread Start(params Assembly[] assemblies)
    {
        var t = new Thread(() => Compile(assemblies)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
    }

    static void Compile(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var a in assemblies)
        {
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type == null || type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all)) Prepare(m);
                foreach (var c in type.GetConstructors(all)) Prepare(c);
            }
        }
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        // A method the runtime refuses to compile ahead is simply compiled when first called.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { }
    }
}
