using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Asks the board for run tickets while the menu is up, so a run can start on one at PLAY without
/// waiting for anything. The board gives a ticket only to the holder of the name: the first time
/// this game takes a name there (or the first time it asks for a name taken before tickets
/// existed), the board hands it the name's key, kept in the data folder (see <see cref="NameKeys"/>),
/// and every ticket request proves it. Without a board, a key or a ticket, runs are played all the
/// same, offline: their scores post as always and are never verified.
/// </summary>
public sealed class RunTickets : Behaviour
{
    // ---- tuning ----
    /// <summary>A failed request is asked again after this long (real seconds), while the menu is up.</summary>
    public float RetrySeconds = 30f;

    Highscores? client;
    Routine? asking;
    float wait;

    protected override void OnStart() => client = Object.Get<Highscores>();

    protected override void OnFrame()
    {
        if (client == null || asking != null || client.webURL.Length == 0) return;
        if (wait > 0f)
        {
            wait -= Time.UnscaledDelta;
            return;
        }
        var name = Prefs.GetString(PrefKeys.User);
        if (name.Length == 0) return;
        var desk = Of(Runtime);
        var key = desk.Keys.Get(client.publicCode, name);
        if (key == null)
        {
            if (!desk.HeldByOthers.Contains(name)) asking = StartRoutine(Claim(name));
        }
        else if (!desk.Off && !desk.HasFresh(name)) asking = StartRoutine(Fetch(name, key));
    }

    /// <summary>Takes the name on the board: its key comes back, once, to be kept.</summary>
    IEnumerator Claim(string name)
    {
        var w = Runtime.Http.Post(client!.webURL + "lb/" + client.privateCode + "/claim/" + FormEscape.Escape(name), []);
        yield return w;
        asking = null;
        var desk = Of(Runtime);
        if (w.Succeeded && NameKeys.IsKey(w.Text.Trim()))
        {
            desk.Keys.Put(client.publicCode, name, w.Text.Trim());
            Log.Info($"Name '{name}' claimed on the board: its runs can be verified");
        }
        else if (w.Status == 409)
        {
            // Another game took the name on this board first; the scores still post under it.
            desk.HeldByOthers.Add(name);
            Log.Warn($"Name '{name}' is held by another player on this board: runs are played unverified");
        }
        else
        {
            Log.Warn("Error claiming the name: " + (w.Error.Length > 0 ? w.Error : "an answer that holds no key"));
            wait = RetrySeconds;
        }
    }

    IEnumerator Fetch(string name, string key)
    {
        var w = Runtime.Http.Post(client!.webURL + "lb/" + client.privateCode + "/ticket/" + FormEscape.Escape(name), Encoding.UTF8.GetBytes(key));
        yield return w;
        asking = null;
        var desk = Of(Runtime);
        if (w.Succeeded && RunTicket.Parse(w.Text.Trim()) is { } ticket && ticket.Name == name)
        {
            desk.Hold(ticket);
            yield break;
        }
        if (w.Status is 403 or 409)
        {
            // The board does not know this key for the name (a board started afresh): claim again.
            desk.Keys.Forget(client.publicCode, name);
            Log.Warn($"The board refused the key of '{name}' (HTTP {w.Status}); asking for the name again");
        }
        else Log.Warn("Error fetching a run ticket: " + (w.Error.Length > 0 ? w.Error : "an answer that is not a ticket"));
        wait = RetrySeconds;
    }

    // ---- one runtime's tickets ----
    static readonly ConditionalWeakTable<Runtime, Desk> desks = new();

    public static Desk Of(Runtime rt) => desks.GetValue(rt, static r => new Desk(r));

    /// <summary>The ticket held for the next run and the name keys, for one runtime.</summary>
    public sealed class Desk
    {
        /// <summary>A ticket held longer than this (by the game's own clock) is not used: the run
        /// after it might outlast what the board accepts, so a fresh one is asked for.</summary>
        public const double FreshSeconds = 30 * 60;

        readonly Runtime rt;
        NameKeys? keys;
        long heldAt;

