using System.Buffers;
using System.Text.Json;

namespace Zuvevar.Engine;

/// <summary>
/// Takes a preference store to the disk away from the frame: the frame thread hands over the
/// values it changed, and the writer appends them as one line to the store's journal (a few bytes,
/// however large the store) on a pool thread, or on the caller's when it must wait for the disk.
/// Now and then, and when the store closes, the journal is folded into the file: the whole store,
/// written safely from the writer's own copy of it, after which the journal goes.
/// </summary>
/// <remarks>
/// What is on disk is always the file with the journal's lines applied in order. A line torn by
/// a crash is never one the store reported on disk, and the next start leaves it out. Folding
/// writes the file first and then removes the journal, so a crash between the two leaves lines that
/// say again what the new file already holds. For that, a fold over a journal with lines in it
/// writes the store as the disk holds it, without the changes on their way: those would be read
/// with the old lines over them, some set back and some not. They go into the new journal after.
/// </remarks>
internal sealed class PreferenceWriter : IThreadPoolWorkItem
{
    /// <summary>The journal is folded into the file once it is this long and a quarter of the file.</summary>
    const long FoldAtLeast = 64 * 1024;
    const int FoldShare = 4;

    readonly string path, journalPath;
    readonly Log log;

    // Handed over by the frame thread, taken by the writer: locked only to swap, never across IO.
    readonly object inboxGate = new();
    Dictionary<string, PrefChange> inbox = new(StringComparer.Ordinal), spare = new(StringComparer.Ordinal);
    bool inboxCleared;
    long inboxVersion, drainedVersion;

    // The writer's own, under writeGate: what was handed and is not on disk yet, and the whole store as handed.
    readonly object writeGate = new();
    readonly Dictionary<string, PrefChange> pending = new(StringComparer.Ordinal);
    bool pendingCleared;
    long pendingVersion;
    Dictionary<string, PrefEntry> mirror;
    // What the disk holds for each key in pending: its entry there, or removed. After a clear in
    // pending: the whole store as the disk holds it, the clear not applied.
    readonly Dictionary<string, PrefChange> onDisk = new(StringComparer.Ordinal);
    Dictionary<string, PrefEntry>? onDiskBeforeClear;
    bool haveFile;
    long fileBytes, journalBytes;
    bool foldNext;
    FileStream? journal;
    readonly ArrayBufferWriter<byte> line = new(256);
    Utf8JsonWriter? lineWriter;
    bool failing;

    long durable;
    int scheduled, failedUntold;

    /// <param name="values">The store as loaded (copied: the writer keeps its own).</param>
    /// <param name="journalBytes">How much of the journal holds whole lines; anything after is cut off before the next line.</param>
    /// <param name="foldFirst">The file on disk is damaged: the first write replaces it whole.</param>
    public PreferenceWriter(string path, Log log, Dictionary<string, PrefEntry> values, bool haveFile, long fileBytes, long journalBytes, bool foldFirst)
    {
        this.path = Path.GetFullPath(path);
        journalPath = JournalPath(this.path);
        this.log = log;
        mirror = new Dictionary<string, PrefEntry>(values, StringComparer.Ordinal);
        this.haveFile = haveFile;
        this.fileBytes = fileBytes;
        this.journalBytes = journalBytes;
        foldNext = foldFirst;
    }

    public static string JournalPath(string path) => path + ".journal";

    /// <summary>The last handed version that is on disk.</summary>
    public long Durable => Volatile.Read(ref durable);

    /// <summary>Called with "journal" or "file" on the writing thread just before each write (tests watch here).</summary>
    internal Action<string>? Writing;

    /// <summary>True once after writing began to fail, for telling the player.</summary>
    public bool TakeFailedNotice() => Interlocked.Exchange(ref failedUntold, 0) == 1;

    /// <summary>On the frame thread: the current entries of the changed keys (removed where gone), after a clear when <paramref name="cleared"/>.</summary>
    public void Hand(Dictionary<string, PrefEntry> values, HashSet<string> changed, bool cleared, long version)
    {
        lock (inboxGate)
        {
            if (cleared)
            {
                inbox.Clear();
                inboxCleared = true;
            }
            foreach (var key in changed)
                inbox[key] = values.TryGetValue(key, out var e) ? new PrefChange(e, false) : new PrefChange(default, true);
            inboxVersion = version;
        }
    }

