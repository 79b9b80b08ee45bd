/*
 * Checks how SafeFile cleans up abandoned temporary files and in which order it writes, using real
 * files in a folder that each test creates and Dispose deletes. Ages are faked by back-dating
 * write times, and the folder sync is replaced by a callback.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-safefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string At(string name) => Path.Combine(dir, name);

    static void Age(string path, TimeSpan by) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow - by);

    [Fact]
    public void Only_our_own_temporary_files_that_are_old_enough_are_removed()
    {
        var save = At("playerInfo.dat");
        File.WriteAllText(save, "kept");
        // Reused below: its first 31 digits plus "g" have the right length of 32 but are not hex.
        var id = Guid.NewGuid().ToString("N");
        string[] stale = [At($"playerInfo.dat.{id}.tmp"), At($"playerInfo.dat.{Guid.NewGuid():N}.tmp")];
        string[] kept =
        [
            At($"playerInfo.dat.{Guid.NewGuid():N}.tmp"),       // young: a write may be under way
            At($"prefs.json.{Guid.NewGuid():N}.tmp"),           // another file's
            At("playerInfo.dat.notours.tmp"),                   // not our naming
            At($"playerInfo.dat.{id[..31]}g.tmp"),              // not hex
            At("playerInfo.dat.damaged-20261201-101010"),
        ];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "x");
        // Skipping the first kept file leaves it new, so age alone separates it from the stale
        // ones.
        foreach (var f in stale.Concat(kept.Skip(1))) Age(f, TimeSpan.FromMinutes(5));

        Assert.Equal(2, SafeFile.RemoveStaleTemporaries(save, SafeFile.StaleAge));
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Equal("kept", File.ReadAllText(save));
        // A missing folder counts as nothing to remove and does not throw.
        Assert.Equal(0, SafeFile.RemoveStaleTemporaries(At("missing/playerInfo.dat"), SafeFile.StaleAge));
    }

    [Fact]
    public void The_folder_is_synced_after_the_new_file_is_in_place_and_a_failed_sync_is_reported()
    {
        var path = At("prefs.json");
        var seen = new List<(string dir, string content)>();
        // The callback reads the target during the sync, so seeing "new" proves that the file was
        // already in place.
        SafeFile.WriteAllBytes(path, "new"u8, d => seen.Add((d, File.ReadAllText(path))));
        Assert.Equal([(dir, "new")], seen);

        // The callback's exception reaches the caller, and the temporary file is still gone.
        Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(path, "newer"u8, _ => throw new IOException("sync failed")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