        internal Desk(Runtime rt) => this.rt = rt;

        /// <summary>Runs take no tickets (a fixed seed was asked for: such runs are never verified).</summary>
        public bool Off;
        /// <summary>The ticket for the next run, if one came.</summary>
        public RunTicket? Held { get; private set; }
        /// <summary>Names another game holds on this board: not asked for again in this session.</summary>
        public readonly HashSet<string> HeldByOthers = new(StringComparer.Ordinal);

        public NameKeys Keys => keys ??= new NameKeys(rt.DataDir == null ? null : Path.Combine(rt.DataDir, NameKeys.FileName), rt.DataReadOnly, rt.Log);

        public double HeldSeconds => (Environment.TickCount64 - heldAt) / 1000.0;

        public void Hold(RunTicket ticket)
        {
            Held = ticket;
            heldAt = Environment.TickCount64;
        }

        /// <summary>As if the ticket had come this many seconds earlier.</summary>
        internal void Age(double seconds) => heldAt -= (long)(seconds * 1000);

        public bool HasFresh(string name) => Held is { } t && t.Name == name && HeldSeconds <= FreshSeconds;

        /// <summary>The ticket for a run starting now under <paramref name="name"/>, taken (a ticket
        /// serves one run); null when there is none to use, and the run is played without one.</summary>
        public RunTicket? Take(string name)
        {
            if (Off || !HasFresh(name)) return null;
            var t = Held;
            Held = null;
            return t;
        }
    }
}

/// <summary>
/// The keys of the names this game holds on boards, in the data folder ("leaderboard-names.json",
/// readable by the player only, as leaderboard.json is): one per board (named by its public code)
/// and name. A key is the proof that asks the board for a run ticket; it goes only in a request's
/// body, never into a log line. A file that cannot be read is kept aside and the keys start empty
/// (the board then refuses this game the names it held, whose runs go unverified).
/// </summary>
public sealed class NameKeys
{
    public const string FileName = "leaderboard-names.json";

    readonly string? path;
    readonly bool readOnly;
    readonly Log log;
    readonly List<(string Board, string Name, string Key)> entries = new();

    public NameKeys(string? path, bool readOnly, Log log)
    {
        this.path = path;
        this.readOnly = readOnly;
        this.log = log;
        Load();
    }

    /// <summary>What the board hands out: 32 random bytes in URL-safe base64 without padding.</summary>
    public static bool IsKey(string s) => s.Length == 43 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public string? Get(string board, string name)
    {
        foreach (var e in entries) if (e.Board == board && e.Name == name) return e.Key;
        return null;
    }

    public void Put(string board, string name, string key)
    {
        Forget(board, name, write: false);
        entries.Add((board, name, key));
        Write();
    }

    public void Forget(string board, string name) => Forget(board, name, write: true);

    void Forget(string board, string name, bool write)
    {
        if (entries.RemoveAll(e => e.Board == board && e.Name == name) > 0 && write) Write();
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.GetProperty("names").EnumerateArray())
            {
                var (board, name, key) = (e.GetProperty("board").GetString(), e.GetProperty("name").GetString(), e.GetProperty("key").GetString());
                if (board != null && name != null && key != null && IsKey(key)) entries.Add((board, name, key));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            if (readOnly || e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"{FileName} could not be read ({e.Message}); the names it holds are not verified in this session");
                return;
            }
            var aside = SafeFile.KeepAside(path);
            log.Warn($"{FileName} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}");
        }
    }

    void Write()
    {
        if (path == null) return;
        if (readOnly)
        {
            log.Warn($"{FileName} is not written: the data folder is not ours to write, so the name's key lasts this session only");
            return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("names");
            foreach (var (board, name, key) in entries)
            {
                w.WriteStartObject();
                w.WriteString("board", board);
                w.WriteString("name", name);
                w.WriteString("key", key);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try { SafeFile.WriteSecret(path, buffer.ToArray()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{FileName} could not be written ({e.Message}); the name's key lasts this session only");
        }
    }
}
