/*
 * Checks SafeFile on real files in a temporary folder made for each test: clearing leftover
 * temporary files, keeping copies of damaged data, and syncing the folder after a write. The tests
 * call SafeFile directly and judge it mostly by what is then on disk. One of them passes its own
 * sync callback, to see when it runs and to make it fail.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-safefile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string At(string name) => Path.Combine(dir, name);

    [Fact]
    public void Our_own_temporary_files_of_every_store_are_removed_however_young_and_nothing_else()
    {
        var save = At("playerInfo.dat");
        File.WriteAllText(save, "kept");
        var id = Guid.NewGuid().ToString("N");
        string[] ours =
        [
            At($"playerInfo.dat.{id}.tmp"),                     // written a moment ago
            At($"prefs.json.{Guid.NewGuid():N}.tmp"),
            At($"run-20261201-101010-000-55.zvreplay.{Guid.NewGuid():N}.tmp"),
        ];
        string[] kept =
        [
            At("playerInfo.dat.notours.tmp"),                   // not our naming
            At($"playerInfo.dat.{id[..31]}g.tmp"),              // not hex
            At($".{id}.tmp"),                                   // no name before it
            At("playerInfo.dat.damaged-20261201-101010"),
            At("prefs.json.journal"),
        ];
        foreach (var f in ours.Concat(kept)) File.WriteAllText(f, "x");
        Directory.CreateDirectory(At($"folder.{Guid.NewGuid():N}.tmp")); // a folder is never ours

        // The folder's name fits the pattern too, so a count of 3 shows that it was passed over.
        Assert.Equal(ours.Length, SafeFile.RemoveTemporaries(dir));
        Assert.All(ours, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Equal("kept", File.ReadAllText(save));
        // A missing folder counts as nothing removed, not as an error.
        Assert.Equal(0, SafeFile.RemoveTemporaries(At("missing")));
    }

    [Fact]
    public void A_kept_copy_takes_a_free_name_and_leaves_the_original_alone()
    {
        var path = At("prefs.json");
        File.WriteAllText(path, "damaged");
        var first = SafeFile.KeepCopy(path, "damaged"u8);
        // The copy's content comes from the bytes passed in, not from the file, which still says
        // "damaged".
        var second = SafeFile.KeepCopy(path, "damaged again"u8);

        Assert.StartsWith(path + ".damaged-", first);
        Assert.NotEqual(first, second);
        Assert.Equal(("damaged", "damaged", "damaged again"), (File.ReadAllText(path), File.ReadAllText(first), File.ReadAllText(second)));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void The_folder_is_synced_after_the_new_file_is_in_place_and_a_failed_sync_is_reported()
    {
        var path = At("prefs.json");
        var seen = new List<(string dir, string content)>();
        // The callback reads the target as it runs, so seeing "new" proves the rename came before
        // the sync.
        SafeFile.WriteAllBytes(path, "new"u8, d => seen.Add((d, File.ReadAllText(path))));
        Assert.Equal([(dir, "new")], seen);

        Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(path, "newer"u8, _ => throw new IOException("sync failed")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
