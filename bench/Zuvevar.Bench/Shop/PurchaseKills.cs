using System.Diagnostics;
using System.Text.Json;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// The real executable buys one item through its smoke run and is killed with SIGKILL at a chosen
/// file event of the purchase (seen through inotify) or a random moment into it. What the kill left
/// on disk is read, then the game is started again on that folder (in this process, through the
/// game's own start: the menu scene and its saved progress) to see what the player has and paid.
/// Shared by the purchase-kill benchmark and its short version among the desktop tests.
/// </summary>
public sealed class PurchaseKills
{
    /// <summary>Where to kill: at the first <paramref name="Label"/> of the purchase, or (no label)
    /// a random 0 .. <paramref name="MaxDelayMs"/> after its first write. <paramref name="SettingsFileGone"/>:
    /// the folder's settings are all in the store's journal and its file is gone, so the purchase's
    /// store write folds the journal into a new file first.</summary>
    public sealed record Aim(string Name, string? Label, double MaxDelayMs = 0, bool SettingsFileGone = false);

    /// <param name="Fired">the kill was sent (the aimed moment came)</param>
    /// <param name="Reached">the last write of the purchase that happened before the process died</param>
    /// <param name="Disk">what the folder held after the kill</param>
    /// <param name="Outcome">after a fresh start: "both", "neither", "store only" (item free), "save file only" (paid for nothing)</param>
    /// <param name="KillAfterMs">from the purchase's first write to the kill signal</param>
    /// <param name="Problem">anything that went wrong besides</param>
    /// <param name="Seen">every file event of the purchase the watcher saw, in order, with the ms since its first</param>
    public sealed record Kill(Aim Aim, bool Fired, string Reached, string Disk, string Outcome, double KillAfterMs, string? Problem, IReadOnlyList<string> Seen);

    /// <summary>The file events of one purchase, in order: its journal, the line the preference store
    /// appends to its own journal (held open, so the append is a modification of it), the save file,
    /// then the journal goes.</summary>
    public static readonly string[] PurchaseEvents =
    [
        "step.journal temp created", "step.journal temp written", "step.journal moved in",
        "prefs.json.journal appended",
        "playerInfo.dat temp created", "playerInfo.dat temp written", "playerInfo.dat moved in",
        "step.journal deleted",
    ];

    /// <summary>The same on a folder whose settings file is gone: the store's write first folds its
    /// journal into a new file (the store as the disk holds it), removes the journal, and appends the
    /// purchase to a new one.</summary>
    public static readonly string[] FoldingPurchaseEvents =
    [
        "step.journal temp created", "step.journal temp written", "step.journal moved in",
        "prefs.json temp created", "prefs.json temp written", "prefs.json moved in",
        "prefs.json.journal deleted", "prefs.json.journal created", "prefs.json.journal appended",
        "playerInfo.dat temp created", "playerInfo.dat temp written", "playerInfo.dat moved in",
        "step.journal deleted",
    ];

    static readonly HashSet<string> Labelled = [.. FoldingPurchaseEvents];

    /// <summary>A kill at each file event of the purchase, one at each of the purchase that folds the
    /// store's journal, then some at a random moment of either.</summary>
    public static IEnumerable<Aim> Aims(int random, double maxDelayMs)
    {
        foreach (var e in PurchaseEvents) yield return new Aim("at " + e, e);
        foreach (var e in FoldingPurchaseEvents) yield return new Aim("settings file gone: at " + e, e, SettingsFileGone: true);
        for (var i = 0; i < random; i++) yield return new Aim("at random", null, maxDelayMs);
        for (var i = 0; i < random; i++) yield return new Aim("settings file gone: at random", null, maxDelayMs, SettingsFileGone: true);
    }

    /// <summary>Also understood by a build that keeps no step journal: the store's write (an append to
    /// its journal, or a file moved in) after which the store holds the item.</summary>
    public const string StoreTakesItem = "the store's write that holds the item";

    /// <summary>The moment no kill aims at: <see cref="Watch"/> lets a purchase run whole.</summary>
    const string Never = "never";

    readonly string game, display;
    readonly CatalogueItem item;
    readonly float wallet;

