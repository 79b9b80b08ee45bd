using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The replays folder of the data folder: each finished run is written there safely (as the save
/// file is), the last <see cref="KeepLast"/> runs and every personal best are kept, older ones removed.
/// A run's file is named by when it ended and its score; a personal best's name ends in "-best",
/// given once the saved progress holds its score as the best (<see cref="MarkBest"/>).
/// </summary>
public sealed class ReplayKeeper(string folder, Log log)
{
    public const string FolderName = "replays";
    public int KeepLast = 20;

    public string Folder { get; } = folder;

    public static ReplayKeeper In(string dataDir, Log log) => new(Path.Combine(dataDir, FolderName), log);

    /// <summary>The run scored more than the best it started from (a personal best, once its progress is saved).</summary>
    public static bool BeatsStartBest(ReplayFile run) => run.Result.Score > run.Header.Progress[6] && run.Result.Score > 0
        && run.Header.Crowd == 0; // a crowd run is no normal run, whatever it scored

    /// <summary>Writes the run and tidies the folder; the file's path, or null when it could not be written.</summary>
    public string? Keep(ReplayFile run, bool best)
    {
        try
        {
            Directory.CreateDirectory(Folder);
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

    /// <summary>Writes a kept run again under its name (with the frames after its end); false when it could not.</summary>
    public bool Rewrite(string path, ReplayFile run)
    {
        try
        {
            SafeFile.WriteAllBytes(path, run.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not write the end of the run into its replay {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Renames a kept run as a personal best; its path now (the old one when it could not be renamed).</summary>
    public string MarkBest(string path)
    {
        if (IsBest(path)) return path;
        var stem = Path.Combine(Path.GetDirectoryName(path) ?? Folder, Path.GetFileNameWithoutExtension(path) + "-best");
        var to = stem + ReplayFile.Extension;
        try
        {
            for (var n = 2; File.Exists(to); n++) to = $"{stem}-{n}{ReplayFile.Extension}";
            File.Move(path, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not mark the replay {path} as a personal best: {e.Message}");
            return path;
        }
        // The rename is done; only its reaching the disk before a power cut is in doubt.
        try { SafeFile.FolderSync?.Invoke(Path.GetDirectoryName(to) ?? Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warn($"could not sync the replays folder: {e.Message}"); }
        return to;
    }

    /// <summary>
    /// At start, with the saved best: a run's replay is written before its progress is saved and
    /// marked after, so a kill between the save and the mark leaves the newest replay unmarked
    /// though the saved best is its score. It is marked now. (Killed before the save, the saved
    /// best is lower, and the replay rightly stays no best.)
    /// </summary>
    public void Complete(float savedBest)
    {
        var files = All();
        if (files.Length == 0 || IsBest(files[^1])) return;
        var newest = files[^1];
        try
        {
            if (new FileInfo(newest).Length > ReplayFile.MaxFileBytes) return;
            var run = ReplayFile.Parse(File.ReadAllBytes(newest));
            if (run.Result.Score == savedBest && BeatsStartBest(run)) MarkBest(newest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            log.Warn($"could not read the last replay {newest}: {e.Message}");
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
