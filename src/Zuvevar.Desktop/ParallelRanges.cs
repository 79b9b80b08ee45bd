namespace Zuvevar.Desktop;

/// <summary>
/// Splits a loop over 0..count into chunks run by a few long-lived threads and the caller together.
/// Nothing is allocated per run, so a frame can use it. The job must only read shared state and
/// write to its own indexes. Runs one loop at a time and returns when every chunk is done.
/// </summary>
internal sealed class ParallelRanges : IDisposable
{
    /// <summary>Below this many items a loop runs on the caller alone: waking the threads costs more.</summary>
    public const int SerialBelow = 1024;
    const int ChunkSize = 256;

    readonly Thread[] threads;
    readonly SemaphoreSlim start = new(0);
    readonly CountdownEvent finished = new(1);
    Action<int, int>? job;
    int count, nextChunk;
    volatile bool stopping;

    public ParallelRanges(int workers)
    {
        threads = new Thread[Math.Max(0, workers)];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "Zuvevar placing " + (i + 1) };
            threads[i].Start();
        }
    }

    /// <summary>A helper count that leaves the tick thread and the rasteriser room: up to three beside the caller.</summary>
    public static int WorkersFor(int processors) => Math.Clamp(processors / 4, 0, 3);

    /// <summary>Calls <paramref name="body"/>(from, to) over chunks covering 0..count, on all threads, and waits for them.</summary>
    public void Run(int count, Action<int, int> body)
    {
        if (count <= 0) return;
        if (threads.Length == 0 || count < SerialBelow)
        {
            body(0, count);
            return;
        }
        job = body;
        this.count = count;
        nextChunk = 0;
        finished.Reset(threads.Length + 1);
        start.Release(threads.Length);
        RunChunks();
        finished.Signal();
        finished.Wait();
        job = null;
    }

    void RunChunks()
    {
        var body = job!;
        var n = count;
        for (int c = Interlocked.Increment(ref nextChunk) - 1; c * ChunkSize < n; c = Interlocked.Increment(ref nextChunk) - 1)
            body(c * ChunkSize, Math.Min(n, (c + 1) * ChunkSize));
    }

    void Work()
    {
        while (true)
        {
            start.Wait();
            if (stopping) return;
            try { RunChunks(); }
            finally { finished.Signal(); }
        }
    }

    public void Dispose()
    {
        stopping = true;
        if (threads.Length > 0) start.Release(threads.Length);
        foreach (var t in threads) t.Join();
        start.Dispose();
        finished.Dispose();
    }
}
