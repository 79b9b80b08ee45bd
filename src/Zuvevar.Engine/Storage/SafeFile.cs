using System.Globalization;

namespace Zuvevar.Engine;

/// <summary>
/// File writes that never leave a half-written file behind, and a way to move a damaged
/// file out of the way without losing it.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash or power cut
    /// leaves either the old file or the new one, never a mix: the bytes go to a temporary file
    /// in the same directory (so the final rename stays on one volume), are flushed to disk,
    /// and then replace the target in one rename, after which the folder is synced where
    /// <see cref="FolderSync"/> is set. On failure before the rename the old file is untouched,
    /// the temporary file is removed, and the exception propagates; a failed folder sync
    /// propagates too, with the new file already in place.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, FolderSync);

    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? folderSync)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $"{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Tell(FileStep.BeforeWrite, full);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Tell(FileStep.AfterWrite, full);
            Tell(FileStep.BeforeRename, full);
            File.Move(tmp, full, overwrite: true);
            Tell(FileStep.AfterRename, full);
            folderSync?.Invoke(dir);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Removes <paramref name="path"/> (a missing file is no error) and syncs its folder where
    /// <see cref="FolderSync"/> is set, so the removal survives a power cut too. IO errors propagate.
    /// </summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        Tell(FileStep.BeforeRemove, full);
        File.Delete(full);
        Tell(FileStep.AfterRemove, full);
        FolderSync?.Invoke(Path.GetDirectoryName(full)!);
    }

    /// <summary>The moments of a write or a removal at which a crash leaves something different on disk.</summary>
    internal enum FileStep { BeforeWrite, AfterWrite, BeforeRename, AfterRename, BeforeRemove, AfterRemove }

    /// <summary>
    /// Test seam: told of each moment of every write and removal, with the file's full path, on the
    /// writing thread, so a test can copy the folder as a crash at that moment would leave it.
    /// </summary>
    internal static event Action<FileStep, string>? Stepped;

    static void Tell(FileStep step, string path) => Stepped?.Invoke(step, path);

    /// <summary>
    /// Flushes a folder's entries to disk, so the rename that replaced a file survives a power
    /// cut. The host sets it where the platform allows (the engine itself calls no native code);
    /// it may throw an IO error, which the write passes on.
    /// </summary>
    public static Action<string>? FolderSync;

    /// <summary>
    /// Removes the temporary files an interrupted write of <paramref name="path"/> left next to it
    /// (ours only: "name.&lt;32 hex digits&gt;.tmp"), when they are older than
    /// <paramref name="olderThan"/>, so a write under way in another process is left alone.
    /// Returns how many went; one that cannot be removed is skipped.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, TimeSpan olderThan)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        var removed = 0;
        var cutoff = DateTime.UtcNow - olderThan;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                if (!IsOurTemporary(Path.GetFileName(tmp), name)) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(tmp) > cutoff) continue;
                    File.Delete(tmp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>How old a temporary file of ours must be to count as left over by a write that never finished.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    static bool IsOurTemporary(string file, string name)
    {
        // name + "." + 32 hex digits + ".tmp"
        if (file.Length != name.Length + 1 + 32 + 4 || !file.StartsWith(name + ".", StringComparison.Ordinal)) return false;
        var id = file.AsSpan(name.Length + 1, 32);
        foreach (var c in id) if (!char.IsAsciiHexDigit(c)) return false;
        return file.EndsWith(".tmp", StringComparison.Ordinal);
    }

    /// <summary>
    /// Renames <paramref name="path"/> to a new name next to it, such as
    /// <c>playerInfo.dat.damaged-20261222-191500</c> (with <c>-2</c>, <c>-3</c>, ... if taken),
    /// and returns the new path. The bytes stay on disk for the player or for us to look at.
    /// </summary>
    public static string KeepAside(string path) => KeepAside(path, DateTime.Now);

    internal static string KeepAside(string path, DateTime stamp)
    {
        var stem = $"{path}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (var n = 1; ; n++)
        {
            var candidate = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            // Someone took the name between the check and the move: try the next one.
            catch (IOException) when (File.Exists(candidate) && File.Exists(path)) { }
        }
    }
}
