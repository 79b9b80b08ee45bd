using System.Text;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Requests beside the game's protocol, for checked scores:
/// POST /lb/{private}/replay/{name} with a replay file as the body plays the run again with the
/// game's own code and marks the name's best verified when the run scores exactly that;
/// GET /lb/{public}/pipe-verified/{count} lists, as name|score lines, the verified among the top.
/// A replay is outside input: its size, its length of play and the time it may take are bounded,
/// and one is played at a time.
/// </summary>
internal static class ReplayRoutes
{
    public const string Replay = "replay", Verified = "pipe-verified";
    /// <summary>How long a request waits for the one re-play slot before it is told to come back.</summary>
    static readonly TimeSpan QueueWait = TimeSpan.FromSeconds(30);
    static readonly SemaphoreSlim slot = new(1, 1);

    /// <summary>What a re-play may take: an hour of play, a minute of the service's time.</summary>
    public static readonly ReplayLimits Limits = new()
    {
        MaxFrames = 3600L * 240, MaxSteps = 3600L * 50, TimeOut = TimeSpan.FromMinutes(1),
    };

    public static bool Handles(string request) => request is Replay or Verified;

    public static async Task<Answer> Answer(HttpContext ctx, Board board, string request, Access? code, string[] args)
    {
        if (request == Verified)
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) return new(405, "only GET");
            if (code == null) return new(403, "wrong code");
            if (args.Length != 1) return new(404, "no such request");
            if (!EntryRules.TryParseCount(args[0], out var count)) return Leaderboard.Answer.Bad($"the count must be from 1 to {EntryRules.MaxListLength}");
            var top = await board.Store.TopVerifiedAsync(count, ctx.RequestAborted).ConfigureAwait(false);
            var text = new StringBuilder();
            foreach (var e in top) text.Append(e.Name).Append('|').Append(e.Score).Append('\n');
            return Leaderboard.Answer.Ok(text.ToString());
        }

        if (!HttpMethods.IsPost(ctx.Request.Method)) return new(405, "only POST, with the replay as the body");
        if (code != Access.Private) return new(403, "wrong code");
        if (args.Length != 1) return new(404, "no such request");
        var name = args[0];
        if (EntryRules.CheckName(name) is { } why) return Leaderboard.Answer.Bad(why);
        var body = await ReadBody(ctx).ConfigureAwait(false);
        if (body == null) return new(413, $"a replay may be at most {ReplayFile.MaxFileBytes} bytes");

        ReplayFile file;
        try { file = ReplayFile.Parse(body); }
        catch (ReplayException e) { return Leaderboard.Answer.Bad(e.Message); }
        if (file.BuildProblem() is { } other) return new(409, other);
        if (file.Header.Player != name) return new(409, $"the replay was played under another name, not '{name}'");
        var entry = await board.Store.FindAsync(name, ctx.RequestAborted).ConfigureAwait(false);
        if (entry is not { } best) return new(409, $"'{name}' is not on the board");

        if (!await slot.WaitAsync(QueueWait, ctx.RequestAborted).ConfigureAwait(false)) return new(503, "busy checking other replays; try again later");
        RunResult result;
        try { result = await Task.Run(() => Replays.Check(file, Limits), ctx.RequestAborted).ConfigureAwait(false); }
        catch (ReplayException e) { return new(422, e.Message); }
        finally { slot.Release(); }

        var score = NumberText.RoundToInt(result.Score);
        if (score != best.Score) return new(409, $"the replay scores {score}, the board holds {best.Score} for '{name}'");
        if (!await board.Store.MarkVerifiedAsync(name, score, ctx.RequestAborted).ConfigureAwait(false))
            return new(409, $"the board's best for '{name}' changed while the replay was checked");
        return Leaderboard.Answer.Ok($"OK verified {score}");
    }

    /// <summary>The body, or null when it is longer than a replay may be (read no further than that).</summary>
    static async Task<byte[]?> ReadBody(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > ReplayFile.MaxFileBytes) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > ReplayFile.MaxFileBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
