namespace Zuvevar.Engine;

/// <summary>
/// The game's data folder, held for as long as the game runs: an exclusive lock on a file in it
/// keeps a second game on the same folder from overwriting this one's saves. The system frees the
/// lock when the process ends, a crash included, so nothing stale is ever left to clear by hand.
/// </summary>
/// <remarks>
/// A game that cannot have the folder (another one holds it, or it cannot be written) still reads
/// what is there but writes nothing in it: see <see cref="Writable"/>. A game that holds it clears
/// the temporary files that writes cut short left behind, of any age: no one else writes there.
/// </remarks>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "zuvevar.lock";

    public enum State
    {
        /// <summary>Ours: the game reads and writes here.</summary>
        Held,
        /// <summary>Another game holds the lock.</summary>
        InUse,
        /// <summary>The folder cannot be made or written (read-only, no permission, a file in its place).</summary>
        NotWritable,
    }

    FileStream? lockFile;

    DataFolder(string path, State state, string? problem, FileStream? lockFile)
    {
        Path = path;
        Access = state;
        Problem = problem;
        this.lockFile = lockFile;
    }

    public string Path { get; }
    public State Access { get; }
    public bool Writable => Access == State.Held;
    /// <summary>Why the folder is not ours, for the log.</summary>
    public string? Problem { get; }
    /// <summary>How many leftover temporary files were cleared when the folder was taken.</summary>
    public int TemporariesRemoved { get; private set; }

    /// <summary>Makes the folder if need be and takes its lock. Never throws for the folder's state:
    /// <see cref="Access"/> tells what became of it.</summary>
    public static DataFolder Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolder(full, State.NotWritable, $"the folder cannot be made: {e.Message}", null);
        }

        // Whether a file can be made there at all, so that failing to take the lock below can only
        // mean that someone else holds it. Named as our temporaries are, so a crash here leaves
        // nothing that the next start would not clear.
        var probe = System.IO.Path.Combine(full, $"{LockFileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None).Dispose();
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolder(full, State.NotWritable, $"nothing can be written there: {e.Message}", null);
        }

        FileStream held;
        try
        {
            held = new FileStream(System.IO.Path.Combine(full, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            return new DataFolder(full, State.NotWritable, $"its lock file cannot be written: {e.Message}", null);
        }
        catch (IOException e)
        {
            return new DataFolder(full, State.InUse, $"another copy of the game is using it ({e.Message})", null);
        }

        var folder = new DataFolder(full, State.Held, null, held);
        folder.TemporariesRemoved = SafeFile.RemoveTemporaries(full);
        try
        {
            foreach (var sub in Directory.EnumerateDirectories(full)) folder.TemporariesRemoved += SafeFile.RemoveTemporaries(sub);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return folder;
    }

    /// <summary>Gives the folder up (the end of the game).</summary>
    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }
}
