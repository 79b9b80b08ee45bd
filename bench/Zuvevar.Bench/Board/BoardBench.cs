/*
 * Fills a store directly, then starts the service in this process on top of it and times HTTP
 * requests against it. Run does this first for a SQLite file and then, if a redis-server can be
 * started, for Redis. For each store, Cases loops over the client counts and passes a URL maker to
 * Load, which calls Drive twice and keeps only the second result for Report. Filling has to come
 * first, because uploads and reads are meant to meet a board that already holds all the names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zuvevar.Leaderboard;

namespace Zuvevar.Bench;

/// <summary>
/// The leaderboard service over real HTTP on loopback with 100,000 names on the board: uploads
/// (a random name of the board or a new one, a random score) and top-50 reads, each by one client
/// and by 16 at once, on SQLite (every write waits for the disk) and on Redis.
/// </summary>
public static class BoardBench
{
    const int Names = 100_000;
    /// <summary>
    /// One client shows the bare cost of a request; 16 show how the store copes with requests that
    /// overlap.
    /// </summary>
    static readonly int[] ClientCounts = [1, 16];

    public static int Run(BenchOptions o)
    {
        var seconds = o.Quick ? 1.5 : 5.0;
        // The flag is read from the service's assembly, not the bench's, because it is the
        // service's code that is being timed.
        var unoptimised = typeof(LeaderboardService).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false)
            .OfType<DebuggableAttribute>().Any(a => a.IsJITOptimizerDisabled);
        Console.WriteLine($"board: {Names} names, {seconds} s per case, .NET {Environment.Version}, {(unoptimised ? "Debug build: measure a Release one" : "Release build")}, "
            + $"{Environment.ProcessorCount} cores, load {LoadAverage()}");
        Console.WriteLine($"{"store",-7} {"request",-8} {"clients",7} {"req/s",9} {"p50 ms",8} {"p99 ms",8}");
        var dir = o.Dir ?? Directory.CreateTempSubdirectory("zuvevar-board-bench-").FullName;
        try
        {
            var path = Path.Combine(dir, "board.db");
            // The fill runs with durable off so that 100,000 inserts need not be timed at disk
            // speed; the same file is then reopened with durable on for the measured cases.
            // Clearing the pools in between closes the connections that the fill left open in the
            // pool.
            Fill(new SqliteStore(path, durable: false)).GetAwaiter().GetResult();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Cases("sqlite", new SqliteStore(path, durable: true), seconds, o.Json);

            // A null here is fine for using, which then disposes nothing. A started server is
            // stopped when the try block is left, before the finally block runs.
            using var redis = RedisProcess.Start();
            if (redis == null) Console.WriteLine("redis   skipped: redis-server not found on PATH");
            else
            {
                var store = new RedisStore($"127.0.0.1:{redis.Port}", "bench");
                Fill(store).GetAwaiter().GetResult();
                Cases("redis", store, seconds, o.Json);
            }
        }
        finally
        {
            // Pooled connections keep board.db open, and on Windows an open file would stop the
            // directory from being deleted. Only a directory made here is removed; one given in
            // the options stays with its database.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (o.Dir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The machine's one-minute load, where the system tells it: other work skews the figures.</summary>
    static string LoadAverage()
    {
        // The file holds several figures separated by spaces and the first is the one-minute
        // average. Where there is no such file, the exception raised is a kind of IOException, so
        // the answer is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static string NameOf(int i) => "p" + i.ToString(CultureInfo.InvariantCulture);

    static async Task Fill(ILeaderboardStore store)
    {
        // Multiplying by 7919 spreads the scores instead of letting them rise with the name: i =
        // 127 gives 1,005,713, which wraps to 5713. As 7919 shares no factor with 1,000,000, no
        // two names get the same score.
        await Parallel.ForAsync(0, Names, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
            await store.SubmitAsync(NameOf(i), (int)((i * 7919L) % 1_000_000)));
        // The SQLite store used for filling is finished with here, while the Redis store is the
        // one measured next and must stay open.
        if (store is SqliteStore) await store.DisposeAsync();
    }

    static void Cases(string kind, ILeaderboardStore store, double seconds, bool json)
    {
        // Port 0 lets the system pick a free port, so the URLs below can be built only after the
        // service has started and BaseUrl is known.
        var settings = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0 };
        settings.MakeCodes();
        var service = LeaderboardService.StartAsync(settings, (_, _) => { }, store).GetAwaiter().GetResult();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        var top = service.BaseUrl + $"lb/{settings.PublicCode}/pipe/50";
        var add = service.BaseUrl + $"lb/{settings.PrivateCode}/add/";
        // Shared by all upload runs, warm-ups included, so a new name is not handed out twice. The
        // fill used p0 to p99999, and the first increment yields p100001.
        var next = Names;
        foreach (var clients in ClientCounts)
        {
            Report(kind, "upload", clients, Load(http, clients, seconds, r =>
            {
                // About one upload in four adds a name and the rest hit existing ones, so the
                // board keeps growing from case to case.
                var name = r.Next(4) == 0 ? NameOf(Interlocked.Increment(ref next)) : NameOf(r.Next(Names));
                return add + name + "/" + r.Next(0, 2_000_000).ToString(CultureInfo.InvariantCulture);
            }), json);
            Report(kind, "top-50", clients, Load(http, clients, seconds, _ => top), json);
        }
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static (double perSecond, double p50, double p99) Load(HttpClient http, int clients, double seconds, Func<Random, string> url)
    {
        // A short warm-up, then the measured run.
        Drive(http, clients, 0.3, url);
        return Drive(http, clients, seconds, url);
    }

    static (double perSecond, double p50, double p99) Drive(HttpClient http, int clients, double seconds, Func<Random, string> url)
    {
        // Each client writes only its own slot and list, so the samples need no lock; they are
        // merged after all clients have finished.
        var lists = new List<double>[clients];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, c =>
        {
            // A fixed seed per client makes the random draws repeat from run to run.
            var r = new Random(c + 7);
            var mine = lists[c] = new List<double>(100_000);
            while (clock.Elapsed < until)
            {
                // The time covers reading the whole body, not just the headers. Failed responses
                // are timed too and also counted as failures.
                var start = Stopwatch.GetTimestamp();
                using var resp = http.GetAsync(url(r)).GetAwaiter().GetResult();
                resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!resp.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            }
        });
        // A request begun just before the deadline still runs to its end, so the rate is divided
        // by the real elapsed time instead of the planned one.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = lists.SelectMany(l => l).Order().ToArray();
        if (failures > 0) Console.WriteLine($"  {failures} requests failed");
        return (all.Length / elapsed, At(all, 0.5), At(all, 0.99));
    }

    /// <summary>
    /// Picks a sample by rank, without interpolating: with 1000 samples, 0.5 takes index 500 and
    /// 0.99 takes index 990. The input must be sorted ascending.
    /// </summary>
    static double At(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    static void Report(string kind, string request, int clients, (double perSecond, double p50, double p99) r, bool json)
    {
        Console.WriteLine($"{kind,-7} {request,-8} {clients,7} {r.perSecond,9:0} {r.p50,8:0.000} {r.p99,8:0.000}");
        if (json) Console.WriteLine(JsonSerializer.Serialize(new { bench = "board", store = kind, request, clients, perSecond = Math.Round(r.perSecond), p50Ms = r.p50, p99Ms = r.p99 }));
    }
}
