using System.Globalization;
using System.Text.Json;

namespace Zuvevar.Engine;

/// <summary>A request waiting in the <see cref="Outbox"/>: what to send, and whose answer it is.</summary>
public sealed record OutboxEntry
{
    /// <summary>Numbers entries in the order they were queued; names the body's file.</summary>
    public long Id { get; init; }
    /// <summary>What the request is for: the answer goes to the handler registered under it.</summary>
    public string Kind { get; init; } = "";
    /// <summary>"GET", or "POST" with the body.</summary>
    public string Method { get; init; } = "GET";
    /// <summary>The request's path, after the outbox's address; sent exactly as written.</summary>
    public string Path { get; init; } = "";
    /// <summary>Not empty: the entry waits, unsent, until this hold is released.</summary>
    public string Hold { get; init; } = "";
    /// <summary>When it was queued (for the log and for people reading the file).</summary>
    public DateTime Queued { get; init; }
    public int BodyLength { get; init; }

    // The body stays in memory until the entry is on disk, then is read back when it is sent.
    internal byte[]? Body { get; init; }
    internal string? BodyFile { get; init; }

    public override string ToString() => $"{Kind} {Method} {Path}";
}

/// <summary>
/// Requests that could not be sent, kept until the server answers them. Each entry is a request
/// (method, path, body) and the kind of answer it waits for; they go one at a time, oldest first,
/// when the previous one was answered. A failure that may pass (no connection, a time-out, the
/// server busy or broken: 5xx, 408, 429) is tried again after a wait that doubles from
/// <see cref="FirstRetry"/> up to <see cref="LongestRetry"/>. An answer (2xx) or a refusal (any other
/// 4xx, which is for good: logged) goes to the handler registered for the entry's kind, and the entry is dropped.
/// </summary>
/// <remarks>
/// Kept in the data folder's "outbox" folder: an index (outbox.json) and one file per body, each
/// written whole (<see cref="SafeFile"/>), a body before the index that names it, the index before
/// a body it no longer names is deleted. A kill at any moment so loses nothing queued; an entry
/// whose answer came just before a kill is sent again at the next start, so requests that go
/// through the outbox must be harmless twice. The outbox holds at most <see cref="MaxEntries"/>
/// entries and <see cref="MaxBodies"/> bodies: when full, the oldest entry of the same kind (or with
/// a body) goes, with a log line. A data folder that is not this game's to write is read, never
/// written: its entries are sent but stay listed there. A runtime that is offline (a run played
/// again) keeps no outbox. Everything here runs on the thread that runs the frames.
/// </remarks>
public sealed class Outbox
{
    public const string FolderName = "outbox";
    public const string IndexName = "outbox.json";
    const int FormatVersion = 1;

    /// <summary>Most entries kept; a new one past it pushes out the oldest of its kind.</summary>
    public int MaxEntries = 100;
    /// <summary>Most entries with a body kept (bodies are large); the newest stay.</summary>
    public int MaxBodies = 3;
    /// <summary>A body larger than this is not kept.</summary>
    public int MaxBodyBytes = 4 * 1024 * 1024;
    /// <summary>Seconds before the first retry after a failure; each failure in a row doubles it.</summary>
    public float FirstRetry = 5f;
    /// <summary>The longest wait between tries, in seconds.</summary>
    public float LongestRetry = 300f;

    readonly Runtime runtime;
    readonly string? folder;
    readonly bool writes;
    readonly bool inert;
    readonly List<OutboxEntry> entries = new();
    readonly Dictionary<string, Action<OutboxEntry, HttpWait>> answers = new(StringComparer.Ordinal);
    long nextId = 1;

    OutboxEntry? sendingEntry;
    HttpWait? sending;
    // Seconds until the next try, counted down by the frames' unscaled time (the clocks restart with
    // each run; this does not).
    double untilNext;
    float wait;
    bool toldReadOnly, toldWriteFailed;

    internal Outbox(Runtime runtime, string? dataDir, bool readOnly, bool offline)
    {
        this.runtime = runtime;
        inert = offline;
        if (offline || dataDir == null) return;
        folder = System.IO.Path.Combine(dataDir, FolderName);
        writes = !readOnly;
        Load();
    }

