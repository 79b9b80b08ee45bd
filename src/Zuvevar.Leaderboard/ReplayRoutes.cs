using System.Text;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Requests beside the game's protocol, for verified runs. A verified mark says: the holder of this
/// name played this run, at normal speed, on this build.
///
///   POST /lb/{private}/claim/{name}          the name's key, once: the first to ask holds the name
///                                            (a name on the board from before tickets too), and
///                                            the name goes on the board with 0 if it is not there
///   POST /lb/{private}/ticket/{name}         body: the name's key; a run ticket (name, seed, a
///                                            number used once, the time), signed by the board
///   POST /lb/{private}/replay/{name}         body: a replay file; plays the run again and marks the
///                                            name's best verified when the run scores exactly that
///   GET  /lb/{private}/replay-status/{id}    a check's result by its ticket's id
///   GET  /lb/{public}/pipe-verified/{count}  the verified among the top, as name|score lines
///
/// Everything in a replay is outside input: its size, its lengths, its length of play and the time
/// it may take are bounded; it is refused with a 4xx and a reason, and without the board's build.
/// The names' keys travel only in requests' bodies and answers, never in the log's request lines.
/// </summary>
internal static class ReplayRoutes
{
    public const string Replay = "replay", Verified = "pipe-verified", Claim = "claim", Ticket = "ticket", Status = "replay-status";

    /// <summary>The longest body a ticket request may carry (a key is 43 characters).</summary>
    const int MaxKeyBytes = 256;

    public static bool Handles(string request) => request is Replay or Verified or Claim or Ticket or Status;

