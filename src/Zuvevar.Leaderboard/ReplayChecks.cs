using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// One replay check from its re-play to its stored result: the name's best marked verified or not,
/// and the answer kept under the run's ticket (see <see cref="ILeaderboardStore.CheckResultAsync"/>)
/// for a client that asks later. The re-play itself (<see cref="Replays.Check"/>) is a pure function
/// of the replay on a runtime of its own, so any number of these run at once, in this process
/// (<see cref="LocalCheckPool"/>) or in workers fed from Redis (<see cref="StreamCheckPool"/>).
/// </summary>
internal sealed class ReplayChecks(ILeaderboardStore store, ILogger log)
{
    public const string Checking = "checking";

    /// <summary>What a re-play may take: an hour of play, a minute of the service's time.</summary>
    public static readonly ReplayLimits Limits = new()
    {
        MaxFrames = 3600L * 240, MaxSteps = 3600L * 50, TimeOut = TimeSpan.FromMinutes(1),
    };

    /// <summary>What a check waits for, by its ticket's id, before it plays (tests hold checks to see
    /// who waits and in what order).</summary>
    internal Func<string, Task> Held = _ => Task.CompletedTask;

    /// <summary>
    /// Plays the run again, judges it and keeps the result under its ticket: the answer for its
    /// sender. Throws <see cref="OperationCanceledException"/>, with nothing stored, when
    /// <paramref name="stop"/> ends it first; the caller decides what becomes of the ticket.
    /// </summary>
    public async Task<Answer> CheckAndKeep(ReplayFile file, string ticketId, string name, CancellationToken stop)
    {
        Answer answer;
        try
        {
            await Held(ticketId).WaitAsync(stop).ConfigureAwait(false);
            // On a thread of its own: a re-play is seconds of computing, which the pool's threads
            // (and the requests they serve) should not wait behind.
            var result = await Task.Factory.StartNew(() => Replays.Check(file, Limits, stop: stop), stop,
                TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
            answer = await Judge(name, result).ConfigureAwait(false);
        }
        catch (ReplayException e) { answer = new(422, e.Message); }
        catch (Exception e) when (e is not (OutOfMemoryException or OperationCanceledException))
        {
            // The store failed (the re-play's own failures are ReplayExceptions).
            log.LogError(e, "the store failed on a replay check");
            await Forget(ticketId).ConfigureAwait(false);
            return new(503, "the board is not available");
        }
        try { await store.FinishCheckAsync(ticketId, answer.Status == 200 ? answer.Text : "refused: " + answer.Text).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { log.LogError(e, "the store failed keeping a check's result"); }
        return answer;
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

    /// <summary>Lets a ticket whose check will not end go, so its replay may be sent again.</summary>
    public async Task Forget(string ticketId)
    {
        try { await store.AbandonCheckAsync(ticketId).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { log.LogError(e, "the store failed letting a ticket go"); }
    }

    public static readonly Answer Stopped = new(503, "the board stopped before the check ended; send the replay again");
}
