namespace Zuvevar.Engine;

/// <summary>
/// One value for each runtime, reached under one shared name. What the game finds through a
/// class-wide reference lives here, so runtimes side by side in one process (a game and a replay
/// being checked beside it, checks on several threads, tests in parallel) each see their own and
/// never another's. <see cref="Current"/> is the value of the thread's runtime
/// (<see cref="Runtime.Current"/>): a thread-static read and an array index, cheap enough for a
/// hot path.
/// </summary>
public sealed class PerRuntime<T> where T : class
{
    readonly int slot = Runtime.NewSlot();

    /// <summary>The value <paramref name="rt"/> holds (null while it holds none).</summary>
    public T? Of(Runtime rt) => (T?)rt.Slot(slot);

    public void Set(Runtime rt, T? value) => rt.SetSlot(slot, value);

    /// <summary>The value of the runtime running on this thread; null when none runs here.
    /// Setting it with no runtime on the thread is a mistake and throws.</summary>
    public T? Current
    {
        get => Runtime.Current is { } rt ? Of(rt) : null;
        set => Set(Runtime.Current ?? throw new InvalidOperationException("no runtime runs on this thread to hold the value"), value);
    }
}
