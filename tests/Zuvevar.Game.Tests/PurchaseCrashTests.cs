using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>Copies the data folder at each moment of every crash-safe write, append or removal in
/// it: what a kill at that moment leaves on disk. An append also gives the folder with its line
/// cut off half-way, as a kill while its bytes were on their way leaves it.</summary>
sealed class CrashPoints : IDisposable
{
    readonly string watched, into;
    public readonly List<(string Moment, string Folder)> Points = new();
    // The length of each journal before its append began, -1 when there was none.
    readonly Dictionary<string, long> appendFrom = new();

    public CrashPoints(string watched, string into)
    {
        this.watched = Path.GetFullPath(watched);
        this.into = into;
        SafeFile.Stepped += Copy;
    }

    // Told on the writing thread, which for a store's background write is a pool thread.
    void Copy(SafeFile.FileStep step, string path)
    {
        if (Path.GetDirectoryName(path) != watched) return;
        lock (Points)
        {
            if (step == SafeFile.FileStep.BeforeAppend) appendFrom[path] = File.Exists(path) ? new FileInfo(path).Length : -1;
            if (step == SafeFile.FileStep.AfterAppend)
            {
                var torn = Take(Path.GetFileName(path) + " torn in its append");
                var from = Math.Max(0, appendFrom.GetValueOrDefault(path));
                using var cut = new FileStream(Path.Combine(torn, Path.GetFileName(path)), FileMode.Open);
                cut.SetLength(from + (cut.Length - from) / 2);
            }
            Take(Path.GetFileName(path) + " " + Moment(step));
        }
    }

    string Take(string moment)
    {
        var copy = Path.Combine(into, Points.Count.ToString("D2"));
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(watched))
        {
            try { File.Copy(f, Path.Combine(copy, Path.GetFileName(f))); }
            catch (FileNotFoundException) { } // a temporary file another thread's write just moved in
        }
        Points.Add((moment, copy));
        return copy;
    }

    static string Moment(SafeFile.FileStep step) => step switch
    {
        SafeFile.FileStep.BeforeWrite => "before its temporary write",
        SafeFile.FileStep.AfterWrite => "after its temporary write",
        SafeFile.FileStep.BeforeRename => "before its rename",
        SafeFile.FileStep.AfterRename => "after its rename",
        SafeFile.FileStep.BeforeRemove => "before its removal",
        SafeFile.FileStep.AfterRemove => "after its removal",
        SafeFile.FileStep.BeforeAppend => "before its append",
        _ => "after its append",
    };

    public void Dispose() => SafeFile.Stepped -= Copy;
}

/// <summary>
/// Every step that changes both stores, killed at each moment of each of its file writes and then
/// started again from what the disk held: the player has what the step gives and paid for it, or neither.
/// </summary>
public class PurchaseCrashTests
{
    /// <summary>One step: how to set it up (and put that on disk), how to make it, and how to tell
    /// whether the store holds what it gives and the progress what it costs (null: something else).</summary>
    internal sealed record StepCase(Action<ShopFixture> Arrange, Action<ShopFixture> Act,
        Func<PreferenceStore, bool?> Given, Func<GameControl, bool?> Paid, string Refusal);

    static readonly CatalogueItem Blade = new("Test Blade", "Weapon", 1, 500);
    static readonly CatalogueItem Bombs = new("Test Bombs", "Gadget", 3, 30, "Gems", GadgetBundle: 3);
    static readonly float UpgradePrice = Catalogue.UpgradePricePerLvl[2];

    static void OnDisk(ShopFixture f)
    {
        f.Prefs.Flush();
        f.C.Save();
    }

    static void OnUpgradingScreen(ShopFixture f, ShopItem tile)
    {
        f.Shop.SwapScreenType();
        f.Frame();
        f.Tap(tile);
    }

    static bool? Is<T>(T now, T given, T before) where T : IEquatable<T> =>
        now.Equals(given) ? true : now.Equals(before) ? false : null;

