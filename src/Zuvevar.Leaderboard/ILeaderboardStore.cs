namespace Zuvevar.Leaderboard;

/// <summary>One name on the board with its best score.</summary>
public readonly record struct Entry(string Name, int Score);

/// <summary>
/// Where the board lives. One entry per name holding its best score: a submission never lowers
/// it, and among equal scores the one reached first ranks first. Names and scores arrive checked.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>Keeps the score when it beats the name's best (or the name is new); true when it did.</summary>
    Task<bool> SubmitAsync(string name, int score, CancellationToken ct = default);
    /// <summary>The best <paramref name="count"/> entries, best first.</summary>
    Task<IReadOnlyList<Entry>> TopAsync(int count, CancellationToken ct = default);
    Task<Entry?> FindAsync(string name, CancellationToken ct = default);
    /// <summary>How many names are on the board.</summary>
    Task<long> CountAsync(CancellationToken ct = default);
    /// <summary>Marks the name's best as checked by a re-played run, when it is that score; false
    /// (and nothing changed) when the name is not on the board or its best is another score. A better
    /// score arriving later is not checked until its own run is.</summary>
    Task<bool> MarkVerifiedAsync(string name, int score, CancellationToken ct = default);
    /// <summary>Of the best <paramref name="count"/> entries, those whose best is checked, best first.</summary>
    Task<IReadOnlyList<Entry>> TopVerifiedAsync(int count, CancellationToken ct = default);

    /// <summary>Gives the name to the holder of a key: keeps the key's hash when the name has none
    /// yet, and says whether it did (false, and nothing changed, when the name is held already).</summary>
    Task<bool> ClaimAsync(string name, string keyHash, CancellationToken ct = default);
    /// <summary>The hash of the key the name was claimed with, or null when it was never claimed.</summary>
    Task<string?> ClaimOfAsync(string name, CancellationToken ct = default);

    /// <summary>Marks a run ticket used, its check under way ("checking"), remembered for
    /// <paramref name="keep"/> from <paramref name="now"/>; false, and nothing changed, when the
    /// ticket was used before and is still remembered.</summary>
    Task<bool> StartCheckAsync(string ticket, DateTimeOffset now, TimeSpan keep, CancellationToken ct = default);
    /// <summary>Keeps the check's result in place of "checking", for as long as the ticket is remembered.</summary>
    Task FinishCheckAsync(string ticket, string result, CancellationToken ct = default);
    /// <summary>Forgets a check given up before its end, so its ticket can be used again.</summary>
    Task AbandonCheckAsync(string ticket, CancellationToken ct = default);
    /// <summary>"checking" while the ticket's check is under way, its result once done; null when no
    /// check used the ticket, or it is no longer remembered.</summary>
    Task<string?> CheckResultAsync(string ticket, DateTimeOffset now, CancellationToken ct = default);
}
