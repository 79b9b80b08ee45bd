/*
 * Checks how the leaderboard behaves towards what surrounds it: signals from the system, a proxy
 * passing on players' addresses, and settings given by environment variables. The signal test
 * starts the service as a process of its own, reads its address from its output and inspects the
 * exit, the port and the database afterwards. The proxy tests send uploads through AddVia to a
 * service started in the test and tell from the status codes which requests shared a rate bucket.
 * The settings tests save a file, set a variable and load again; the environment belongs to the
 * whole process, so they clear the variable in a finally.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>The service as a service manager and a proxy in front of it see it.</summary>
public partial class OperatingTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public OperatingTests(Stores stores) => this.stores = stores;

    [GeneratedRegex(@"leaderboard listening on (http://127\.0\.0\.1:(\d+)/)")] private static partial Regex Listening();

    /// <summary>
    /// Both signals must lead to the same orderly end: exit code 0, a closing log line, a freed
    /// port and a closed store.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_standalone_service_in_order(string signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no such signals elsewhere
        var dir = Directory.CreateTempSubdirectory("zuvevar-signal-").FullName;
        try
        {
            var db = Path.Combine(dir, "board.db");
            // Port 0 lets the system choose a free one, so the test cannot collide with another
            // listener; the real port is then read from the output.
            var settings = new ServiceSettings { Listen = "http://127.0.0.1:0", SqlitePath = db, RatePerSecond = 0 };
            // The codes have to exist before the save, so that the process loads the same private
            // code the test uses in its upload path.
            settings.MakeCodes();
            var file = Path.Combine(dir, "service.json");
            settings.Save(file);

            var dll = Path.Combine(AppContext.BaseDirectory, "Zuvevar.Leaderboard.dll");
            using var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "--settings", file])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Carries the matched line from the output callback to the test, whose continuation is
            // kept off that callback's thread.
            var listening = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                // Null comes once, when the output ends.
                if (e.Data == null) return;
                output.Enqueue(e.Data);
                if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(m);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                // The line is printed by the service itself, so waiting for it replaces guessing
                // how long the start takes.
                var started = await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
                var url = started.Groups[1].Value;
                var port = int.Parse(started.Groups[2].Value);
                using (var http = new HttpClient())
                    Assert.Equal("OK", await http.GetStringAsync(url + $"lb/{settings.PrivateCode}/add/ann/5"));

                // Started before the signal and read after the output has ended, so the 5 s limit
                // covers the whole stop. The 10 s wait is a separate bound that turns a hang into
                // a failure showing the output.
                var clock = Stopwatch.StartNew();
                Process.Start("kill", [$"-{signal}", p.Id.ToString()])!.WaitForExit();
                var exited = p.WaitForExit(TimeSpan.FromSeconds(10));
                Assert.True(exited, $"still running 10 s after SIG{signal}:\n{string.Join('\n', output)}");
                p.WaitForExit(); // the output is read to its end
                // A process killed by the signal itself would report 128 plus its number, 143 for
                // TERM or 130 for INT; 0 means the service handled it and returned normally.
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{string.Join('\n', output)}");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s to stop");
                Assert.Contains(output, l => l.Contains("leaderboard stopped"));

                // Nothing listens on its port any more.
                using (var probe = new TcpClient())
                {
                    // Refused, as opposed to timed out, is the answer of a loopback port with no
                    // listener.
                    var refused = Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
                    Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
                }
                // The store was closed: its write-ahead log folded into the database and gone.
                Assert.False(File.Exists(db + "-wal"), "the write-ahead log was left behind: the store was not closed");
                // Opened only after the look for the write-ahead log, since opening the database
                // here can create that file anew. Finding ann's 5 shows the upload outlived the
                // process.
                await using var store = new SqliteStore(db);
                Assert.Equal(new Entry("ann", 5), await store.FindAsync("ann"));
            }
            finally
            {
                // Covers a failed assertion or a start that never came: the process must not
                // outlive the test or keep using the folder deleted below.
                if (!p.HasExited) p.Kill();
            }
        }
        finally
        {
            // Pooled connections keep the database file open after the store is disposed, which
            // can block the deletion on some systems.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Uploads as the proxy in front of the service sends them: from loopback, naming the player's address.</summary>
    static async Task<HttpStatusCode> AddVia(TestService t, string? forwardedFor, int n)
    {
        // The number gives each upload a player name of its own, so the requests differ in name as
        // well, and only the address can make them share a bucket. A null address leaves the
        // header out altogether.
        using var req = new HttpRequestMessage(HttpMethod.Get, t.Url($"lb/{t.Private}/add/p{n}/1"));
        if (forwardedFor != null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await t.Http.SendAsync(req);
        return r.StatusCode;
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_player_has_a_bucket_of_their_own()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 3, trustedProxies: ["127.0.0.1"]);
        var first = new List<HttpStatusCode>();
        // Six quick uploads from one address outrun a bucket of 3, so at least one is refused.
        // That leaves this address's bucket drained while the next ones are tried.
        for (var i = 0; i < 6; i++) first.Add(await AddVia(t, "203.0.113.7", i));
        Assert.Contains(HttpStatusCode.TooManyRequests, first);
        // Another player behind the same proxy still has a whole bucket, and a chain whose last hop is that player too.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await AddVia(t, "203.0.113.8", 10 + i));
        Assert.Equal(HttpStatusCode.OK, await AddVia(t, "198.51.100.1, 203.0.113.9", 20));
        // The proxy's own requests, without the header, count as the proxy.
        Assert.Equal(HttpStatusCode.OK, await AddVia(t, null, 30));
    }

    [Theory]
    [InlineData("")]
    [InlineData("10.9.9.9,192.168.0.0/16")]
    public async Task A_forwarded_address_from_a_peer_not_trusted_is_ignored(string trusted)
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 3,
            trustedProxies: trusted.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var statuses = new List<HttpStatusCode>();
        // A client forging a fresh address on every request still has one bucket.
        for (var i = 0; i < 8; i++) statuses.Add(await AddVia(t, $"203.0.113.{i + 1}", i));
        // Three from the full bucket, and up to two more regained while the eight requests run:
        // 1.5 s in all would give 3 + 1 = 4. Were the header believed, each address would have a
        // fresh bucket and all eight would pass.
        Assert.InRange(statuses.Count(s => s == HttpStatusCode.OK), 3, 5);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    /// <summary>
    /// Problem returns null for settings it accepts. A host name is not an address, /33 is longer
    /// than the 32 bits of an IPv4 address, and an empty entry is refused rather than skipped.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", true)]
    [InlineData("10.0.0.0/8", true)]
    [InlineData("::1", true)]
    [InlineData("fd00::/8", true)]
    [InlineData("proxy.example.net", false)]
    [InlineData("10.0.0.0/33", false)]
    [InlineData("", false)]
    public void Trusted_proxies_are_addresses_or_networks(string proxy, bool good)
    {
        var s = new ServiceSettings { TrustedProxies = [proxy] };
        s.MakeCodes();
        if (good) Assert.Null(s.Problem());
        else Assert.Contains("trusted proxy", s.Problem());
    }

    [Fact]
    public void Trusted_proxies_come_from_the_environment_over_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-proxies-").FullName;
        try
        {
            var file = Path.Combine(dir, "service.json");
            // The file's value is loaded once without the variable, to show that the save worked
            // and that the later difference comes from the environment.
            var s = new ServiceSettings { TrustedProxies = ["10.0.0.1"] };
            s.MakeCodes();
            s.Save(file);
            Assert.Equal(["10.0.0.1"], ServiceSettings.Load(file).TrustedProxies);
            Environment.SetEnvironmentVariable(ServiceSettings.TrustedProxiesVariable, "127.0.0.1, 10.1.0.0/16");
            try { Assert.Equal(["127.0.0.1", "10.1.0.0/16"], ServiceSettings.Load(file).TrustedProxies); }
            finally { Environment.SetEnvironmentVariable(ServiceSettings.TrustedProxiesVariable, null); }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A null problem marks a value that must be accepted. The others fail in one of two places:
    /// text that is not a number of the right kind stops Load with an exception, while a number out
    /// of range loads and is then reported by Problem. So "2.5" is refused as a queue length but
    /// good as a claim time, and 0 checkers depends on the store.
    /// </summary>
    [Theory]
    [InlineData(ServiceSettings.ReplayCheckersVariable, "3", "sqlite", null)]
    [InlineData(ServiceSettings.ReplayCheckersVariable, "0", "redis", null)]
    [InlineData(ServiceSettings.ReplayCheckersVariable, "0", "sqlite", "the replay checkers must be 1 or more (0 only with Redis, where --worker processes check)")]
    [InlineData(ServiceSettings.ReplayCheckersVariable, "four", "sqlite", "ZUVEVAR_LB_REPLAY_CHECKERS must be a whole number")]
    [InlineData(ServiceSettings.ReplayQueueLengthVariable, "2.5", "sqlite", "ZUVEVAR_LB_REPLAY_QUEUE_LENGTH must be a whole number")]
    [InlineData(ServiceSettings.ReplayQueuePerSenderVariable, "0", "sqlite", "the replay queue's lengths must be 1 or more")]
    [InlineData(ServiceSettings.ReplayClaimSecondsVariable, "2.5", "redis", null)]
    [InlineData(ServiceSettings.ReplayClaimSecondsVariable, "-1", "redis", "the replay claim time must be at least 1 s")]
    public void The_replay_checks_settings_come_from_the_environment_over_the_file_and_a_bad_one_is_named(string variable, string value, string store, string? problem)
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-checkers-").FullName;
        try
        {
            var file = Path.Combine(dir, "service.json");
            // The file's numbers differ from every accepted value in the rows, so a file value
            // that won over the variable would be noticed.
            var s = new ServiceSettings { Store = store, ReplayCheckers = 7, ReplayQueueLength = 9, ReplayQueuePerSender = 2, ReplayClaimSeconds = 11 };
            s.MakeCodes();
            s.Save(file);
            Environment.SetEnvironmentVariable(variable, value);
            ServiceSettings loaded;
            // The variable is cleared on both ways out, as the finally also runs when the catch
            // returns.
            try { loaded = ServiceSettings.Load(file); }
            catch (ArgumentException e)
            {
                // A variable that is not of its kind stops the load, named (its value is not repeated).
                Assert.Equal(problem, e.Message);
                return;
            }
            finally { Environment.SetEnvironmentVariable(variable, null); }
            // Compares null with null for the accepted rows. A row that expected Load to throw
            // ends up here if it did not, and fails on the message.
            Assert.Equal(problem, loaded.Problem());
            if (problem != null) return;
            // Picks the one setting the row's variable feeds. The type is double because the claim
            // time may have a fraction; the whole-number settings widen to it without loss.
            double? read = variable switch
            {
                ServiceSettings.ReplayCheckersVariable => loaded.ReplayCheckers,
                ServiceSettings.ReplayQueueLengthVariable => loaded.ReplayQueueLength,
                ServiceSettings.ReplayQueuePerSenderVariable => loaded.ReplayQueuePerSender,
                _ => loaded.ReplayClaimSeconds,
            };
            // The invariant culture reads "2.5" as two and a half whatever the machine's decimal
            // sign is.
            Assert.Equal(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), read);
        }
        finally { Directory.Delete(dir, true); }
    }
}
