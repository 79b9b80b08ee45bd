using System.Diagnostics;
using System.Text;
using Zuvevar.Game;
using Zuvevar.Leaderboard;

namespace Zuvevar.Bench;

/// <summary>
/// Replay checks sent together: a burst of 20 replays, each of its own name, posted at once to the
/// service over loopback, for 1, 2, 4 and 8 checkers (the in-process pool on SQLite; then the
/// service's stream workers on Redis), after one untimed burst. Reports checks per second from the first post to the last
/// answer, and how long the replays waited in line (p50, p99, longest), as the pool counted it.
/// </summary>
public static class CheckBench
{
    const int Burst = 20;
    static readonly int[] Workers = [1, 2, 4, 8];

    /// <summary>The system's clock an hour on: the runs were recorded in far less time than they last.</summary>
    sealed class Later : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromHours(1);
    }

    public static int Run(BenchOptions o)
    {
        Report.Environment();
        var seconds = o.Quick ? 20.0 : 300.0;
        var workers = o.CrowdSizes ?? Workers;
        var settings = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0, ReplayAnswerSeconds = 600 };
        settings.MakeCodes();
        var recording = Stopwatch.StartNew();
        var runs = Record(settings, seconds).GetAwaiter().GetResult();
        var playSeconds = runs.Average(r => r.Run.Result.Steps / 50.0);
        Console.WriteLine($"checks: bursts of {Burst} pilot runs of {playSeconds:0.0} s of play each (recorded side by side in {recording.Elapsed.TotalSeconds:0.0} s; "
            + $"waves reached {runs.Min(r => r.Run.Result.Waves)} to {runs.Max(r => r.Run.Result.Waves)}, {runs.Count(r => r.Run.Result.Died)} died), load {LoadAverage()}");
        Console.WriteLine($"{"pool",-7} {"checkers",8} {"checks/s",9} {"check s",8} {"queue p50 s",11} {"queue p99 s",11} {"longest s",9}");
        var dir = o.Dir ?? Directory.CreateTempSubdirectory("zuvevar-check-bench-").FullName;
        try
        {
            // Untimed, so that the first case does not carry the code's first run.
            Case("sqlite", workers.Max(), settings, runs, () => new SqliteStore(Path.Combine(dir, "warm-up.db"), durable: true), json: false, print: false);
            foreach (var w in workers)
                Case("sqlite", w, settings, runs, () => new SqliteStore(Path.Combine(dir, $"board-{w}.db"), durable: true), o.Json);
            using var redis = RedisProcess.Start();
            if (redis == null) Console.WriteLine("redis   skipped: redis-server not found on PATH");
            else
                foreach (var w in workers)
                    Case("redis", w, settings, runs, () => new RedisStore($"127.0.0.1:{redis.Port}", $"bench{w}"), o.Json);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (o.Dir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The burst's runs, each on a ticket of its own name from a board with these settings'
    /// ticket key (every board of the cases below takes them), played by the pilot side by side.</summary>
    static async Task<(string Name, ReplayFile Run)[]> Record(ServiceSettings settings, double seconds)
    {
        await using var store = new SqliteStore(Path.Combine(Directory.CreateTempSubdirectory("zuvevar-check-tickets-").FullName, "t.db"), durable: false);
        await using var service = await LeaderboardService.StartAsync(settings, (_, _) => { }, store);
        using var http = new HttpClient();
        var tickets = new RunTicket[Burst];
        for (var i = 0; i < Burst; i++)
        {
            var name = $"r{i}";
            var claim = await http.PostAsync(service.BaseUrl + $"lb/{settings.PrivateCode}/claim/{name}", new ByteArrayContent([]));
            var key = await claim.Content.ReadAsStringAsync();
            var ticket = await http.PostAsync(service.BaseUrl + $"lb/{settings.PrivateCode}/ticket/{name}", new ByteArrayContent(Encoding.UTF8.GetBytes(key)));
            tickets[i] = RunTicket.Parse(await ticket.Content.ReadAsStringAsync()) ?? throw new InvalidOperationException("no ticket for " + name);
        }
        var runs = new (string, ReplayFile)[Burst];
        Parallel.For(0, Burst, i => runs[i] = ($"r{i}", PilotRun.Record(seconds, 100 + i, ticket: tickets[i], name: $"r{i}").Replay));
        return runs;
    }

    static void Case(string kind, int workers, ServiceSettings shared, (string Name, ReplayFile Run)[] runs, Func<ILeaderboardStore> open, bool json, bool print = true)
    {
        var settings = new ServiceSettings
        {
            Listen = shared.Listen, PrivateCode = shared.PrivateCode, PublicCode = shared.PublicCode, TicketKey = shared.TicketKey,
            RatePerSecond = 0, ReplayAnswerSeconds = shared.ReplayAnswerSeconds, ReplayCheckers = workers, Store = kind,
        };
        var store = open();
        foreach (var (name, run) in runs) store.SubmitAsync(name, NumberText.RoundToInt(run.Result.Score)).GetAwaiter().GetResult();
        var service = LeaderboardService.StartAsync(settings, (_, _) => { }, store, clock: new Later()).GetAwaiter().GetResult();
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(20) };
        var clock = Stopwatch.StartNew();
        var answers = Task.WhenAll(runs.Select(async r =>
        {
            using var resp = await http.PostAsync(service.BaseUrl + $"lb/{settings.PrivateCode}/replay/{r.Name}", new ByteArrayContent(r.Run.ToBytes()));
            return $"{(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}";
        })).GetAwaiter().GetResult();
        var elapsed = clock.Elapsed.TotalSeconds;
        var queued = new Samples(runs.Length);
        foreach (var q in service.Checks.RecentQueueTimes()) queued.Add((long)(q.TotalSeconds * Stopwatch.Frequency));
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();

        if (!print) return;
        var wrong = answers.Where(a => !a.StartsWith("200 OK verified", StringComparison.Ordinal)).ToList();
        var perSecond = runs.Length / elapsed;
        // One checker's share of the time: how long a check took on average while others ran beside it.
        var checkSeconds = elapsed * Math.Min(workers, runs.Length) / runs.Length;
        Console.WriteLine($"{kind,-7} {workers,8} {perSecond,9:0.00} {checkSeconds,8:0.00} {At(queued, 0.5),11:0.00} {At(queued, 0.99),11:0.00} {At(queued, 1),9:0.00}"
            + (wrong.Count > 0 ? $"  {wrong.Count} not verified, e.g. {wrong[0]}" : ""));
        if (json) Report.Json(new()
        {
            ["bench"] = "checks", ["pool"] = kind, ["checkers"] = workers, ["replays"] = runs.Length, ["checksPerSecond"] = Math.Round(perSecond, 3),
            ["queueP50Seconds"] = At(queued, 0.5), ["queueP99Seconds"] = At(queued, 0.99), ["notVerified"] = wrong.Count,
        });
    }

    static double At(Samples s, double q) => Math.Round(s.Percentile(q) / 1e6, 3);

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