    /// <param name="game">the game's Zuvevar.Desktop.dll</param>
    /// <param name="display">the X display to run it on</param>
    public PurchaseKills(string game, string display)
    {
        this.game = game;
        this.display = display;
        // Any melee weapon sold for currency without a lock will do; the catalogue may change.
        item = Catalogue.MeleeWeapons.First(r => !r.StartingItem && r.CurrencyType == "Currency" && r.SpecialOwnExeption == "");
        wallet = item.Price + 1234;
    }

    public string Item => item.Name;

    /// <summary>Kills at each aim, <paramref name="parallel"/> games at a time, each on a folder of its own under <paramref name="root"/>.</summary>
    public List<Kill> RunAll(IReadOnlyList<Aim> aims, string root, int parallel, int seed, Action<Kill>? each = null)
    {
        var kills = new Kill[aims.Count];
        Parallel.For(0, aims.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            kills[i] = Run(Path.Combine(root, i.ToString("D4")), aims[i], new Random(seed + i));
            lock (kills) each?.Invoke(kills[i]);
        });
        return [.. kills];
    }

    /// <summary>One purchase left to run whole, for its file events (<see cref="Kill.Seen"/>).</summary>
    public Kill Watch(string data, bool settingsFileGone) => Run(data, new Aim("watched", Never, SettingsFileGone: settingsFileGone), new Random(0));

    public Kill Run(string data, Aim aim, Random random)
    {
        // A window the screen refused (it happens under load) bought nothing: start that one again.
        const int noDisplay = 3;
        for (var attempt = 1; ; attempt++)
        {
            var (kill, exit) = Attempt(data, aim, random);
            if (kill.Fired || kill.Seen.Count > 0 || exit != noDisplay || attempt == 3) return kill;
        }
    }

    (Kill kill, int? exit) Attempt(string data, Aim aim, Random random)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        Seed(data, aim.SettingsFileGone);
        var delay = aim.Label == null ? random.NextDouble() * aim.MaxDelayMs : 0;

        var pid = 0;
        var fired = false;
        long started = 0, killedAt = 0;
        var reached = "nothing";
        var seen = new List<string>();
        var gate = new object();
        void Fire(long now)
        {
            if (fired || pid == 0) return;
            FolderEvents.Kill(pid);
            fired = true;
            killedAt = now;
        }
        using (var events = new FolderEvents(data, e =>
        {
            var label = Label(e);
            if (label == null) return;
            lock (gate)
            {
                // Nothing in the menu changes a setting or the progress before the purchase (the watched
                // runs show it): its first write is the first of these events, in a build with a step
                // journal or without.
                var first = started == 0;
                if (first) started = e.Ticks;
                if (!fired) seen.Add($"{label} +{(e.Ticks - started) * 1000.0 / Stopwatch.Frequency:0.00} ms");
                // Closed is the kernel closing the dead game's journal: the game holds it open.
                if (Labelled.Contains(label)) reached = label;
                if (fired) return;
                if (aim.Label == null && first)
                {
                    // A random moment into the purchase: wait here, with the clock, for it.
                    var until = e.Ticks + (long)(delay * Stopwatch.Frequency / 1000);
                    while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                    Fire(Stopwatch.GetTimestamp());
                }
                else if (aim.Label == StoreTakesItem && label is "prefs.json moved in" or "prefs.json.journal appended" && Holds(data)) Fire(Stopwatch.GetTimestamp());
                else if (label == aim.Label) Fire(Stopwatch.GetTimestamp());
            }
        }))
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[game, "--smoke", "20", "--smoke-buy", item.Name, "--data-dir", data, "--seed", "1"]) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = new Process { StartInfo = psi };
            var stderr = new System.Text.StringBuilder();
            using var returned = new ManualResetEventSlim();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (stderr) stderr.AppendLine(e.Data);
                if (e.Data.StartsWith("smoke: ", StringComparison.Ordinal) && e.Data.Contains(" (pid ", StringComparison.Ordinal)) returned.Set();
            };
            p.OutputDataReceived += (_, _) => { };
            p.Start();
            lock (gate) pid = p.Id;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            string? missed = null;
            while (!p.WaitForExit(50))
            {
                // The purchase returned and the aimed moment never came (a build without a journal): no use
                // waiting. A random kill once the purchase began is sent all the same, a moment later.
                bool waitingForRandom;
                lock (gate) waitingForRandom = aim.Label == null && started != 0 && !fired;
                if (returned.IsSet && !fired && !waitingForRandom) missed = "the purchase returned without that moment";
                else if (clock.Elapsed > TimeSpan.FromSeconds(90)) missed = "the game did not end within 90 s";
                else continue;
                lock (gate) fired = true; // no kill from the watcher now
                p.Kill();
                p.WaitForExit();
                break;
            }
            p.WaitForExit(); // drains the readers
            if (missed != null || !fired)
            {
                lock (stderr)
                lock (gate)
                    return (new Kill(aim, false, reached, Disk(data), "", 0,
                        (missed ?? $"the game ended (exit {p.ExitCode}) before the aimed moment") + "; stderr ends:\n" + string.Join('\n', stderr.ToString().Split('\n').TakeLast(6)), [.. seen]),
                        missed == null ? p.ExitCode : null);
            }
        }
        var disk = Disk(data);
        var (outcome, problem) = StartAgain(data);
        // A kill that fired before any write gives no start to measure from.
        var after = started == 0 ? double.NaN : (killedAt - started) * 1000.0 / Stopwatch.Frequency;
        lock (gate) return (new Kill(aim, fired, started == 0 ? "-" : reached, disk, outcome, after, problem, [.. seen]), null);
    }

    /// <summary>A player with a name, past the first start, holding the price and a bit, the starting
    /// weapon equipped in a line of the store's journal as a played game's settings are. With
    /// <paramref name="settingsFileGone"/> every setting is in the journal and the file is gone.</summary>
    void Seed(string data, bool settingsFileGone)
    {
        PlayerDataFile.Save(Path.Combine(data, GameControl.FileName), new PlayerData { level = 1, currency = wallet, gold = 5 });
        var file = Path.Combine(data, "prefs.json");
        var log = new Log { ToConsole = false };
        var prefs = new PreferenceStore(file, log);
        prefs.SetString(PrefKeys.User, "Tally");
        prefs.SetInt(PrefKeys.TargetFPS, 60);
        prefs.SetInt(PrefKeys.StarterPack, 1);
        prefs.SetInt(PrefKeys.ApologyPack, 1);
        prefs.SetInt(PrefKeys.Tutorial, 0);
        prefs.SetFloat(PrefKeys.Version, float.Parse(GameInfo.Version, System.Globalization.CultureInfo.InvariantCulture));
        // Closed, so that no handle of this process stays on the folder's files.
        prefs.Close();

        // The journal's lines as the store appends them: the sections of the file on one line.
        var lines = new System.Text.StringBuilder();
        if (settingsFileGone)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                foreach (var section in doc.RootElement.EnumerateObject())
                    if (section.Name != "version") section.WriteTo(w);
                w.WriteEndObject();
            }
            lines.Append(System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan)).Append('\n');
            File.Delete(file);
        }
        lines.Append($"{{\"ints\":{{\"{PrefKeys.EquippedWeapon}\":0}}}}\n");
        File.WriteAllText(PreferenceJournalPath(data), lines.ToString());

        var seeded = new PreferenceStore(file, log, readOnly: true);
        if (seeded.GetString(PrefKeys.User) != "Tally" || seeded.GetInt(PrefKeys.Tutorial, -1) != 0 || seeded.GetInt(PrefKeys.EquippedWeapon, -1) != 0 || seeded.TakeDamagedNotice())
            throw new InvalidOperationException($"the seeded settings in {data} do not read back as written");
    }

    static string PreferenceJournalPath(string data) => Path.Combine(data, "prefs.json.journal");

    /// <summary>"prefs.json moved in", "step.journal temp created" and so on; null for other files.</summary>
    static string? Label(FolderEvents.Event e)
    {
        var name = e.Name;
        // The store's journal is written in place: created, appended to (held open), closed, removed.
        if (name == "prefs.json.journal")
            return e.Kind switch
            {
                FolderEvents.Kind.Created => name + " created",
                FolderEvents.Kind.Modified => name + " appended",
                FolderEvents.Kind.Written => name + " closed",
                FolderEvents.Kind.Deleted => name + " deleted",
                _ => null,
            };
        // Our temporary files are "name.<32 hex digits>.tmp".
        var temp = name.EndsWith(".tmp", StringComparison.Ordinal) && name.Length > 37;
        if (temp) name = name[..^37];
        if (name is not ("step.journal" or "prefs.json" or GameControl.FileName)) return null;
        return (e.Kind, temp) switch
        {
            (FolderEvents.Kind.Created, true) => name + " temp created",
            (FolderEvents.Kind.Written, true) => name + " temp written",
            (FolderEvents.Kind.MovedIn, false) => name + " moved in",
            (FolderEvents.Kind.Deleted, false) => name + " deleted",
            _ => null,
        };
    }

    bool Holds(string data) => StoreHolds(data) == true;

    /// <summary>True: the store (its file with its journal's lines over it) holds the item bought and
    /// equipped; false: neither; null: something else, or it cannot be read.</summary>
    bool? StoreHolds(string data)
    {
        var store = new PreferenceStore(Path.Combine(data, "prefs.json"), new Log { ToConsole = false }, readOnly: true);
        if (store.TakeDamagedNotice()) return null;
        return (store.GetInt(item.Name), store.GetInt(PrefKeys.EquippedWeapon)) switch
        {
            (1, var w) when w == item.ArrayID => true,
            (0, _) => false,
            _ => null,
        };
    }

    bool? SavePaid(float currency) => currency == wallet - item.Price ? true : currency == wallet ? false : null;

    /// <summary>What the folder holds, read without changing it.</summary>
    string Disk(string data)
    {
        var journal = File.Exists(Path.Combine(data, StepJournal.FileName)) ? "journal, " : "";
        var store = StoreHolds(data) switch { true => "item in store", false => "no item", _ => "odd store" };
        var save = PlayerDataFile.TryLoad(Path.Combine(data, GameControl.FileName), out var d, out _) == PlayerDataFile.LoadResult.Loaded
            ? SavePaid(d.currency) switch { true => "paid", false => "unpaid", _ => "odd save" }
            : "unreadable save";
        return $"{journal}{store}, {save}";
    }

    /// <summary>Starts the game on the folder as a player would (the menu scene, its saved progress) and says what the player has.</summary>
    (string outcome, string? problem) StartAgain(string data)
    {
        var errors = new List<string>();
        var log = new Log { ToConsole = false };
        log.Written += (level, msg) => { if (level == LogLevel.Error) lock (errors) errors.Add(msg); };
        // Each start is a runtime of its own, with its own saved progress: starts on several threads never meet.
        using var rt = new Runtime(new RuntimeOptions { DataDir = data, Log = log, Seed = 1 });
        GameContent.Install(rt);
        rt.Scenes.Load(MenuScene.Name);
        rt.Tick(0.02f);
        var c = GameControl.Of(rt);
        string? problem = c == null ? "no saved progress after the start" : null;
        if (File.Exists(Path.Combine(data, StepJournal.FileName))) problem = "the journal outlived the start";
        if (errors.Count > 0) problem = "errors at the start: " + string.Join("; ", errors);
        var given = rt.Prefs.GetInt(item.Name) == 1 && rt.Prefs.GetInt(PrefKeys.EquippedWeapon) == item.ArrayID ? true
            : rt.Prefs.GetInt(item.Name) == 0 ? false : (bool?)null;
        var paid = c == null ? null : SavePaid(c.currency);
        return ((given, paid) switch
        {
            (true, true) => "both",
            (false, false) => "neither",
            (true, false) => "store only",
            (false, true) => "save file only",
            _ => $"something else (store {given?.ToString() ?? "?"}, save {paid?.ToString() ?? "?"})",
        }, problem);
    }
}

/// <summary>An X server of our own on a free display, so games started beside each other share one screen and no wrapper stands between us and the game's process.</summary>
public sealed class VirtualScreen : IDisposable
{
    readonly Process server;
    public string Display { get; }

    VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public static VirtualScreen Start()
    {
        for (var n = 150; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in (string[])[$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("Xvfb was not found (apt-get install xvfb)", e); }
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready once its socket is there; gone at once when another server took the number first.
            for (var i = 0; i < 200 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(p, $":{n}");
                Thread.Sleep(25);
            }
            if (!p.HasExited) FolderEvents.Terminate(p.Id);
            p.WaitForExit(5000);
            p.Dispose();
        }
        throw new InvalidOperationException("no free X display between :150 and :249");
    }

    public void Dispose()
    {
        // Asked, not killed, so it removes its lock file and socket.
        if (!server.HasExited) FolderEvents.Terminate(server.Id);
        if (!server.WaitForExit(5000)) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
