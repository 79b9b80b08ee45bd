using System.Collections.Concurrent;
using StackExchange.Redis;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The Redis keys of a board's replay checks: a stream of replays to check, read by one consumer
/// group (every worker of every machine), how many replays each sender has in, and the channel a
/// worker tells a check's answer on. Under the board's hash tag, so they sit in its slot of a cluster.
/// </summary>
internal sealed class CheckStream(RedisStore store)
{
    public const string Group = "checkers";

    public readonly ConnectionMultiplexer Redis = store.Connection;
    public readonly RedisKey Stream = $"{{{store.Prefix}}}:checks";
    public readonly RedisKey Holding = $"{{{store.Prefix}}}:checks:holding";
    public readonly RedisChannel Answers = RedisChannel.Literal($"{{{store.Prefix}}}:checked");

    // Room for the sender and the board, then the replay in the stream, in one step.
    const string AddScript = """
        local held = tonumber(redis.call('HGET', KEYS[2], ARGV[1]) or '0')
        if held >= tonumber(ARGV[2]) then return -1 end
        if redis.call('XLEN', KEYS[1]) >= tonumber(ARGV[3]) then return -2 end
        redis.call('HINCRBY', KEYS[2], ARGV[1], 1)
        redis.call('XADD', KEYS[1], '*', 'id', ARGV[4], 'name', ARGV[5], 'sender', ARGV[1], 'replay', ARGV[6])
        return 1
        """;

    // Only the first to finish a replay (two workers may both have it, after one was thought gone)
    // gives its sender's place back.
    const string DoneScript = """
        if redis.call('XACK', KEYS[1], ARGV[1], ARGV[2]) == 1 then
          redis.call('XDEL', KEYS[1], ARGV[2])
          if redis.call('HINCRBY', KEYS[2], ARGV[3], -1) <= 0 then redis.call('HDEL', KEYS[2], ARGV[3]) end
        end
        return 1
        """;

    public IDatabase Db => Redis.GetDatabase();

    public async Task MakeGroup()
    {
        try { await Db.StreamCreateConsumerGroupAsync(Stream, Group, StreamPosition.Beginning, createStream: true).ConfigureAwait(false); }
        catch (RedisServerException e) when (e.Message.StartsWith("BUSYGROUP", StringComparison.Ordinal)) { }
    }

    /// <summary>1 taken, -1 the sender has no room, -2 the board has none.</summary>
    public async Task<long> Add(string sender, int perSender, int overall, string id, string name, byte[] replay) =>
        (long)await Db.ScriptEvaluateAsync(AddScript, [Stream, Holding], [sender, perSender, overall, id, name, replay]).ConfigureAwait(false);

    public Task Done(RedisValue entry, string sender) => Db.ScriptEvaluateAsync(DoneScript, [Stream, Holding], [Group, entry, sender]);

    /// <summary>Replays in the stream that no worker has taken yet.</summary>
    public long Waiting()
    {
        var db = Db;
        var pending = db.StreamPending(Stream, Group).PendingMessageCount;
        return Math.Max(0, db.StreamLength(Stream) - pending);
    }

    public static string AnswerMessage(string id, Answer a) => $"{id} {a.Status} {a.Text}";

    public static (string Id, Answer Answer)? ParseAnswer(string message)
    {
        var parts = message.Split(' ', 3);
        return parts.Length == 3 && int.TryParse(parts[1], out var status) ? (parts[0], new Answer(status, parts[2])) : null;
    }
}

/// <summary>
/// The checks of a board in Redis: a replay goes onto the stream and any worker of the consumer
/// group (in this service, <see cref="ServiceSettings.ReplayCheckers"/> of them, or
/// `Zuvevar.Leaderboard --worker` processes on other machines) checks it and stores the result
/// through the store. The sender hears the answer when it comes within the wait, else "checking"
/// and the id, and the status request reads what the worker stored.
/// </summary>
public sealed class StreamCheckPool : CheckPool
{
    readonly CheckStream stream;
    readonly ConcurrentDictionary<string, TaskCompletionSource<Answer>> listening = new();
    readonly StreamWorker[] workers;
    int lastWaiting;
    bool stopped;

