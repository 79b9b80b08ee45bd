/*
 * Checks PreferenceStore and SafeFile against real files. xUnit builds a new instance of the class
 * for each test, so the constructor's temporary folder, the log and the captured lines belong to
 * one test, and Dispose removes the folder afterwards. Persistence is tested by flushing one store
 * and opening a second over the same path, so what the second returns came from the file and not
 * from memory. Log messages land in a shared list, which tests use to tell a silent load from one
 * that warned.
 */
using System.Text;

namespace Zuvevar.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so tests running at the same time cannot see each
    /// other's files, and checks that list the folder's whole content hold.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zuvevar-prefs-" + Guid.NewGuid().ToString("N"));
    readonly string path;
    readonly Log log = new() { ToConsole = false };
    readonly List<(LogLevel Level, string Text)> lines = [];

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "prefs.json");
        // Subscribed before a test can open a store, so messages raised while loading are captured
        // as well as those from flushing.
        log.Written += (level, text) => lines.Add((level, text));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    PreferenceStore Open() => new(path, log);

    /// <summary>
    /// Flush comes first because setting a value does not write it. The returned store shares
    /// nothing with the old one but the path and the log.
    /// </summary>
    PreferenceStore Reopen(PreferenceStore store)
    {
        store.Flush();
        return Open();
    }

    /// <summary>
    /// Comparing bits tells apart values that float comparison treats as equal, such as 0f and -0f,
    /// or two NaNs with different payloads.
    /// </summary>
    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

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
        // Four ints and seven strings must give exactly 11 keys, so no odd key was lost, merged
        // with another or added, the empty one included.
        Assert.Equal(ints.Count + strings.Count, back.Keys.Count());
        Assert.Empty(lines);
    }

    [Fact]
    public void MissingKeysAndOtherKindsReadTheDefaultOrFallback()
    {
        // A null path gives a store without a file, which is enough here because nothing is
        // reopened.
        var store = new PreferenceStore(null, log);
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        Assert.Equal((0, 0f, ""), (store.GetInt("none"), store.GetFloat("none"), store.GetString("none")));
        Assert.Equal((3, 1.5f, "x"), (store.GetInt("none", 3), store.GetFloat("none", 1.5f), store.GetString("none", "x")));
        // Each key is read as the kind it was stored with; another kind sees nothing there.
        Assert.Equal((0, 0f, ""), (store.GetInt("s"), store.GetFloat("i"), store.GetString("f")));
        // The caller's fallback also applies when the key exists under another kind: "f" holds
        // 2.5f, yet reading it as an int gives 3, not a converted 2.
        Assert.Equal((3, 1.5f, "x"), (store.GetInt("f", 3), store.GetFloat("s", 1.5f), store.GetString("i", "x")));
        Assert.Equal((7, 2.5f, "text"), (store.GetInt("i", 3), store.GetFloat("f", 1.5f), store.GetString("s", "x")));
    }

    [Fact]
    public void StoringAnotherKindReplacesTheKey()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetFloat("k", 2f);
        store.SetString("k", "three");

        var back = Reopen(store);

        Assert.Equal("three", back.GetString("k"));
        Assert.Equal(0, back.GetInt("k"));
        Assert.Equal(0f, back.GetFloat("k"));
        Assert.Equal(["k"], back.Keys);
        // Splitting on the quoted key gives one piece more than it has occurrences, so after
        // skipping the first, a single piece means the key stands in the file once.
        Assert.Single(File.ReadAllText(path).Split("\"k\"").Skip(1)); // no stale copy under another kind
    }

    [Fact]
    public void DeletingKeysPersists()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.SetFloat("c", 3f);
        // Reopening first makes the deletions below act on entries loaded from disk, not on ones
        // just set in memory.
        store = Reopen(store);

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store = Reopen(store);
        // Sorted before comparing, so the test does not depend on the order in which Keys lists
        // them.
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

        // The flush clears the dirty flag, so the assertion reflects the one change passed in. The
        // steps below share a store and build on each other, so their order matters.
        void Unchanged(Action change)
        {
            store.Flush();
            change();
            Assert.False(store.IsDirty);
        }
        void Changed(Action change)
        {
            store.Flush();
            change();
            Assert.True(store.IsDirty);
        }

        Changed(() => store.SetInt("i", 5));
        Unchanged(() => store.SetInt("i", 5));
        Changed(() => store.SetFloat("i", 5f)); // same number, other kind
        Changed(() => store.SetFloat("f", float.NaN));
        Unchanged(() => store.SetFloat("f", float.NaN)); // NaN != NaN, but the bits match
        Changed(() => store.SetFloat("z", 0f));
        Changed(() => store.SetFloat("z", -0f)); // 0f == -0f, but the bits differ
        Changed(() => store.SetString("s", "a"));
        // Building the string at run time gives a different object with the same text, so this
        // passes only if the store compares content and not references.
        Unchanged(() => store.SetString("s", new string('a', 1)));
        Unchanged(() => store.DeleteKey("nothing"));
        Changed(() => store.DeleteKey("s"));
        // Keys "i", "f" and "z" are still stored, so this removes something; the repeat below
        // finds an empty store and must leave it clean.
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

        store.Flush();
        var written = File.ReadAllBytes(path);
        var back = Open();
        Assert.Equal((2, 3f, "4"), (back.GetInt("a"), back.GetFloat("b"), back.GetString("c")));

        // With the file gone, a flush that writes would bring it back.
        File.Delete(path);
        // Nothing has changed since the last flush, and setting "a" to 2 repeats its stored value,
        // so neither flush may recreate the file.
        store.Flush();
        store.SetInt("a", 2);
        store.Flush();
        Assert.False(File.Exists(path));

        store.SetInt("a", 5);
        store.Flush();
        Assert.True(File.Exists(path));
        // The bytes must differ because "a" is now 5 where the earlier file held 2.
        Assert.NotEqual(written, File.ReadAllBytes(path));
        // A leftover .tmp file would mean a write did not clean up after itself.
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
        // 1e39 is beyond float.MaxValue, about 3.4e38, so it loads as infinity and does not count
        // as damage.
        Assert.Equal(float.PositiveInfinity, store.GetFloat("huge"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("low"));
        Assert.Empty(lines);
    }

    /// <summary>
    /// Pairs a label for failure messages with the raw file content, kept as bytes because some
    /// cases are not valid text. One bad entry condemns the whole file: in "damage after good
    /// entries" the valid "good" key must not survive. 4294967296 is 2^32, too large for an int;
    /// 0x3F800000 is the bit pattern of 1f, so it is no NaN; and 0xC3 opens a two-byte UTF-8
    /// sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "binary junk", [0x00, 0x01, 0xFF, 0xFE, 0x7F, 0x80, 0x0B, 0x0C] },
        { "empty", [] },
        { "truncated", "{\"version\": 1, \"ints\": {\"a\": 1"u8.ToArray() },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "section not an object", "{\"ints\": [1]}"u8.ToArray() },
        { "damage after good entries", "{\"ints\": {\"good\": 1}, \"strings\": {\"bad\": 2}}"u8.ToArray() },
        { "int as text", "{\"ints\": {\"a\": \"1\"}}"u8.ToArray() },
        { "int with a fraction", "{\"ints\": {\"a\": 1.5}}"u8.ToArray() },
        { "int out of range", "{\"ints\": {\"a\": 4294967296}}"u8.ToArray() },
        { "float as a word", "{\"floats\": {\"a\": \"lots\"}}"u8.ToArray() },
        { "float bits not a NaN", "{\"floats\": {\"a\": \"NaN:0x3F800000\"}}"u8.ToArray() },
        { "string as a number", "{\"strings\": {\"a\": 3}}"u8.ToArray() },
        { "string as null", "{\"strings\": {\"a\": null}}"u8.ToArray() },
        { "unknown section", "{\"bools\": {\"a\": true}}"u8.ToArray() },
        { "newer version", "{\"version\": 2}"u8.ToArray() },
        { "version as text", "{\"version\": \"1\"}"u8.ToArray() },
        { "bad UTF-8", [.. "{\"strings\": {\"a\": \""u8, 0xC3, 0x28, .. "\"}}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string what, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);

        var store = Open();

        Assert.False(store.Keys.Any(), $"{what}: keys were loaded");
        var warning = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // A single file in the folder shows that the damaged one was moved, not copied, which
        // leaves its old path free for the next save.
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.StartsWith(path + ".damaged-", aside);
        Assert.Contains(path, warning.Text);
        Assert.Contains(aside, warning.Text);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(aside, store.DamagedAside);
        Assert.True(store.TakeDamagedNotice());  // for the player, once
        Assert.False(store.TakeDamagedNotice());

        // Saving afterwards writes a fresh file and leaves the kept copy alone.
        store.SetInt("after", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("after"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void KeepAsideNeverReusesAName()
    {
        // A fixed time makes the names predictable and forces both calls onto the same stamp, as
        // two failures within one second would.
        var stamp = new DateTime(2026, 12, 22, 19, 15, 0);
        File.WriteAllText(path, "first");
        var a = SafeFile.KeepAside(path, stamp);
        File.WriteAllText(path, "second");
        // The first call moved the file away, so "second" was written to a free path. Its plain
        // stamped name is now taken, and "-2" is appended.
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
        // The second content is shorter than the first, so a write over the old bytes without
        // replacing the file would leave a trailing 3.
        SafeFile.WriteAllBytes(target, [4, 5]);

        Assert.Equal([4, 5], File.ReadAllBytes(target));
        // Finding just file.bin shows that the temporary file is gone after both writes.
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
        // The blocked folder is the sole entry left, so the temporary file was removed although
        // the write failed.
        Assert.Equal([target], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void AFailedFlushIsLoggedOnceAndRetriedLater()
    {
        // A folder at the file's path makes flushing fail. Opening over it must log nothing, since
        // the check below allows one line in total and that is the flush error.
        Directory.CreateDirectory(path);
        var store = Open();
        store.SetInt("a", 1);

        store.Flush();
        store.Flush();
        store.SetInt("a", 2);
        // The third failure follows a changed value, and even that must not log the error again.
        store.Flush();

        // Staying dirty is what lets a later flush retry; a cleared flag would lose the value
        // silently.
        Assert.True(store.IsDirty);
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains(path, Assert.Single(lines).Text);

        Directory.Delete(path);
        // With the folder gone the same store saves without a new change, and writes the latest
        // value, 2, not the 1 of the first attempt.
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal(2, Open().GetInt("a"));
        Assert.Equal(1, log.ErrorCount);
    }
}
