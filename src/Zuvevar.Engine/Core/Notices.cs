namespace Zuvevar.Engine;

/// <summary>
/// Lines for the player from outside the game's screens: the host (a data folder that cannot be
/// written, a leaderboard kept aside) and the stores. The game shows them on its message line, one
/// after another. Safe from any thread.
/// </summary>
public sealed class Notices
{
    readonly Queue<string> waiting = new();
    readonly object gate = new();

    /// <summary>Adds a line, unless the same line is already waiting.</summary>
    public void Post(string text)
    {
        lock (gate)
            if (!waiting.Contains(text)) waiting.Enqueue(text);
    }

    public bool TryTake(out string text)
    {
        lock (gate) return waiting.TryDequeue(out text!);
    }

    public int Count
    {
        get { lock (gate) return waiting.Count; }
    }
}
