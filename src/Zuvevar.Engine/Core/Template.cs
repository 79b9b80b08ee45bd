namespace Zuvevar.Engine;

/// <summary>Code that builds a fresh object tree under the root object the runtime hands it.</summary>
public sealed class Template
{
    readonly Action<SceneObject> build;
    internal readonly Queue<PooledTree> finished = new();

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>
    /// Keep the trees this template built once everything in them is gone, and build the next
    /// spawns into them: the same objects and components, each given a new one's values before the
    /// build runs again, so a spawn in steady play makes nothing. For templates spawned and removed
    /// all game long (zombies, puddles, blasts). A behaviour kind whose fresh instance holds a list
    /// or another object of its own is made new each time all the same.
    /// </summary>
    public bool Pooled { get; init; }

    internal void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}

/// <summary>The objects one spawn of a pooled template built, in creation order, and how many are still in the scene.</summary>
internal sealed class PooledTree(Template template)
{
    public readonly Template Template = template;
    public readonly List<SceneObject> Members = new();
    public int Live;
    /// <summary>The step count from which it may be built into again.</summary>
    public long ReadyAt;

    /// <summary>After a build into this tree: objects it did not take again are let go, and so are
    /// components the build did not ask for again.</summary>
    public void EndRebuild(int taken)
    {
        for (var i = 0; i < Members.Count; i++) Members[i].DropSpares();
        if (taken < Members.Count) Members.RemoveRange(taken, Members.Count - taken);
    }
}
