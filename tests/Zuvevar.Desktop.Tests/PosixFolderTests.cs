/*
 * Checks that syncing an existing folder succeeds and a missing one throws IOException; where
 * syncing is unsupported the test returns early and passes.
 */
namespace Zuvevar.Desktop.Tests;

public class PosixFolderTests
{
    [Fact]
    public void A_folder_syncs_and_a_missing_one_is_an_io_error()
    {
        if (!PosixFolder.Supported) return; // Windows keeps renames itself
        var dir = Directory.CreateTempSubdirectory("zuvevar-sync-").FullName;
        try
        {
            PosixFolder.Sync(dir);
            Assert.Throws<IOException>(() => PosixFolder.Sync(Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir); }
    }
}
