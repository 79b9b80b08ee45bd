using System.Runtime.ExceptionServices;

namespace Zuvevar.Desktop;

/// <summary>
/// Runs one piece of work (the game's tick) on a thread of its own, once per <see cref="Start"/>,
/// so the main thread can send the frame already recorded to the driver and present it meanwhile.
/// The two never touch the game at once: the main thread calls <see cref="Finish"/> before it
/// reads or changes anything the work uses, and the handover on both sides orders memory. An
/// exception in the work is thrown again from <see cref="Finish"/>, on the main thread, with its
/// original stack.
/// </summary>
internal sealed class TickThread : IDisposable
{
    // The game was written for the main thread's stack; give its tick as much.
    const int StackBytes = 8 << 20;

    readonly Action work;
    readonly Thread thread;
    readonly SemaphoreSlim go = new(0, 1), done = new(0, 1);
    ExceptionDispatchInfo? failure;
    bool running, stopping, disposed;

    public TickThread(Action work, string name = "tick")
    {
        this.work = work;
        // A background thread cannot keep the process alive if the main thread leaves without us.
        thread = new Thread(Loop, StackBytes) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>True from <see cref="Start"/> until the matching <see cref="Finish"/>.</summary>
    public bool Running => running;

    /// <summary>Hands the work to the thread and returns at once.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (running) throw new InvalidOperationException("the tick is still running; finish it first");
        running = true;
        go.Release();
    }

    /// <summary>Waits for the started work to end (no wait when none is running) and rethrows what it threw.</summary>
    public void Finish()
    {
        if (!running) return;
        done.Wait();
        running = false;
        if (failure is { } f)
        {
            failure = null;
            f.Throw();
        }
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping) return;
            try { work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            done.Release();
        }
    }

    /// <summary>Lets running work end (what it threw is dropped: the caller is already leaving), then ends the thread.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (running)
        {
            done.Wait();
            running = false;
            failure = null;
        }
        stopping = true;
        go.Release();
        thread.Join();
        go.Dispose();
        done.Dispose();
    }
}
