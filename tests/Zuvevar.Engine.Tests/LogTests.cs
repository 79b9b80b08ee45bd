namespace Zuvevar.Engine.Tests;

public sealed class LogTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_log_on_the_console()
    {
        // A file where the folder should be: nothing can be made inside it, whoever runs the test.
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file");
        var log = new Log { ToConsole = false };
        var heard = new List<string>();
        log.Written += (_, line) => heard.Add(line);

        Assert.False(log.OpenFile(Path.Combine(blocked, "zuvevar.log")));
        log.Error("still heard");
        log.Dispose();

        Assert.Equal(["still heard"], heard);
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal("a file", File.ReadAllText(blocked));
    }

    [FullDiskFact]
    public void A_log_file_on_a_full_disk_never_stops_the_game()
    {
        var path = Path.Combine(dir, "zuvevar.log");
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new Log { ToConsole = false };
        var heard = 0;
        log.Written += (_, _) => heard++;

        Assert.True(log.OpenFile(path));
        for (var i = 0; i < 3; i++) log.Warn("line " + i);
        log.Dispose();

        Assert.Equal(3, heard);
        Assert.Equal(3, log.WarningCount);
    }
}

/// <summary>A test that writes to /dev/full, where every write fails as on a disk with no room left.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "needs /dev/full (Linux) to stand in for a full disk";
    }
}
