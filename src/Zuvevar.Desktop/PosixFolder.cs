using System.Runtime.InteropServices;

namespace Zuvevar.Desktop;

/// <summary>
/// Flushes a folder's entries to disk on Linux and macOS, so a file moved into place there
/// survives a power cut. Windows keeps its own journal of renames and needs nothing.
/// </summary>
internal static partial class PosixFolder
{
    const int ReadOnly = 0;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Syncs the folder; an IO error if it cannot be opened or synced.</summary>
    public static void Sync(string dir)
    {
        var fd = open(dir, ReadOnly);
        if (fd < 0) throw new IOException($"cannot open folder {dir} to sync it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0) throw new IOException($"cannot sync folder {dir} (error {Marshal.GetLastPInvokeError()})");
        }
        finally
        {
            close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
