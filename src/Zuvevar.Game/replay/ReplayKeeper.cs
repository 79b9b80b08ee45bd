using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The replays folder of the data folder: each finished run is written there safely (as the save
/// file is), the last <see cref="KeepLast"/> runs and every personal best are kept, older ones removed.
/// A run's file is named by when it ended and its score; a personal best's name ends in "-best".
/// </summary>
public sealed class ReplayKeeper(string folder, Log log)
{
    public const string FolderName = "replays";
    public int KeepLast = 20;

    public string Folder { get; } = folder;

    public static ReplayKeeper In(string dataDir, Log log) => new(Path.Combine(dataDir, FolderName), log);

    /// <summary>Writes the run and tidies the folder; the file's path, or null when it could not be written.</summary>
    public string? Keep(ReplayFile run)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var best = run.Result.Score > run.Header.Progress[6] && run.Result.Score > 0;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var score = NumberText.RoundToInt(run.Result.Score).ToString(CultureInfo.InvariantCulture);
            var path = Path.Combine(Folder, $"run-{stamp}-{score}{(best ? "-best" : "")}{ReplayFile.Extension}");
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(Folder, $"run-{stamp}-{score}{(best ? "-best" : "")}-{n}{ReplayFile.Extension}");
            SafeFile.WriteAllBytes(path, run.ToBytes());
            Tidy();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write the replay of the run: {e.Message}");
            return null;
        }
    }

    /// <summary>Replays in the folder, oldest first.</summary>
    public string[] All()
    {
        if (!Directory.Exists(Folder)) return [];
        var files = Directory.GetFiles(Folder, "run-*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static bool IsBest(string path) =>
        Path.GetFileNameWithoutExtension(path).Contains("-best", StringComparison.Ordinal);

    void Tidy()
    {
        var files = All();
        for (var i = 0; i < files.Length - KeepLast; i++)
        {
            if (IsBest(files[i])) continue;
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"could not remove the old replay {files[i]}: {e.Message}"); }
        }
    }
}