    public static async Task<Answer> Answer(HttpContext ctx, Board board, string request, Access? code, string[] args)
    {
        var method = ctx.Request.Method;
        if (request is Verified or Status)
        {
            if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method)) return new(405, "only GET");
        }
        else if (!HttpMethods.IsPost(method)) return new(405, request == Replay ? "only POST, with the replay as the body" : "only POST");
        if (code == null || (request != Verified && code != Access.Private)) return new(403, "wrong code");
        if (args.Length != 1) return new(404, "no such request");
        return request switch
        {
            Verified => await TopVerified(ctx, board, args[0]).ConfigureAwait(false),
            Status => await CheckStatus(ctx, board, args[0]).ConfigureAwait(false),
            Claim => await ClaimName(ctx, board, args[0]).ConfigureAwait(false),
            Ticket => await IssueTicket(ctx, board, args[0]).ConfigureAwait(false),
            _ => await CheckReplay(ctx, board, args[0]).ConfigureAwait(false),
        };
    }

    static async Task<Answer> TopVerified(HttpContext ctx, Board board, string countText)
    {
        if (!EntryRules.TryParseCount(countText, out var count)) return Leaderboard.Answer.Bad($"the count must be from 1 to {EntryRules.MaxListLength}");
        var top = await board.Store.TopVerifiedAsync(count, ctx.RequestAborted).ConfigureAwait(false);
        var text = new StringBuilder();
        foreach (var e in top) text.Append(e.Name).Append('|').Append(e.Score).Append('\n');
        return Leaderboard.Answer.Ok(text.ToString());
    }

    static async Task<Answer> CheckStatus(HttpContext ctx, Board board, string id)
    {
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower)) return Leaderboard.Answer.Bad("a check's id is 32 lower-case hex digits");
        var result = await board.Store.CheckResultAsync(id, board.Tickets.Now, ctx.RequestAborted).ConfigureAwait(false);
        return result == null ? new(404, "no check under that id") : Leaderboard.Answer.Ok(result);
    }

    static async Task<Answer> ClaimName(HttpContext ctx, Board board, string name)
    {
        if (EntryRules.CheckName(name) is { } why) return Leaderboard.Answer.Bad(why);
        var key = ServiceSettings.NewKey();
        if (!await board.Store.ClaimAsync(name, Tickets.HashOfKey(key), CancellationToken.None).ConfigureAwait(false))
            return new(409, $"'{name}' is held by another player");
        // A claimed name is on the board, as one registered with score 0 is: claiming reserves no
        // name that the board's own requests could not take as well.
        await board.Store.SubmitAsync(name, 0, CancellationToken.None).ConfigureAwait(false);
        return Leaderboard.Answer.Ok(key);
    }

    static async Task<Answer> IssueTicket(HttpContext ctx, Board board, string name)
    {
        if (EntryRules.CheckName(name) is { } why) return Leaderboard.Answer.Bad(why);
        var (body, refusal) = await ReadBody(ctx, MaxKeyBytes, "a name's key").ConfigureAwait(false);
        if (body == null) return refusal;
        if (!board.Tickets.Enabled) return new(503, "this board gives no run tickets (it has no ticket key)");
        var held = await board.Store.ClaimOfAsync(name, ctx.RequestAborted).ConfigureAwait(false);
        if (held == null) return new(409, $"'{name}' has not been claimed on this board");
        if (!Tickets.SameHash(held, Tickets.HashOfKey(Encoding.UTF8.GetString(body).Trim()))) return new(403, $"that is not the key of '{name}'");
        return Leaderboard.Answer.Ok(board.Tickets.Issue(name));
    }

    /// <summary>
    /// Everything that needs no re-play is checked first, and refused without using the ticket up;
    /// then the ticket is marked used and the replay put in line for its check, which from then on
    /// stores its result whether or not this request is still there to hear it.
    /// </summary>
    static async Task<Answer> CheckReplay(HttpContext ctx, Board board, string name)
    {
        if (EntryRules.CheckName(name) is { } why) return Leaderboard.Answer.Bad(why);
        // Read to its end even when the sender has stopped listening: once the replay is in, its
        // check goes ahead whether or not the sender stays to hear (the server's minimum data rate
        // still ends a sender too slow to finish).
        var (body, unread) = await ReadBody(ctx, ReplayFile.MaxFileBytes, "a replay", CancellationToken.None).ConfigureAwait(false);
        if (body == null) return unread;

        ReplayFile file;
        double seconds;
        try
        {
            file = ReplayFile.Parse(body, ReplayChecks.Limits);
            seconds = Replays.RecordedSeconds(file);
        }
        catch (ReplayException e) { return Leaderboard.Answer.Bad(e.Message); }
        var h = file.Header;
        if (file.BuildProblemForOthers() is { } other) return new(409, other);
        if (h.Player != name) return new(409, $"the replay was played under another name, not '{name}'");
        var (ticket, refused) = board.Tickets.Check(h.Ticket, name);
        if (ticket == null) return refused;
        if (h.Seed != ticket.Seed) return new(409, "the run was not played with its ticket's seed");
        if (NormalRun.Problem(h) is { } abnormal) return new(422, "not a run this build plays: " + abnormal);
        // Frames are real time as the game saw it pass: a run cannot hold more than passed since its ticket.
        var since = board.Tickets.Now - ticket.Issued;
        if (TimeSpan.FromSeconds(seconds) > since + Tickets.Slack)
            return new(422, $"the run lasts {seconds:0} s, more than the {Math.Max(0, since.TotalSeconds):0} s since its ticket was issued: it was not played at normal speed");
        if (file.Result.Frames > ReplayChecks.Limits.MaxFrames) return new(422, $"the replay holds more than the {ReplayChecks.Limits.MaxFrames} frames a check plays");
        if (await board.Store.FindAsync(name).ConfigureAwait(false) is null) return new(409, $"'{name}' is not on the board");

        if (!await board.Store.StartCheckAsync(ticket.Id, board.Tickets.Now, Tickets.Lifetime).ConfigureAwait(false))
            return await SentAgain(board, file, ticket, name).ConfigureAwait(false);
        // In line by its name: its ticket shows the name was claimed, the board gives no other one.
        var (job, full) = await Queue(board, file, body, ticket, name).ConfigureAwait(false);
        if (job == null) return full;
        try { await job.WaitAsync(board.AnswerWait, ctx.RequestAborted).ConfigureAwait(false); }
        catch (TimeoutException) { }
        catch (OperationCanceledException) { }
        return job.IsCompleted ? job.Result : new(202, $"{ReplayChecks.Checking} {ticket.Id}");
    }

    /// <summary>The replay in line for its check; when there is no room, its ticket is let go
    /// again (the replay may come back later) and the answer says why.</summary>
    static async Task<(Task<Answer>? Job, Answer Refusal)> Queue(Board board, ReplayFile file, byte[] body, RunTicket ticket, string sender)
    {
        (Task<Answer>? Job, Answer Refusal) queued;
        try { queued = await board.Checks.QueueAsync(file, body, ticket, sender, board.AnswerWait).ConfigureAwait(false); }
        catch
        {
            // The store is likely down too; what the caller hears is the first failure.
            try { await board.Store.AbandonCheckAsync(ticket.Id).ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            throw;
        }
        if (queued.Job == null) await board.Store.AbandonCheckAsync(ticket.Id).ConfigureAwait(false);
        return queued;
    }

    /// <summary>
    /// A ticket already used: the same run sent once more (a game that never heard the answer sends
    /// it again from its outbox) gets the answer it had while that answer still holds; anything else
    /// on a spent ticket is refused.
    /// </summary>
    static async Task<Answer> SentAgain(Board board, ReplayFile file, RunTicket ticket, string name)
    {
        var used = new Answer(409, "the run's ticket has been used already");
        var earlier = await board.Store.CheckResultAsync(ticket.Id, board.Tickets.Now).ConfigureAwait(false);
        if (earlier == ReplayChecks.Checking) return new(202, $"{ReplayChecks.Checking} {ticket.Id}");
        var score = NumberText.RoundToInt(file.Result.Score);
        if (earlier != $"OK verified {score}") return used;
        // Verified then, and still the name's best: a better score since has no mark of its own yet.
        return await board.Store.FindAsync(name).ConfigureAwait(false) is { } entry && entry.Score == score ? new(200, earlier) : used;
    }

    /// <summary>The body, or null and the answer that refuses it: longer than <paramref name="max"/>
    /// (read no further than that), or cut off before its end.</summary>
    static async Task<(byte[]? Body, Answer Refusal)> ReadBody(HttpContext ctx, int max, string what, CancellationToken? ct = null)
    {
        var tooLong = new Answer(413, $"{what} may be at most {max} bytes");
        if (ctx.Request.ContentLength > max) return (null, tooLong);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        try
        {
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ct ?? ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > max) return (null, tooLong);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) { return (null, new(400, $"{what} did not arrive whole ({e.Message})")); }
        return (buffer.ToArray(), default);
    }
}
