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
}
