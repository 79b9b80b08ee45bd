using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

/// <summary>
/// A step of a preference value and a file beside it, with writes made to fail at chosen moments:
/// what the session is told (made or not) is what the next start finds.
/// </summary>
public sealed class StepJournalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-journal-").FullName;
    readonly Log log = new() { ToConsole = false };
    readonly List<(string file, SafeFile.FileStep at, int times)> failures = new();
    static readonly byte[] Unpaid = [1, 0], Paid = [2, 9];

    public StepJournalTests() => SafeFile.Stepped += Fail;

    public void Dispose()
    {
        SafeFile.Stepped -= Fail;
        Directory.Delete(dir, recursive: true);
    }

    string Wallet => Path.Combine(dir, "wallet.bin");

    // Makes the chosen writes fail as a full disk would, for the number of times given.
    void Fail(SafeFile.FileStep step, string path)
    {
        if (Path.GetDirectoryName(path) != dir) return;
        var i = failures.FindIndex(f => f.file == Path.GetFileName(path) && f.at == step && f.times > 0);
        if (i < 0) return;
        failures[i] = failures[i] with { times = failures[i].times - 1 };
        throw new IOException($"no space left for {Path.GetFileName(path)}");
    }

    PreferenceStore Open() => new(Path.Combine(dir, "prefs.json"), log);

    (PreferenceStore prefs, StepJournal journal) Start()
    {
        var prefs = Open();
        var journal = new StepJournal(dir, prefs, log);
        journal.Recover();
        return (prefs, journal);
    }

    DurableStep Buy(PreferenceStore prefs) => new DurableStep("bought a sword").SetInt("sword", 1).SetInt("coins", prefs.GetInt("coins") - 3).WriteFile(Wallet, Paid);

    /// <summary>What a store and the wallet file hold: the step's values, the old ones, or a mix.</summary>
    string State(PreferenceStore prefs, byte[]? wallet)
    {
        var given = (prefs.GetInt("sword"), prefs.GetInt("coins"), prefs.GetString("name"), prefs.GetFloat("volume"));
        var store = given == (1, 7, "Ann", 0.5f) ? "given" : given == (0, 10, "Ann", 0.5f) && !prefs.HasKey("sword") ? "not given" : $"odd {given}";
        var file = wallet == null ? "no file" : wallet.SequenceEqual(Paid) ? "paid" : wallet.SequenceEqual(Unpaid) ? "unpaid" : "odd file";
        return store + ", " + file;
    }

    void Arrange()
    {
        var prefs = Open();
        prefs.SetInt("coins", 10);
        prefs.SetString("name", "Ann");
        prefs.SetFloat("volume", 0.5f);
        prefs.Flush();
        File.WriteAllBytes(Wallet, Unpaid);
    }

    [Theory]
    [InlineData("step.journal", "BeforeWrite", 99, false)]
    [InlineData("step.journal", "BeforeRename", 1, false)]
    [InlineData("prefs.json.journal", "BeforeAppend", 1, false)]
    [InlineData("prefs.json.journal", "AfterAppend", 1, false)]   // on disk, but the flush failed: the line is cut off again
    [InlineData("prefs.json.journal", "AfterAppend", 99, false)]  // putting it back fails too: its journal stays
    [InlineData("wallet.bin", "BeforeWrite", 1, false)]
    [InlineData("wallet.bin", "BeforeRename", 99, false)]
    [InlineData("step.journal", "BeforeRemove", 99, true)]   // left behind, done: the next start only removes it
    public void A_step_that_fails_half_way_is_put_back_and_the_next_start_agrees_with_what_the_session_was_told(string file, string at, int times, bool made)
    {
        Arrange();
        var (prefs, journal) = Start();
        failures.Add((file, Enum.Parse<SafeFile.FileStep>(at), times));
        Assert.Equal(made, journal.Commit(Buy(prefs)));
        var told = made ? "given, paid" : "not given, unpaid";
        Assert.Equal(told, State(prefs, File.ReadAllBytes(Wallet)));

        failures.Clear();
        var (again, _) = Start();
        Assert.Equal(told, State(again, File.ReadAllBytes(Wallet)));
        Assert.False(File.Exists(Path.Combine(dir, StepJournal.FileName)));
    }

    [Fact]
    public void A_step_that_can_be_neither_finished_nor_put_back_stands_and_no_later_step_writes_over_its_journal()
    {
        Arrange();
        var (prefs, journal) = Start();
        // The wallet cannot be written, and the store, once it took the step, cannot be written again.
        failures.Add(("wallet.bin", SafeFile.FileStep.BeforeRename, 99));
        var step = Buy(prefs);
        SafeFile.Stepped += OnceStoreWritten;
        void OnceStoreWritten(SafeFile.FileStep s, string path)
        {
            // Only ours: other tests write stores of their own meanwhile.
            if (s == SafeFile.FileStep.AfterAppend && path == Path.Combine(dir, "prefs.json.journal")) failures.Add(("prefs.json.journal", SafeFile.FileStep.BeforeAppend, 99));
        }
        Assert.True(journal.Commit(step));
        SafeFile.Stepped -= OnceStoreWritten;
        Assert.Equal("given, unpaid", State(prefs, File.ReadAllBytes(Wallet))); // as the disk holds it; the journal owes the rest
        Assert.False(journal.Commit(new DurableStep("bought a shield").SetInt("shield", 1)));
        Assert.False(prefs.HasKey("shield"));

        failures.Clear();
        var (again, _) = Start();
        Assert.Equal("given, paid", State(again, File.ReadAllBytes(Wallet)));
    }

    /// <summary>Makes the step and puts the disk back as a kill after the store took it, before the
    /// wallet was written, left it.</summary>
    void KilledBeforeTheWallet()
    {
        var (prefs, journal) = Start();
        var frozen = Path.Combine(dir, "frozen");
        void Freeze(SafeFile.FileStep s, string path)
        {
            if (s != SafeFile.FileStep.BeforeWrite || path != Wallet) return;
            Directory.CreateDirectory(frozen);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(frozen, Path.GetFileName(f)));
        }
        SafeFile.Stepped += Freeze;
        journal.Commit(Buy(prefs));
        SafeFile.Stepped -= Freeze;
        // Only what changed since: the store of this session still holds its journal open, as a
        // killed game's would not.
        foreach (var f in Directory.GetFiles(frozen))
        {
            var to = Path.Combine(dir, Path.GetFileName(f));
            if (!File.Exists(to) || !File.ReadAllBytes(to).SequenceEqual(File.ReadAllBytes(f))) File.Copy(f, to, overwrite: true);
        }
        Directory.Delete(frozen, recursive: true);
        Assert.True(File.Exists(Path.Combine(dir, StepJournal.FileName)));
    }

    [Fact]
    public void A_start_that_cannot_finish_a_step_hands_out_the_bytes_it_owes_and_leaves_the_journal_for_the_next()
    {
        Arrange();
        KilledBeforeTheWallet();

        // The next start cannot write the wallet either.
        failures.Add(("wallet.bin", SafeFile.FileStep.BeforeRename, 1));
        var (store, starting) = Start();
        Assert.Equal(Paid, starting.Unwritten(Wallet));
        Assert.Equal("given, unpaid", State(store, File.ReadAllBytes(Wallet)));
        Assert.True(File.Exists(Path.Combine(dir, StepJournal.FileName)));
        Assert.False(starting.Commit(new DurableStep("bought a shield").SetInt("shield", 1)));

        var (later, finished) = Start();
        Assert.Null(finished.Unwritten(Wallet));
        Assert.Equal("given, paid", State(later, File.ReadAllBytes(Wallet)));
        Assert.False(File.Exists(Path.Combine(dir, StepJournal.FileName)));
    }

    string[] Snapshot() => Directory.GetFiles(dir).Order().Select(f => f + " " + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Fact]
    public void On_a_folder_not_ours_to_write_a_step_writes_nothing_and_one_cut_short_is_seen_whole_but_left_on_disk()
    {
        Arrange();
        var before = Snapshot();
        var store = new PreferenceStore(Path.Combine(dir, "prefs.json"), log, readOnly: true);
        var journal = new StepJournal(dir, store, log, readOnly: true);
        journal.Recover();
        Assert.False(journal.Commit(Buy(store)));
        Assert.Equal("not given, unpaid", State(store, File.ReadAllBytes(Wallet)));
        Assert.Equal(before, Snapshot()); // not even a journal

        KilledBeforeTheWallet();
        before = Snapshot();
        store = new PreferenceStore(Path.Combine(dir, "prefs.json"), log, readOnly: true);
        journal = new StepJournal(dir, store, log, readOnly: true);
        journal.Recover();
        Assert.Equal("given, paid", State(store, journal.Unwritten(Wallet)));
        Assert.Equal(before, Snapshot());

        var (later, _) = Start();
        Assert.Equal("given, paid", State(later, File.ReadAllBytes(Wallet)));
        Assert.False(File.Exists(Path.Combine(dir, StepJournal.FileName)));
    }
}
