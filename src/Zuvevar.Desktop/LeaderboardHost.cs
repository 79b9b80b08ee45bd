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
    public static GameLeaderboard? Start(string dataDir, Log log)
    {
        try
        {
            var board = GameLeaderboard.OpenAsync(dataDir, (level, line) => log.Write(Level(level), line)).GetAwaiter().GetResult();
            LeaderboardSettings.Set(board.Url, board.PrivateCode, board.PublicCode);
            log.Info(board.Service != null ? $"leaderboard running inside the game at {board.Url}" : $"leaderboard at {board.Url}");
            return board;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or ArgumentException)
        {
            // The game plays on; leaderboard requests fail and are logged.
            log.Warn($"no leaderboard: {e.Message}");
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
