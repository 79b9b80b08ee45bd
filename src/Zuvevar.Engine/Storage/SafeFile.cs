using System.Diagnostics;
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

    /// <summary>The same safe replacement for a file that holds a secret: on Linux and macOS it is
    /// readable and writable by its owner only, from the moment it is created.</summary>
    public static void WriteSecret(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, FolderSync, ownerOnly: true);

    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? folderSync, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryFor(full);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            Tell(FileStep.BeforeWrite, full);
            using (var fs = new FileStream(tmp, options))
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
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// The same safe replacement for a file too large to build in memory: <paramref name="fill"/>
    /// writes the new content into the temporary file's stream.
    /// </summary>
    public static void Write(string path, Action<Stream> fill)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryFor(full);
        try
        {
            Tell(FileStep.BeforeWrite, full);
            // A 64 KB buffer: the content comes in many small writes.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
            {
                fill(fs);
                fs.Flush(flushToDisk: true);
            }
            Tell(FileStep.AfterWrite, full);
            Tell(FileStep.BeforeRename, full);
            File.Move(tmp, full, overwrite: true);
            Tell(FileStep.AfterRename, full);
            FolderSync?.Invoke(dir);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static string TemporaryFor(string full) => $"{full}.{Guid.NewGuid():N}.tmp";

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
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

    /// <summary>The moments of a write, an append or a removal at which a crash leaves something different on disk.</summary>
    /// <remarks>An append (a line added to the end of a journal kept open) is told before anything of
    /// it touches the file and once its bytes are flushed to disk; a crash between the two leaves the
    /// line cut short, which its reader leaves out.</remarks>
    internal enum FileStep { BeforeWrite, AfterWrite, BeforeRename, AfterRename, BeforeRemove, AfterRemove, BeforeAppend, AfterAppend }

    /// <summary>
    /// Test seam: told of each moment of every write, append and removal, with the file's full path, on
    /// the writing thread (a pool thread for a store's background write), so a test can copy the folder
    /// as a crash at that moment would leave it.
    /// </summary>
    internal static event Action<FileStep, string>? Stepped;

    internal static void Tell(FileStep step, string path) => Stepped?.Invoke(step, path);

    /// <summary>
    /// Flushes a folder's entries to disk, so the rename that replaced a file survives a power
    /// cut. The host sets it where the platform allows (the engine itself calls no native code);
    /// it may throw an IO error, which the write passes on.
    /// </summary>
    public static Action<string>? FolderSync;

    /// <summary>
    /// Removes the temporary files that writes cut short (a crash, a power cut) left in
    /// <paramref name="folder"/>: ours only, "name.&lt;32 hex digits&gt;.tmp", of any age. Only for a
    /// folder no one else is writing in (the game holds its data folder's lock). Returns how many
    /// went; one that cannot be removed is skipped.
    /// </summary>
    public static int RemoveTemporaries(string folder)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                if (!IsOurTemporary(Path.GetFileName(tmp))) continue;
                try
                {
                    File.Delete(tmp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    static bool IsOurTemporary(string file)
    {
        // name + "." + 32 hex digits + ".tmp", with a name of at least one character
        const int tail = 1 + 32 + 4;
        if (file.Length <= tail || !file.EndsWith(".tmp", StringComparison.Ordinal) || file[^tail] != '.') return false;
        foreach (var c in file.AsSpan(file.Length - tail + 1, 32)) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Renames <paramref name="path"/> to a new name next to it, such as
    /// <c>playerInfo.dat.damaged-20261222-191500</c> (with <c>-2</c>, <c>-3</c>, ... if taken),
    /// and returns the new path. The bytes stay on disk for the player or for us to look at.
    /// </summary>
    public static string KeepAside(string path) => KeepAside(path, DateTime.Now);

    internal static string KeepAside(string path, DateTime stamp)
    {
        foreach (var candidate in AsideNames(path, stamp))
        {
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            // Someone took the name between the check and the move: try the next one.
            catch (IOException) when (File.Exists(candidate) && File.Exists(path)) { }
        }
        throw new UnreachableException();
    }

    /// <summary>
    /// Keeps a copy of a damaged file's <paramref name="bytes"/> under the next free name of the
    /// same form as <see cref="KeepAside"/>, written safely, and leaves <paramref name="path"/>
    /// itself alone (the caller then replaces it with what could be saved from it). Returns the
    /// copy's path; IO errors propagate, with nothing left behind.
    /// </summary>
    public static string KeepCopy(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = TemporaryFor(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            foreach (var candidate in AsideNames(full, DateTime.Now))
            {
                if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
                try
                {
                    File.Move(tmp, candidate, overwrite: false);
                    FolderSync?.Invoke(dir);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate) && File.Exists(tmp)) { }
            }
            throw new UnreachableException();
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static IEnumerable<string> AsideNames(string path, DateTime stamp)
    {
        var stem = $"{path}.damaged-{stamp.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        yield return stem;
        for (var n = 2; ; n++) yield return $"{stem}-{n}";
    }
}
