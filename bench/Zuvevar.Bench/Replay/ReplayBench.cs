using System.Diagnostics;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// Ten-minute runs recorded as the desktop game records them (the smoke pilot playing, frame times
/// round 60 a second, the house adverts on), then checked as --verify and the leaderboard check
/// them: played again headless to the end. Reports each replay's size and the check's time against
/// the run's length. Targets: under 200 KB for ten minutes of play, and a check under 10 % of the
/// run's length. The pilot does not always live ten minutes: a run that ends sooner is reported as
/// it is, with its size scaled to ten minutes.
/// </summary>
public static class ReplayBench
{
    const double SizeTargetBytes = 200 * 1024, SpeedTargetShare = 0.10, TenMinutes = 600;
    // Seed 1: the pilot lives the ten minutes in a quiet first wave; seed 9: it fights to wave 9 and dies.
    static readonly int[] Seeds = [1, 9];

    public static int Run(BenchOptions o)
    {
        Report.Environment();
        var seconds = o.Quick ? 120.0 : TenMinutes;
        Console.WriteLine($"replay: {seconds:0} s pilot runs recorded, then played again headless");
        foreach (var seed in Seeds) Case(seed, seconds, o);
        return 0;
    }

    static void Case(int seed, double seconds, BenchOptions o)
    {
        var recordClock = Stopwatch.StartNew();
        var replay = PilotRun.Record(seconds, seed).Replay;
        var recordMs = recordClock.Elapsed.TotalMilliseconds;
        var bytes = replay.ToBytes();
        var length = replay.Result.Steps / 50.0;
        // With --dir the replays are kept, to time the executable's own --verify on them.
        if (o.Dir != null)
        {
            Directory.CreateDirectory(o.Dir);
            File.WriteAllBytes(Path.Combine(o.Dir, $"pilot-seed{seed}{ReplayFile.Extension}"), bytes);
        }
        var perTenMinutes = bytes.Length / length * TenMinutes;

        // The first check warms the code; the best of the rest is reported.
        var times = new List<double>();
        RunResult result = default;
        for (var i = 0; i < (o.Quick ? 2 : 4); i++)
        {
            var clock = Stopwatch.StartNew();
            result = Replays.Check(ReplayFile.Parse(bytes));
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        var checkMs = times.Skip(1).Min();
        var share = checkMs / 1000.0 / length;
        var same = result == replay.Result;

        Console.WriteLine($"seed {seed}");
        Console.WriteLine($"  run      {Report.F(length)} s of play, {replay.Result.Frames} frames, wave {replay.Result.Waves}, " +
                          $"{replay.Result.Kills} kills, score {replay.Result.Score:0}, died {replay.Result.Died} (recorded in {Report.F(recordMs / 1000.0)} s)");
        Console.WriteLine($"  size     {bytes.Length} bytes ({Report.F(bytes.Length / 1024.0)} KB), {Report.F(perTenMinutes / 1024.0)} KB per ten minutes of play  " +
                          (perTenMinutes < SizeTargetBytes ? "ok" : "MISSED") + " (target under 200 KB)");
        Console.WriteLine($"  check    {Report.F(checkMs)} ms, {Report.F(share * 100, 2)} % of the run's length  " +
                          (share < SpeedTargetShare ? "ok" : "MISSED") + " (target under 10 %)");
        Console.WriteLine($"  same     {(same ? "the check scored and hashed as the run did" : "MISSED: the check went another way")}");
        if (o.Json)
            Report.Json(new()
            {
                ["bench"] = "replay", ["seed"] = seed, ["seconds"] = Math.Round(length, 2), ["frames"] = replay.Result.Frames,
                ["waves"] = replay.Result.Waves, ["bytes"] = bytes.Length, ["bytesPerTenMinutes"] = Math.Round(perTenMinutes),
                ["checkMs"] = Math.Round(checkMs, 1), ["share"] = Math.Round(share, 4), ["same"] = same,
            });
    }
}