    /// <summary>Where paths are sent: the part of every address before the path, ending in "/".
    /// Empty, nothing is sent (entries wait).</summary>
    public string Address { get; set; } = "";

    /// <summary>The entries waiting, oldest first (the one being sent included).</summary>
    public IReadOnlyList<OutboxEntry> Entries => entries;

    /// <summary>A request of the outbox is under way.</summary>
    public bool Sending => sending != null;

    /// <summary>Seconds until the next try, 0 when one may go now (or is under way).</summary>
    public double NextTryIn => Math.Max(0, untilNext);

    /// <summary>What to do with the answer to an entry of this kind, or its refusal (<see cref="HttpWait.Succeeded"/>
    /// tells which); called before the entry is dropped.</summary>
    public void OnAnswer(string kind, Action<OutboxEntry, HttpWait> handler) => answers[kind] = handler;

    /// <summary>
    /// Queues a request and keeps it on disk before returning. Null when it was not kept: an
    /// offline runtime, a bad method or path, a body too large.
    /// </summary>
    public OutboxEntry? Add(string kind, string method, string path, byte[]? body = null, string hold = "")
    {
        if (inert) return null;
        if (method is not ("GET" or "POST") || path.Length == 0 || kind.Length == 0)
            throw new ArgumentException($"an outbox entry needs a kind, GET or POST and a path (got {kind} {method} {path})");
        if (body != null && body.Length > MaxBodyBytes)
        {
            runtime.Log.Warn($"Outbox: not kept, {kind} {path} has a body of {body.Length} bytes (at most {MaxBodyBytes})");
            return null;
        }
        var entry = new OutboxEntry
        {
            Id = nextId++, Kind = kind, Method = method, Path = path, Hold = hold, Queued = DateTime.UtcNow,
            BodyLength = body?.Length ?? 0, Body = body ?? (method == "POST" ? [] : null),
        };
        MakeRoom(entry);
        if (writes && folder != null && entry.Body is { Length: > 0 } bytes)
        {
            var file = entry.Id.ToString(CultureInfo.InvariantCulture) + ".body";
            // The body first: an index never names a body that is not on disk.
            if (TryWrite(() => SafeFile.WriteAllBytes(System.IO.Path.Combine(folder, file), bytes)))
                entry = entry with { Body = null, BodyFile = file };
        }
        entries.Add(entry);
        Save();
        if (!writes && !toldReadOnly && folder != null)
        {
            toldReadOnly = true;
            runtime.Log.Info("Outbox: kept in memory only, the data folder is not this game's to write");
        }
        return entry;
    }

    void MakeRoom(OutboxEntry adding)
    {
        while (entries.Count >= Math.Max(1, MaxEntries))
            if (!Evict(e => e.Kind == adding.Kind) && !Evict(_ => true)) break;
        if (adding.BodyLength > 0)
            while (entries.Count(e => e.BodyLength > 0) >= Math.Max(1, MaxBodies))
                if (!Evict(e => e.BodyLength > 0)) break;
    }

    bool Evict(Func<OutboxEntry, bool> which)
    {
        var i = entries.FindIndex(e => !ReferenceEquals(e, sendingEntry) && which(e));
        if (i < 0) return false;
        var gone = entries[i];
        entries.RemoveAt(i);
        runtime.Log.Warn($"Outbox full: dropped the oldest {gone}");
        Save();
        DeleteBody(gone);
        return true;
    }

