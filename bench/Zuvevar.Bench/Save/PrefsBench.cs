using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Bench;

/// <summary>
/// A large preference store under play: a runtime on a data folder whose prefs.json is about
/// 50 MB (5 MB with --quick), one value changed every frame as the advert timer is, and the
/// runtime's own timed writes. Reports the frame's time on the calling thread, what it allocated
/// there, what reached the disk, a purchase's synchronous flush and the shutdown.
/// </summary>
public static class PrefsBench
{
    const float Frame = 1f / 60f;

    public static int Run(BenchOptions o)
    {
        Report.Environment();
        var ownDir = o.Dir == null;
        var dir = o.Dir ?? Path.Combine(Path.GetTempPath(), $"zuvevar-prefs-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        // About 32 bytes a key on disk: 1.6 million keys make 50 MB.
        var keys = o.Quick ? 160_000 : 1_600_000;
        var frames = o.Quick ? 600 : 1_800;
        try
        {
            var log = new Log { ToConsole = false };
            var fill = new PreferenceStore(path, log);
            for (var i = 0; i < keys; i++)
            {
                if (i % 8 == 0) fill.SetString("note_" + i, "a note the game keeps for a while, " + i);
                else fill.SetInt("junk_" + i, i);
            }
            fill.Flush();
            var fileBytes = new FileInfo(path).Length;
            Console.WriteLine($"prefs: {keys:N0} keys, prefs.json {fileBytes / 1e6:F1} MB in {dir}");

            var load = Stopwatch.StartNew();
            var rt = new Runtime(new RuntimeOptions { DataDir = dir, Seed = 1, Log = log });
            rt.Scenes.Register("A", _ => { });
            rt.Scenes.Load("A");
            rt.Tick(Frame);
            var loadMs = load.Elapsed.TotalMilliseconds;

            // Warm the frame's code, then measure; the runtime writes every two seconds of play.
            var t = 0f;
            for (var i = 0; i < 60; i++) { rt.Prefs.SetFloat("AdTimer", t += Frame); rt.Tick(Frame); }
            GC.Collect();
            var written0 = DiskWrites();
            var times = new Samples(frames);
            var overBudget = 0; // frames over a 60 Hz frame's 16.7 ms
            var alloc = AllocWindow.Start();
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                rt.Prefs.SetFloat("AdTimer", t += Frame);
                rt.Tick(Frame);
                var took = Stopwatch.GetTimestamp() - t0;
                times.Add(took);
                if (took * 1000.0 / Stopwatch.Frequency > 1000.0 / 60) overBudget++;
            }
            var (threadBytes, _, collections) = alloc.Stop();
            var playMs = wall.Elapsed.TotalMilliseconds;
            // What the writes that the frames started put on disk (a background writer may still be at it).
            Thread.Sleep(500);
            var written = DiskWrites() - written0;

            var buys = new Samples(10);
            for (var i = 0; i < 10; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                rt.Prefs.SetInt("Bought_" + i, 1);
                rt.Prefs.Flush();
                buys.Add(Stopwatch.GetTimestamp() - t0);
            }

            var close = Stopwatch.StartNew();
            rt.Dispose();
            var closeMs = close.Elapsed.TotalMilliseconds;
            var back = new PreferenceStore(path, log);
            var kept = back.GetFloat("AdTimer") == t && back.GetInt("Bought_9") == 1;

            var over = times.Percentile(1.0);
            Console.WriteLine($"{"frames",7} | {"median ms",9} {"p99 ms",8} {"max ms",8} | {"B/frame",8} {"gen0",5} | {"disk MB",8} | {"buy ms",7} | {"load ms",8} {"close ms",8} | kept");
            Console.WriteLine($"{frames,7} | {Report.F(times.MedianMicros / 1000, 3),9} {Report.F(times.Percentile(0.99) / 1000, 2),8} {Report.F(over / 1000, 1),8} | " +
                              $"{Report.F((double)threadBytes / frames, 0),8} {collections,5} | {Report.F(written / 1e6, 2),8} | {Report.F(buys.MedianMicros / 1000, 2),7} | " +
                              $"{Report.F(loadMs, 0),8} {Report.F(closeMs, 0),8} | {(kept ? "yes" : "NO")}");
            Console.WriteLine($"  {playMs / 1000:F1} s of frames for {frames * Frame:F0} s of play; {overBudget} frames over 16.7 ms");

            if (o.Json)
            {
                Report.Json(new Dictionary<string, object?>
                {
                    ["bench"] = "prefs",
                    ["keys"] = keys,
                    ["file_bytes"] = fileBytes,
                    ["frames"] = frames,
                    ["frame_ms_median"] = Math.Round(times.MedianMicros / 1000, 3),
                    ["frame_ms_p99"] = Math.Round(times.Percentile(0.99) / 1000, 3),
                    ["frame_ms_max"] = Math.Round(over / 1000, 3),
                    ["frames_over_16ms"] = overBudget,
                    ["bytes_per_frame"] = Math.Round((double)threadBytes / frames, 1),
                    ["gen0_collections"] = collections,
                    ["disk_bytes"] = written,
                    ["buy_ms_median"] = Math.Round(buys.MedianMicros / 1000, 3),
                    ["load_ms"] = Math.Round(loadMs, 1),
                    ["close_ms"] = Math.Round(closeMs, 1),
                    ["kept"] = kept,
                });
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

    /// <summary>Bytes this process has asked the kernel to write to storage (Linux), or -1.</summary>
    static long DiskWrites()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/io"))
                if (line.StartsWith("write_bytes:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(12).Trim());
        }
        catch (IOException) { }
        return -1;
    }
}
