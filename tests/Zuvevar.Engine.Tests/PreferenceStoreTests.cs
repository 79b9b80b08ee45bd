/*
 * Exercises PreferenceStore and SafeFile on real files: values surviving a save and a load, dirty
 * tracking, hand-edited and damaged files, and writes that fail. xUnit builds a new instance of
 * the class for each test case, so the folder, the log and the captured log lines are not shared
 * between cases. A typical test changes one store, flushes or closes it, and then reads through a
 * second store opened on the same path, so that the assertion sees what reached the disk. The
 * captured lines let a test demand silence, or exactly one warning or error.
 */
using System.Text;

namespace Zuvevar.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zuvevar-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string path;
    readonly Log log = new() { ToConsole = false };
    readonly List<(LogLevel Level, string Text)> lines = [];

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "prefs.json");
        // Subscribed before a test opens a store, because loading a damaged file already logs its
        // warning while the store is being constructed.
        log.Written += (level, text) => lines.Add((level, text));
    }

    /// <summary>
    /// Recursive because tests leave journals, damaged copies and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    PreferenceStore Open() => new(path, log);

    /// <summary>
    /// Flushes without closing, so the new store has to load correctly while the old one still
    /// exists, with recent changes possibly in the journal rather than in the main file.
    /// </summary>
    PreferenceStore Reopen(PreferenceStore store)
    {
        store.Flush();
        return Open();
    }

    /// <summary>
    /// Once prefs.json exists, later changes are added here. Tests block this name to make a flush
    /// fail.
    /// </summary>
    string Journal => path + ".journal";

    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// The cases are bit patterns because comparing floats would hide losses: float.Equals calls -0
    /// equal to 0 and one NaN equal to another. As uint, 0x80000000 and 0x00000000 differ, so a
    /// dropped sign or NaN payload fails the test.
    /// </summary>
    [Theory]
    [InlineData(0x80000000u)] // -0
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF7FFFFFu)] // float.MinValue
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x807FFFFFu)] // negative subnormal
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0xFFC00000u)] // the runtime's NaN
    [InlineData(0x7FC00001u)] // NaN with a payload
    [InlineData(0x7F800001u)] // signalling NaN
    [InlineData(0x3DCCCCCDu)] // 0.1f, which has no short exact decimal
    public void FloatsRoundTripThroughTheFileBitForBit(uint bits)
    {
        var store = Open();
        store.SetFloat("f", BitConverter.UInt32BitsToSingle(bits));

        Assert.Equal(bits, Bits(Reopen(store).GetFloat("f")));
    }

    [Fact]
    public void IntsAndStringsRoundTripThroughTheFile()
    {
        var ints = new Dictionary<string, int> { ["min"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0, ["minus"] = -1 };
        // Picked to strain the file format: quotes, backslashes and line breaks that need
        // escaping, a NUL, a character outside the basic plane, and a value that looks like a
        // section of the store's own file.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["quotes"] = "say \"hi\" and 'bye' \\ done",
            ["lines"] = "one\ntwo\r\nthree\ttab",
            ["unicode"] = "Zoë 日本語 😀 \u0000 \u2028",
            ["looks like json"] = "{\"ints\":{\"x\":1}}",
            [""] = "the empty key",
            ["key \"with\"\nodd\u00e9 chars"] = "v",
        };
        var store = Open();
        foreach (var (k, v) in ints) store.SetInt(k, v);
        foreach (var (k, v) in strings) store.SetString(k, v);

        var back = Reopen(store);

        foreach (var (k, v) in ints) Assert.Equal(v, back.GetInt(k));
        foreach (var (k, v) in strings) Assert.Equal(v, back.GetString(k));
        // 4 ints and 7 strings under distinct keys make 11. A higher count would mean that text
        // had leaked into the structure, for example "x" from the value that looks like JSON.
        Assert.Equal(ints.Count + strings.Count, back.Keys.Count());
        Assert.Empty(lines);
    }

    [Fact]
    public void MissingKeysAndOtherKindsReadTheDefaultOrFallback()
    {
        var store = new PreferenceStore(null, log);
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        Assert.Equal((0, 0f, ""), (store.GetInt("none"), store.GetFloat("none"), store.GetString("none")));
        Assert.Equal((3, 1.5f, "x"), (store.GetInt("none", 3), store.GetFloat("none", 1.5f), store.GetString("none", "x")));
        // Each key is read as the kind it was stored with; another kind sees nothing there.
        Assert.Equal((0, 0f, ""), (store.GetInt("s"), store.GetFloat("i"), store.GetString("f")));
        // The caller's fallback wins over any conversion: "f" holds 2.5, yet reading it as an int
        // gives 3, not 2.
        Assert.Equal((3, 1.5f, "x"), (store.GetInt("f", 3), store.GetFloat("s", 1.5f), store.GetString("i", "x")));
        // The fallbacks differ from the stored values, so a getter that returned its fallback for
        // a present key would fail here.
        Assert.Equal((7, 2.5f, "text"), (store.GetInt("i", 3), store.GetFloat("f", 1.5f), store.GetString("s", "x")));
    }

    [Fact]
    public void StoringAnotherKindReplacesTheKey()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetFloat("k", 2f);
        store.SetString("k", "three");

        store.Close(); // the file alone holds the store now
        var back = Open();

        Assert.Equal("three", back.GetString("k"));
        Assert.Equal(0, back.GetInt("k"));
        Assert.Equal(0f, back.GetFloat("k"));
        Assert.Equal(["k"], back.Keys);
        // Splitting on the quoted key gives one piece more than there are occurrences, and Skip(1)
        // drops the piece before the first. One occurrence leaves one piece; a leftover int or
        // float entry would leave two or more.
        Assert.Single(File.ReadAllText(path).Split("\"k\"").Skip(1)); // no stale copy under another kind
    }

    [Fact]
    public void DeletingKeysPersists()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.SetFloat("c", 3f);
        // Saved and loaded first, so that the deletions below must remove entries already on disk.
        // A deletion that only touched memory would let "a" come back at the next load.
        store = Reopen(store);

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store = Reopen(store);
        // Sorted because the test does not rely on the order in which Keys lists them.
        Assert.Equal(["b", "c"], store.Keys.Order());

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.Empty(Reopen(store).Keys);
    }

    [Fact]
    public void OnlyRealChangesMakeTheStoreDirty()
    {
        var store = new PreferenceStore(null, log);
        Assert.False(store.IsDirty);

        // The flush clears the flag left by earlier steps, so a flag that is set afterwards can
        // only come from this change.
        void Unchanged(Action change)
        {
            store.Flush();
            change();
            Assert.False(store.IsDirty);
        }
        // The flush matters here too: without it a flag still set from an earlier step would make
        // this pass even if the change went unnoticed.
        void Changed(Action change)
        {
            store.Flush();
            change();
            Assert.True(store.IsDirty);
        }

        // These steps depend on their order, since each one works on the values left by those
        // before it.
        Changed(() => store.SetInt("i", 5));
        Unchanged(() => store.SetInt("i", 5));
        Changed(() => store.SetFloat("i", 5f)); // same number, other kind
        Changed(() => store.SetFloat("f", float.NaN));
        Unchanged(() => store.SetFloat("f", float.NaN)); // NaN != NaN, but the bits match
        Changed(() => store.SetFloat("z", 0f));
        Changed(() => store.SetFloat("z", -0f)); // 0f == -0f, but the bits differ
        Changed(() => store.SetString("s", "a"));
        // Builds a separate string object with the same content, so a comparison by reference
        // would wrongly count this as a change.
        Unchanged(() => store.SetString("s", new string('a', 1)));
        Unchanged(() => store.DeleteKey("nothing"));
        Changed(() => store.DeleteKey("s"));
        // "i", "f" and "z" are still stored at this point, so there is something to delete; the
        // repeat on the next line finds the store empty.
        Changed(() => store.DeleteAll());
        Unchanged(() => store.DeleteAll());
    }

    [Fact]
    public void FlushWritesOnceAndOnlyWhenSomethingChanged()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetFloat("b", 3f);
        store.SetString("c", "4");
        Assert.False(File.Exists(path)); // setting never writes by itself
        var writes = new List<string>();
        // Attached after the four sets and before the first flush, so the list counts the writes
        // that the flushes cause.
        store.Writer!.Writing = what => writes.Add(what);

        store.Flush();
        var back = Open();
        Assert.Equal((2, 3f, "4"), (back.GetInt("a"), back.GetFloat("b"), back.GetString("c")));

        store.Flush();
        // Sets the value already held, so the flush after it has nothing to do. Three flushes up
        // to here add up to one write.
        store.SetInt("a", 2);
        store.Flush();
        Assert.Single(writes); // nothing changed since: nothing written

        // With the file gone, the next write brings it back whole rather than adding to the journal.
        File.Delete(path);
        store.SetInt("a", 5);
        store.Flush();
        // Only "a" was set after the file was deleted, so "b" and "c" can only be here if the
        // whole store was written out again.
        Assert.Equal((5, 3f, "4"), (Open().GetInt("a"), Open().GetFloat("b"), Open().GetString("c")));
        Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void HandEditedFilesLoad()
    {
        // A byte-order mark, comments, trailing commas, a missing section and a number
        // too large for a float are all things a player's text editor can produce.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. """
            {
              // turned the music down
              "ints": { "music": 3, },
              "floats": { "volume": 0.5, "huge": 1e39, "nan": "NaN", "low": "-Infinity" },
            }
            """u8]);

        var store = Open();

        Assert.Equal(3, store.GetInt("music"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        // 1e39 is past float.MaxValue, about 3.4e38, and reads as infinity instead of counting as
        // damage.
        Assert.Equal(float.PositiveInfinity, store.GetFloat("huge"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("low"));
        Assert.Empty(lines);
    }

    // Each damaged file with what still reads in it: those values are kept, only the bad ones reset.
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "binary junk", [0x00, 0x01, 0xFF, 0xFE, 0x7F, 0x80, 0x0B, 0x0C], "" },
        { "empty", [], "" },
        { "not an object", "[1, 2, 3]"u8.ToArray(), "" },
        { "truncated in a number", "{\"version\": 1, \"ints\": {\"a\": 1, \"b\": 23"u8.ToArray(), "a=1" },
        { "truncated in a text", "{\"ints\": {\"a\": 1}, \"strings\": {\"User\": \"Ann\", \"note\": \"half"u8.ToArray(), "User=Ann a=1" },
        { "section not an object", "{\"ints\": [1], \"strings\": {\"User\": \"Ann\"}}"u8.ToArray(), "User=Ann" },
        { "damage after good entries", "{\"ints\": {\"good\": 1}, \"strings\": {\"bad\": 2}}"u8.ToArray(), "good=1" },
        { "int as text", "{\"ints\": {\"a\": \"1\", \"b\": 2}}"u8.ToArray(), "b=2" },
        { "int with a fraction", "{\"ints\": {\"a\": 1.5, \"b\": 2}}"u8.ToArray(), "b=2" },
        { "int out of range", "{\"ints\": {\"TargetFPS\": 4294967296, \"Sword\": 1}, \"strings\": {\"User\": \"Ann\"}}"u8.ToArray(), "Sword=1 User=Ann" },
        { "int as an object", "{\"ints\": {\"a\": {\"deep\": [1, {\"x\": 2}]}, \"b\": 2}}"u8.ToArray(), "b=2" },
        { "float as a word", "{\"floats\": {\"a\": \"lots\", \"b\": 0.5}}"u8.ToArray(), "b=0.5" },
        { "float bits not a NaN", "{\"floats\": {\"a\": \"NaN:0x3F800000\"}, \"ints\": {\"b\": 2}}"u8.ToArray(), "b=2" },
        { "string as a number", "{\"strings\": {\"a\": 3, \"b\": \"x\"}}"u8.ToArray(), "b=x" },
        { "string as null", "{\"strings\": {\"a\": null, \"b\": \"x\"}}"u8.ToArray(), "b=x" },
        { "unknown section", "{\"bools\": {\"a\": true}, \"ints\": {\"b\": 2}}"u8.ToArray(), "b=2" },
        { "newer version", "{\"version\": 2, \"ints\": {\"b\": 2}}"u8.ToArray(), "b=2" },
        { "version as text", "{\"version\": \"1\", \"ints\": {\"b\": 2}}"u8.ToArray(), "b=2" },
        { "bad UTF-8", [.. "{\"strings\": {\"a\": \""u8, 0xC3, 0x28, .. "\", \"b\": \"x\"}}"u8], "b=x" },
        { "text after the end", "{\"ints\": {\"b\": 2}} {\"ints\": {\"c\": 3}}"u8.ToArray(), "b=2" },
    };

    // The store's values as "key=value" in key order, as the table writes them.
    static string Shown(PreferenceStore s) => string.Join(" ", s.Keys.Order(StringComparer.Ordinal).Select(k =>
        $"{k}={(s.GetString(k, "\0") is var t && t != "\0" ? t : s.GetFloat(k, float.NaN) is var f && !float.IsNaN(f) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture) : s.GetInt(k).ToString())}"));

    /// <summary>
    /// Runs once for each row of DamagedFiles, with "kept" being the Shown text of what must
    /// survive. In the row "int out of range", 4294967296 is 2 to the power 32 and does not fit an
    /// int, so TargetFPS is dropped while "Sword=1 User=Ann" stays. Shown sorts ordinally, which
    /// puts capitals before small letters.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_value_that_reads_and_a_copy_of_itself(string what, byte[] bytes, string kept)
    {
        File.WriteAllBytes(path, bytes);

        var store = Open();

        Assert.True(kept == Shown(store), $"{what}: kept {Shown(store)}");
        // One warning for the file as a whole, and it has to name both the file and the copy so
        // that a player can find them.
        var warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        Assert.Contains(path, warning.Text);
        Assert.Contains(copy, warning.Text);
        // Compared as bytes because some rows are not valid UTF-8 and would not survive being read
        // as text.
        Assert.Equal(bytes, File.ReadAllBytes(copy));
        Assert.Equal(copy, store.DamagedAside);
        // True only for the rows from which nothing could be read: binary junk, an empty file and
        // a top level that is not an object.
        Assert.Equal(kept == "", store.DamagedBeyondReading);
        Assert.True(store.TakeDamagedNotice());  // for the player, once
        Assert.False(store.TakeDamagedNotice());

        // What was kept replaces the damaged file at once, off the caller's thread, and reads clean.
        SpinWait.SpinUntil(() => !store.IsDirty, TimeSpan.FromSeconds(10));
        // The result of the wait above is ignored, so this is the line that fails if the
        // background write takes longer than ten seconds.
        Assert.False(store.IsDirty);
        var again = Open();
        Assert.Equal(kept, Shown(again));
        Assert.False(again.TakeDamagedNotice());
        // Still the one warning from the first load, so opening the rewritten file logged nothing.
        Assert.Single(lines);

        // Saving afterwards leaves the kept copy alone.
        store.SetInt("after", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("after"));
        Assert.Equal(bytes, File.ReadAllBytes(copy));
    }

    [Fact]
    public void KeepAsideNeverReusesAName()
    {
        // The same stamp is used for both calls to force a clash of names; the second copy must
        // then get the suffix "-2".
        var stamp = new DateTime(2026, 12, 22, 19, 15, 0);
        File.WriteAllText(path, "first");
        var a = SafeFile.KeepAside(path, stamp);
        // KeepAside moved the first file away, so this creates a new one under the old name.
        File.WriteAllText(path, "second");
        var b = SafeFile.KeepAside(path, stamp);

        Assert.Equal(path + ".damaged-20261222-191500", a);
        Assert.Equal(path + ".damaged-20261222-191500-2", b);
        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SafeWriteReplacesAndCreatesFolders()
    {
        var target = Path.Combine(dir, "new", "deeper", "file.bin");
        SafeFile.WriteAllBytes(target, [1, 2, 3]);
        // Shorter than the first write on purpose: overwriting in place without truncating would
        // leave 4, 5, 3.
        SafeFile.WriteAllBytes(target, [4, 5]);

        Assert.Equal([4, 5], File.ReadAllBytes(target));
        Assert.Equal(["file.bin"], Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSafeWriteThrowsAndLeavesNothingBehind()
    {
        // A folder where the file should go makes the final rename fail after the
        // temporary file was written.
        var target = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "keep me");

        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllBytes(target, Encoding.UTF8.GetBytes("new")));

        Assert.Equal("keep me", File.ReadAllText(Path.Combine(target, "inside.txt")));
        // Only the blocking folder is left, so the temporary file was removed although the rename
        // failed.
        Assert.Equal([target], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void AFailedFlushIsLoggedOnceAndRetriedLater()
    {
        var store = Open();
        store.SetInt("a", 1);
        // This flush must succeed so that prefs.json exists. Without it the next write would
        // create the whole file and never need the blocked journal.
        store.Flush();
        // The journal's place taken: the next changes cannot be written.
        Directory.CreateDirectory(Journal);
        store.SetInt("a", 2);
        // Taken after the change, so it is the version that cannot reach the disk while the
        // journal is blocked.
        var version = store.Version;

        store.Flush();
        store.Flush();
        store.SetInt("a", 3);
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.True(store.DurableVersion < version);
        // Three flushes failed, but the repeats add no further error.
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains(path, Assert.Single(lines).Text);
        Assert.True(store.TakeWriteFailedNotice());
        Assert.False(store.TakeWriteFailedNotice());
        Assert.Equal(1, Open().GetInt("a")); // what was on disk stays whole

        Directory.Delete(Journal);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(store.Version, store.DurableVersion);
        // The flush alone brings the latest value to disk: 3 was set while writing was impossible
        // and is not set again.
        Assert.Equal(3, Open().GetInt("a"));
        Assert.Equal(1, log.ErrorCount);
    }
}
