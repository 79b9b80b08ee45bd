using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>The command line's replay modes that need no window.</summary>
internal static class ReplayModes
{
    /// <summary>Re-plays a file headless and prints one JSON line; a replay it cannot play is told
    /// on stderr in words, with exit code 1.</summary>
    public static int Verify(string path, TextWriter output, TextWriter errors)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var file = Read(path);
            var log = new Log { ToConsole = false };
            var result = Replays.Check(file, log: log);
            var line = new Dictionary<string, object>
            {
                ["score"] = result.Score,
                ["waves"] = result.Waves,
                ["kills"] = result.Kills,
                ["died"] = result.Died,
                ["frames"] = result.Frames,
                ["steps"] = result.Steps,
                ["gameSeconds"] = Math.Round(result.Steps / 50.0, 2),
                ["verifyMs"] = Math.Round(clock.Elapsed.TotalMilliseconds, 1),
                ["check"] = result.CheckHash.ToString("x16", CultureInfo.InvariantCulture),
                // The whole-state hashes of the re-play against those taken while the run was played.
                ["sameAsRecorded"] = result == file.Result,
                ["errors"] = log.ErrorCount,
            };
            output.WriteLine(JsonSerializer.Serialize(line));
            return Program.ExitOk;
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"Zuvevar: {e.Message}");
            return Program.ExitErrors;
        }
    }

    /// <summary>Why a replay file cannot be watched with this build, or null when it can.</summary>
    public static string? Problem(string path)
    {
        try { return Read(path).BuildProblem(); }
        catch (ReplayException e) { return e.Message; }
    }

    public static ReplayFile Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayException($"there is no replay file '{path}'");
            if (info.Length > ReplayFile.MaxFileBytes) throw new ReplayException($"'{path}' is {info.Length} bytes, larger than a replay can be ({ReplayFile.MaxFileBytes})");
            return ReplayFile.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"the replay '{path}' cannot be read: {e.Message}");
        }
    }
}
