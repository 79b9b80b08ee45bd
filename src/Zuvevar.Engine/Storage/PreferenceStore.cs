using System.Runtime.InteropServices;

namespace Zuvevar.Engine;

/// <summary>
/// The game's persistent key-value store: ints, floats and strings under string keys, kept in
/// one JSON file (<see cref="PreferenceFile"/>) and its journal. Changes stay in memory until
/// <see cref="FlushInBackground"/> hands them to the store's writer, which puts only what changed
/// on disk, on a pool thread: the engine does that every couple of seconds and at each scene change,
/// so the frame never waits for the disk, however large the store. <see cref="Flush"/> writes on the
/// calling thread and returns once the changes are on disk.
/// </summary>
/// <remarks>
/// A damaged file is kept: a copy of it goes aside, every value that still reads is kept, and only
/// the bad ones are reset (they read as missing); the file is then written again from what was kept.
/// A store opened read-only (the data folder is another game's, or cannot be written) reads the
/// file and never writes: its changes stay in memory and <see cref="IsDirty"/> stays true.
/// The getters and setters belong to one thread, the one that runs the frames.
/// </remarks>
public sealed class PreferenceStore
{
    readonly Dictionary<string, PrefEntry> values = new(StringComparer.Ordinal);
    readonly string? filePath;
    readonly Log log;
    // Null for a store in memory, one opened read-only, or one whose file we could neither read nor
    // keep a copy of (writing would destroy it).
    readonly PreferenceWriter? writer;

    // Changes since the last hand-over to the writer.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    bool clearedSinceHand;
    long version, handed;
    // For a store without a writer: in memory everything counts as kept; read-only, only what was loaded.
    long durableHere;

    /// <param name="filePath">The store file, or null for a store that lives only in memory.</param>
    /// <param name="readOnly">Read the file and never write it or anything beside it.</param>
    public PreferenceStore(string? filePath, Log log, bool readOnly = false)
    {
        this.filePath = filePath;
        this.log = log;
        ReadOnly = readOnly;
        if (filePath == null) return;
        if (Load(filePath, readOnly) is { } loaded)
        {
            writer = new PreferenceWriter(filePath, log, values, loaded.haveFile, loaded.fileBytes, loaded.journalBytes, loaded.damaged);
            // What was kept of a damaged file replaces it straight away, off this thread.
            if (loaded.damaged)
            {
                version++;
                FlushInBackground();
            }
        }
    }

    /// <summary>The store never writes: the data folder is not ours to write, or cannot be written.</summary>
    public bool ReadOnly { get; }

    /// <summary>Where a copy of a damaged store file was kept at start, or null.</summary>
    public string? DamagedAside { get; private set; }
    /// <summary>Of a damaged file: nothing could be read, so the store started empty.</summary>
    public bool DamagedBeyondReading { get; private set; }
    bool damagedUntold;

    /// <summary>True once after a damaged store file was found, for telling the player.</summary>
    public bool TakeDamagedNotice()
    {
        var untold = damagedUntold;
        damagedUntold = false;
        return untold;
    }

    /// <summary>True once after writing the store began to fail, for telling the player.</summary>
    public bool TakeWriteFailedNotice() => writer?.TakeFailedNotice() == true;

    /// <summary>Counts every change to a value (set to something else, removed, cleared).</summary>
    public long Version => version;

    /// <summary>The <see cref="Version"/> whose values are all on disk (for a store in memory: all that were flushed).</summary>
    public long DurableVersion => writer?.Durable ?? durableHere;

    /// <summary>Some change is not on disk yet (or, read-only, never will be).</summary>
    public bool IsDirty => version != DurableVersion;

