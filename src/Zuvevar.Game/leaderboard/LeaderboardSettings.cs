namespace Zuvevar.Game;

/// <summary>
/// Where the leaderboard is and its two codes: settings of the build, given by the host before the
/// first scene is built (the desktop game reads them from its data folder or starts its own board).
/// Empty means no board: requests then fail and are logged like any other failure.
/// </summary>
public static class LeaderboardSettings
{
    /// <summary>The service's base address, ending in "/".</summary>
    public static string WebUrl = "";
    /// <summary>44 characters: writes, the name check and the top-score read.</summary>
    public static string PrivateCode = "";
    /// <summary>24 hex digits: the top list.</summary>
    public static string PublicCode = "";

    public static void Set(string webUrl, string privateCode, string publicCode)
    {
        WebUrl = webUrl;
        PrivateCode = privateCode;
        PublicCode = publicCode;
    }
}
