using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Where the leaderboard is and its two codes: settings of the build, given by the host before the
/// first scene is built (the desktop game reads them from its data folder or starts its own board).
/// A runtime may have a board of its own (a test's loopback service), which its scenes use in place
/// of the host's. Empty means no board: requests then fail and are logged like any other failure.
/// </summary>
public static class LeaderboardSettings
{
    sealed record Board(string WebUrl, string PrivateCode, string PublicCode);

    // The host's, for every runtime without a board of its own; set once, before the game starts.
    static Board host = new("", "", "");
    static readonly PerRuntime<Board> own = new();

    static Board Current => own.Current ?? Volatile.Read(ref host);

    /// <summary>The service's base address, ending in "/".</summary>
    public static string WebUrl => Current.WebUrl;
    /// <summary>44 characters: writes, the name check and the top-score read.</summary>
    public static string PrivateCode => Current.PrivateCode;
    /// <summary>24 hex digits: the top list.</summary>
    public static string PublicCode => Current.PublicCode;

    /// <summary>The host's board, for every runtime of the process that has none of its own.</summary>
    public static void Set(string webUrl, string privateCode, string publicCode) =>
        Volatile.Write(ref host, new Board(webUrl, privateCode, publicCode));

    /// <summary>A board for <paramref name="rt"/> alone; its scenes built from now on use it.</summary>
    public static void Set(Runtime rt, string webUrl, string privateCode, string publicCode) =>
        own.Set(rt, new Board(webUrl, privateCode, publicCode));
}
