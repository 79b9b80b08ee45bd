using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zuvevar.Engine;

/// <summary>
/// Makes a <see cref="DurableStep"/> durable across the preference store and the files beside it,
/// so that a crash at any moment leaves all of the step or none of it once the game has started again.
/// </summary>
/// <remarks>
/// <para>A step goes: the journal (what each value and file holds now and must hold after) is
/// written crash-safe; the store takes the new values and is flushed (one line appended to the
/// store's own journal: from then on the store holds the step); the files are written;
/// the journal is removed. At the next start, before anything reads either store,
/// <see cref="Recover"/> looks at a journal left behind: when the store holds the step and a file
/// still holds what it held before, the file is written; in every other case the step either
/// never reached the store (so nothing of it is anywhere) or is whole on disk, and only the
/// journal goes. Finishing is therefore idempotent, and a journal whose removal failed cannot
/// undo what came later: once later saves have changed a file, it holds neither the old nor the
/// new bytes and is left alone.</para>
/// <para>A journal that cannot be read as one whole record (damaged, or edited) is kept aside,
/// nothing of it is applied, and <see cref="TakeDamagedNotice"/> tells it once.</para>
/// <para>On a folder the game may not write (another copy holds it, or it cannot be written) no step
/// is made and nothing is written, not even a journal; a journal found there is finished in memory
/// only, so the player sees the step whole, and left for a start that may write.</para>
/// </remarks>
public sealed class StepJournal
{
    public const string FileName = "step.journal";
    const string Header = "zuvevar step journal 1 sha256 ";

    enum Kind : byte { Missing, Int, Float, String }

    // One stored value: floats by their bits, so comparing is exact.
    readonly record struct Value(Kind Kind, int Bits = 0, string? Text = null);
    sealed record Change(string Key, Value From, Value To);
    sealed record FileChange(string Name, byte[]? From, byte[] To);
    sealed record Record(string What, List<Change> Prefs, List<FileChange> Files);

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly string? folder;
    readonly PreferenceStore prefs;
    readonly Log log;
    readonly bool writesNothing;
    // A journal is on disk that the next start still needs: no later step may write over it.
    bool unfinished;
    // Files a start could not finish, with the bytes they must hold (their owner reads these instead).
    readonly Dictionary<string, byte[]> unwritten = new(StringComparer.Ordinal);
    bool damagedUntold;

    /// <param name="folder">The data folder, holding the journal and every file a step writes; null
    /// for a game that keeps no files (steps then only change the store in memory).</param>
    /// <param name="readOnly">The folder is not ours to write (as for a read-only store, which implies it).</param>
    public StepJournal(string? folder, PreferenceStore prefs, Log log, bool readOnly = false)
    {
        this.folder = folder == null ? null : Path.GetFullPath(folder);
        this.prefs = prefs;
        this.log = log;
        writesNothing = readOnly || prefs.ReadOnly;
    }

    public string? JournalPath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>True once after a damaged journal was kept aside, for telling the player.</summary>
    public bool TakeDamagedNotice()
    {
        var untold = damagedUntold;
        damagedUntold = false;
        return untold;
    }

    /// <summary>The bytes a file must hold when the start could not write them; null when it is as it should be.</summary>
    public byte[]? Unwritten(string path) => unwritten.GetValueOrDefault(Path.GetFullPath(path));