    internal PreferenceWriter? Writer => writer;

    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key) => GetInt(key, 0);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public string GetString(string key) => GetString(key, "");

    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Bits : fallback;

    public float GetFloat(string key, float fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : fallback;

    public string GetString(string key, string fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Put(key, new PrefEntry(PrefKind.Int, value, null));
    public void SetFloat(string key, float value) => Put(key, new PrefEntry(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PrefEntry(PrefKind.String, 0, value));
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Whether the key holds an int, a float or a string; null when it is missing.</summary>
    public PrefKind? KindOf(string key) => values.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>Every value, keys in ordinal order, as a compact record (a recorded run carries the
    /// settings it was played with).</summary>
    public void WriteSnapshot(BinaryWriter w)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        w.Write(keys.Length);
        foreach (var k in keys)
        {
            var e = values[k];
            w.Write(k);
            w.Write((byte)e.Kind);
            if (e.Kind == PrefKind.String) w.Write(e.Text!); else w.Write(e.Bits);
        }
    }

    /// <summary>Replaces every value with a snapshot's; a damaged snapshot throws
    /// <see cref="InvalidDataException"/> and leaves the store as it was. A snapshot may come from
    /// outside (a replay's settings): every count and length is bounded before it is read.</summary>
    public void ReadSnapshot(BinaryReader r, int maxEntries = 4096, int maxTextBytes = 4096)
    {
        Dictionary<string, PrefEntry> read;
        try
        {
            var n = r.ReadInt32();
            if (n < 0 || n > maxEntries) throw new InvalidDataException($"a settings snapshot of {n} entries");
            read = new Dictionary<string, PrefEntry>(n, StringComparer.Ordinal);
            for (var i = 0; i < n; i++)
            {
                var k = ReadText(r, maxTextBytes);
                var kind = (PrefKind)r.ReadByte();
                read[k] = kind switch
                {
                    PrefKind.String => new PrefEntry(kind, 0, ReadText(r, maxTextBytes)),
                    PrefKind.Int or PrefKind.Float => new PrefEntry(kind, r.ReadInt32(), null),
                    _ => throw new InvalidDataException($"a setting of unknown kind {(byte)kind}"),
                };
            }
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the settings snapshot ends early"); }
        catch (FormatException) { throw new InvalidDataException("a length in the settings snapshot is malformed"); }
        values.Clear();
        foreach (var (k, e) in read) values[k] = e;
        Cleared();
        foreach (var k in read.Keys) Changed(k);
    }

    // A string as BinaryWriter writes it, its length checked before anything is taken for it.
    static string ReadText(BinaryReader r, int maxBytes)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > maxBytes) throw new InvalidDataException($"a settings text of {n} bytes");
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException();
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed(key);
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Cleared();
    }

    /// <summary>
    /// Writes what changed and returns once it is on disk: afterwards <see cref="IsDirty"/> is false,
    /// or true when it could not be written (logged once, not every call; the next write tries
    /// again). A read-only store writes nothing and stays dirty.
    /// </summary>
    public void Flush()
    {
        if (filePath == null) durableHere = version;
        else if (writer != null && (Hand() || writer.Durable != version)) writer.WriteNow();
    }

    /// <summary>
    /// Hands what changed to the store's writer, which puts it on disk on a pool thread; costs the
    /// calling thread only the changed keys. <see cref="DurableVersion"/> tells when it got there.
    /// </summary>
    public void FlushInBackground()
    {
        if (filePath == null) durableHere = version;
        else if (writer != null && (Hand() || writer.Durable != version)) writer.StartBackground();
    }

    /// <summary>Writes what changed and folds the journal into the file, so the file alone holds the
    /// store for the next start (or a text editor). For the end of a game.</summary>
    public void Close()
    {
        if (filePath == null) durableHere = version;
        else if (writer != null)
        {
            Hand();
            writer.Close();
        }
    }

    void Put(string key, PrefEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
        if (existed && slot == entry) return;
        slot = entry;
        Changed(key);
    }

    void Changed(string key)
    {
        version++;
        if (writer != null) changed.Add(key);
    }

    void Cleared()
    {
        version++;
        if (writer == null) return;
        changed.Clear();
        clearedSinceHand = true;
    }

    /// <summary>Gives the writer what changed since the last time; false when nothing had.</summary>
    bool Hand()
    {
        if (handed == version) return false;
        writer!.Hand(values, changed, clearedSinceHand, version);
        changed.Clear();
        clearedSinceHand = false;
        handed = version;
        return true;
    }

    /// <summary>Reads the file and its journal; null when nothing may be written this session.</summary>
    (bool haveFile, long fileBytes, long journalBytes, bool damaged)? Load(string path, bool readOnly)
    {
        var journalPath = PreferenceWriter.JournalPath(path);
        byte[]? file = null, journal = null;
        try
        {
            if (File.Exists(path)) file = File.ReadAllBytes(path);
            if (File.Exists(journalPath)) journal = File.ReadAllBytes(journalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            log.Warn($"Could not read preferences from {path} ({e.Message}); starting empty and leaving that file alone this session");
            return null;
        }

        var changes = new List<KeyValuePair<string, PrefChange>>();
        PreferenceFile.Reading? fileReading = null;
        if (file != null)
        {
            fileReading = PreferenceFile.Read(file, journal: false, changes);
            Apply(false, changes);
        }

        // The journal's lines, in order; a line that does not read is left out whole, so a write of
        // several values (a purchase) is all there or not at all.
        long journalGood = 0;
        int badLines = 0, badJournalValues = 0;
        string? journalProblem = null;
        if (journal != null)
        {
            var start = 0;
            while (start < journal.Length)
            {
                var end = Array.IndexOf(journal, (byte)'\n', start);
                if (end < 0)
                {
                    // Cut off by a crash before its write returned: that change was never on disk.
                    log.Info($"Left out the last change in {journalPath}: the game stopped while writing it");
                    break;
                }
                changes.Clear();
                var reading = PreferenceFile.Read(journal.AsSpan(start, end - start), journal: true, changes);
                if (reading.Broken)
                {
                    badLines++;
                    journalProblem ??= reading.Problem;
                }
                else
                {
                    Apply(reading.Cleared, changes);
                    badJournalValues += reading.BadValues;
                    if (reading.BadValues > 0) journalProblem ??= reading.Problem;
                }
                start = end + 1;
                journalGood = start;
            }
        }

        var fileDamaged = fileReading?.Damaged == true;
        var journalDamaged = badLines + badJournalValues > 0;
        var result = (haveFile: file != null, fileBytes: (long)(file?.Length ?? 0), journalBytes: journalGood, damaged: fileDamaged || journalDamaged);
        if (!result.damaged) return readOnly ? null : result;

        DamagedBeyondReading = values.Count == 0;
        damagedUntold = true;
        var what = fileDamaged ? path : journalPath;
        var problem = fileDamaged ? fileReading!.Problem : journalProblem;
        var reset = (fileReading?.BadValues ?? 0) + badJournalValues;
        var kept = $"kept {values.Count} setting(s) that read" + (reset > 0 ? $", reset {reset} that did not" : "")
                   + (fileReading?.Broken == true ? ", lost what came after the break" : "")
                   + (badLines > 0 ? $", left out {badLines} damaged change(s)" : "");
        if (readOnly)
        {
            log.Warn($"Preferences file {what} is damaged ({problem}); {kept}; not writing this session");
            return null;
        }
        try
        {
            var asides = new List<string>(2);
            if (fileDamaged) asides.Add(SafeFile.KeepCopy(path, file!));
            if (journalDamaged) asides.Add(SafeFile.KeepCopy(journalPath, journal!));
            DamagedAside = asides[0];
            log.Warn($"Preferences file {what} is damaged ({problem}); kept a copy as {string.Join(" and ", asides)}, {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Preferences file {what} is damaged ({problem}) and no copy of it could be kept ({e.Message}); {kept}, and leaving the file alone this session");
            return null;
        }
        return result;
    }

    void Apply(bool cleared, List<KeyValuePair<string, PrefChange>> changes)
    {
        if (cleared) values.Clear();
        foreach (var (key, c) in changes)
        {
            if (c.Removed) values.Remove(key);
            else values[key] = c.Entry;
        }
    }
}