    /// <summary>
    /// Lets the entries held under <paramref name="hold"/> go, each first passed through
    /// <paramref name="change"/> (which may rewrite it, or return null to drop it). Kept on disk before it returns.
    /// </summary>
    public void Release(string hold, Func<OutboxEntry, OutboxEntry?>? change = null)
    {
        if (hold.Length == 0) return;
        var dropped = new List<OutboxEntry>();
        var any = false;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Hold != hold) continue;
            any = true;
            var changed = change == null ? e : change(e);
            if (changed == null)
            {
                dropped.Add(e);
                entries.RemoveAt(i--);
                continue;
            }
            // Where it goes and whose answer it is may change; what it carries stays.
            entries[i] = changed with { Id = e.Id, Body = e.Body, BodyFile = e.BodyFile, BodyLength = e.BodyLength, Hold = "" };
        }
        if (!any) return;
        Save();
        foreach (var d in dropped) DeleteBody(d);
    }

    /// <summary>Drops the entries that match, the one under way among them. Kept on disk before it returns.</summary>
    public int RemoveWhere(Func<OutboxEntry, bool> which)
    {
        // One under way goes too: its answer, when it comes, finds it gone and is let be.
        var gone = entries.Where(which).ToList();
        if (gone.Count == 0) return 0;
        entries.RemoveAll(gone.Contains);
        Save();
        foreach (var d in gone) DeleteBody(d);
        return gone.Count;
    }

    /// <summary>The server just answered another request: whatever waits is tried now, not after the wait.</summary>
    public void Nudge()
    {
        wait = 0f;
        untilNext = 0;
    }

    /// <summary>Once per frame: hands over an answer, then starts the next request when one is due.</summary>
    internal void Pump()
    {
        if (untilNext > 0) untilNext -= runtime.Time.UnscaledDelta;
        if (sending != null)
        {
            if (!sending.IsDone) return;
            var (entry, answer) = (sendingEntry!, sending);
            sending = null;
            sendingEntry = null;
            Finish(entry, answer);
        }
        if (entries.Count == 0 || Address.Length == 0 || untilNext > 0) return;
        var next = entries.Find(e => e.Hold.Length == 0);
        if (next == null) return;
        byte[]? body = null;
        if (next.Method == "POST" && !TryReadBody(next, out body))
        {
            runtime.Log.Warn($"Outbox: dropped {next}, its body could not be read");
            Drop(next);
            return;
        }
        sendingEntry = next;
        sending = next.Method == "POST" ? runtime.Http.Post(Address + next.Path, body!) : runtime.Http.Get(Address + next.Path);
    }

    /// <summary>The server turned the request down for good (a 4xx other than a time-out or "too many"):
    /// sending it again would get the same answer.</summary>
    public static bool RefusedForGood(HttpWait w) => w.Status is >= 400 and < 500 and not (408 or 425 or 429);

    void Finish(OutboxEntry entry, HttpWait w)
    {
        var answered = w.Status is >= 200 and < 300;
        var refused = RefusedForGood(w);
        if (!answered && !refused)
        {
            wait = wait <= 0f ? FirstRetry : MathF.Min(wait * 2f, LongestRetry);
            untilNext = wait;
            var why = w.Error.Length > 0 ? w.Error : "HTTP " + w.Status.ToString(CultureInfo.InvariantCulture);
            runtime.Log.Info($"Outbox: {entries.Count} waiting, next try in {wait.ToString("0.#", CultureInfo.InvariantCulture)} s ({why})");
            return;
        }
        wait = 0f;
        untilNext = 0;
        if (!entries.Contains(entry)) return; // dropped while it was under way
        if (refused) runtime.Log.Warn($"Outbox: refused for good, dropped {entry} ({w.Error})");
        if (answers.TryGetValue(entry.Kind, out var handler))
        {
            try { handler(entry, w); }
            catch (Exception e) { runtime.Log.Error($"Outbox: the answer to {entry} failed: {e}"); }
        }
        Drop(entry);
    }

    // Apart, so the frame's pump makes no closure for it.
    void Drop(OutboxEntry entry) => RemoveWhere(e => ReferenceEquals(e, entry));

    // ---------------------------------------------------------------- on disk

    bool TryReadBody(OutboxEntry e, out byte[] body)
    {
        body = e.Body ?? [];
        if (e.Body != null || e.BodyFile == null || folder == null) return true;
        try
        {
            body = File.ReadAllBytes(System.IO.Path.Combine(folder, e.BodyFile));
            return body.Length == e.BodyLength;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return false; }
    }

    void DeleteBody(OutboxEntry e)
    {
        if (!writes || folder == null || e.BodyFile == null) return;
        try { File.Delete(System.IO.Path.Combine(folder, e.BodyFile)); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { } // an orphan, cleared at the next start
    }

    bool TryWrite(Action write)
    {
        try
        {
            write();
            toldWriteFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!toldWriteFailed) runtime.Log.Warn($"Outbox: could not be written ({e.Message}); kept in memory, written at the next change");
            toldWriteFailed = true;
            return false;
        }
    }

    void Save()
    {
        if (!writes || folder == null) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                // An entry whose body never reached the disk is not listed: nothing would be sent for it.
                if (e.BodyLength > 0 && e.BodyFile == null) continue;
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("kind", e.Kind);
                w.WriteString("method", e.Method);
                w.WriteString("path", e.Path);
                if (e.Hold.Length > 0) w.WriteString("hold", e.Hold);
                w.WriteString("queued", e.Queued.ToString("O", CultureInfo.InvariantCulture));
                if (e.BodyFile != null)
                {
                    w.WriteString("body", e.BodyFile);
                    w.WriteNumber("bodyLength", e.BodyLength);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var bytes = buffer.ToArray();
        TryWrite(() => SafeFile.WriteAllBytes(System.IO.Path.Combine(folder!, IndexName), bytes));
    }

    void Load()
    {
        var index = System.IO.Path.Combine(folder!, IndexName);
        byte[] bytes;
        try
        {
            if (!File.Exists(index))
            {
                ClearOrphans();
                return;
            }
            bytes = File.ReadAllBytes(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warn($"Outbox: {IndexName} could not be read ({e.Message}); nothing waiting is sent this time");
            return;
        }
        var bad = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            foreach (var item in doc.RootElement.GetProperty("entries").EnumerateArray())
            {
                if (Read(item) is { } e)
                {
                    entries.Add(e);
                    nextId = Math.Max(nextId, e.Id + 1);
                }
                else bad++;
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            entries.Clear();
            Damaged(index, bytes, e.Message);
            return;
        }
        if (bad > 0)
        {
            Damaged(index, bytes, $"{bad} entr{(bad == 1 ? "y" : "ies")} could not be read");
            Save();
        }
        ClearOrphans();
        if (entries.Count > 0) runtime.Log.Info($"Outbox: {entries.Count} waiting from before");
    }

    OutboxEntry? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        string? Text(string name) => item.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (!item.TryGetProperty("id", out var id) || !id.TryGetInt64(out var n) || n <= 0) return null;
        var kind = Text("kind");
        var method = Text("method");
        var path = Text("path");
        if (string.IsNullOrEmpty(kind) || method is not ("GET" or "POST") || string.IsNullOrEmpty(path)) return null;
        var queued = DateTime.TryParse(Text("queued"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var q) ? q : default;
        var entry = new OutboxEntry { Id = n, Kind = kind, Method = method, Path = path, Hold = Text("hold") ?? "", Queued = queued };
        if (Text("body") is { } file)
        {
            // Only a file of ours, next to the index.
            if (file != n.ToString(CultureInfo.InvariantCulture) + ".body") return null;
            if (!item.TryGetProperty("bodyLength", out var len) || !len.TryGetInt32(out var length) || length <= 0) return null;
            var full = System.IO.Path.Combine(folder!, file);
            if (!File.Exists(full) || new FileInfo(full).Length != length) return null;
            entry = entry with { BodyFile = file, BodyLength = length };
        }
        else if (method == "POST") entry = entry with { Body = [] };
        return entry;
    }

    void Damaged(string index, byte[] bytes, string why)
    {
        if (!writes)
        {
            runtime.Log.Warn($"Outbox: {IndexName} is damaged ({why}); left as it is");
            return;
        }
        try
        {
            var aside = SafeFile.KeepCopy(index, bytes);
            runtime.Log.Warn($"Outbox: {IndexName} is damaged ({why}); kept a copy as {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warn($"Outbox: {IndexName} is damaged ({why}) and no copy could be kept ({e.Message})");
        }
    }

    /// <summary>Bodies no entry names: a kill between a body and its index, or a deletion that failed.</summary>
    void ClearOrphans()
    {
        if (!writes) return;
        try
        {
            if (!Directory.Exists(folder)) return;
            var named = entries.Where(e => e.BodyFile != null).Select(e => e.BodyFile!).ToHashSet(StringComparer.Ordinal);
            foreach (var f in Directory.EnumerateFiles(folder, "*.body"))
                if (!named.Contains(System.IO.Path.GetFileName(f))) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
