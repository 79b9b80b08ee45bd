using System.Text;

namespace Zuvevar.Leaderboard;

/// <summary>The store and the codes a request is answered from, and what answers for verified runs:
/// the tickets, the checks, and how long a replay request waits for its check.</summary>
internal sealed record Board(ILeaderboardStore Store, string PrivateCode, string PublicCode, Tickets Tickets, CheckPool Checks, TimeSpan AnswerWait);

/// <summary>What each request does once its code has passed and its arguments are decoded.</summary>
internal static class Handlers
{
    public static async Task<Answer> Add(Board board, string[] args, CancellationToken ct)
    {
        var (name, scoreText) = (args[0], args[1]);
        if (EntryRules.CheckName(name) is { } why) return Answer.Bad(why);
        if (!EntryRules.TryParseScore(scoreText, out var score)) return Answer.Bad($"the score must be a whole number from 0 to {int.MaxValue}");
        await board.Store.SubmitAsync(name, score, ct).ConfigureAwait(false);
        return Answer.Ok("OK");
    }

    public static async Task<Answer> Top(Board board, string[] args, CancellationToken ct)
    {
        if (!EntryRules.TryParseCount(args[0], out var count)) return Answer.Bad($"the count must be from 1 to {EntryRules.MaxListLength}");
        var top = await board.Store.TopAsync(count, ct).ConfigureAwait(false);
        var text = new StringBuilder(top.Count * 24);
        foreach (var e in top) text.Append(e.Name).Append('|').Append(e.Score).Append('\n');
        return Answer.Ok(text.ToString());
    }

    public static async Task<Answer> Find(Board board, string[] args, CancellationToken ct)
    {
        var name = args[0];
        // A name with characters the board refuses is an error; one that is merely too long simply
        // is not on the board (the game's own length check refuses it).
        if (EntryRules.CheckNameCharacters(name) is { } why) return Answer.Bad(why);
        if (name.Length is 0 or > EntryRules.MaxNameLength) return Answer.Ok("");
        var e = await board.Store.FindAsync(name, ct).ConfigureAwait(false);
        return Answer.Ok(e is { } found ? $"{found.Name}|{found.Score}\n" : "");
    }
}
