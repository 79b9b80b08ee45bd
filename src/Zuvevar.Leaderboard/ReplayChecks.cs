using System.Collections.Concurrent;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The replay checks of one service. A check, once started, runs to its end whoever waits for it,
/// and its result is stored: the name's best marked verified or not, and the answer kept under the
/// run's ticket (see <see cref="ILeaderboardStore.CheckResultAsync"/>) for a client that asks later.
/// The re-play itself (<see cref="Replays.Check"/>) is a pure function of the replay on a runtime of
/// its own, sharing nothing with other checks or a game in the same process, so it can move
/// elsewhere or run beside others; here the checks are queued one at a time, with a bounded number waiting.
/// </summary>
internal sealed class ReplayChecks(ILeaderboardStore store, ILogger log) : IAsyncDisposable
{
    public const string Checking = "checking";
    /// <summary>Checks started but not ended, at most: a replay beyond them is told to come back.</summary>
    public const int MostWaiting = 16;

    /// <summary>What a re-play may take: an hour of play, a minute of the service's time.</summary>
    public static readonly ReplayLimits Limits = new()
    {
        MaxFrames = 3600L * 240, MaxSteps = 3600L * 50, TimeOut = TimeSpan.FromMinutes(1),
    };

    // The queue, not a lock: checks side by side would give the same results.
    readonly SemaphoreSlim running = new(1, 1);
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentDictionary<Task, byte> underWay = new();
    int taken;

    /// <summary>Checks wait for this before they play (tests hold a check while its client gives up).</summary>
    internal Task Held = Task.CompletedTask;

    /// <summary>Takes a place for one more check; false when all are taken.</summary>
    public bool TryReserve()
    {
        if (Interlocked.Increment(ref taken) <= MostWaiting) return true;
        Interlocked.Decrement(ref taken);
        return false;
    }

    public void Unreserve() => Interlocked.Decrement(ref taken);

    /// <summary>Places taken now: checks waiting or under way (the metrics' queue length).</summary>
    public int Reserved => Volatile.Read(ref taken);

    /// <summary>Runs a check whose ticket the store has just marked used (in a place taken by
    /// <see cref="TryReserve"/>): its answer, once it has one. Never throws.</summary>
    public Task<Answer> Start(ReplayFile file, RunTicket ticket)
    {
        var job = Run(file, ticket);
        underWay.TryAdd(job, 0);
        _ = job.ContinueWith(t => underWay.TryRemove(t, out _), TaskScheduler.Default);
        return job;
    }

    async Task<Answer> Run(ReplayFile file, RunTicket ticket)
    {
        // Off the request's thread at once: the caller waits only as long as it likes.
        await Task.Yield();
        try
        {
            Answer answer;
            try
            {
                RunResult result;
                await Held.WaitAsync(stopping.Token).ConfigureAwait(false);
                await running.WaitAsync(stopping.Token).ConfigureAwait(false);
                try { result = Replays.Check(file, Limits, stop: stopping.Token); }
                finally { running.Release(); }
                answer = await Judge(ticket.Name, result).ConfigureAwait(false);
            }
            catch (ReplayException e) { answer = new(422, e.Message); }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                // The service is stopping before the check ended: its ticket may be used again.
                await Forget(ticket).ConfigureAwait(false);
                return new(503, "the board stopped before the check ended; send the replay again");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The store failed (the re-play's own failures are ReplayExceptions).
                log.LogError(e, "the store failed on a replay check");
                await Forget(ticket).ConfigureAwait(false);
                return new(503, "the board is not available");
            }
            try { await store.FinishCheckAsync(ticket.Id, answer.Status == 200 ? answer.Text : "refused: " + answer.Text).ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { log.LogError(e, "the store failed keeping a check's result"); }
            return answer;
        }
        finally { Unreserve(); }
    }

    async Task<Answer> Judge(string name, RunResult result)
    {
        var score = NumberText.RoundToInt(result.Score);
        if (await store.FindAsync(name).ConfigureAwait(false) is not { } best) return new(409, $"'{name}' is not on the board");
        if (score != best.Score) return new(409, $"the replay scores {score}, the board holds {best.Score} for '{name}'");
        if (!await store.MarkVerifiedAsync(name, score).ConfigureAwait(false))
            return new(409, $"the board's best for '{name}' changed while the replay was checked");
        return Answer.Ok($"OK verified {score}");
    }

    async Task Forget(RunTicket ticket)
    {
        try { await store.AbandonCheckAsync(ticket.Id).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { log.LogError(e, "the store failed letting a ticket go"); }
    }

    /// <summary>Stops the checks under way (their tickets may be sent again) and waits for them.</summary>
    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(underWay.Keys).ConfigureAwait(false);
    }
}