    StreamCheckPool(CheckStream stream, StreamWorker[] workers, int perSender, int overall) : base(perSender, overall)
    {
        this.stream = stream;
        this.workers = workers;
    }

    internal static async Task<StreamCheckPool> StartAsync(RedisStore store, ILogger log, ServiceSettings s)
    {
        var stream = new CheckStream(store);
        await stream.MakeGroup().ConfigureAwait(false);
        var workers = new StreamWorker[s.Checkers];
        var pool = new StreamCheckPool(stream, workers, s.ReplayQueuePerSender, s.ReplayQueueLength);
        await stream.Redis.GetSubscriber().SubscribeAsync(stream.Answers, (_, m) => pool.Heard(m)).ConfigureAwait(false);
        for (var i = 0; i < workers.Length; i++) workers[i] = StreamWorker.Start(store, stream, log, TimeSpan.FromSeconds(s.ReplayClaimSeconds), pool.CountStart);
        return pool;
    }

    /// <summary>Asks Redis (two quick reads): for metrics now and then, not for every request.</summary>
    public override int Waiting
    {
        get
        {
            try { return lastWaiting = (int)Math.Min(int.MaxValue, stream.Waiting()); }
            catch (RedisException) { return lastWaiting; }
        }
    }

    public override int Running => workers.Sum(w => w.Busy ? 1 : 0);
    internal override Func<string, Task> HeldEach { set { foreach (var w in workers) w.Checks.Held = value; } }

    void Heard(RedisValue message)
    {
        if (CheckStream.ParseAnswer(message!) is { } a && listening.TryRemove(a.Id, out var waiter)) waiter.TrySetResult(a.Answer);
    }

    internal override async Task<(Task<Answer>? Answer, Answer Refusal)> QueueAsync(ReplayFile file, byte[] bytes, RunTicket ticket, string sender, TimeSpan answerWait)
    {
        if (stopped) return (null, ReplayChecks.Stopped);
        var checking = new Answer(202, $"{ReplayChecks.Checking} {ticket.Id}");
        // Listening before the replay is in: a quick worker's answer is not missed.
        var heard = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        listening[ticket.Id] = heard;
        long added;
        try { added = await stream.Add(sender, PerSender, Overall, ticket.Id, ticket.Name, bytes).ConfigureAwait(false); }
        catch
        {
            listening.TryRemove(ticket.Id, out _);
            throw;
        }
        if (added != 1)
        {
            listening.TryRemove(ticket.Id, out _);
            return (null, added == -1 ? SenderFull(sender, PerSender) : BoardFull(Overall));
        }
        return (Hear(ticket.Id, heard.Task, answerWait, checking), default);
    }

    async Task<Answer> Hear(string id, Task<Answer> heard, TimeSpan wait, Answer checking)
    {
        // A little past the request's own wait, so that the request, not this, decides to answer "checking".
        try { return await heard.WaitAsync(wait + TimeSpan.FromSeconds(1)).ConfigureAwait(false); }
        catch (TimeoutException) { return checking; }
        finally { listening.TryRemove(id, out _); }
    }

    /// <summary>Stops listening and this service's workers; a check they had under way stays in the
    /// stream for another worker to take.</summary>
    public override async ValueTask DisposeAsync()
    {
        if (stopped) return;
        stopped = true;
        foreach (var w in workers) await w.DisposeAsync().ConfigureAwait(false);
        try { await stream.Redis.GetSubscriber().UnsubscribeAsync(stream.Answers).ConfigureAwait(false); }
        catch (RedisException) { }
        foreach (var (id, waiter) in listening) waiter.TrySetResult(new Answer(202, $"{ReplayChecks.Checking} {id}"));
    }
}

