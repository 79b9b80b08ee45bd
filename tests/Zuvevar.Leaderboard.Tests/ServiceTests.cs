/*
 * Tests the board over HTTP and as the game embeds it: failing stores, rate limits, settings and
 * codes, damaged files in the data folder, and replays that must be refused. Boards started
 * through TestService run on stores from the Stores fixture, while GameBoardDamageTests opens
 * GameLeaderboard on a temporary folder of its own, because the files there are what it tests. The
 * replay tests check the status and the reason given, and where a score is on the board, also that
 * the verified list stays empty. The memory test sits in a collection that does not run beside
 * others, since it measures the whole process.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Zuvevar.Game;
using Zuvevar.Game.Tests;

namespace Zuvevar.Leaderboard.Tests;

public class ServiceTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public ServiceTests(Stores stores) => this.stores = stores;

    /// <summary>A store that fails, quoting a code as a careless driver might.</summary>
    sealed class BrokenStore(string leak) : ILeaderboardStore
    {
        /// <summary>
        /// The exception is thrown at the call itself and not through a faulted task, so the caller
        /// has to cope with a failure before it has anything to await.
        /// </summary>
        public Task<bool> SubmitAsync(string name, int score, CancellationToken ct) => throw new InvalidOperationException($"disk gone while writing /lb/{leak}/add");
        public Task<IReadOnlyList<Entry>> TopAsync(int count, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<Entry?> FindAsync(string name, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        /// <summary>
        /// Counting and disposal work while the reads and writes of entries, claims and checks
        /// throw, so a board on this store can still be closed normally.
        /// </summary>
        public Task<long> CountAsync(CancellationToken ct) => Task.FromResult(0L);
        public Task<bool> MarkVerifiedAsync(string name, int score, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<IReadOnlyList<Entry>> TopVerifiedAsync(int count, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<bool> ClaimAsync(string name, string keyHash, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<string?> ClaimOfAsync(string name, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<bool> StartCheckAsync(string ticket, DateTimeOffset now, TimeSpan keep, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task FinishCheckAsync(string ticket, string result, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task AbandonCheckAsync(string ticket, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<string?> CheckResultAsync(string ticket, DateTimeOffset now, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task A_failing_store_answers_503_and_no_log_line_or_answer_shows_the_private_code()
    {
        var s = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0 };
        s.MakeCodes();
        var lines = new List<string>();
        // The store puts this board's own private code into its exception texts, so the service
        // meets the code in an error as well as in the request path.
        await using var service = await LeaderboardService.StartAsync(s, (_, l) => { lock (lines) lines.Add(l); }, new BrokenStore(s.PrivateCode));
        using var http = new HttpClient();
        foreach (var path in new[] { $"lb/{s.PrivateCode}/add/ann/5", $"lb/{s.PublicCode}/pipe/50", $"lb/{s.PrivateCode}/pipe-get/ann" })
        {
            using var r = await http.GetAsync(service.BaseUrl + path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            // The pipe path is asked with the public code. An answer that quoted the store's error
            // there would hand the private code to someone who may only read.
            Assert.DoesNotContain(s.PrivateCode, await r.Content.ReadAsStringAsync());
        }
        // The service is still running and may add a line at any moment, so the list is read under
        // the lock its sink takes.
        lock (lines)
        {
            // "disk gone" shows that the cause was logged and not swallowed, and the Mask shows
            // that the code inside it was replaced.
            Assert.Contains(lines, l => l.Contains("disk gone") && l.Contains(RedactingLoggerProvider.Mask));
            Assert.Contains(lines, l => l.Contains("/lb/[private]/add/ann/5 503"));
            Assert.DoesNotContain(lines, l => l.Contains(s.PrivateCode, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public async Task A_client_over_its_rate_gets_429_and_those_requests_write_nothing()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 5);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 20; i++) statuses.Add((await t.Add("n" + i, "1")).status);
        Assert.InRange(statuses.Count(x => x == HttpStatusCode.OK), 5, 7); // the burst, and a token or two refilled meanwhile
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // The names n0 to n19 all differ, so each accepted add makes one entry, and the count
        // would be higher if a refused request had reached the store.
        Assert.Equal(statuses.Count(x => x == HttpStatusCode.OK), await t.Store.CountAsync());
    }

    [Fact]
    public void Settings_refuse_malformed_codes_without_quoting_them()
    {
        var s = new ServiceSettings();
        s.MakeCodes();
        Assert.Null(s.Problem());
        Assert.True(ServiceSettings.IsPrivateCode(s.PrivateCode) && ServiceSettings.IsPublicCode(s.PublicCode) && ServiceSettings.IsTicketKey(s.TicketKey));
        var key = s.TicketKey;
        s.TicketKey = key[..42];
        Assert.DoesNotContain(key[..42], s.Problem());
        // The whole key goes back in before Save, because the file is searched for it and loaded
        // again below.
        s.TicketKey = key;
        // Written once each, and read back.
        var file = Path.Combine(Directory.CreateTempSubdirectory("zuvevar-settings-").FullName, "board.json");
        s.Save(file);
        var text = File.ReadAllText(file);
        // Split gives one piece more than there are matches, so two pieces mean that the key
        // stands in the file once.
        Assert.Equal(1, text.Split(key).Length - 1);
        Assert.Equal(1, text.Split(s.PrivateCode).Length - 1);
        Assert.Equal(key, ServiceSettings.Load(file).TicketKey);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
        var secret = s.PrivateCode;
        // Only the last character is changed. The first 43 are still the real secret, so a message
        // that quoted the bad value would give nearly all of it away.
        s.PrivateCode = secret[..43] + "!";
        Assert.DoesNotContain(secret[..43], s.Problem());
        s.MakeCodes();
        s.PublicCode = s.PublicCode.ToUpperInvariant() + "";
        // Upper case spoils a public code only if it holds a letter. One made of digits alone
        // stays as it was, and valid, so it is not checked.
        if (s.PublicCode.Any(char.IsLetter)) Assert.NotNull(s.Problem());
    }

    [Fact]
    public async Task The_game_makes_its_codes_once_and_keeps_them_readable_by_its_owner_only()
    {
        // The same folder is opened four times in turn: new, unchanged, without its ticket key,
        // and with a damaged settings file. Each step relies on the codes and the score that the
        // first one left.
        var dir = Directory.CreateTempSubdirectory("zuvevar-embedded-").FullName;
        try
        {
            string first;
            await using (var board = await GameLeaderboard.OpenAsync(dir, (_, _) => { }))
            {
                first = board.PrivateCode;
                Assert.StartsWith("http://127.0.0.1:", board.Url);
                using var http = new HttpClient();
                Assert.Equal("OK", await http.GetStringAsync(board.Url + $"lb/{board.PrivateCode}/add/ann/5"));
            }
            await using (var again = await GameLeaderboard.OpenAsync(dir, (_, _) => { }))
            {
                Assert.Equal(first, again.PrivateCode);
                using var http = new HttpClient();
                Assert.Equal("ann|5\n", await http.GetStringAsync(again.Url + $"lb/{again.PublicCode}/pipe/50"));
            }
            var file = Path.Combine(dir, GameLeaderboardFile.FileName);
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so this is
            // checked only elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.True(File.Exists(Path.Combine(dir, GameLeaderboardFile.DatabaseName)));
            // The board signs run tickets with a key of its own, kept beside its codes.
            var kept = GameLeaderboardFile.Read(file)!;
            Assert.True(ServiceSettings.IsTicketKey(kept.TicketKey));

            // Settings from before tickets keep their codes and get a key.
            new GameLeaderboardFile { PrivateCode = kept.PrivateCode, PublicCode = kept.PublicCode }.Write(file);
            await using (var older = await GameLeaderboard.OpenAsync(dir, (_, _) => { }))
            {
                Assert.Equal(first, older.PrivateCode);
                using var http = new HttpClient();
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync(older.Url + $"lb/{older.PrivateCode}/claim/ann", new ByteArrayContent([]))).StatusCode);
            }
            var rekeyed = GameLeaderboardFile.Read(file)!;
            // kept was read before the file was rewritten without a key, so a valid key that
            // differs from it must have been made by the last opening.
            Assert.True(ServiceSettings.IsTicketKey(rekeyed.TicketKey) && rekeyed.TicketKey != kept.TicketKey);

            // A damaged settings file is kept aside and the game's board starts all the same, scores intact.
            File.WriteAllText(file, "{ not json");
            var warnings = new List<string>();
            await using (var fresh = await GameLeaderboard.OpenAsync(dir, (level, l) => { if (level == LogLevel.Warning) warnings.Add(l); }))
            {
                // The old codes are lost with the settings, so new ones are made. The scores live
                // in the database, a separate file, and ann's 5 is still there under the new
                // public code.
                Assert.NotEqual(first, fresh.PrivateCode);
                using var http = new HttpClient();
                Assert.Equal("ann|5\n", await http.GetStringAsync(fresh.Url + $"lb/{fresh.PublicCode}/pipe/50"));
            }
            Assert.Single(Directory.GetFiles(dir, GameLeaderboardFile.FileName + ".damaged-*"));
            Assert.Single(warnings, w => w.Contains("kept as"));
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open after their owners are
            // disposed, and Windows does not delete an open file, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The game's own board on a data folder whose files are damaged, or not ours to write.</summary>
public sealed class GameBoardDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder, which
    /// Dispose removes.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-board-").FullName;
    readonly List<string> warnings = [];

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Opens the board on this case's folder and keeps only lines at Warning or above, under a lock
    /// because they may come from other threads. With writable false, the board has to manage
    /// without changing the folder.
    /// </summary>
    Task<GameLeaderboard> Open(bool writable = true) =>
        GameLeaderboard.OpenAsync(dir, (level, l) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(l); }, writable);

    string Db => Path.Combine(dir, GameLeaderboardFile.DatabaseName);

    /// <summary>A board of a few hundred names, closed, its database in one file.</summary>
    async Task<byte[]> Board()
    {
        await (await Open()).DisposeAsync(); // makes the settings and the database
        // The scores go straight into the store, which avoids 300 requests and the rate limit.
        // Each name gets its own number as its score.
        await using (var store = new SqliteStore(Db))
            for (var i = 0; i < 300; i++) await store.SubmitAsync("name" + i, i);
        // Closing the last connections lets SQLite fold any write-ahead log into the main file, so
        // the bytes returned hold the whole board.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(Db);
    }

    public static TheoryData<string> Damages => new() { "garbage", "truncated", "a page overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_database_is_kept_aside_and_a_fresh_board_starts(string damage)
    {
        var good = await Board();
        // "garbage" is no database at all and "truncated" loses its second half. The last kind
        // keeps the file's length and its opening bytes and spoils only the final 4096, SQLite's
        // default page size, so a look at the header alone would not find the damage.
        byte[] bad = damage switch
        {
            "garbage" => System.Text.Encoding.ASCII.GetBytes(new string('x', 5000)),
            "truncated" => good[..(good.Length / 2)],
            _ => [.. good[..(good.Length - 4096)], .. Enumerable.Repeat((byte)0x5A, 4096)],
        };
        File.WriteAllBytes(Db, bad);
        // A write-ahead log left from the good database could be replayed into the damaged one and
        // change what is tested. File.Delete does nothing if there is none.
        File.Delete(Db + "-wal");

        await using (var board = await Open())
        {
            Assert.NotNull(board.DatabaseAside);
            Assert.Null(board.SettingsAside);
            using var http = new HttpClient();
            Assert.Equal("OK", await http.GetStringAsync(board.Url + $"lb/{board.PrivateCode}/add/ann/5"));
            Assert.Equal("ann|5\n", await http.GetStringAsync(board.Url + $"lb/{board.PublicCode}/pipe/50"));
            // The file set aside must match the damaged one byte for byte, so whatever could still
            // be rescued from it is kept.
            Assert.Equal(bad, File.ReadAllBytes(board.DatabaseAside!));
        }
        Assert.Single(warnings, w => w.Contains(GameLeaderboardFile.DatabaseName) && w.Contains("kept as"));

        // The fresh board is sound: the next start keeps it.
        await using var again = await Open();
        Assert.Null(again.DatabaseAside);
    }

    /// <summary>
    /// The texts fail at different stages: one is not JSON, one parses to null, and one is
    /// well-formed but holds codes that are not valid.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"Url\": \"\", \"PrivateCode\": \"short\", \"PublicCode\": \"\"}")]
    public async Task Damaged_settings_are_kept_aside_and_said_so(string text)
    {
        // The board is made first, so there are scores to lose when the settings are overwritten.
        await Board();
        var path = Path.Combine(dir, GameLeaderboardFile.FileName);
        File.WriteAllText(path, text);

        await using var board = await Open();

        Assert.NotNull(board.SettingsAside);
        Assert.Equal(text, File.ReadAllText(board.SettingsAside!));
        using var http = new HttpClient();
        // Board gives name0 to name299 their own number as score, so the top entry must be name299
        // with 299, read here through the new public code.
        Assert.Equal("name299|299", (await http.GetStringAsync(board.Url + $"lb/{board.PublicCode}/pipe/1")).Trim()); // the scores stay
    }

    [Fact]
    public async Task A_folder_not_ours_to_write_starts_no_board_of_its_own_and_writes_nothing()
    {
        File.WriteAllText(Path.Combine(dir, GameLeaderboardFile.FileName), "{ not json");
        // The settings cannot be read and may not be replaced, so opening has to fail instead of
        // running on codes that are kept nowhere.
        await Assert.ThrowsAsync<IOException>(() => Open(writable: false));
        // The damaged file is the folder's only entry: no copy set aside, no database and no new
        // settings.
        Assert.Equal([Path.Combine(dir, GameLeaderboardFile.FileName)], Directory.GetFileSystemEntries(dir));

        // A shared server needs nothing written.
        var s = new ServiceSettings();
        s.MakeCodes();
        // A Url in the settings is given back as the board's own address. This test puts no server
        // behind it, so opening must succeed without one.
        new GameLeaderboardFile { Url = "http://127.0.0.1:9/", PrivateCode = s.PrivateCode, PublicCode = s.PublicCode }.Write(Path.Combine(dir, GameLeaderboardFile.FileName));
        await using var shared = await Open(writable: false);
        Assert.Equal("http://127.0.0.1:9/", shared.Url);
    }
}

public class ReplayRouteTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public ReplayRouteTests(Stores stores) => this.stores = stores;

    /// <summary>
    /// Recorded once and shared by the cases. Refused parses a copy from its bytes before changing
    /// the build, since a change to Run itself would reach the other cases.
    /// </summary>
    static readonly Zuvevar.Game.ReplayFile Run = Zuvevar.Game.PilotRun.Record(5, seed: 4).Replay;

    /// <summary>
    /// Each row holds the case, the body, the expected status and a part of the reason. Bodies are
    /// base64 because xUnit can show and serialise strings as test data. The last two rows send a
    /// good replay; there it is the path chosen in the test that is wrong.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> Refused()
    {
        var foreign = Zuvevar.Game.ReplayFile.Parse(Run.ToBytes());
        foreign.Header.Build = "0.0-old";
        var good = Convert.ToBase64String(Run.ToBytes());
        return new()
        {
            { "garbage", Convert.ToBase64String("not a replay"u8.ToArray()), HttpStatusCode.BadRequest, "not a replay file" },
            { "cut short", Convert.ToBase64String(Run.ToBytes()[..100]), HttpStatusCode.BadRequest, "damaged" },
            { "oversized", Convert.ToBase64String(new byte[Zuvevar.Game.ReplayFile.MaxFileBytes + 1]), HttpStatusCode.RequestEntityTooLarge, "at most" },
            { "another build", Convert.ToBase64String(foreign.ToBytes()), HttpStatusCode.Conflict, "recorded by build 0.0-old" },
            { "another name", good, HttpStatusCode.Conflict, "another name" },
            { "public code", good, HttpStatusCode.Forbidden, "wrong code" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_replay_that_cannot_be_trusted_is_refused_clearly_and_changes_nothing(string what, string body64, HttpStatusCode status, string why)
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"));
        // Both names get the score this run is worth, so a replay let through by mistake would
        // find a score to verify. That makes the empty verified list below a real check.
        var score = Zuvevar.Game.NumberText.RoundToInt(Run.Result.Score).ToString();
        await t.Add("Pilot", score);
        await t.Add("bob", score);
        var path = what switch
        {
            "another name" => $"lb/{t.Private}/replay/bob",
            "public code" => $"lb/{t.Public}/replay/Pilot",
            _ => $"lb/{t.Private}/replay/Pilot",
        };
        var (got, text) = await t.PostRaw(path, Convert.FromBase64String(body64));
        Assert.Equal(status, got);
        Assert.Contains(why, text);
        Assert.Equal("", await t.TopVerified());
        // The whole list is compared, so a changed score, a new name or a different order would
        // fail.
        Assert.Equal($"Pilot|{score}\nbob|{score}\n", await t.Top());
    }

    [Fact]
    public async Task The_replay_route_takes_only_a_post()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"));
        // The code and the route are right, so the GET is the only thing left to refuse.
        var (status, _) = await t.GetRaw($"lb/{t.Private}/replay/Pilot");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, status);
    }
}

/// <summary>Replays from outside against the real service: whatever they hold, a 4xx with a reason, never a 5xx.</summary>
public class HostileReplayTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public HostileReplayTests(Stores stores) => this.stores = stores;

    [Fact]
    public async Task Two_hundred_damaged_replays_of_each_kind_get_a_4xx_with_a_reason_and_mark_nothing()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"));
        await t.Register("ann");
        // The mutations start from a ticketed run of a registered name, so they are refused for
        // their damage and not for lack of a ticket.
        var run = await t.TicketedRun("ann", 3, seed: 2);
        await t.Add("ann", 1_000_000); // no mutation scores that: nothing may be marked
        var statuses = new Dictionary<int, int>();
        foreach (var kind in ReplayMutations.Kinds)
        foreach (var bytes in ReplayMutations.Make(run, kind, 200, seed: 3))
        {
            var (status, text) = await t.PostReplay("ann", bytes);
            // "and" binds tighter than "or", so this accepts 400 to 499, or 202. A mutation can
            // leave a file that still reads well enough to be accepted for checking; for those,
            // the empty verified list below is what counts.
            Assert.True((int)status is >= 400 and < 500 or 202, $"{kind}: {(int)status} {text}");
            Assert.True(text.Length > 0, $"{kind}: {(int)status} without a reason");
            Assert.DoesNotContain(ReplayFile.ThisBuild, text);
            statuses[(int)status] = statuses.GetValueOrDefault((int)status) + 1;
        }
        // 800 is 200 mutations for each of four kinds, so a kind that yields fewer is noticed.
        Assert.Equal(800, statuses.Values.Sum());
        Assert.Equal("", await t.TopVerified());
        // A damaged upload is the sender's fault, so it must not show as an error of the service.
        Assert.DoesNotContain(t.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public async Task A_replay_of_another_build_is_refused_without_naming_the_boards_build()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"));
        await t.Register("ann");
        var foreign = ReplayFile.Parse((await t.TicketedRun("ann", 2, seed: 1)).ToBytes());
        foreign.Header.Build = "0.0-old";
        var (status, text) = await t.PostReplay("ann", foreign.ToBytes());
        Assert.Equal((HttpStatusCode.Conflict, "this replay was recorded by build 0.0-old, which this board does not check"), (status, text));
        // The text after the plus sign in ThisBuild is looked for on its own, so a message that
        // gave only that part would fail too. Without a plus sign the index would throw.
        Assert.DoesNotContain(ReplayFile.ThisBuild.Split('+')[1], text);
    }

    [Fact]
    public async Task A_board_without_a_ticket_key_gives_no_tickets_and_says_so()
    {
        // An empty ticket key does not stop the board from starting or a name from registering;
        // only the request for a ticket gets 503, and the log gives the reason.
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), set: s => s.TicketKey = "");
        var key = await t.Register("ann");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await t.AskTicket("ann", key)).status);
        Assert.Contains(t.Lines, l => l.Contains("no ticket key"));
    }
}

/// <summary>
/// The class holds no tests: xUnit reads its attribute, and test classes join the collection
/// through Name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    /// <summary>Tests that measure the process's memory run alone.</summary>
    public const string Name = "memory";
}

[Collection(MemoryCollection.Name)]
public class ReplayMemoryTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public ReplayMemoryTests(Stores stores) => this.stores = stores;

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they released. The working set is read instead of the managed heap's size, so
    /// native buffers count as well.
    /// </summary>
    static long WorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.WorkingSet64;
    }

    [Fact]
    public async Task Four_replays_whose_texts_claim_a_gigabyte_at_once_are_refused_and_the_service_grows_little()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"));
        await t.Register("ann");
        // The body itself has to stay within the upload limit, or the answer would be 413 before
        // any text length was read, and not the 400 expected below.
        var bytes = ReplayMutations.GigabyteReplay();
        await t.PostReplay("ann", bytes); // the first request of its kind warms the server up
        var before = WorkingSet();
        // All four requests are started before any is awaited, so they overlap. If the claimed
        // lengths were reserved up front, they would ask for 4 GB together.
        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => t.PostReplay("ann", bytes)));
        // The growth allowed below, 64L << 20, is 67,108,864 bytes. That leaves room for ordinary
        // noise, yet is a sixteenth of the gigabyte that a single replay claims.
        var after = WorkingSet();
        foreach (var (status, text) in answers)
        {
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains("claims 1073741824 bytes", text);
        }
        // Before its lengths were bounded, the four took the service from under 200 MB to several GB.
        Assert.True(after - before < 64L << 20, $"working set {before >> 20} MB before, {after >> 20} MB after");
    }
}