    /// <summary>
    /// Makes the step: true when it happened (on disk, or, when the disk failed half-way and could
    /// not be put back, in memory with a journal that finishes it at the next start); false when
    /// nothing changed, in memory or on disk, and the reason is logged.
    /// </summary>
    public bool Commit(DurableStep step)
    {
        var changes = Changes(step);
        if (folder == null)
        {
            foreach (var c in changes) Put(c.Key, c.To);
            foreach (var (path, bytes) in step.Files) SafeFile.WriteAllBytes(path, bytes);
            return true;
        }
        if (writesNothing)
        {
            log.Warn($"{step.What}: not made, the data folder is not ours to write");
            return false;
        }
        if (prefs.Writer == null)
        {
            // Its journal would be written for nothing: the step could only be put back.
            log.Error($"{step.What}: not made, the preference store cannot be written this session");
            return false;
        }
        if (unfinished)
        {
            log.Error($"{step.What}: not made, an earlier step is still unfinished on disk");
            return false;
        }

        var files = new List<FileChange>(step.Files.Count);
        foreach (var (path, bytes) in step.Files)
        {
            var name = NameInFolder(path);
            if (!TryRead(In(name), out var now, out var error))
            {
                log.Error($"{step.What}: not made, {name} could not be read ({error})");
                return false;
            }
            files.Add(new FileChange(name, now, bytes));
        }
        var record = new Record(step.What, changes, files);
        try
        {
            SafeFile.WriteAllBytes(JournalPath!, Encode(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{step.What}: not made, its journal could not be written ({e.Message})");
            TryRemove();
            return false;
        }

        foreach (var c in changes) Put(c.Key, c.To);
        prefs.Flush();
        if (prefs.IsDirty) return Undo(record, filesTried: 0, "the preference store could not be written");
        for (var i = 0; i < files.Count; i++)
        {
            try
            {
                SafeFile.WriteAllBytes(In(files[i].Name), files[i].To);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Undo(record, filesTried: i + 1, $"{files[i].Name} could not be written ({e.Message})");
            }
        }
        Remove(record.What);
        return true;
    }

    /// <summary>
    /// Puts everything back after a write failed, the files first: a start finishes a step only
    /// while the store holds it, so as long as the store may hold it its files stay finishable.
    /// </summary>
    bool Undo(Record r, int filesTried, string why)
    {
        for (var i = filesTried - 1; i >= 0; i--)
        {
            var f = r.Files[i];
            var path = In(f.Name);
            try
            {
                if (TryRead(path, out var now, out _) && Same(now, f.From)) continue;
                if (f.From == null) SafeFile.Delete(path);
                else SafeFile.WriteAllBytes(path, f.From);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The store holds the step and a file may too: the step stands, and the journal finishes it.
                unfinished = true;
                log.Error($"{r.What}: {why}, and {f.Name} could not be put back ({e.Message}); kept in memory, finished at the next start");
                return true;
            }
        }
        foreach (var c in r.Prefs) Put(c.Key, c.From);
        prefs.Flush();
        if (!prefs.IsDirty)
        {
            log.Error($"{r.What}: not made, {why}; put back as it was");
            Remove(r.What);
            return false;
        }
        if (filesTried > 0)
        {
            // The store reached the disk with the step and cannot be put back: the step stands.
            foreach (var c in r.Prefs) Put(c.Key, c.To);
            unfinished = true;
            log.Error($"{r.What}: {why}, and the preference store could not be put back; kept in memory, finished at the next start");
            return true;
        }
        // The store most likely never took the step; should it have, the journal keeps the pair whole.
        log.Error($"{r.What}: not made, {why}; its journal is kept for the next start to judge");
        return false;
    }

    /// <summary>
    /// Finishes or clears a journal left by a step that was cut short. Call once, after the store is
    /// open and before anything reads it or the files.
    /// </summary>
    public void Recover()
    {
        if (folder == null) return;
        var path = JournalPath!;
        // Temporary files of a journal write cut short went with the others when the folder was opened.
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unfinished = true;
            log.Warn($"step journal {path} could not be read ({e.Message}); left alone, and no purchase is made this session");
            return;
        }
        if (!TryDecode(bytes, out var r, out var why))
        {
            if (writesNothing)
            {
                unfinished = true;
                log.Warn($"step journal {path} is damaged ({why}); left in place, the data folder is not ours to write; nothing of it applied");
                return;
            }
            string kept;
            try
            {
                kept = SafeFile.KeepAside(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unfinished = true;
                kept = $"(could not move it: {e.Message})";
            }
            damagedUntold = true;
            log.Warn($"step journal {path} is damaged ({why}); kept aside as {kept}, nothing of it applied");
            return;
        }

        var inStore = r.Prefs.TrueForAll(c => Read(c.Key) == c.To);
        var behind = new List<FileChange>();
        var movedOn = false;
        foreach (var f in r.Files)
        {
            if (!TryRead(In(f.Name), out var now, out var error))
            {
                unfinished = true;
                log.Warn($"'{r.What}' was cut short, and {f.Name} could not be read ({error}); its journal is left for the next start");
                return;
            }
            if (Same(now, f.To)) continue;
            if (Same(now, f.From)) behind.Add(f);
            else movedOn = true;
        }
        if (!inStore || movedOn)
            log.Info($"'{r.What}' was cut short before the preference store took it, or both stores changed since: nothing to finish");
        else if (behind.Count == 0)
            log.Info($"'{r.What}' was whole on disk");
        else if (writesNothing)
        {
            // Seen whole this session, written by a start that may write.
            foreach (var f in behind) unwritten[In(f.Name)] = f.To;
            unfinished = true;
            log.Info($"'{r.What}' was cut short; finished in memory only, the data folder is not ours to write: {string.Join(", ", behind.Select(f => f.Name))} left as it is");
            return;
        }
        else
        {
            foreach (var f in behind)
            {
                try
                {
                    SafeFile.WriteAllBytes(In(f.Name), f.To);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    unwritten[In(f.Name)] = f.To;
                    log.Error($"'{r.What}' was cut short, and {f.Name} could not be written ({e.Message}); kept in memory, tried again at the next start");
                }
            }
            if (unwritten.Count > 0)
            {
                unfinished = true;
                return;
            }
            log.Info($"'{r.What}' was cut short and is finished now: {string.Join(", ", behind.Select(f => f.Name))} written");
        }
        // Only a start that may write removes it.
        if (!writesNothing) Remove(r.What);
    }

    // ---- the store's values ----

    List<Change> Changes(DurableStep step)
    {
        var list = new List<Change>();
        if (step.ClearsStore)
        {
            var keys = prefs.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
                if (!step.Ints.Exists(e => e.Key == key)) list.Add(new Change(key, Read(key), default));
        }
        foreach (var (key, value) in step.Ints) list.Add(new Change(key, Read(key), new Value(Kind.Int, value)));
        return list;
    }

    Value Read(string key)
    {
        if (!prefs.HasKey(key)) return default;
        // A value of another kind reads as the fallback, so two different fallbacks tell the kind.
        var i = prefs.GetInt(key, 0);
        if (i == prefs.GetInt(key, 1)) return new Value(Kind.Int, i);
        var f = BitConverter.SingleToInt32Bits(prefs.GetFloat(key, 0f));
        if (f == BitConverter.SingleToInt32Bits(prefs.GetFloat(key, 1f))) return new Value(Kind.Float, f);
        return new Value(Kind.String, 0, prefs.GetString(key));
    }

    void Put(string key, Value v)
    {
        switch (v.Kind)
        {
            case Kind.Missing: prefs.DeleteKey(key); break;
            case Kind.Int: prefs.SetInt(key, v.Bits); break;
            case Kind.Float: prefs.SetFloat(key, BitConverter.Int32BitsToSingle(v.Bits)); break;
            default: prefs.SetString(key, v.Text!); break;
        }
    }

    // ---- files ----

    string In(string name) => Path.Combine(folder!, name);

    string NameInFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) != folder)
            throw new ArgumentException($"{path} is not in the journal's folder {folder}", nameof(path));
        return Path.GetFileName(full);
    }

    /// <summary>A file's bytes, or null when there is none; false only when it is there but cannot be read.</summary>
    static bool TryRead(string path, out byte[]? bytes, out string error)
    {
        error = "";
        try
        {
            bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
            return true;
        }
        catch (FileNotFoundException)
        {
            bytes = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            error = e.Message;
            return false;
        }
    }

    static bool Same(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    void Remove(string what)
    {
        try
        {
            SafeFile.Delete(JournalPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next start finds the step whole on disk, or the files moved on, and only removes it.
            log.Warn($"'{what}' is done, but its journal could not be removed ({e.Message})");
        }
    }

    void TryRemove()
    {
        try { SafeFile.Delete(JournalPath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- the journal's file: a header line with the body's hash, then the body as JSON ----

    static byte[] Encode(Record r)
    {
        var body = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(body, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteString("step", r.What);
            w.WriteStartArray("prefs");
            foreach (var c in r.Prefs)
            {
                w.WriteStartObject();
                w.WriteString("key", c.Key);
                w.WritePropertyName("from");
                WriteValue(w, c.From);
                w.WritePropertyName("to");
                WriteValue(w, c.To);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (var f in r.Files)
            {
                w.WriteStartObject();
                w.WriteString("name", f.Name);
                if (f.From == null) w.WriteNull("from");
                else w.WriteBase64String("from", f.From);
                w.WriteBase64String("to", f.To);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var header = Encoding.ASCII.GetBytes(Header + Convert.ToHexStringLower(SHA256.HashData(body.WrittenSpan)) + "\n");
        return [.. header, .. body.WrittenSpan];
    }

    static void WriteValue(Utf8JsonWriter w, Value v)
    {
        if (v.Kind == Kind.Missing)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        switch (v.Kind)
        {
            case Kind.Int: w.WriteNumber("int", v.Bits); break;
            case Kind.Float: w.WriteNumber("float", v.Bits); break;
            default: w.WriteString("string", v.Text); break;
        }
        w.WriteEndObject();
    }

    /// <summary>The whole record or nothing: any flaw (a wrong hash, a missing or odd member) fails it all.</summary>
    static bool TryDecode(byte[] bytes, out Record record, out string error)
    {
        record = null!;
        var nl = Array.IndexOf(bytes, (byte)'\n');
        var header = nl < 0 ? "" : Encoding.ASCII.GetString(bytes, 0, nl);
        if (!header.StartsWith(Header, StringComparison.Ordinal))
        {
            error = "no journal header";
            return false;
        }
        var body = bytes.AsSpan(nl + 1);
        if (!string.Equals(header[Header.Length..], Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
        {
            error = "its content does not match its hash";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(nl + 1));
            var root = doc.RootElement;
            var changes = new List<Change>();
            foreach (var c in Member(root, "prefs", JsonValueKind.Array).EnumerateArray())
                changes.Add(new Change(Member(c, "key", JsonValueKind.String).GetString()!, ReadValue(Member(c, "from")), ReadValue(Member(c, "to"))));
            var files = new List<FileChange>();
            foreach (var f in Member(root, "files", JsonValueKind.Array).EnumerateArray())
            {
                var from = Member(f, "from");
                files.Add(new FileChange(PlainName(Member(f, "name", JsonValueKind.String).GetString()!),
                    from.ValueKind == JsonValueKind.Null ? null : from.GetBytesFromBase64(),
                    Member(f, "to", JsonValueKind.String).GetBytesFromBase64()));
            }
            record = new Record(Member(root, "step", JsonValueKind.String).GetString()!, changes, files);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    static JsonElement Member(JsonElement e, string name, JsonValueKind? kind = null)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) throw new InvalidDataException($"\"{name}\" is missing");
        if (kind != null && v.ValueKind != kind) throw new InvalidDataException($"\"{name}\" is not {kind}");
        return v;
    }

    static Value ReadValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return default;
        if (e.TryGetProperty("int", out var i)) return new Value(Kind.Int, i.GetInt32());
        if (e.TryGetProperty("float", out var f)) return new Value(Kind.Float, f.GetInt32());
        if (e.TryGetProperty("string", out var s)) return new Value(Kind.String, 0, s.GetString() ?? throw new InvalidDataException("a null string"));
        throw new InvalidDataException($"a value of unknown kind: {e.GetRawText()}");
    }

    // A name with a folder in it would write outside the data folder.
    static string PlainName(string name) =>
        name.Length > 0 && name == Path.GetFileName(name) && name is not ("." or "..") ? name : throw new InvalidDataException($"\"{name}\" is not a file name");
}