/// <summary>
/// One reader of the check stream: takes a replay (first one another worker has held too long
/// without a sign of life, then a new one), checks it, stores the result through the store, tells
/// the answer and acknowledges it. While a check runs it claims its replay again now and then, so
/// that only a worker that has stopped (a machine gone, a process killed) loses it.
/// </summary>
internal sealed class StreamWorker : IAsyncDisposable
{
    static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(100);

    readonly CheckStream stream;
    readonly ILeaderboardStore store;
    readonly ILogger log;
    readonly TimeSpan claimAfter;
    readonly Action<TimeSpan> started;
    readonly string name = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}";
    readonly CancellationTokenSource stopping = new();
    Task loop = Task.CompletedTask;
    volatile bool busy;

    StreamWorker(RedisStore store, CheckStream stream, ILogger log, TimeSpan claimAfter, Action<TimeSpan> started)
    {
        this.store = store;
        this.stream = stream;
        this.log = log;
        this.claimAfter = claimAfter;
        this.started = started;
        Checks = new ReplayChecks(store, log);
    }

    public ReplayChecks Checks { get; }
    public bool Busy => busy;

    public static StreamWorker Start(RedisStore store, CheckStream stream, ILogger log, TimeSpan claimAfter, Action<TimeSpan> started)
    {
        var w = new StreamWorker(store, stream, log, claimAfter, started);
        w.loop = Task.Run(w.Work);
        return w;
    }

    async Task Work()
    {
        var stop = stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (await Take().ConfigureAwait(false) is { } entry) await Check(entry, stop).ConfigureAwait(false);
                else await Task.Delay(Idle, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                log.LogError(e, "the check stream is not available");
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    async Task<StreamEntry?> Take()
    {
        var db = stream.Db;
        var stale = await db.StreamAutoClaimAsync(stream.Stream, CheckStream.Group, name, (long)claimAfter.TotalMilliseconds, "0-0", 1).ConfigureAwait(false);
        if (!stale.IsNull && stale.ClaimedEntries.Length > 0)
        {
            var entry = stale.ClaimedEntries[0];
            if (!await GaveUpOn(entry).ConfigureAwait(false)) return entry;
        }
        var fresh = await db.StreamReadGroupAsync(stream.Stream, CheckStream.Group, name, StreamPosition.NewMessages, 1).ConfigureAwait(false);
        return fresh.Length > 0 ? fresh[0] : null;
    }

    /// <summary>A replay whose checks keep dying with their workers (one that brings its process
    /// down, say) is refused, its result stored, after <see cref="MostTakes"/> takes, rather than
    /// taken again for ever.</summary>
    async Task<bool> GaveUpOn(StreamEntry entry)
    {
        var info = await stream.Db.StreamPendingMessagesAsync(stream.Stream, CheckStream.Group, 1, RedisValue.Null, entry.Id, entry.Id).ConfigureAwait(false);
        if (info.Length == 0 || info[0].DeliveryCount <= MostTakes) return false;
        string? id = entry["id"], sender = entry["sender"];
        log.LogWarning("a replay's check stopped with its worker {Times} times; refused", info[0].DeliveryCount - 1);
        if (id != null && await store.CheckResultAsync(id, DateTimeOffset.UtcNow).ConfigureAwait(false) == ReplayChecks.Checking)
            await store.FinishCheckAsync(id, $"refused: its check stopped with its worker {MostTakes} times").ConfigureAwait(false);
        await stream.Done(entry.Id, sender ?? "").ConfigureAwait(false);
        return true;
    }

    /// <summary>How many workers may take a replay and stop before it is refused.</summary>
    public const int MostTakes = 3;

    async Task Check(StreamEntry entry, CancellationToken stop)
    {
        string? id = entry["id"], name = entry["name"], sender = entry["sender"];
        byte[]? bytes = entry["replay"];
        if (id == null || name == null || sender == null || bytes == null)
        {
            // Not one of ours: let it go rather than take it again forever.
            log.LogWarning("an entry {Entry} of the check stream without a replay was dropped", entry.Id.ToString());
            await stream.Db.StreamAcknowledgeAsync(stream.Stream, CheckStream.Group, entry.Id).ConfigureAwait(false);
            return;
        }
        busy = true;
        try
        {
            started(QueuedFor(entry.Id));
            Answer answer;
            // A worker that stored the result and stopped before it acknowledged: nothing to play again.
            var kept = await store.CheckResultAsync(id, DateTimeOffset.UtcNow).ConfigureAwait(false);
            if (kept != ReplayChecks.Checking)
            {
                await stream.Done(entry.Id, sender).ConfigureAwait(false);
                return;
            }
            using (var alive = KeepClaiming(entry.Id, stop))
            {
                try { answer = await Checks.CheckAndKeep(ReplayFile.Parse(bytes, ReplayChecks.Limits), id, name, stop).ConfigureAwait(false); }
                catch (ReplayException e)
                {
                    answer = new(422, e.Message);
                    await store.FinishCheckAsync(id, "refused: " + answer.Text).ConfigureAwait(false);
                }
            }
            // The result is stored; telling it and letting the entry go may fail without losing it.
            try { await stream.Redis.GetSubscriber().PublishAsync(stream.Answers, CheckStream.AnswerMessage(id, answer)).ConfigureAwait(false); }
            catch (RedisException e) { log.LogWarning(e, "a check's answer could not be told"); }
            await stream.Done(entry.Id, sender).ConfigureAwait(false);
        }
        finally { busy = false; }
    }

    /// <summary>How long the entry waited, by the time in its id (the Redis server's clock, in ms).</summary>
    static TimeSpan QueuedFor(RedisValue entryId)
    {
        var text = (string)entryId!;
        var dash = text.IndexOf('-');
        if (dash < 0 || !long.TryParse(text.AsSpan(0, dash), out var ms)) return TimeSpan.Zero;
        var waited = DateTimeOffset.UtcNow - DateTimeOffset.FromUnixTimeMilliseconds(ms);
        return waited < TimeSpan.Zero ? TimeSpan.Zero : waited;
    }

    /// <summary>Claims the entry afresh every third of the claim time while its check runs.</summary>
    IDisposable KeepClaiming(RedisValue entry, CancellationToken stop)
    {
        var every = claimAfter / 3;
        return new Timer(_ =>
        {
            if (stop.IsCancellationRequested) return;
            _ = stream.Db.StreamClaimIdsOnlyAsync(stream.Stream, CheckStream.Group, name, 0, [entry], CommandFlags.FireAndForget);
        }, null, every, every);
    }

    /// <summary>Stops; a check under way is left in the stream, unacknowledged, for another worker.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await loop.ConfigureAwait(false);
    }

    /// <summary>`Zuvevar.Leaderboard --worker`: <see cref="ServiceSettings.ReplayCheckers"/> workers
    /// (the machine's cores when 0) on the board's Redis, until SIGTERM or SIGINT.</summary>
    public static async Task<int> RunAlone(ServiceSettings settings, Action<LogLevel, string> sink)
    {
        if (settings.Store != "redis")
        {
            sink(LogLevel.Error, "--worker checks replays from a board in Redis (--store redis); with SQLite the service checks them itself");
            return 2;
        }
        using var logs = new RedactingLoggerProvider(sink, settings.Secrets);
        var log = logs.CreateLogger("Zuvevar.Leaderboard.Worker");
        await using var store = new RedisStore(settings.RedisConfiguration, settings.RedisPrefix);
        var stream = new CheckStream(store);
        await stream.MakeGroup().ConfigureAwait(false);
        var count = settings.Checkers > 0 ? settings.Checkers : Environment.ProcessorCount;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        using var intr = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
        var workers = Enumerable.Range(0, count).Select(_ => Start(store, stream, log, TimeSpan.FromSeconds(settings.ReplayClaimSeconds), _ => { })).ToArray();
        log.LogInformation("{Count} replay checkers reading the board's check stream", count);
        await done.Task.ConfigureAwait(false);
        foreach (var w in workers) await w.DisposeAsync().ConfigureAwait(false);
        log.LogInformation("replay checkers stopped");
        return 0;
    }
}
