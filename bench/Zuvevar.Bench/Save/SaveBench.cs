/*
 * Times three operations on one fixed player record: encoding it, saving it to a file and loading
 * it back. Run warms each operation up, then passes it as a delegate to Time, which returns a
 * Timing that Print and Json turn into output. The saves have to come before the loads, which read
 * the file they leave behind. After timing, Run compares the last loaded record with the one saved
 * and looks for extra files in the folder.
 */
using System.Diagnostics;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// Progress file: encoding the record, the crash-safe save (encode, temporary file, flush to
/// disk, rename) and loading it back. Reported per call, with bytes allocated per call.
/// </summary>
public static class SaveBench
{
    public static int Run(BenchOptions o)
    {
        Report.Environment();
        // Only a folder made here is deleted at the end; one given with --dir stays, with the
        // saved file in it. The process id and GUID keep runs side by side out of each other's
        // folder.
        var ownDir = o.Dir == null;
        var dir = o.Dir ?? Path.Combine(Path.GetTempPath(), $"zuvevar-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "playerInfo.dat");
        Console.WriteLine($"save: PlayerDataFile in {dir}");

        var data = new PlayerData
        {
            experience = 1234.5f, level = 17, currency = 98765, gold = 4321, diamond = 12,
            score = 55555, highscore = 99999, prestiges = 2, upgradeMax = 40, bestWave = 23,
        };

        var encodeCalls = o.Quick ? 2_000 : 50_000;
        // Saves get the fewest calls because each one waits for a flush to disk.
        var saveCalls = o.Quick ? 50 : 500;
        var loadCalls = o.Quick ? 500 : 10_000;

        try
        {
            // Warm the code paths so the measured calls run optimised code.
            for (var i = 0; i < 2_000; i++) PlayerDataFile.Encode(data);
            // Must precede the warm-up loads, which need a file to read.
            for (var i = 0; i < 30; i++) PlayerDataFile.Save(path, data);
            for (var i = 0; i < 500; i++) PlayerDataFile.TryLoad(path, out _, out _);

            // The lambdas below assign these captured locals, so the last call's bytes, record,
            // result and error are still at hand for the report.
            byte[] last = [];
            var encode = Time(encodeCalls, () => last = PlayerDataFile.Encode(data));
            var save = Time(saveCalls, () => PlayerDataFile.Save(path, data));
            PlayerData loaded = new();
            var result = PlayerDataFile.LoadResult.Missing;
            var error = "";
            var load = Time(loadCalls, () => result = PlayerDataFile.TryLoad(path, out loaded, out error));

            // Judges the last load only; the loads before it are timed but not compared.
            var roundTrip = result == PlayerDataFile.LoadResult.Loaded && Same(data, loaded);
            // One file, playerInfo.dat, is expected, so a single leftover temporary file gives 2 -
            // 1 = 1 and a warning. A folder given with --dir has to start without other files for
            // this to count only what the saves left.
            var leftovers = Directory.GetFiles(dir).Length - 1;

            Console.WriteLine($"{"call",-22} {"calls",7} | {"mean µs",9} {"median µs",9} {"p95 µs",9} | {"B/call",8} {"(all thr)",9}");
            Print("Encode", encode);
            Print("Save (encode + write)", save);
            Print("TryLoad", load);
            Console.WriteLine($"  file {last.Length} bytes; load gives back what was saved: {(roundTrip ? "yes" : $"NO ({result}: {error})")}" +
                              (leftovers > 0 ? $"; WARNING {leftovers} stray files left in the folder" : ""));

            if (o.Json)
            {
                Report.Json(Json("encode", encode, last.Length, roundTrip));
                Report.Json(Json("save", save, last.Length, roundTrip));
                Report.Json(Json("load", load, last.Length, roundTrip));
            }
        }
        finally
        {
            if (ownDir)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
        return 0;
    }

    /// <summary>
    /// BytesPerCall covers the calling thread; AllThreadBytesPerCall covers the whole process, so a
    /// gap between them is work done on other threads.
    /// </summary>
    sealed record Timing(int Calls, Samples Times, double BytesPerCall, double AllThreadBytesPerCall);

    static Timing Time(int calls, Action call)
    {
        // The second collection takes what the finalizers released, so garbage from earlier phases
        // is not collected on this phase's time.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new Samples(calls);
        var alloc = AllocWindow.Start();
        for (var i = 0; i < calls; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            call();
            // The clock is read before Add runs, so storing the sample is not part of the measured
            // time.
            times.Add(Stopwatch.GetTimestamp() - t0);
        }
        // Totals are averaged over the calls: 4,800,000 bytes over 50,000 calls is 96 a call.
        var (thread, total, _) = alloc.Stop();
        // Sample storage is preallocated, so what is counted is the calls' own garbage.
        return new Timing(calls, times, (double)thread / calls, (double)total / calls);
    }

    /// <summary>
    /// The column widths repeat those of the header line in Run, so the two must change together.
    /// </summary>
    static void Print(string name, Timing t) =>
        Console.WriteLine($"{name,-22} {t.Calls,7} | {Report.F(t.Times.MeanMicros),9} {Report.F(t.Times.MedianMicros),9} {Report.F(t.Times.Percentile(0.95)),9} | " +
                          $"{Report.F(t.BytesPerCall, 0),8} {Report.F(t.AllThreadBytesPerCall, 0),9}");

    static Dictionary<string, object?> Json(string call, Timing t, int fileBytes, bool roundTrip) => new()
    {
        ["bench"] = "save",
        ["call"] = call,
        ["calls"] = t.Calls,
        ["us_mean"] = Math.Round(t.Times.MeanMicros, 2),
        ["us_median"] = Math.Round(t.Times.MedianMicros, 2),
        ["us_p95"] = Math.Round(t.Times.Percentile(0.95), 2),
        ["bytes_per_call"] = Math.Round(t.BytesPerCall, 1),
        ["all_threads_bytes_per_call"] = Math.Round(t.AllThreadBytesPerCall, 1),
        ["file_bytes"] = fileBytes,
        ["round_trip"] = roundTrip,
    };

    /// <summary>
    /// Compares through PlayerData.Fields, so a field absent from that list can differ without the
    /// round trip being reported as failed.
    /// </summary>
    static bool Same(PlayerData a, PlayerData b) => PlayerData.Fields.All(f => f.OfRecord(a) == f.OfRecord(b));
}
