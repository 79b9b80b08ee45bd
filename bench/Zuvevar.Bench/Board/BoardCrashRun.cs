/*
 * Checks that uploads survive a hard kill by keeping its own record of what the service confirmed
 * and comparing it with the database afterwards. Run starts the uploader tasks once and lets them
 * go on through every outage, while its own thread starts the service, waits for an answer, lets
 * uploads flow and kills it. The tasks share the record and the counters, so these are changed
 * through Interlocked or a concurrent dictionary. The comparison comes only after the last service
 * process is dead and the uploaders have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zuvevar.Leaderboard;

namespace Zuvevar.Bench;

/// <summary>
/// The reliability run: the standalone service on SQLite, under a steady stream of uploads from
/// several clients, is killed outright (SIGKILL) at a random moment, restarted, and so on. Every
/// upload it answered "OK" must be on the board at the end with at least that score. Reported:
/// kills, uploads answered, uploads lost, and how long a restart took to answer again.
/// </summary>
public static class BoardCrashRun
{
    const int Clients = 4;
    /// <summary>
    /// A small pool makes the clients hit the same names again and again, so updates of existing
    /// entries are tested as well as inserts.
    /// </summary>
    const int NamePool = 2000;

    public static int Run(BenchOptions o)
    {
        var kills = o.Steps ?? (o.Quick ? 20 : 200);
        var dir = o.Dir ?? Directory.CreateTempSubdirectory("zuvevar-board-crash-").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Zuvevar.Leaderboard.dll");
        var settingsFile = Path.Combine(dir, "service.json");
        var db = Path.Combine(dir, "board.db");
        // Chosen once and saved in the settings, so each restart listens on the same port and the
        // uploaders' address stays valid.
        var port = RedisProcess.FreePort();
        var settings = new ServiceSettings { Listen = $"http://127.0.0.1:{port}", SqlitePath = db, RatePerSecond = 0 };
        settings.MakeCodes();
        settings.Save(settingsFile);
        var add = $"http://127.0.0.1:{port}/lb/{settings.PrivateCode}/add/";

        // The best score each name was answered "OK" for.
        var acknowledged = new ConcurrentDictionary<string, int>();
        // One rising counter feeds all clients, so each upload carries a score higher than those
        // handed out before it. That makes a lost update visible as a lower score on the board.
        long answered = 0, failedInFlight = 0, scoreCounter = 0;
        var restartMs = new List<double>();
        var random = new Random(13);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var stop = new CancellationTokenSource();

        var uploaders = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var r = new Random(100 + c);
            while (!stop.IsCancellationRequested)
            {
                var name = "n" + r.Next(NamePool).ToString(CultureInfo.InvariantCulture);
                var score = (int)Interlocked.Increment(ref scoreCounter);
                try
                {
                    using var resp = await http.GetAsync(add + name + "/" + score.ToString(CultureInfo.InvariantCulture));
                    var text = await resp.Content.ReadAsStringAsync();
                    if (resp.IsSuccessStatusCode && text == "OK")
                    {
                        Interlocked.Increment(ref answered);
                        // Answers for one name can arrive out of order when two clients upload it
                        // at once: if 120 is confirmed before 118, the record must stay at 120.
                        acknowledged.AddOrUpdate(name, score, (_, old) => Math.Max(old, score));
                    }
                    else Interlocked.Increment(ref failedInFlight);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The service may or may not have stored this upload before it died, so it is
                    // counted but not recorded as confirmed.
                    Interlocked.Increment(ref failedInFlight);
                    // While the service is down connections fail at once, and without a pause the
                    // uploaders would spin.
                    await Task.Delay(5);
                }
            }
        })).ToArray();

        Console.WriteLine($"board-crash: {kills} kills of the standalone service on SQLite under {Clients} uploading clients");
        var clock = Stopwatch.StartNew();
        // The loop runs kills + 1 times: with 20 kills there are 21 starts, so the restart after
        // the last counted kill is timed too. The final pass only stops the service and is not
        // reported as a kill.
        for (var k = 0; k <= kills; k++)
        {
            // Started before the process is launched, so the figure includes the runtime's own
            // start-up. The very first start is in the list as well.
            var started = Stopwatch.StartNew();
            using var p = Start(dll, settingsFile);
            WaitUntilAnswering(http, port, p);
            restartMs.Add(started.Elapsed.TotalMilliseconds);
            if (k == kills) { p.Kill(); p.WaitForExit(); break; }
            Thread.Sleep(random.Next(50, 400)); // uploads stream in
            p.Kill(); // SIGKILL on Linux: no shutdown, no flush
            p.WaitForExit();
            if ((k + 1) % 20 == 0) Console.WriteLine($"  {k + 1} kills, {Interlocked.Read(ref answered)} uploads answered");
        }
        // Requests do not see this token, only the loops do, so a request in flight first ends by
        // itself, by failing or by the five-second timeout. After the wait, the record and the
        // counters no longer change.
        stop.Cancel();
        Task.WaitAll(uploaders);

        // Read the board straight from the file the service left.
        var store = new SqliteStore(db);
        var lost = 0;
        var lower = 0;
        foreach (var (name, score) in acknowledged)
        {
            // A higher score than recorded is no loss, since an upload that was stored but never
            // answered can leave one. Only a missing entry or a lower score counts.
            var e = store.FindAsync(name).GetAwaiter().GetResult();
            if (e == null) lost++;
            else if (e.Value.Score < score) lower++;
        }
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        restartMs.Sort();
        Console.WriteLine($"kills {kills}, uploads answered OK {answered}, names {acknowledged.Count}, failed in flight (not answered) {failedInFlight}");
        // Percentiles are picked by index from the sorted list: with 21 starts the median is index
        // 10 and p99 is index 20.
        Console.WriteLine($"names missing {lost}, names below their answered best {lower}, restart to first answer p50 {restartMs[restartMs.Count / 2]:0} ms, "
            + $"p99 {restartMs[Math.Min(restartMs.Count - 1, (int)(restartMs.Count * 0.99))]:0} ms, run {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine(lost == 0 && lower == 0 ? "every answered upload survived" : "MISSED: answered uploads were lost");
        if (o.Json) Console.WriteLine(JsonSerializer.Serialize(new { bench = "board-crash", kills, answered, names = acknowledged.Count, failedInFlight, lost, lower }));
        if (o.Dir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    static Process Start(string dll, string settingsFile)
    {
        var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "--settings", settingsFile])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // Both pipes must be drained, or the service would block once a pipe's buffer is full.
        // Standard output is dropped; of the error stream, only lines containing "Error" are
        // shown.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("Error")) Console.WriteLine("  service: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls until any HTTP response comes back, whatever its status. A refused connection means a
    /// short sleep and another try, while a process that has already exited ends the wait at once
    /// with its exit code.
    /// </summary>
    static void WaitUntilAnswering(HttpClient http, int port, Process p)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException($"the service exited with {p.ExitCode}");
            try
            {
                using var r = http.GetAsync($"http://127.0.0.1:{port}/").GetAwaiter().GetResult();
                return; // any answer: it is listening
            }
            catch (HttpRequestException) { Thread.Sleep(10); }
        }
        throw new TimeoutException("the service did not start");
    }
}
