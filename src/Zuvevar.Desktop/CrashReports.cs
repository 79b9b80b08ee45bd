using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// What a crash leaves behind: a text file in the data folder's "crashes" folder with the
/// exception, the build and the last lines of the log, for the player to read or pass on. Nothing
/// is sent anywhere. The next start tells the player, once, where the newest report is.
/// </summary>
internal sealed class CrashReports
{
    public const string FolderName = "crashes";
    /// <summary>Holds the name of the newest report the player has been told about.</summary>
    const string ToldName = "told";
    /// <summary>Log lines kept for a report.</summary>
    public const int KeptLines = 200;
    /// <summary>Reports kept in the folder; older ones are removed when a new one is written.</summary>
    public const int KeptReports = 10;

    readonly string folder;
    readonly bool writable;
    readonly Queue<string> recent = new();
    readonly object gate = new();
    int written;

    /// <param name="writable">The data folder is this game's to write; otherwise reports go to the temporary folder.</param>
    public CrashReports(string dataDir, bool writable, Log log)
    {
        folder = Path.Combine(dataDir, FolderName);
        this.writable = writable;
        log.Written += Keep;
    }

    /// <summary>The one the process's last-chance handler writes with; set while a game runs.</summary>
    public static CrashReports? Current { get; set; }

    void Keep(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {level,-7} {message}";
        lock (gate)
        {
            recent.Enqueue(line);
            while (recent.Count > KeptLines) recent.Dequeue();
        }
    }

    /// <summary>Writes a report of <paramref name="e"/> and returns where it went, or null when it could not be written anywhere.</summary>
    public string? Write(Exception e, string where)
    {
        string[] lines;
        lock (gate)
        {
            // One report per crash: the handler of last resort may see the same one again.
            if (written++ > 0) return null;
            lines = recent.ToArray();
        }
        var when = DateTimeOffset.UtcNow;
        var text = Text(e, where, when, lines);
        var name = $"crash-{when:yyyyMMdd-HHmmss}.txt";
        foreach (var dir in writable ? [folder, Path.GetTempPath()] : new[] { Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                var path = Path.Combine(dir, dir == folder ? name : "zuvevar-" + name);
                File.WriteAllText(path, text);
                if (dir == folder) RemoveOld();
                return path;
            }
            catch (Exception failed) when (failed is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public static string Text(Exception e, string where, DateTimeOffset when, IReadOnlyList<string> lines)
    {
        var b = new StringBuilder();
        b.AppendLine("Zuvevar crash report");
        b.AppendLine("Nothing in this report has been sent anywhere. It stays here for you to read or to pass on.");
        b.AppendLine();
        b.AppendLine($"When:     {when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        b.AppendLine($"Build:    {GameInfo.Informational} (replays: {ReplayFile.ThisBuild})");
        b.AppendLine($"Runtime:  {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.RuntimeIdentifier}");
        b.AppendLine($"System:   {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        b.AppendLine($"Where:    {where}");
        b.AppendLine();
        b.AppendLine("What went wrong:");
        b.AppendLine(e.ToString());
        b.AppendLine();
        b.AppendLine($"The last {lines.Count} lines of the log:");
        foreach (var line in lines) b.AppendLine(line);
        return b.ToString();
    }

    void RemoveOld()
    {
        var reports = Reports(folder);
        foreach (var old in reports.Take(Math.Max(0, reports.Length - KeptReports)))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The reports in <paramref name="dir"/>, oldest first (their names sort by time).</summary>
    static string[] Reports(string dir)
    {
        if (!Directory.Exists(dir)) return [];
        var all = Directory.GetFiles(dir, "crash-*.txt");
        Array.Sort(all, StringComparer.Ordinal);
        return all;
    }

    /// <summary>
    /// The newest report the player has not been told about yet, marked as told (when the folder
    /// may be written, so a game that cannot write there tells it again next time), or null.
    /// </summary>
    public static string? TakeUntold(string dataDir, bool writable)
    {
        var dir = Path.Combine(dataDir, FolderName);
        var reports = Reports(dir);
        if (reports.Length == 0) return null;
        var newest = reports[^1];
        var toldPath = Path.Combine(dir, ToldName);
        string told;
        try { told = File.Exists(toldPath) ? File.ReadAllText(toldPath).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { told = ""; }
        if (string.CompareOrdinal(Path.GetFileName(newest), told) <= 0) return null;
        if (writable)
        {
            try { File.WriteAllText(toldPath, Path.GetFileName(newest)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return newest;
    }

    /// <summary>The message line's words for a report at <paramref name="path"/>.</summary>
    public static string Notice(string path) =>
        $"The game crashed last time. Its report: {FolderName}/{Path.GetFileName(path)} in the data folder.";
}
