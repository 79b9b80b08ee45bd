using System.Diagnostics;

namespace Zuvevar.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("zuvevar-folder-").FullName;

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.GetDirectories(root, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_first_game_holds_the_folder_and_clears_its_leftovers_a_second_one_only_reads()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "replays"));
        string[] leftovers =
        [
            Path.Combine(data, $"playerInfo.dat.{Guid.NewGuid():N}.tmp"),
            Path.Combine(data, "replays", $"run-20261201-101010-000-5.zvreplay.{Guid.NewGuid():N}.tmp"),
        ];
        var theirs = Path.Combine(data, "notes.tmp");
        foreach (var f in leftovers.Append(theirs)) File.WriteAllText(f, "x");

        using (var first = DataFolder.Open(data))
        {
            Assert.Equal(DataFolder.State.Held, first.Access);
            Assert.True(first.Writable);
            Assert.Equal(2, first.TemporariesRemoved);
            Assert.All(leftovers, f => Assert.False(File.Exists(f)));
            Assert.True(File.Exists(theirs));

            // A write of the first game under way when the second one starts is not the second one's to clear.
            var underWay = Path.Combine(data, $"prefs.json.{Guid.NewGuid():N}.tmp");
            File.WriteAllText(underWay, "x");
            using var second = DataFolder.Open(data);
            Assert.Equal(DataFolder.State.InUse, second.Access);
            Assert.False(second.Writable);
            Assert.Contains("another copy", second.Problem);
            Assert.True(File.Exists(underWay));
        }

        using var later = DataFolder.Open(data);
        Assert.Equal(DataFolder.State.Held, later.Access);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_so()
    {
        // A file where the folder should be stops everyone, root included.
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "mine");
        using var blocked = DataFolder.Open(file);
        Assert.Equal(DataFolder.State.NotWritable, blocked.Access);
        Assert.Equal("mine", File.ReadAllText(file));

        using var inside = DataFolder.Open(Path.Combine(file, "data"));
        Assert.Equal(DataFolder.State.NotWritable, inside.Access);
    }

    [NotRootFact]
    public void A_read_only_folder_is_said_so()
    {
        var ro = Path.Combine(root, "read-only");
        Directory.CreateDirectory(ro);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var readOnly = DataFolder.Open(ro);
        Assert.Equal(DataFolder.State.NotWritable, readOnly.Access);
        Assert.Empty(Directory.GetFileSystemEntries(ro));
    }

    [FlockFact]
    public void A_game_that_dies_frees_the_folder()
    {
        // flock(1) takes the same kind of lock the game takes, in a process of its own that can be killed.
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", [Path.Combine(data, DataFolder.LockFileName), "sleep", "60"]))!;
        try
        {
            Assert.True(SpinWait.SpinUntil(() =>
            {
                using var f = DataFolder.Open(data);
                return f.Access == DataFolder.State.InUse;
            }, TimeSpan.FromSeconds(10)), "the other process never took the lock");

            holder.Kill(entireProcessTree: true);
            holder.WaitForExit(10000);

            // The lock goes with the last process holding it; the killed child (the sleep) may take a
            // moment longer than flock itself to be gone.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                using var after = DataFolder.Open(data);
                return after.Access == DataFolder.State.Held;
            }, TimeSpan.FromSeconds(10)), "the lock stayed taken after its holder was killed");
        }
        finally
        {
            if (!holder.HasExited) holder.Kill(entireProcessTree: true);
        }
    }
}

/// <summary>A test of a folder's mode bits, which do not stop root (tests may run as root).</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix mode bits only";
        else if (Environment.UserName == "root") Skip = "runs as root, whom a read-only mode does not stop; the file-in-place test covers a folder that cannot be written";
    }
}

/// <summary>A test that holds the data folder's lock from another process with flock(1).</summary>
public sealed class FlockFactAttribute : FactAttribute
{
    public FlockFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/flock")) Skip = "needs /usr/bin/flock (util-linux)";
    }
}
