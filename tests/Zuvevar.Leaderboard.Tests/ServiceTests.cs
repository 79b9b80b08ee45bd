/*
 * Checks the service where the store contract does not reach: a store that throws, the rate limit,
 * the validation of codes, and the board the game itself hosts, across restarts. All but the
 * settings test send real HTTP requests to a service they start and dispose themselves. The rate
 * test alone takes its store from the shared Stores fixture.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zuvevar.Leaderboard.Tests;

public class ServiceTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public ServiceTests(Stores stores) => this.stores = stores;

    /// <summary>A store that fails, quoting a code as a careless driver might.</summary>
    sealed class BrokenStore(string leak) : ILeaderboardStore
    {
        /// <summary>
        /// The message carries the code inside a request path, so masking has to work on exception
        /// text as well as on the logged request.
        /// </summary>
        public Task<bool> SubmitAsync(string name, int score, CancellationToken ct) => throw new InvalidOperationException($"disk gone while writing /lb/{leak}/add");
        public Task<IReadOnlyList<Entry>> TopAsync(int count, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<Entry?> FindAsync(string name, CancellationToken ct) => throw new InvalidOperationException($"disk gone ({leak})");
        public Task<long> CountAsync(CancellationToken ct) => Task.FromResult(0L);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task A_failing_store_answers_503_and_no_log_line_or_answer_shows_the_private_code()
    {
        var s = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0 };
        s.MakeCodes();
        var lines = new List<string>();
        // Log lines can arrive from the server's threads, so the callback and the later reading
        // take the same lock.
        await using var service = await LeaderboardService.StartAsync(s, (_, l) => { lock (lines) lines.Add(l); }, new BrokenStore(s.PrivateCode));
        using var http = new HttpClient();
        // One path for each kind of request the board serves: add, list and single lookup.
        foreach (var path in new[] { $"lb/{s.PrivateCode}/add/ann/5", $"lb/{s.PublicCode}/pipe/50", $"lb/{s.PrivateCode}/pipe-get/ann" })
        {
            using var r = await http.GetAsync(service.BaseUrl + path);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.DoesNotContain(s.PrivateCode, await r.Content.ReadAsStringAsync());
        }
        lock (lines)
        {
            // The first two checks prove that the failure and the request really were logged with
            // the code masked; without them an empty log would pass the last one.
            Assert.Contains(lines, l => l.Contains("disk gone") && l.Contains(RedactingLoggerProvider.Mask));
            Assert.Contains(lines, l => l.Contains("/lb/[private]/add/ann/5 503"));
            Assert.DoesNotContain(lines, l => l.Contains(s.PrivateCode, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public async Task A_client_over_its_rate_gets_429_and_those_requests_write_nothing()
    {
        // With a burst of 5 and one token a second, 20 quick requests should see 5 accepted, plus
        // one for each second the loop takes. The upper bound of 7 therefore holds while the loop
        // stays under three seconds.
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 5);
        var statuses = new List<HttpStatusCode>();
        // Every request uses a new name, so each accepted one adds exactly one row and the count
        // can be compared with the number of OK answers.
        for (var i = 0; i < 20; i++) statuses.Add((await t.Add("n" + i, "1")).status);
        Assert.InRange(statuses.Count(x => x == HttpStatusCode.OK), 5, 7); // the burst, and a token or two refilled meanwhile
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(statuses.Count(x => x == HttpStatusCode.OK), await t.Store.CountAsync());
    }

    [Fact]
    public void Settings_refuse_malformed_codes_without_quoting_them()
    {
        var s = new ServiceSettings();
        s.MakeCodes();
        Assert.Null(s.Problem());
        Assert.True(ServiceSettings.IsPrivateCode(s.PrivateCode) && ServiceSettings.IsPublicCode(s.PublicCode));
        var secret = s.PrivateCode;
        // Keeps the first 43 characters and puts an exclamation mark after them; the problem text
        // must not repeat the part that was kept.
        s.PrivateCode = secret[..43] + "!";
        Assert.DoesNotContain(secret[..43], s.Problem());
        // Fresh codes make the settings valid again, so a problem found below can only come from
        // the public code.
        s.MakeCodes();
        s.PublicCode = s.PublicCode.ToUpperInvariant() + "";
        // A code without letters is unchanged by upper-casing and stays valid, so the check
        // applies only when there is a letter.
        if (s.PublicCode.Any(char.IsLetter)) Assert.NotNull(s.Problem());
    }

    [Fact]
    public async Task The_game_makes_its_codes_once_and_keeps_them_readable_by_its_owner_only()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-embedded-").FullName;
        try
        {
            string first;
            // The block disposes this board before the next one opens the same directory, so the
            // code and score seen there must have come from disk.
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
            // Unix file modes cannot be read on Windows, so the owner-only check is left out
            // there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.True(File.Exists(Path.Combine(dir, GameLeaderboardFile.DatabaseName)));

            // A damaged settings file is kept aside and the game's board starts all the same, scores intact.
            File.WriteAllText(file, "{ not json");
            var warnings = new List<string>();
            await using (var fresh = await GameLeaderboard.OpenAsync(dir, (level, l) => { if (level == LogLevel.Warning) warnings.Add(l); }))
            {
                // The codes are lost with the settings file and made anew, while ann's score
                // survives because it is kept in the separate database file.
                Assert.NotEqual(first, fresh.PrivateCode);
                using var http = new HttpClient();
                Assert.Equal("ann|5\n", await http.GetStringAsync(fresh.Url + $"lb/{fresh.PublicCode}/pipe/50"));
            }
            Assert.Single(Directory.GetFiles(dir, GameLeaderboardFile.FileName + ".damaged-*"));
            Assert.Single(warnings, w => w.Contains("kept as"));
        }
        finally
        {
            // Pooled SQLite connections can hold the database file open after the boards are
            // disposed, which would make deleting the directory fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
