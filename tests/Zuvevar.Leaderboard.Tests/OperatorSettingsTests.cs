/*
 * Checks how ServiceSettings takes its values from a settings file and from variables, how the
 * standalone process refuses a bad start, how a previous private code works beside the current
 * one, and what a JSON log line holds. The settings tests hand Load a lookup function in place of
 * the real environment, so nothing global to the process changes. The start-up test runs the built
 * DLL as a child process instead and judges it by exit code and output. The other service tests
 * start a board in this process on a store from the shared fixture, then look at both its HTTP
 * answers and its captured log lines.
 */
using System.Net;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>What an operator sets: every setting from the file or the environment, the private code
/// changed while the old one still works for a while, and log lines for a collector.</summary>
public sealed class OperatorSettingsTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public OperatorSettingsTests(Stores stores) => this.stores = stores;

    /// <summary>
    /// Renders a property in the spelling the variables use, so both can be compared as strings.
    /// Arrays are joined by commas without spaces, a bool is lower case where ToString would give
    /// "True", and numbers use the invariant culture, so 2.5 keeps its point on a machine that
    /// writes 2,5.
    /// </summary>
    static string Shown(object? v) => v switch
    {
        string[] a => string.Join(",", a),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// The writable properties are found by reflection, so a setting added without a variable, or
    /// without an entry in the dictionary below, makes this test fail.
    /// </summary>
    [Fact]
    public void Every_setting_has_its_variable_which_wins_over_the_file()
    {
        // Separate codes are made here, in other and in inFile. If the file held the same codes as
        // the environment, a value left over from the file would pass for an override.
        var fresh = new ServiceSettings();
        fresh.MakeCodes();
        var other = new ServiceSettings();
        other.MakeCodes();
        var environment = new Dictionary<string, string>
        {
            ["ZUVEVAR_LB_LISTEN"] = "http://0.0.0.0:9000",
            ["ZUVEVAR_LB_PRIVATE_CODE"] = fresh.PrivateCode,
            ["ZUVEVAR_LB_PREVIOUS_PRIVATE_CODE"] = other.PrivateCode,
            ["ZUVEVAR_LB_PUBLIC_CODE"] = fresh.PublicCode,
            ["ZUVEVAR_LB_STORE"] = "redis",
            ["ZUVEVAR_LB_SQLITE_PATH"] = "/var/lib/board/board.db",
            ["ZUVEVAR_LB_SQLITE_DURABLE"] = "false",
            ["ZUVEVAR_LB_REDIS_CONFIGURATION"] = "redis:6379,password=p",
            ["ZUVEVAR_LB_REDIS_PREFIX"] = "board2",
            ["ZUVEVAR_LB_RATE_PER_SECOND"] = "3",
            ["ZUVEVAR_LB_RATE_BURST"] = "7",
            ["ZUVEVAR_LB_TRUSTED_PROXIES"] = "127.0.0.1, 10.0.0.0/8",
            ["ZUVEVAR_LB_TICKET_KEY"] = fresh.TicketKey,
            ["ZUVEVAR_LB_REPLAY_ANSWER_SECONDS"] = "2.5",
            ["ZUVEVAR_LB_JSON_LOGS"] = "true",
            ["ZUVEVAR_LB_REPLAY_CHECKERS"] = "5",
            ["ZUVEVAR_LB_REPLAY_QUEUE_LENGTH"] = "40",
            ["ZUVEVAR_LB_REPLAY_QUEUE_PER_SENDER"] = "4",
            ["ZUVEVAR_LB_REPLAY_CLAIM_SECONDS"] = "12.5",
        };
        var dir = Directory.CreateTempSubdirectory("zuvevar-variables-").FullName;
        try
        {
            var file = Path.Combine(dir, "board.json");
            var inFile = new ServiceSettings { RateBurst = 99 };
            inFile.MakeCodes();
            inFile.Save(file);

            var loaded = ServiceSettings.Load(file, v => environment.GetValueOrDefault(v));
            var properties = typeof(ServiceSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToList();
            foreach (var p in properties)
            {
                // RatePerSecond: ZUVEVAR_LB_RATE_PER_SECOND.
                var variable = "ZUVEVAR_LB_" + string.Concat(p.Name.Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + c : c.ToString())).ToUpperInvariant();
                Assert.True(environment.ContainsKey(variable), $"{p.Name}: no {variable} in this test");
                Assert.Contains(ServiceSettings.Variables, v => v.Variable == variable);
                Assert.Equal(environment[variable].Replace(" ", ""), Shown(p.GetValue(loaded)));
            }
            // The loop proves that each property has a variable; equal counts then rule out a
            // listed variable with no property behind it.
            Assert.Equal(properties.Count, ServiceSettings.Variables.Count);

            // Without the variables (or with them empty) the file's values stand.
            var fromFile = ServiceSettings.Load(file, v => v == "ZUVEVAR_LB_RATE_BURST" ? "" : null);
            Assert.Equal(99, fromFile.RateBurst);
            Assert.Equal(inFile.PrivateCode, fromFile.PrivateCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each value fails in its own way: a word for a number, a whole number above 2147483647 (the
    /// largest int), a word that is no bool, and a number with a unit after it.
    /// </summary>
    [Theory]
    [InlineData("ZUVEVAR_LB_RATE_PER_SECOND", "ten")]
    [InlineData("ZUVEVAR_LB_RATE_BURST", "99999999999")]
    [InlineData("ZUVEVAR_LB_SQLITE_DURABLE", "maybe")]
    [InlineData("ZUVEVAR_LB_REPLAY_ANSWER_SECONDS", "5s")]
    public void A_variable_that_is_not_of_its_kind_is_named_in_a_clear_error(string variable, string value)
    {
        // No file is given and the other variables read as null, so the error can only come from
        // the variable under test.
        var e = Assert.Throws<ArgumentException>(() => ServiceSettings.Load(null, v => v == variable ? value : null));
        Assert.Contains(variable, e.Message);
        // The rejected value stays out of the message because the same Load also reads codes and a
        // Redis password, which an error text would carry into logs.
        Assert.DoesNotContain(value, e.Message);
    }

    /// <summary>
    /// Exit code 2 goes with settings that cannot be used, and 1 with a start that failed later,
    /// here because Redis could not be reached.
    /// </summary>
    [Theory]
    [InlineData("missing file", 2, "no settings file at")]
    [InlineData("bad variable", 2, "ZUVEVAR_LB_RATE_BURST must be a whole number")]
    [InlineData("no redis", 1, "could not start: RedisConnectionException")]
    public async Task The_standalone_service_refuses_to_start_in_one_clear_line(string what, int exit, string said)
    {
        var s = new ServiceSettings();
        s.MakeCodes();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Zuvevar.Leaderboard.dll")])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The codes and the address are valid in each case, so only the fault chosen below can
        // stop the start. Port 0 lets the system pick a free port.
        psi.Environment["ZUVEVAR_LB_PRIVATE_CODE"] = s.PrivateCode;
        psi.Environment["ZUVEVAR_LB_PUBLIC_CODE"] = s.PublicCode;
        psi.Environment["ZUVEVAR_LB_LISTEN"] = "http://127.0.0.1:0";
        switch (what)
        {
            case "missing file": psi.ArgumentList.Add("--settings"); psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "board.json")); break;
            case "bad variable": psi.Environment["ZUVEVAR_LB_RATE_BURST"] = "lots"; break;
            default:
                // A port nothing listens on.
                var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
                l.Start();
                var port = ((IPEndPoint)l.LocalEndpoint).Port;
                l.Stop();
                psi.Environment["ZUVEVAR_LB_STORE"] = "redis";
                // The 500 ms timeout keeps this case well inside the 30 seconds allowed below. The
                // password is there so that its absence from the output can be checked.
                psi.Environment["ZUVEVAR_LB_REDIS_CONFIGURATION"] = $"127.0.0.1:{port},connectTimeout=500,password=hunter2secret";
                break;
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills a pipe nobody reads blocks on its
        // write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // If the service starts after all, it would run on. After 30 seconds the token makes
            // this wait throw, and the finally block kills the process.
            await p.WaitForExitAsync(cts.Token);
        }
        finally { if (!p.HasExited) p.Kill(); }
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == exit, $"{what}: exit {p.ExitCode}\n{output}");
        Assert.Contains(said, output);
        Assert.DoesNotContain("   at ", output); // no stack trace
        Assert.DoesNotContain("hunter2secret", output);
        Assert.DoesNotContain(s.PrivateCode, output);
    }

    [Fact]
    public void A_previous_private_code_is_a_code_or_nothing()
    {
        var s = new ServiceSettings();
        s.MakeCodes();
        // Forty characters leave a text that is neither empty nor a whole code, which is the case
        // Problem has to report.
        s.PreviousPrivateCode = s.PrivateCode[..40];
        Assert.Contains("previous private code", s.Problem());
        Assert.DoesNotContain(s.PreviousPrivateCode, s.Problem());
        s.PreviousPrivateCode = "";
        Assert.Null(s.Problem());
        Assert.Contains(s.PrivateCode, s.Secrets);
    }

    [Fact]
    public async Task The_previous_private_code_opens_the_board_until_it_is_taken_out_of_the_settings()
    {
        var before = new ServiceSettings();
        before.MakeCodes();
        var old = before.PrivateCode;
        // The old code is set only as the previous one; the board's current private code is
        // t.Private.
        await using (var t = await TestService.StartAsync(stores.Make("sqlite"), set: s => s.PreviousPrivateCode = old))
        {
            Assert.Equal((HttpStatusCode.OK, "OK"), await t.GetRaw($"lb/{old}/add/ann/5"));
            Assert.Equal((HttpStatusCode.OK, "ann|5\n"), await t.GetRaw($"lb/{old}/pipe-get/ann"));
            Assert.Equal(HttpStatusCode.OK, (await t.PostRaw($"lb/{old}/claim/ann", [])).status);
            // Reading ann's score with the current code shows that both codes open the same board.
            Assert.Equal((HttpStatusCode.OK, "ann|5\n"), await t.GetRaw($"lb/{t.Private}/pipe-get/ann"));
            // The old code is a private code, not a public one in disguise, and still only itself.
            Assert.Equal(HttpStatusCode.Forbidden, (await t.GetRaw($"lb/{old[..43]}A/add/ann/6")).status);
            Assert.Contains(t.Lines, l => l.Contains("/lb/[private]/add/ann/5 200"));
            Assert.Empty(t.LinesShowingACode());
        }
        // This board is started without the setting, so the old code is refused for adding and for
        // claiming, while the board's own code still adds.
        await using (var t = await TestService.StartAsync(stores.Make("sqlite")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await t.GetRaw($"lb/{old}/add/ann/5")).status);
            Assert.Equal(HttpStatusCode.Forbidden, (await t.PostRaw($"lb/{old}/claim/ann", [])).status);
            Assert.Equal(HttpStatusCode.OK, (await t.Add("ann", 5)).status);
        }
    }

    [Fact]
    public async Task Json_log_lines_are_one_object_each_and_show_no_code_in_either_place()
    {
        var s = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0 };
        s.MakeCodes();
        var before = new ServiceSettings();
        before.MakeCodes();
        s.PreviousPrivateCode = before.PrivateCode;
        var lines = new List<string>();
        var store = stores.Make("sqlite");
        // The sink turns each line into JSON as it arrives, and locks because requests can log
        // from several threads.
        await using (var service = await LeaderboardService.StartAsync(s, (level, l) => { lock (lines) lines.Add(LogLines.Json(DateTimeOffset.UtcNow, level, l)); }, store))
        {
            using var http = new HttpClient();
            // Each code as the code segment and, where no log line would put it on purpose, as a name.
            foreach (var code in new[] { s.PrivateCode, s.PreviousPrivateCode })
            {
                Assert.Equal("OK", await http.GetStringAsync(service.BaseUrl + $"lb/{code}/add/ann/5"));
                // The code is used as a player's name, in lower case. No such player exists, so
                // the answer is empty, but the code now stands where only a search for its value,
                // ignoring case, can find it.
                Assert.Equal("", await http.GetStringAsync(service.BaseUrl + $"lb/{code}/pipe-get/{code.ToLowerInvariant()}"));
            }
        }
        // The lines are read only after the service has stopped, so those written during shutdown
        // are checked as well.
        await store.DisposeAsync();

        lock (lines)
        {
            Assert.NotEmpty(lines);
            foreach (var line in lines)
            {
                Assert.DoesNotContain('\n', line);
                using var json = JsonDocument.Parse(line);
                // EnumerateObject yields properties in document order, so this fixes their order
                // as well as their names.
                Assert.Equal(["time", "level", "category", "message"], json.RootElement.EnumerateObject().Select(p => p.Name));
                Assert.True(DateTimeOffset.TryParse(json.RootElement.GetProperty("time").GetString(), out _), line);
                Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("category").GetString()), line);
            }
            // Two replacements show here: the code segment becomes [private], and the code used as
            // a name becomes the Mask.
            Assert.Contains(lines, l => l.Contains("\"category\":\"Zuvevar.Leaderboard\",\"message\":\"GET /lb/[private]/pipe-get/" + RedactingLoggerProvider.Mask + " 200"));
            Assert.Contains(lines, l => l.Contains("\"level\":\"Information\""));
            foreach (var secret in s.Secrets)
                Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void A_json_line_keeps_a_multi_line_message_on_one_line()
    {
        // The text up to the first ": " becomes the category and the rest the message, so the
        // later colon in "the store failed: boom" does not split it again. The newline is escaped
        // in the JSON and comes back when the line is parsed.
        var line = LogLines.Json(new DateTimeOffset(2027, 1, 2, 3, 4, 5, TimeSpan.Zero), LogLevel.Error, "Zuvevar.Leaderboard: the store failed: boom\n   at Somewhere()");
        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        Assert.Equal("2027-01-02T03:04:05.0000000Z", json.RootElement.GetProperty("time").GetString());
        Assert.Equal("Error", json.RootElement.GetProperty("level").GetString());
        Assert.Equal("Zuvevar.Leaderboard", json.RootElement.GetProperty("category").GetString());
        Assert.Equal("the store failed: boom\n   at Somewhere()", json.RootElement.GetProperty("message").GetString());
    }
}