    static readonly Dictionary<string, StepCase> Cases = new()
    {
        ["bought for currency"] = new(
            f =>
            {
                var tile = f.Add(Blade);
                f.C.currency = 800;
                OnDisk(f);
                f.Tap(tile);
            },
            f => f.Shop.CompletePurchase(),
            p => Is((p.GetInt(Blade.Name), p.GetInt(PrefKeys.EquippedWeapon)), (1, 1), (0, 0)),
            c => Is(c.currency, 300f, 800f),
            "Purchase Failed. Your progress could not be saved, so nothing was taken."),
        ["bought a gadget bundle for gold"] = new(
            f =>
            {
                var tile = f.Add(Bombs);
                f.C.gold = 100;
                f.Prefs.SetInt(PrefKeys.Gadget(3), 2);
                OnDisk(f);
                f.Tap(tile);
            },
            f => f.Shop.CompletePurchase(),
            p => Is(p.GetInt(PrefKeys.Gadget(3)), 5, 2),
            c => Is(c.gold, 70f, 100f),
            "Purchase Failed. Your progress could not be saved, so nothing was taken."),
        ["upgraded"] = new(
            f =>
            {
                var tile = f.Add(Blade);
                f.Prefs.SetInt(Blade.Name, 2);
                f.C.diamond = 1000;
                OnDisk(f);
                OnUpgradingScreen(f, tile);
            },
            f => f.Shop.CompletePurchase(),
            p => Is(p.GetInt(Blade.Name), 3, 2),
            c => Is(c.diamond, 1000 - UpgradePrice, 1000f),
            "Upgrade Failed. Your progress could not be saved, so nothing was taken."),
        ["prestiged"] = new(
            f =>
            {
                var tile = f.Add(Blade);
                f.Prefs.SetInt(Blade.Name, 6);
                OnDisk(f);
                OnUpgradingScreen(f, tile);
            },
            f => f.Shop.PrestigeItem(),
            p => Is(p.GetInt(Blade.Name), 1, 6),
            c => Is(c.prestiges, 1f, 0f),
            "Prestige Failed. Your progress could not be saved, so nothing changed."),
        ["claimed the starter pack"] = new(
            f =>
            {
                f.C.gold = 1;
                OnDisk(f);
            },
            _ => SettingsMenu.Last!.Admin.StarterPackF(),
            p => Is((p.GetInt(PrefKeys.StarterPack), p.GetInt(PrefKeys.Gadget(0))), (1, 12), (0, 0)),
            c => Is(c.gold, 101f, 1f),
            AdminKey.StarterPackFailedText),
        ["wiped everything"] = new(
            f =>
            {
                f.Prefs.SetString(PrefKeys.User, "Ann");
                f.Prefs.SetInt(Blade.Name, 1);
                f.Prefs.SetFloat(PrefKeys.MusicVolume, 0.25f);
                f.C.currency = 800;
                f.C.level = 7;
                OnDisk(f);
            },
            _ => SettingsMenu.Last!.Admin.DeleteAllData(),
            p => !p.HasKey(PrefKeys.User) && !p.HasKey(Blade.Name) && !p.HasKey(PrefKeys.MusicVolume) ? true
                : p.GetString(PrefKeys.User) == "Ann" && p.GetInt(Blade.Name) == 1 && p.GetFloat(PrefKeys.MusicVolume) == 0.25f ? false : null,
            c => Is((c.currency, c.level), (0f, 1f), (800f, 7f)),
            AdminKey.WipeFailedText),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static string Outcome(bool? given, bool? paid) => (given, paid) switch
    {
        (true, true) => "both",
        (false, false) => "neither",
        (true, false) => "store only",
        (false, true) => "save file only",
        _ => $"something else (store {given?.ToString() ?? "?"}, save file {paid?.ToString() ?? "?"})",
    };

    // The order a step writes in: its journal, the preference store (a line appended to the
    // store's own journal), the save file, then the step's journal goes. Until the store has taken
    // the step nothing of it is anywhere.
    static readonly string[] StepWrites =
    [
        "step.journal before its temporary write: neither",
        "step.journal after its temporary write: neither",
        "step.journal before its rename: neither",
        "step.journal after its rename: neither",
    ];

    static readonly string[] StoreTakesStep =
    [
        "prefs.json.journal before its append: neither",
        "prefs.json.journal torn in its append: neither",
        "prefs.json.journal after its append: both",
        "playerInfo.dat before its temporary write: both",
        "playerInfo.dat after its temporary write: both",
        "playerInfo.dat before its rename: both",
        "playerInfo.dat after its rename: both",
        "step.journal before its removal: both",
        "step.journal after its removal: both",
    ];

    // A background write that folds the store's journal into its file was under way when the step
    // began: the step's store write waits for it. The fold writes the store as the disk holds it,
    // removes the journal and puts its own change in a new one, none of it the step's.
    static readonly string[] FoldFirst =
    [
        "prefs.json before its temporary write: neither",
        "prefs.json after its temporary write: neither",
        "prefs.json before its rename: neither",
        "prefs.json after its rename: neither",
        "prefs.json.journal before its removal: neither",
        "prefs.json.journal after its removal: neither",
        "prefs.json.journal before its append: neither",
        "prefs.json.journal torn in its append: neither",
        "prefs.json.journal after its append: neither",
    ];

    // When the store holds the step and the save file does not yet: the next start finishes it.
    const string StoreTookStep = "prefs.json.journal after its append";

    /// <summary>Starts the game on <paramref name="folder"/> (copying the disk at each moment of that
    /// start's own writes into <paramref name="startCrashes"/> when given) and says what the player has.</summary>
    static string StartAgain(StepCase c, string folder, string? startCrashes, out List<(string Moment, string Folder)> crashes)
    {
        using var h = new GameHarness(folder);
        using (var during = startCrashes == null ? null : new CrashPoints(folder, startCrashes))
        {
            h.Load(MenuScene.Name);
            crashes = during?.Points ?? [];
        }
        Assert.False(File.Exists(Path.Combine(folder, StepJournal.FileName)), "a journal outlived the start");
        return Outcome(c.Given(h.Rt.Prefs), c.Paid(GameControl.control!));
    }

    public static TheoryData<string, bool> CasesWithAndWithoutFold()
    {
        var d = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
            foreach (var folding in (bool[])[false, true]) d.Add(name, folding);
        return d;
    }

    const string Note = "a settings value rewritten often";

    /// <summary>Fills the store's journal past the size at which a background write folds it.</summary>
    static void LongJournal(ShopFixture f)
    {
        var note = new string('n', 1000);
        var journal = Path.Combine(f.H.DataDir, "prefs.json.journal");
        // A background write the menu started may still take one of these and fold them: until it is long.
        for (var i = 0; !File.Exists(journal) || new FileInfo(journal).Length <= 70 * 1024; i++)
        {
            Assert.True(i < 1000, "the store's journal never grew");
            f.Prefs.SetString(Note, note + i);
            f.Prefs.Flush();
        }
    }

    /// <summary>Starts a background write that folds the store's journal and holds it until the
    /// step's own journal is on disk.</summary>
    static Action<SafeFile.FileStep, string> FoldWhenTheStepBegins(ShopFixture f)
    {
        var folding = new ManualResetEventSlim();
        var begun = new ManualResetEventSlim();
        f.Prefs.Writer!.Writing = what =>
        {
            if (what != "file") return;
            folding.Set();
            begun.Wait(TimeSpan.FromSeconds(10));
        };
        f.Prefs.SetString(Note, "changed once more");
        f.Prefs.FlushInBackground();
        // Under way, holding the store's writer, before the step begins: not merely queued.
        Assert.True(folding.Wait(TimeSpan.FromSeconds(10)), "the background write did not fold the journal");
        var journal = Path.Combine(f.H.DataDir, StepJournal.FileName);
        return (step, path) =>
        {
            if (step == SafeFile.FileStep.AfterRename && path == journal) begun.Set();
        };
    }

    [Theory]
    [MemberData(nameof(CasesWithAndWithoutFold))]
    public void A_kill_at_any_moment_of_a_step_leaves_both_stores_changed_or_neither_after_the_next_start(string name, bool folding)
    {
        var c = Cases[name];
        var root = Directory.CreateTempSubdirectory("zuvevar-crash-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            List<(string Moment, string Folder)> points;
            using (var f = new ShopFixture(data))
            {
                c.Arrange(f);
                if (folding) LongJournal(f);
                using var crashes = new CrashPoints(data, Path.Combine(root, "kill"));
                var fold = folding ? FoldWhenTheStepBegins(f) : null;
                SafeFile.Stepped += fold;
                try { c.Act(f); }
                finally { SafeFile.Stepped -= fold; }
                points = crashes.Points;
            }

            var table = new List<string>();
            var finishing = new List<string>();
            foreach (var (moment, folder) in points)
            {
                var outcome = StartAgain(c, folder, folder + "-start", out var duringStart);
                table.Add($"{moment}: {outcome}");
                // Killed again while that start finishes the step: the start after that ends the same way.
                foreach (var (again, copy) in duringStart)
                {
                    Assert.True(StartAgain(c, copy, null, out _) == outcome, $"{name}: killed at {moment}, then at {again} of the next start: not {outcome}");
                    if (moment == StoreTookStep && outcome == "both") finishing.Add(again);
                }
            }
            string[] expected = [.. StepWrites, .. folding ? FoldFirst : [], .. StoreTakesStep];
            Assert.True(expected.SequenceEqual(table), $"{name}:\n  " + string.Join("\n  ", table));
            // The start that finished the step was itself killed while writing the save file.
            Assert.Contains("playerInfo.dat after its temporary write", finishing);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Makes <paramref name="c"/>'s step up to the moment just before its journal is removed
    /// and hands back that journal, as a removal that failed would have left it.</summary>
    static byte[] JournalLeftBehind(StepCase c, ShopFixture f, string crashes)
    {
        using var points = new CrashPoints(f.H.DataDir, crashes);
        c.Act(f);
        var (_, folder) = points.Points.Single(p => p.Moment == "step.journal before its removal");
        return File.ReadAllBytes(Path.Combine(folder, StepJournal.FileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_journal_left_behind_by_a_failed_removal_undoes_nothing_that_came_later(bool resetTheShop)
    {
        var c = Cases["bought for currency"];
        var root = Directory.CreateTempSubdirectory("zuvevar-crash-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            byte[] journal;
            using (var f = new ShopFixture(data))
            {
                c.Arrange(f);
                journal = JournalLeftBehind(c, f, Path.Combine(root, "kill"));
                if (resetTheShop) SettingsMenu.Last!.Admin.DeleteShopPrefs(); // the item goes, the save file stays as the purchase left it
                else
                {
                    f.Prefs.SetInt(PrefKeys.EquippedWeapon, 0); // another weapon equipped,
                    f.C.currency = 900;                          // and a run's score cashed in
                }
                OnDisk(f);
            }
            File.WriteAllBytes(Path.Combine(data, StepJournal.FileName), journal);

            using var h = new GameHarness(data);
            h.Load(MenuScene.Name);
            var p = h.Rt.Prefs;
            Assert.Equal(resetTheShop ? (0, 0, 300f) : (1, 0, 900f), (p.GetInt(Blade.Name), p.GetInt(PrefKeys.EquippedWeapon), GameControl.control!.currency));
            Assert.False(File.Exists(Path.Combine(data, StepJournal.FileName)));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("edited")]
    [InlineData("not a journal")]
    public void A_damaged_journal_is_kept_aside_and_told_and_nothing_of_it_is_applied(string damage)
    {
        var c = Cases["bought for currency"];
        var root = Directory.CreateTempSubdirectory("zuvevar-crash-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            string folder;
            using (var f = new ShopFixture(data))
            {
                c.Arrange(f);
                using var crashes = new CrashPoints(data, Path.Combine(root, "kill"));
                c.Act(f);
                // The store holds the item, the save file has not been paid yet: only the journal can finish it.
                folder = crashes.Points.Single(p => p.Moment == StoreTookStep).Folder;
            }
            var path = Path.Combine(folder, StepJournal.FileName);
            var bytes = File.ReadAllBytes(path);
            byte[] damaged = damage switch
            {
                "truncated" => bytes[..(bytes.Length / 2)],
                // Still well-formed, but not what was written.
                "edited" => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace("bought", "bowght")),
                _ => [0x50, 0x4B, 0x03, 0x04, 0, 0, 0xFF],
            };
            File.WriteAllBytes(path, damaged);

            using var h = new GameHarness(folder);
            h.Load(MenuScene.Name);
            h.Frames(2);
            Assert.Equal("store only", Outcome(c.Given(h.Rt.Prefs), c.Paid(GameControl.control!)));
            Assert.False(File.Exists(path));
            var kept = Assert.Single(Directory.GetFiles(folder, StepJournal.FileName + ".damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(kept));
            Assert.Single(h.Warnings, w => w.Contains("step journal") && w.Contains("damaged"));
            Assert.Equal(SaveNotice.StepText, MenuScene.Last!.Prompter.PromptText!.Text);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static string[] Snapshot(string dir) =>
        Directory.GetFiles(dir).Order().Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void On_a_folder_the_game_may_not_write_a_step_is_refused_and_one_cut_short_is_seen_whole_and_nothing_is_written(string name)
    {
        var c = Cases[name];
        var root = Directory.CreateTempSubdirectory("zuvevar-crash-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            string before, cut;
            using (var f = new ShopFixture(data))
            {
                c.Arrange(f);
                using var crashes = new CrashPoints(data, Path.Combine(root, "kill"));
                c.Act(f);
                before = crashes.Points[0].Folder;
                cut = crashes.Points.Single(p => p.Moment == StoreTookStep).Folder;
            }

            // Another copy of the game holds the folder, or it cannot be written: the step is refused.
            var unchanged = Snapshot(before);
            using (var f = new ShopFixture(before, readOnly: true))
            {
                c.Arrange(f);
                c.Act(f);
                Assert.Equal(c.Refusal, f.Prompt);
                Assert.Equal("neither", Outcome(c.Given(f.Prefs), c.Paid(f.C)));
            }
            Assert.Equal(unchanged, Snapshot(before)); // not even a journal

            // A step cut short after the store took it: seen whole, finished by a start that may write.
            unchanged = Snapshot(cut);
            using (var h = new GameHarness(cut, readOnly: true))
            {
                h.Load(MenuScene.Name);
                Assert.Equal("both", Outcome(c.Given(h.Rt.Prefs), c.Paid(GameControl.control!)));
            }
            Assert.Equal(unchanged, Snapshot(cut));
            Assert.Equal("both", StartAgain(c, cut, null, out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string, string> CasesAndFiles()
    {
        var d = new TheoryData<string, string>();
        foreach (var name in Cases.Keys)
            foreach (var file in (string[])["prefs.json.journal", "prefs.json", GameControl.FileName]) d.Add(name, file);
        return d;
    }

    [Theory]
    [MemberData(nameof(CasesAndFiles))]
    public void A_step_whose_file_cannot_be_written_is_refused_and_changes_nothing_in_memory_or_on_disk(string name, string file)
    {
        var c = Cases[name];
        var root = Directory.CreateTempSubdirectory("zuvevar-crash-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            Directory.CreateDirectory(data);
            using (var f = new ShopFixture(data))
            {
                c.Arrange(f);
                var blocked = Path.Combine(data, file);
                // The store holds its journal open from its first line on: its appends fail as on a full disk.
                void Full(SafeFile.FileStep step, string path)
                {
                    if (step == SafeFile.FileStep.BeforeAppend && path == blocked) throw new IOException("no space left on device");
                }
                var journal = file == "prefs.json.journal";
                if (journal) SafeFile.Stepped += Full;
                else
                {
                    // A folder where the file should be: every write of it fails.
                    File.Move(blocked, blocked + ".away");
                    Directory.CreateDirectory(blocked);
                }
                try { c.Act(f); }
                finally { SafeFile.Stepped -= Full; }
                Assert.Equal(c.Refusal, f.Prompt);
                Assert.Equal("neither", Outcome(c.Given(f.Prefs), c.Paid(f.C)));
                if (!journal)
                {
                    Directory.Delete(blocked);
                    File.Move(blocked + ".away", blocked);
                }
                Assert.Contains(f.H.Errors, e => e.Contains("not made"));
                f.H.Errors.Clear();
            }
            Assert.Equal("neither", StartAgain(c, data, null, out _));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
