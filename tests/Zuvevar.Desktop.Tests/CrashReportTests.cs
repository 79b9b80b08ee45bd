/*
 * Covers crash reports at two levels: CrashReports called directly on a temporary folder, and the
 * real executable made to crash and then started again. Write stores a report file, and
 * TakeUntold, at a later start, returns the path of one not yet told. xUnit builds a new class
 * instance for each test and disposes it afterwards, so each test works in its own empty folder
 * and counts only its own reports.
 */
using Zuvevar.Engine;

namespace Zuvevar.Desktop.Tests;

/// <summary>A crash leaves a report in the data folder, and the next start says where it is, once.</summary>
public sealed class CrashReportTests : IDisposable
{
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-crash-");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the folder behind; other exceptions still surface.
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Throws and catches, because an exception that was only constructed has no stack trace, and
    /// the report is searched for this method's name.
    /// </summary>
    static Exception Thrown()
    {
        try { throw new InvalidOperationException("the arena fell over"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void A_report_holds_the_error_the_build_and_the_last_log_lines_and_is_told_once_newest_first()
    {
        var data = temp.FullName;
        using var log = new Log { ToConsole = false };
        var reports = new CrashReports(data, writable: true, log);
        for (var i = 0; i < CrashReports.KeptLines + 5; i++) log.Info($"line {i}");

        var path = reports.Write(Thrown(), "the game's frame loop");
        Assert.NotNull(path);
        Assert.Equal(Path.Combine(data, CrashReports.FolderName), Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("the arena fell over", text);
        Assert.Contains(nameof(Thrown), text); // the stack, not only the message
        Assert.Contains("Build:    " + Zuvevar.Game.GameInfo.Informational, text);
        Assert.Contains($"line {CrashReports.KeptLines + 4}", text);
        Assert.DoesNotContain("line 4\n", text.Replace("\r", "")); // only the last lines are kept
        Assert.Null(reports.Write(Thrown(), "again")); // one report per crash

        // Told at the next start, then not again; a newer report is told in its turn.
        Assert.Equal(path, CrashReports.TakeUntold(data, writable: true));
        Assert.Null(CrashReports.TakeUntold(data, writable: true));
        // The far-future stamp makes this name sort after that of the report just written.
        var newer = Path.Combine(data, CrashReports.FolderName, "crash-29991231-235959.txt");
        File.WriteAllText(newer, "later");
        Assert.Equal(newer, CrashReports.TakeUntold(data, writable: true));
        Assert.Null(CrashReports.TakeUntold(data, writable: true));
        // A game that may not write the folder tells, but cannot mark it told.
        File.WriteAllText(Path.Combine(data, CrashReports.FolderName, "crash-30000101-000000.txt"), "later still");
        Assert.NotNull(CrashReports.TakeUntold(data, writable: false));
        Assert.NotNull(CrashReports.TakeUntold(data, writable: false));
    }

    [Fact]
    public void Old_reports_are_removed_beyond_the_newest_few()
    {
        var dir = Path.Combine(temp.FullName, CrashReports.FolderName);
        Directory.CreateDirectory(dir);
        // The names rise with i: 0 gives crash-20000100-000000 and 12 gives crash-20000101-000020.
        // With the report written next there are KeptReports + 4 files, so four have to go.
        for (var i = 0; i < CrashReports.KeptReports + 3; i++) File.WriteAllText(Path.Combine(dir, $"crash-2000010{i / 10}-0000{i % 10}0.txt"), "old");
        using var log = new Log { ToConsole = false };
        var path = new CrashReports(temp.FullName, writable: true, log).Write(Thrown(), "test");
        var left = Directory.GetFiles(dir, "crash-*.txt");
        Assert.Equal(CrashReports.KeptReports, left.Length);
        Assert.Contains(path, left);
        Assert.DoesNotContain(Path.Combine(dir, "crash-20000100-000000.txt"), left);
    }
}

/// <summary>The real executable crashing on purpose: the report is written and the next start tells it.</summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class CrashReportGameTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-crash-game-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_crashed_game_leaves_a_report_and_the_next_start_says_where_it_is()
    {
        var game = GameProcess.LocateGame();
        var data = Path.Combine(temp.FullName, "data");
        // The wrapper's program is what gets started; the game's path follows the prefix as an
        // argument.
        var (file, prefix) = GameProcess.ScreenWrapper();

        var crashed = GameProcess.Run(file, prefix.Concat([game, "--smoke", "20", "--smoke-crash", "--data-dir", data]), Timeout);
        Assert.True(crashed.ExitCode == 1, $"exit {crashed.ExitCode}\n{GameProcess.Tail(crashed.Stderr)}");
        var reports = Directory.GetFiles(Path.Combine(data, CrashReports.FolderName), "crash-*.txt");
        var report = Assert.Single(reports);
        Assert.Contains(report, crashed.Stderr);
        var text = File.ReadAllText(report);
        Assert.Contains("--smoke-crash", text);
        Assert.Contains("first frame presented", text); // the log's last lines

        // The same data folder carries the report over to this process; without the crash switch
        // the run must end with code 0.
        var next = GameProcess.Run(file, prefix.Concat([game, "--smoke", "1", "--data-dir", data]), Timeout);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{GameProcess.Tail(next.Stderr)}");
        var log = File.ReadAllText(Path.Combine(data, "zuvevar.log"));
        // The first run cannot have logged this line about its own report, which did not exist
        // when it started.
        Assert.Contains($"the game crashed last time; its report is {report}", log);
    }
}
