/*
 * Drives PreferenceStore against real files in a temporary folder and checks what reaches the
 * disk, and when. Most tests start from Big, which leaves a whole file without pending changes,
 * then make changes and flush them on the caller's thread or in the background. WaitDurable holds
 * the test until the writer has caught up, and a second store opened on the same path shows what a
 * restart would read. Crashes are imitated by editing the journal by hand or by copying the folder
 * at each step SafeFile reports. The Writing hook on the writer shows which file is being written
 * and on which thread.
 */
namespace Zuvevar.Engine.Tests;

/// <summary>How changes reach the disk: handed to a writer off the caller's thread, only what changed,
/// in a journal folded into the file now and then, and whole after a crash at any point.</summary>
public sealed class PreferenceJournalTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-journal-").FullName;
    readonly string path;
    readonly Log log = new() { ToConsole = false };
    /// <summary>
    /// Guarded by a lock when added to, because the store's background writer may log from its own
    /// thread.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> lines = [];

    public PreferenceJournalTests()
    {
        path = Path.Combine(dir, "prefs.json");
        log.Written += (level, text) => { lock (lines) lines.Add((level, text)); };
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Journal => path + ".journal";
    /// <summary>
    /// Each call reads the disk afresh, without closing stores opened earlier, so it stands for a
    /// restart after the last completed write.
    /// </summary>
    PreferenceStore Open() => new(path, log);

    /// <summary>
    /// Polls until the version on disk equals the one in memory. It gives up after ten seconds, so
    /// a lost write fails the test instead of hanging it.
    /// </summary>
    static void WaitDurable(PreferenceStore s) =>
        Assert.True(SpinWait.SpinUntil(() => s.DurableVersion == s.Version, TimeSpan.FromSeconds(10)), "the background write never finished");

    /// <summary>A store of many keys already written whole, as a long-played game's is.</summary>
    PreferenceStore Big(int keys)
    {
        var s = Open();
        for (var i = 0; i < keys; i++) s.SetInt("junk_" + i, i);
        s.SetString("User", "Ann");
        // Closing folds everything into the file and removes the journal, so the reopened store
        // starts with an empty journal and keys + 1 entries.
        s.Close();
        return Open();
    }

    [Fact]
    public void A_background_flush_returns_before_the_write_and_the_write_happens_on_another_thread()
    {
        var store = Big(100);
        var release = new ManualResetEventSlim();
        var writers = new List<int>();
        // The hook runs on whichever thread is about to write and holds it there, so the store can
        // be observed mid-flush. The time limit frees the writer if the test fails before
        // releasing it.
        store.Writer!.Writing = _ =>
        {
            lock (writers) writers.Add(Environment.CurrentManagedThreadId);
            release.Wait(TimeSpan.FromSeconds(10));
        };
        store.SetFloat("AdTimer", 1.5f);
        var version = store.Version;

        store.FlushInBackground(); // returns while the writer is held up on the disk

        // The flush has returned but nothing is on disk yet, so the change must still count as
        // unsaved.
        Assert.True(store.IsDirty);
        Assert.True(store.DurableVersion < version);
        // The event stays set, so the later Flush passes through the same hook without waiting.
        release.Set();
        WaitDurable(store);
        Assert.False(store.IsDirty);
        Assert.Equal(1.5f, Open().GetFloat("AdTimer"));

        // A flush that must wait for the disk writes on the caller's own thread.
        store.SetFloat("AdTimer", 2.5f);
        store.Flush();
        Assert.False(store.IsDirty);
        // There were exactly two writes: the first on another thread, the second on this one.
        lock (writers) Assert.Equal([false, true], writers.Select(t => t == Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Only_what_changed_is_written_and_closing_folds_the_journal_into_the_file()
    {
        var store = Big(2000);
        var file = File.ReadAllBytes(path);
        var writes = new List<string>();
        store.Writer!.Writing = what => { lock (writes) writes.Add(what); };

        for (var i = 0; i < 10; i++)
        {
            store.SetFloat("AdTimer", i);
            store.FlushInBackground();
            // Waiting inside the loop gives each value its own write. Without it, later changes
            // could join an earlier one and the count of 11 lines would not be certain.
            WaitDurable(store);
        }
        store.DeleteKey("junk_7");

        store.Flush();
        Assert.Equal(file, File.ReadAllBytes(path)); // the file itself is not rewritten for a change
        Assert.All(writes, w => Assert.Equal("journal", w));
        var journal = File.ReadAllLines(Journal);
        Assert.Equal(11, journal.Length);
        // Index 9 is the tenth of the ten timer lines and holds the changed key alone, none of the
        // 2000 others.
        Assert.Equal("""{"floats":{"AdTimer":9}}""", journal[9]);
        Assert.Equal("""{"removed":["junk_7"]}""", journal[10]);

        var back = Open();
        Assert.Equal((9f, "Ann", 1999, false), (back.GetFloat("AdTimer"), back.GetString("User"), back.GetInt("junk_1999"), back.HasKey("junk_7")));

        store.Close();
        Assert.False(File.Exists(Journal));
        var whole = Open();
        // The folded file alone must hold the same keys as the old file and journal read together.
        Assert.Equal(back.Keys.Order(), whole.Keys.Order());
        Assert.Equal(9f, whole.GetFloat("AdTimer"));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_journal_grown_past_a_quarter_of_the_file_is_folded_in_the_background()
    {
        var store = Big(100); // a file of a few kilobytes: the journal is folded once it passes 64 KB
        var writes = new List<string>();
        store.Writer!.Writing = what => { lock (writes) writes.Add(what); };
        var note = new string('n', 1000);
        // Each line is a little over 1 KB, so 200 of them pass the 64 KB limit about three times.
        // That is why at least one fold is expected but fewer than five.
        for (var i = 0; i < 200; i++)
        {
            store.SetString("note", note + i);
            store.FlushInBackground();
            WaitDurable(store);
        }

        lock (writes)
        {
            Assert.Contains("file", writes);
            Assert.True(writes.Count(w => w == "file") < 5, $"{writes.Count(w => w == "file")} folds");
        }
        // The 100 bytes of slack allow for a line that ends just past the limit.
        Assert.True(new FileInfo(Journal).Length <= 64 * 1024 + 100);
        Assert.Equal(note + 199, Open().GetString("note"));
    }

    [Fact]
    public void A_line_torn_by_a_crash_is_left_out_and_the_next_line_starts_clean()
    {
        var store = Big(10);
        store.SetInt("a", 1);
        store.Flush();
        // The game died while its next write was on its way: that write never returned.
        File.AppendAllText(Journal, """{"ints":{"a":2,"b":""");

        // The last line has no closing newline, which marks a write cut short. It is dropped
        // whole, so a stays 1 though the torn text held a complete 2 for it.
        var after = Open();
        Assert.Equal((1, false), (after.GetInt("a"), after.HasKey("b")));
        // A torn tail is an ordinary result of a crash: it must bring no warning, no notice to the
        // player and no damaged copy.
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
        Assert.False(after.TakeDamagedNotice());

        // If this line were simply appended to the torn text, the two would form one unreadable
        // line and c would be lost on the next start.
        after.SetInt("c", 3);
        after.Flush();
        var again = Open();
        Assert.Equal((1, 3, false), (again.GetInt("a"), again.GetInt("c"), again.HasKey("b")));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    [Fact]
    public void A_damaged_line_inside_the_journal_is_left_out_whole_and_a_copy_kept()
    {
        var store = Big(10);
        store.SetInt("a", 1);
        store.Flush();
        // This line does end with a newline, so it is not a torn tail but damage inside the
        // journal, and the good line after it must still be read.
        File.AppendAllText(Journal, "{\"ints\":{\"a\":7,\"b\":7}, garbage\n");
        File.AppendAllText(Journal, "{\"ints\":{\"c\":3}}\n");
        // Taken before reopening, because opening may change the journal and the kept copy must
        // match the damaged bytes.
        var journal = File.ReadAllBytes(Journal);

        var after = Open();

        // The damaged line's changes went together: a write of several values is all there or none of it.
        Assert.Equal((1, false, 3, "Ann"), (after.GetInt("a"), after.HasKey("b"), after.GetInt("c"), after.GetString("User")));
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.journal.damaged-*"));
        Assert.Equal(journal, File.ReadAllBytes(copy));
        Assert.True(after.TakeDamagedNotice());
        Assert.False(after.DamagedBeyondReading);
        // The damage must be reported once: when the store's own writing has settled, the next
        // start has to find nothing wrong.
        WaitDurable(after);
        Assert.False(Open().TakeDamagedNotice());
    }

    [Fact]
    public void A_crash_after_the_fold_wrote_the_file_but_before_the_journal_went_changes_nothing()
    {
        var store = Big(10);
        store.SetInt("a", 1);
        store.DeleteKey("junk_3");
        store.Flush();
        // The journal now holds changes from before and after a full removal, so replaying it
        // depends on keeping the order of its lines.
        store.DeleteAll();
        store.SetString("User", "Ann");
        store.SetInt("b", 2);
        store.Flush();
        var journal = File.ReadAllBytes(Journal);
        var before = Open();

        store.Close();
        // Puts the old journal back beside the file that already contains its changes. Replaying
        // it a second time must end in the same state, with a and the junk keys still gone.
        File.WriteAllBytes(Journal, journal); // the journal's removal never reached the disk
        var after = Open();

        Assert.Equal(["User", "b"], before.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Equal((2, "Ann"), (after.GetInt("b"), after.GetString("User")));
    }

    // A background fold over a journal that already holds the key it changes: each moment of its
    // writes, and what a start from the disk as a kill then left it reads of that write.
    static readonly string[] FoldMoments =
    [
        "prefs.json before its temporary write: old",
        "prefs.json after its temporary write: old",
        "prefs.json before its rename: old",
        "prefs.json after its rename: old",
        "prefs.json.journal before its removal: old",
        "prefs.json.journal after its removal: old",
        "prefs.json.journal before its append: old",
        "prefs.json.journal after its append: new",
    ];

    /// <summary>
    /// As the expected moments show, a fold first writes the old state to the file and removes the
    /// journal, and then appends the new change as one line. A kill before that append therefore
    /// reads as the old state, one after it as the new, and a mixture counts as a failure.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // everything removed first, as the shop's reset does
    public void A_kill_at_any_moment_of_a_background_fold_leaves_each_write_whole_or_not_at_all(bool cleared)
    {
        var store = Big(100);
        store.SetInt("a", 1);
        store.Flush();
        var note = new string('n', 1000);
        for (var i = 0; i < 70; i++) // past 64 KB of journal: the next background write folds
        {
            store.SetString("note", note + i);
            store.Flush();
        }
        // Flush has not folded the journal, long as it is, so the background flush below is the
        // one that must.
        Assert.True(File.Exists(Journal));

        var moments = new List<(string Moment, string Folder)>();
        void Copy(SafeFile.FileStep step, string file)
        {
            // Stepped is static, so steps from stores in other folders can arrive here and must be
            // ignored.
            if (Path.GetDirectoryName(file) != dir) return;
            lock (moments)
            {
                // Copies go into a subfolder, which GetFiles on the main folder does not descend
                // into, so earlier copies are not copied again.
                var copy = Path.Combine(dir, "kill", moments.Count.ToString("D2"));
                Directory.CreateDirectory(copy);
                foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
                moments.Add((Path.GetFileName(file) + " " + step switch
                {
                    SafeFile.FileStep.BeforeWrite => "before its temporary write",
                    SafeFile.FileStep.AfterWrite => "after its temporary write",
                    SafeFile.FileStep.BeforeRename => "before its rename",
                    SafeFile.FileStep.AfterRename => "after its rename",
                    SafeFile.FileStep.BeforeRemove => "before its removal",
                    SafeFile.FileStep.AfterRemove => "after its removal",
                    SafeFile.FileStep.BeforeAppend => "before its append",
                    _ => "after its append",
                }, copy));
            }
        }
        // Subscribed after the setup writes, so the list holds the steps of the one fold, and
        // removed in the finally block because a static event would keep calling into this test.
        SafeFile.Stepped += Copy;
        try
        {
            // One write of two values, one of which the journal's lines already set.
            if (cleared) store.DeleteAll();
            else store.SetInt("a", 2);
            store.SetInt("b", 2);
            store.FlushInBackground();
            WaitDurable(store);
        }
        finally
        {
            SafeFile.Stepped -= Copy;
        }

        var table = moments.Select(m =>
        {
            // Opened read-only so that inspecting a snapshot cannot repair or alter it.
            var s = new PreferenceStore(Path.Combine(m.Folder, "prefs.json"), log, readOnly: true);
            // The note by its number alone.
            var read = (s.HasKey("a") ? s.GetInt("a") : -1, s.HasKey("b") ? s.GetInt("b") : -1, s.GetString("note").TrimStart('n'), s.Keys.Count());
            // Old is 100 junk keys plus User, a and note, 103 in all; new adds b for 104, or
            // leaves b alone after a clear. Missing numbers read as -1 to tell them from a stored
            // 0.
            var outcome = read == (1, -1, "69", 103) ? "old" : read == (cleared ? (-1, 2, "", 1) : (2, 2, "69", 104)) ? "new" : $"mixed {read}";
            return $"{m.Moment}: {outcome}";
        }).ToList();
        Assert.True(FoldMoments.SequenceEqual(table), string.Join("\n", table));
        Assert.True(new FileInfo(Journal).Length < 1000, "the fold left the journal long");
        Assert.Equal((cleared ? 0 : 2, 2), (Open().GetInt("a"), Open().GetInt("b")));
    }

    [Fact]
    public void A_read_only_store_reads_everything_and_writes_nothing_even_a_damaged_file()
    {
        var store = Big(10);
        store.SetInt("a", 1);
        store.Flush();
        File.AppendAllText(path, " trailing garbage");
        // ToArray reads the files now; a lazy query would read them after the store had run and
        // compare the disk with itself.
        var files = Directory.GetFiles(dir).Order().Select(f => (f, File.ReadAllBytes(f))).ToArray();

        var ro = new PreferenceStore(path, log, readOnly: true);
        Assert.Equal((1, "Ann"), (ro.GetInt("a"), ro.GetString("User")));
        Assert.True(ro.TakeDamagedNotice());
        ro.SetInt("a", 2);
        // Tries each way of writing in turn: a direct flush, a background one and closing, which
        // would otherwise fold the journal.
        ro.Flush();
        ro.FlushInBackground();
        ro.Close();

        // The change was never saved, so the store still reports it as pending. This is not a
        // failed write, and no such notice may be raised.
        Assert.True(ro.IsDirty);
        // Compares names as well as bytes, so a copy of the damaged file would also fail here.
        Assert.Equal(files, Directory.GetFiles(dir).Order().Select(f => (f, File.ReadAllBytes(f))));
        Assert.False(ro.TakeWriteFailedNotice());
    }
}