    /// <summary>Starts a write on a pool thread unless one is already waiting or under way.</summary>
    public void StartBackground()
    {
        if (Interlocked.Exchange(ref scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        bool wrote;
        lock (writeGate)
        {
            Drain();
            wrote = Write(mayFold: true);
        }
        Volatile.Write(ref scheduled, 0);
        // Changes handed while this one wrote get a write of their own; a failed write waits for the next hand-over.
        bool more;
        lock (inboxGate) more = inboxVersion != drainedVersion;
        if (wrote && more) StartBackground();
    }

    /// <summary>Writes what was handed on the calling thread, returning once it is on disk; false when it could not be written.</summary>
    public bool WriteNow()
    {
        lock (writeGate)
        {
            Drain();
            // Folding a large store takes long: a caller that waits only folds when the file needs replacing.
            return Write(mayFold: false);
        }
    }

    /// <summary>Writes what was handed and folds the journal into the file, so the file alone holds the store.</summary>
    public bool Close()
    {
        lock (writeGate)
        {
            Drain();
            if (!Write(mayFold: true)) return false;
            if (journalBytes > 0 || journal != null || foldNext)
            {
                try { Fold(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The journal keeps everything; the next start reads it.
                    log.Warn($"Could not fold {journalPath} into {path}: {e.Message}");
                    return true;
                }
            }
            return true;
        }
    }

    void Drain()
    {
        bool cleared;
        lock (inboxGate)
        {
            (inbox, spare) = (spare, inbox);
            cleared = inboxCleared;
            inboxCleared = false;
            drainedVersion = inboxVersion;
        }
        if (cleared)
        {
            if (onDiskBeforeClear == null)
            {
                // Keeps the store as the disk holds it, for a fold before this clear is written.
                AsOnDisk(mirror);
                onDisk.Clear();
                onDiskBeforeClear = mirror;
                mirror = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
            }
            else mirror.Clear();
            pending.Clear();
            pendingCleared = true;
        }
        foreach (var (key, c) in spare)
        {
            if (onDiskBeforeClear == null && !onDisk.ContainsKey(key))
                onDisk[key] = mirror.TryGetValue(key, out var was) ? new PrefChange(was, false) : new PrefChange(default, true);
            pending[key] = c;
            if (c.Removed) mirror.Remove(key);
            else mirror[key] = c.Entry;
        }
        spare.Clear();
        if (drainedVersion > pendingVersion) pendingVersion = drainedVersion;
    }

    bool Write(bool mayFold)
    {
        if (pendingVersion == durable) return true;
        try
        {
            // A file someone removed while the game ran is written again whole, not left to the journal.
            if (!haveFile || foldNext || !File.Exists(path)) Fold();
            else if (mayFold && (pendingCleared || journalBytes > Math.Max(FoldAtLeast, fileBytes / FoldShare))) Fold();
            else Append();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing)
            {
                log.Error($"Could not save preferences to {path}: {e.Message} (will keep trying)");
                Volatile.Write(ref failedUntold, 1);
            }
            failing = true;
            return false;
        }
        if (failing) log.Info($"Saved preferences to {path} again");
        failing = false;
        pending.Clear();
        pendingCleared = false;
        onDisk.Clear();
        onDiskBeforeClear = null;
        Volatile.Write(ref durable, pendingVersion);
        return true;
    }

    void Append()
    {
        // Told before the journal is opened: making it, or cutting a torn line off it, changes nothing it says.
        SafeFile.Tell(SafeFile.FileStep.BeforeAppend, journalPath);
        line.ResetWrittenCount();
        if (lineWriter == null) lineWriter = new Utf8JsonWriter(line, PreferenceFile.LineOptions);
        else lineWriter.Reset(line);
        PreferenceFile.WriteLine(lineWriter, pendingCleared, pending);
        line.Write("\n"u8);

        if (journal == null)
        {
            var existed = File.Exists(journalPath);
            var fs = new FileStream(journalPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            if (fs.Length < journalBytes)
            {
                // Shorter than what we wrote: someone else cut it, and what its lines say is not ours
                // to know. The file takes everything instead.
                fs.Dispose();
                journalBytes = 0;
                Fold();
                return;
            }
            // Drops a line a crash tore before this start, so the next line begins on a line of its own.
            if (fs.Length > journalBytes) fs.SetLength(journalBytes);
            fs.Position = journalBytes;
            journal = fs;
            // The new journal's name must survive a power cut as well as its lines.
            if (!existed) SafeFile.FolderSync?.Invoke(Path.GetDirectoryName(journalPath)!);
        }
        Writing?.Invoke("journal");
        try
        {
            journal.Write(line.WrittenSpan);
            journal.Flush(flushToDisk: true);
            SafeFile.Tell(SafeFile.FileStep.AfterAppend, journalPath);
            journalBytes += line.WrittenCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part of the line may have reached the disk: cut it off, or replace the lot at the next write.
            try { journal.SetLength(journalBytes); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                CloseJournal();
                foldNext = true;
            }
            throw;
        }
    }

    void Fold()
    {
        Writing?.Invoke("file");
        // Over lines a crash would read again: the store as the disk holds it, the changes after.
        var overLines = journalBytes > 0 && (pendingCleared || pending.Count > 0);
        long written = 0;
        SafeFile.Write(path, s =>
        {
            if (!overLines) PreferenceFile.WriteFile(s, mirror);
            else if (onDiskBeforeClear != null) PreferenceFile.WriteFile(s, onDiskBeforeClear);
            else
            {
                AsOnDisk(mirror);
                try { PreferenceFile.WriteFile(s, mirror); }
                finally { WithPending(mirror); }
            }
            written = s.Position;
        });
        haveFile = true;
        fileBytes = written;
        foldNext = false;
        CloseJournal();
        try
        {
            SafeFile.Delete(journalPath);
            journalBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Its lines only say again what the new file holds; later lines go after them.
            log.Warn($"Could not remove {journalPath} after writing {path}: {e.Message}");
            // Gone all the same, and only its folder's sync failed: the next line starts a new one.
            if (!File.Exists(journalPath)) journalBytes = 0;
        }
        // After the old lines when they are still there, which the file now holds already.
        if (overLines) Append();
    }

    /// <summary>Sets the keys in pending back to what the disk holds for them.</summary>
    void AsOnDisk(Dictionary<string, PrefEntry> store)
    {
        foreach (var (key, d) in onDisk)
        {
            if (d.Removed) store.Remove(key);
            else store[key] = d.Entry;
        }
    }

    /// <summary>Gives the keys <see cref="AsOnDisk"/> set back their pending values again.</summary>
    void WithPending(Dictionary<string, PrefEntry> store)
    {
        foreach (var key in onDisk.Keys)
        {
            var c = pending[key];
            if (c.Removed) store.Remove(key);
            else store[key] = c.Entry;
        }
    }

    void CloseJournal()
    {
        try { journal?.Dispose(); }
        catch (IOException) { }
        journal = null;
    }
}
