namespace Zuvevar.Engine;

/// <summary>
/// A change that must reach the preference store and files beside it together, or not at all
/// (a purchase: the item in the store, the price in the save file). It is only gathered here;
/// nothing changes until <see cref="StepJournal.Commit"/> makes it one durable step.
/// </summary>
public sealed class DurableStep
{
    public DurableStep(string what) => What = what;

    /// <summary>What the step does, for the log and the journal ("bought Machete").</summary>
    public string What { get; }

    internal bool ClearsStore { get; private set; }
    internal readonly List<(string Key, int Value)> Ints = new();
    internal readonly List<(string Path, byte[] Bytes)> Files = new();

    /// <summary>The store ends up holding <paramref name="value"/> under <paramref name="key"/>; the last value given for a key wins.</summary>
    public DurableStep SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var at = Ints.FindIndex(e => e.Key == key);
        if (at >= 0) Ints[at] = (key, value);
        else Ints.Add((key, value));
        return this;
    }

    /// <summary>Every key of the store goes, except those set on this step afterwards.</summary>
    public DurableStep DeleteAllKeys()
    {
        ClearsStore = true;
        Ints.Clear();
        return this;
    }

    /// <summary>The file ends up holding exactly <paramref name="bytes"/>; written whole after the store.
    /// It must lie in the journal's folder.</summary>
    public DurableStep WriteFile(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        Files.Add((path, bytes));
        return this;
    }
}
