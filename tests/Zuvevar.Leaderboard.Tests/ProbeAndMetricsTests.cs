/*
 * Covers what monitoring reads from a running board: healthz, readyz and metrics. Both probes
 * answer without a code and outside the rate limit, but only readyz turns to 503 when the store's
 * server is gone. The metrics test sends a known mix of requests, reads single counters out of the
 * text through Sample, and compares them with what was sent. SampleLine then checks the form of
 * the sample lines; its body comes from the regex source generator, which is why the class is
 * partial.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>The service as its service manager, a load balancer's probes and a metrics scraper see it.</summary>
public partial class ProbeAndMetricsTests : IClassFixture<Stores>
{
    readonly Stores stores;
    public ProbeAndMetricsTests(Stores stores) => this.stores = stores;

    static async Task<HttpStatusCode> Status(HttpClient http, string url)
    {
        using var r = await http.GetAsync(url);
        return r.StatusCode;
    }

    [Fact]
    public async Task Probes_need_no_code_and_are_never_rate_limited()
    {
        // Forty probe requests in quick succession could not pass a burst of 2 refilled at one a
        // second if the limit applied to them.
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 2);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("healthz")));
            Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("readyz")));
        }
        Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("metrics")));
        // The limit itself is on: the board's own requests meet it.
        var adds = new List<HttpStatusCode>();
        // With a burst of 2, six quick adds must meet the limit: the last four would need about
        // four seconds of refill.
        for (var i = 0; i < 6; i++) adds.Add((await t.Add("p" + i, 1)).status);
        Assert.Contains(HttpStatusCode.TooManyRequests, adds);
        Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("readyz")));
        Assert.DoesNotContain(t.Lines, l => l.Contains("/healthz") || l.Contains("/readyz"));
    }

    [RedisFact]
    public async Task Ready_answers_503_while_the_redis_server_is_down_and_healthy_stays_200()
    {
        // A server of this test's own, to stop while the service runs.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The port is read before Stop, since a stopped listener gives back the endpoint it was
        // made with, whose port is 0.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(RedisServer.Executable!,
            ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // The output is read and thrown away, because a full pipe would block the server.
        server.OutputDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        try
        {
            RedisStore? store = null;
            for (var tries = 0; store == null; tries++)
            {
                // The server needs a moment before it accepts connections, so a failed connect is
                // tried again after 50 ms. Once tries reaches 100 the filter no longer matches,
                // and the exception fails the test.
                try { store = new RedisStore($"127.0.0.1:{port},connectTimeout=500", "t" + Guid.NewGuid().ToString("N")); }
                catch (StackExchange.Redis.RedisConnectionException) when (tries < 100) { await Task.Delay(50); }
            }
            await using var t = await TestService.StartAsync(store);
            Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("readyz")));
            Assert.Equal(HttpStatusCode.OK, (await t.Add("ann", 5)).status);

            // The server is killed only after a ready answer and a stored score, so the 503 that
            // follows comes from losing it and not from a board that never worked.
            server.Kill();
            await server.WaitForExitAsync();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(t.Http, t.Url("readyz")));
            Assert.Equal(HttpStatusCode.OK, await Status(t.Http, t.Url("healthz")));
            Assert.Empty(t.LinesShowingACode());
        }
        finally { if (!server.HasExited) server.Kill(); }
    }

    /// <summary>
    /// Accepts a lower-case name, optional labels in braces whose quoted values hold no quote, one
    /// space and a number. "+Inf" passes as a label value but not as the sample's own value.
    /// </summary>
    [GeneratedRegex(@"^[a-z_]+(\{[a-z]+=""[^""]*""(,[a-z]+=""[^""]*"")*\})? [0-9.eE+-]+$")] private static partial Regex SampleLine();

    /// <summary>
    /// Finds the line that begins with the series and a space, and parses the rest as a whole
    /// number. A missing series gives 0, so an expected 0 also holds when nothing was printed; a
    /// series printed twice makes SingleOrDefault throw.
    /// </summary>
    static long Sample(string exposition, string series)
    {
        var line = exposition.Split('\n').SingleOrDefault(l => l.StartsWith(series + " ", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line[(series.Length + 1)..]);
    }

    [Fact]
    public async Task Metrics_count_requests_and_refusals_by_route_and_status_and_never_name_a_player_or_a_code()
    {
        await using var t = await TestService.StartAsync(stores.Make("sqlite"), ratePerSecond: 1, burst: 4);
        var wrong = new string('x', 44);
        Assert.Equal(HttpStatusCode.OK, (await t.Add("annabel", 5)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await t.GetRaw($"lb/{wrong}/add/annabel/6")).status);
        Assert.Equal(HttpStatusCode.OK, (await t.GetRaw($"lb/{t.Public}/pipe/10")).status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.GetRaw($"lb/{t.Private}/secret-request/annabel")).status);
        // Over the limit: the limiter's refusals count too.
        int adds = 2, limited = 0;
        // The count starts at 2 for the accepted add and the one with the wrong code, which both
        // belong to the add route. It goes up before each request is sent, so the refused one is
        // included. The cap of 20 ends the loop if no 429 comes.
        while (limited == 0 && adds < 20)
        {
            adds++;
            if ((await t.Add("bert" + adds, 1)).status == HttpStatusCode.TooManyRequests) limited++;
        }
        Assert.Equal(1, limited);

        using var r = await t.Http.GetAsync(t.Url("metrics"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("text/plain; version=0.0.4", r.Content.Headers.ContentType!.ToString());
        var text = await r.Content.ReadAsStringAsync();

        Assert.Equal(adds, Sample(text, "zuvevar_lb_requests_total{route=\"add\"}"));
        Assert.Equal(1, Sample(text, "zuvevar_lb_requests_total{route=\"pipe\"}"));
        Assert.Equal(1, Sample(text, "zuvevar_lb_requests_total{route=\"other\"}"));
        Assert.Equal(1, Sample(text, "zuvevar_lb_refusals_total{route=\"add\",status=\"403\"}"));
        Assert.Equal(1, Sample(text, "zuvevar_lb_refusals_total{route=\"add\",status=\"429\"}"));
        Assert.Equal(1, Sample(text, "zuvevar_lb_refusals_total{route=\"other\",status=\"404\"}"));
        Assert.Equal(0, Sample(text, "zuvevar_lb_refusals_total{route=\"pipe\",status=\"200\"}"));
        Assert.Equal(adds, Sample(text, "zuvevar_lb_request_duration_seconds_count{route=\"add\"}"));
        // Histogram buckets are cumulative, so the +Inf bucket holds each observation and must
        // equal the count.
        Assert.Equal(adds, Sample(text, "zuvevar_lb_request_duration_seconds_bucket{route=\"add\",le=\"+Inf\"}"));
        Assert.Equal(0, Sample(text, "zuvevar_lb_replay_checks_waiting")); // with checks in line: see the check pool's tests

        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')))
            Assert.Matches(SampleLine(), line);
        // "secret" comes from the made-up route secret-request, which may appear only as "other";
        // a label copied from the path would show it.
        foreach (var leak in new[] { "annabel", "bert", "secret", wrong, t.Private, t.Public })
            Assert.DoesNotContain(leak, text, StringComparison.OrdinalIgnoreCase);
    }
}
