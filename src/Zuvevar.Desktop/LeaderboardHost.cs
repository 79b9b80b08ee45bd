using System.Text.Json;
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
    /// <param name="writable">The data folder is ours to write: without it only a shared server named there can be used.</param>
    /// <param name="tell">Gets the lines for the player: a damaged file kept aside, a board that would not start.</param>
    public static GameLeaderboard? Start(string dataDir, Log log, bool writable, List<string> tell)
    {
        try
        {
            var board = GameLeaderboard.OpenAsync(dataDir, (level, line) => log.Write(Level(level), line), writable).GetAwaiter().GetResult();
            LeaderboardSettings.Set(board.Url, board.PrivateCode, board.PublicCode);
            log.Info(board.Service != null ? $"leaderboard running inside the game at {board.Url}" : $"leaderboard at {board.Url}");
            if (board.SettingsAside != null) tell.Add(SaveNotice.BoardSettingsText);
            if (board.DatabaseAside != null) tell.Add(SaveNotice.BoardDamagedText);
            return board;
        }
        // The board is something extra: whatever keeps it from starting (a file it cannot read or
        // write, a database it cannot open, no free port), the game plays on without it, and its
        // requests fail and are logged.
        catch (Exception e)
        {
            log.Warn($"no leaderboard: {e.Message}");
            // A folder the game may not write was told already; the board needs it.
            if (writable) tell.Add(SaveNotice.BoardOfflineText);
            return null;
        }
    }

    static LogLevel Level(MsLevel level) => level switch
    {
        MsLevel.Trace or MsLevel.Debug => LogLevel.Debug,
        MsLevel.Information => LogLevel.Info,
        MsLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };
}

/// <summary>Stops the game's own service when the game closes.</summary>
internal sealed class LeaderboardRun(GameLeaderboard? board) : IDisposable
{
    public void Dispose() => board?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
