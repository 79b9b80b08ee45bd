using Zuvevar.Engine;
using Zuvevar.Game;
using Zuvevar.Leaderboard;
using MsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zuvevar.Desktop;

/// <summary>
/// The game's leaderboard: a shared server named in the data folder's leaderboard.json, or, with
/// none named, the service started inside the game on a loopback port.
/// </summary>
internal static class LeaderboardHost
{
    /// <summary>
    /// Reads the settings and, for the game's own board, takes its port: quick, so the game's client
    /// knows where to send its requests before the menu is built. The service itself starts later
    /// (<see cref="LeaderboardRun.Start"/>), once the window shows.
    /// </summary>
    /// <param name="writable">The data folder is ours to write: without it only a shared server named there can be used.</param>
    /// <param name="tell">Gets the lines for the player: a damaged file kept aside, a board that would not start.</param>
    public static LeaderboardRun Open(string dataDir, Log log, bool writable, List<string> tell)
    {
        try
        {
            var board = GameLeaderboard.Prepare(dataDir, (level, line) => log.Write(Level(level), line), writable);
            LeaderboardSettings.Set(board.Url, board.PrivateCode, board.PublicCode);
            if (!board.RunsInGame) log.Info($"leaderboard at {board.Url}");
            if (board.SettingsAside != null) tell.Add(SaveNotice.BoardSettingsText);
            return new LeaderboardRun(board, log, writable);
        }
        // The board is something extra: whatever keeps it from starting (a file it cannot read or
        // write, a database it cannot open, no free port), the game plays on without it, and its
        // requests fail and are logged.
        catch (Exception e)
        {
            log.Warn($"no leaderboard: {e.Message}");
            // A folder the game may not write was told already; the board needs it.
            if (writable) tell.Add(SaveNotice.BoardOfflineText);
            return new LeaderboardRun(null, log, writable);
        }
    }

    internal static LogLevel Level(MsLevel level) => level switch
    {
        MsLevel.Trace or MsLevel.Debug => LogLevel.Debug,
        MsLevel.Information => LogLevel.Info,
        MsLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}

/// <summary>Starts the game's own service beside the game, and stops it when the game closes.</summary>
internal sealed class LeaderboardRun(GameLeaderboard? board, Log log, bool writable) : IDisposable
{
    Task? starting;

    /// <summary>Done once the board answers (or has failed to start, told on the message line); done at once for a shared server or none.</summary>
    public Task Started => starting ?? Task.CompletedTask;

    /// <summary>Starts the game's own service on a worker thread; what the player should know goes to <paramref name="notices"/>.</summary>
    public void Start(Notices notices)
    {
        if (board == null || !board.RunsInGame || starting != null) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        starting = Task.Run(async () =>
        {
            try
            {
                await board.StartAsync().ConfigureAwait(false);
                log.Info($"leaderboard running inside the game at {board.Url}, up in {clock.ElapsedMilliseconds} ms");
                if (board.DatabaseAside != null) notices.Post(SaveNotice.BoardDamagedText);
            }
            catch (Exception e)
            {
                // Requests sent meanwhile fail now (the port is let go) and are logged, as any failed request is.
                log.Warn($"no leaderboard: {e.Message}");
                if (writable) notices.Post(SaveNotice.BoardOfflineText);
            }
        });
    }

    public void Dispose()
    {
        // A board still starting is let finish first, so nothing of it is left running.
        try { starting?.Wait(); }
        catch (AggregateException) { }
        board?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
