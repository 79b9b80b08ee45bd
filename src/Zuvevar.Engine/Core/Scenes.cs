namespace Zuvevar.Engine;

/// <summary>Scenes registered by name with a builder, loaded by name at the end of a frame.</summary>
public sealed class Scenes
{
    readonly Dictionary<string, Action<Runtime>> builders = new();
    readonly Runtime runtime;

    internal Scenes(Runtime runtime) => this.runtime = runtime;

    public string Current { get; private set; } = "";
    public string? Pending { get; private set; }
    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<Runtime> builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene change; it happens after this frame's removals.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.Log.Error($"no scene named '{name}'");
            return;
        }
        Pending = name;
    }

    internal void ApplyPending()
    {
        if (Pending == null) return;
        var name = Pending;
        Pending = null;
        runtime.ClearScene();
        Current = name;
        runtime.BuildScene(builders[name], name);
    }
}
