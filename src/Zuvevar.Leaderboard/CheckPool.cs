using System.Diagnostics;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Where replays wait for their checks and who checks them. Each sender (the name a replay is sent
/// under, which only a claimed name can be: the board gives tickets to no other) has a line of its
/// own and the lines are served in turn, so one sender with many replays holds up no one else; a
/// sender may have <see cref="ServiceSettings.ReplayQueuePerSender"/> replays in at once and the
/// board <see cref="ServiceSettings.ReplayQueueLength"/>, waiting or under way. Beyond them a
/// replay is refused with the reason (429 for the sender, 503 for the board), its ticket unused.
/// A check once started ends with its result stored, whoever still waits for it.
/// </summary>
public abstract class CheckPool : IAsyncDisposable
{
    const int KeptQueueTimes = 1024;

    readonly Queue<TimeSpan> queueTimes = new();
    long started;
    TimeSpan queuedLongest;

    private protected CheckPool(int perSender, int overall)
    {
        PerSender = perSender;
        Overall = overall;
    }

    /// <summary>Replays one sender may have in at once, and the whole board (waiting or being checked).</summary>
    public int PerSender { get; }
    public int Overall { get; }

    /// <summary>Replays taken in and not yet started: the queue's length.</summary>
    public abstract int Waiting { get; }
    /// <summary>Checks under way in this process.</summary>
    public abstract int Running { get; }
    /// <summary>Checks started since the pool began (in this process), and the longest any waited.</summary>
    public long Started => Interlocked.Read(ref started);
    public TimeSpan QueuedLongest { get { lock (queueTimes) return queuedLongest; } }

    /// <summary>How long the last checks started (up to a thousand) waited in line, oldest first.</summary>
    public TimeSpan[] RecentQueueTimes() { lock (queueTimes) return [.. queueTimes]; }

    /// <summary>The pool for the store: a stream beside a board in Redis, else the line in this process.</summary>
    internal static async Task<CheckPool> StartAsync(ILeaderboardStore store, ILogger log, ServiceSettings s) => store is RedisStore redis
        ? await StreamCheckPool.StartAsync(redis, log, s).ConfigureAwait(false)
        : new LocalCheckPool(store, log, s.Checkers, s.ReplayQueuePerSender, s.ReplayQueueLength);

    /// <summary>Checks wait for this before they play (tests hold a check while its client gives up).</summary>
    internal Task Held { set => HeldEach = _ => value; }
    /// <summary>What each check, by its ticket's id, waits for before it plays.</summary>
    internal abstract Func<string, Task> HeldEach { set; }

    /// <summary>
    /// Takes a replay whose ticket the store has just marked used: a task of its answer (which
    /// completes once the check has one, or earlier with "checking" when the check is elsewhere and
    /// the answer has not come in time), or null and the refusal when there is no room for it.
    /// </summary>
    internal abstract Task<(Task<Answer>? Answer, Answer Refusal)> QueueAsync(ReplayFile file, byte[] bytes, RunTicket ticket, string sender, TimeSpan answerWait);

    private protected void CountStart(TimeSpan queued)
    {
        Interlocked.Increment(ref started);
        lock (queueTimes)
        {
            if (queued > queuedLongest) queuedLongest = queued;
            if (queueTimes.Count == KeptQueueTimes) queueTimes.Dequeue();
            queueTimes.Enqueue(queued);
        }
    }

    private protected static Answer SenderFull(string sender, int most) =>
        new(429, $"'{sender}' has {most} replays in for checking already; send this one once they are checked");

    private protected static Answer BoardFull(int most) =>
        new(503, $"busy checking other replays (the {most} places in line are taken); try again later");

    public abstract ValueTask DisposeAsync();
}

/// <summary>
/// The checks of a board on one machine (SQLite): the fair line in memory and up to a number of
/// workers in this process, each playing one replay at a time. A worker starts when a replay comes
/// and none is free, and ends when the line is empty: an idle board keeps none.
/// </summary>
public sealed class LocalCheckPool : CheckPool
{
    sealed record Job(ReplayFile File, RunTicket Ticket, string Sender, long QueuedAt)
    {
        public readonly TaskCompletionSource<Answer> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly ReplayChecks checks;
    readonly object gate = new();
    // Each sender's replays in the order sent; the senders with one waiting, in the order they are served.
    readonly Dictionary<string, Queue<Job>> lines = new();
    readonly Queue<string> turns = new();
    // Replays in (waiting or under way) per sender.
    readonly Dictionary<string, int> holding = new();
    readonly CancellationTokenSource stopping = new();
    readonly HashSet<Task> working = new();
    int waiting, running, workers;
    bool stopped;

    internal LocalCheckPool(ILeaderboardStore store, ILogger log, int workerCount, int perSender, int overall) : base(perSender, overall)
    {
        checks = new ReplayChecks(store, log);
        Workers = Math.Max(1, workerCount);
    }

    /// <summary>Checks this pool runs at once, at most.</summary>
    public int Workers { get; }
    public override int Waiting => Volatile.Read(ref waiting);
    public override int Running => Volatile.Read(ref running);
    internal override Func<string, Task> HeldEach { set => checks.Held = value; }

    internal override Task<(Task<Answer>? Answer, Answer Refusal)> QueueAsync(ReplayFile file, byte[] bytes, RunTicket ticket, string sender, TimeSpan answerWait)
    {
        var job = new Job(file, ticket, sender, Stopwatch.GetTimestamp());
        lock (gate)
        {
            if (stopped) return Task.FromResult<(Task<Answer>?, Answer)>((null, ReplayChecks.Stopped));
            var held = holding.GetValueOrDefault(sender);
            if (held >= PerSender) return Task.FromResult<(Task<Answer>?, Answer)>((null, SenderFull(sender, PerSender)));
            if (waiting + running >= Overall) return Task.FromResult<(Task<Answer>?, Answer)>((null, BoardFull(Overall)));
            holding[sender] = held + 1;
            if (!lines.TryGetValue(sender, out var line)) lines[sender] = line = new Queue<Job>();
            if (line.Count == 0) turns.Enqueue(sender);
            line.Enqueue(job);
            waiting++;
            if (workers < Workers)
            {
                workers++;
                var w = Task.Run(Work);
                working.Add(w);
                _ = w.ContinueWith(t => { lock (gate) working.Remove(t); }, TaskScheduler.Default);
            }
        }
        return Task.FromResult<(Task<Answer>?, Answer)>((job.Done.Task, default));
    }

    /// <summary>The next sender's oldest replay; the sender goes to the back of the turns while it
    /// has more. None left: the worker asking ends.</summary>
    Job? Next()
    {
        lock (gate)
        {
            if (turns.Count == 0 || stopped)
            {
                workers--;
                return null;
            }
            var sender = turns.Dequeue();
            var line = lines[sender];
            var job = line.Dequeue();
            if (line.Count > 0) turns.Enqueue(sender);
            else lines.Remove(sender);
            waiting--;
            running++;
            return job;
        }
    }

    void Done(Job job)
    {
        lock (gate)
        {
            running--;
            if (--holding[job.Sender] == 0) holding.Remove(job.Sender);
        }
    }

    async Task Work()
    {
        while (Next() is { } job)
        {
            CountStart(Stopwatch.GetElapsedTime(job.QueuedAt));
            Answer answer;
            try { answer = await checks.CheckAndKeep(job.File, job.Ticket.Id, job.Ticket.Name, stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                // The service is stopping before the check ended: its ticket may be used again.
                await checks.Forget(job.Ticket.Id).ConfigureAwait(false);
                answer = ReplayChecks.Stopped;
            }
            Done(job);
            job.Done.TrySetResult(answer);
        }
    }

    /// <summary>Stops the checks under way and lets the waiting ones go (their tickets may be sent
    /// again), and waits for them.</summary>
    public override async ValueTask DisposeAsync()
    {
        List<Job> left;
        Task[] under;
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            left = [.. lines.Values.SelectMany(l => l)];
            lines.Clear();
            turns.Clear();
            waiting = 0;
            under = [.. working];
        }
        await stopping.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(under).ConfigureAwait(false);
        foreach (var job in left)
        {
            await checks.Forget(job.Ticket.Id).ConfigureAwait(false);
            job.Done.TrySetResult(ReplayChecks.Stopped);
        }
    }
}
