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
    // The pilot's longest runs among seeds 1..30: it fights to wave 8 and dies after 593 s and 556 s.
    static readonly int[] Seeds = [10, 24];

    public static int Run(BenchOptions o)
    {
        Report.Environment();
        var seconds = o.Quick ? 120.0 : TenMinutes;
        Console.WriteLine($"replay: {seconds:0} s pilot runs recorded, then played again headless");
        foreach (var seed in Seeds) Case(seed, seconds, o);
        BusyHands(o);
        return 0;
    }

    /// <summary>
    /// The size of ten minutes of restless hands, tape only (no game plays it): the mouse moves every
    /// frame, the keys change every few frames, frame times jitter by a millisecond. Busier than the
    /// pilot, whose hands rest while nothing is near.
    /// </summary>
    static void BusyHands(BenchOptions o)
    {
        var rng = new Random(5);
        var devices = new Zuvevar.Engine.ScriptedInput { ScreenSize = new(1920, 1080) };
        var snapshot = new Zuvevar.Engine.InputSnapshot();
        var tape = new MemoryStream();
        var writer = new Zuvevar.Engine.InputTapeWriter(tape);
        var pointer = new System.Numerics.Vector2(960, 540);
        var keys = new[] { Zuvevar.Engine.Key.W, Zuvevar.Engine.Key.A, Zuvevar.Engine.Key.S, Zuvevar.Engine.Key.D };
        var frames = (int)(TenMinutes * 60);
        for (var i = 0; i < frames; i++)
        {
            pointer += new System.Numerics.Vector2(rng.Next(-12, 13), rng.Next(-12, 13));
            pointer = System.Numerics.Vector2.Clamp(pointer, System.Numerics.Vector2.Zero, new(1919, 1079));
            devices.PointerMove(pointer);
            if (i % 90 == 0) { if (devices.PointerDown) devices.PointerLift(); else devices.PointerPress(pointer); }
            if (rng.Next(8) == 0)
            {
                var k = keys[rng.Next(keys.Length)];
                if (devices.IsDown(k)) devices.Release(k); else devices.Press(k);
            }
            snapshot.CaptureFrom(devices);
            writer.Write(snapshot, 16667 + rng.Next(-1000, 1001), []);
            devices.EndFrame();
        }
        var file = new ReplayFile { Tape = tape.ToArray() };
        var bytes = file.ToBytes().Length;
        Console.WriteLine("busy hands (tape only)");
        Console.WriteLine($"  size     {bytes} bytes ({Report.F(bytes / 1024.0)} KB) for ten minutes, {frames} frames  " +
                          (bytes < SizeTargetBytes ? "ok" : "MISSED") + " (target under 200 KB)");
        if (o.Json) Report.Json(new() { ["bench"] = "replay", ["case"] = "busy-hands", ["frames"] = frames, ["bytes"] = bytes });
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
        var (catchUpMs, frameMedian, frameWorst) = Killcam(bytes);
        Console.WriteLine($"  killcam  caught up to {Zuvevar.Game.Killcam.Lead:0} s before the end in {Report.F(catchUpMs)} ms aside  " +
                          (catchUpMs < KillcamCatchUpTargetMs ? "ok" : "MISSED") + " (target under the 5 s revive offer); " +
                          $"then {Report.F(frameMedian, 3)} ms median, {Report.F(frameWorst, 3)} ms worst per game frame at its pace");
        if (o.Json)
            Report.Json(new()
            {
                ["bench"] = "replay", ["seed"] = seed, ["seconds"] = Math.Round(length, 2), ["frames"] = replay.Result.Frames,
                ["waves"] = replay.Result.Waves, ["bytes"] = bytes.Length, ["bytesPerTenMinutes"] = Math.Round(perTenMinutes),
                ["checkMs"] = Math.Round(checkMs, 1), ["share"] = Math.Round(share, 4), ["same"] = same,
                ["killcamCatchUpMs"] = Math.Round(catchUpMs, 1), ["killcamFrameMsMedian"] = Math.Round(frameMedian, 3), ["killcamFrameMsWorst"] = Math.Round(frameWorst, 3),
            });
    }

    const double KillcamCatchUpTargetMs = 5000;

    /// <summary>
    /// The death screen's killcam on the run's end as if it were the fall: how long it takes aside to
    /// catch up to a few seconds before, then what each game frame spends playing it at its pace.
    /// </summary>
    static (double catchUpMs, double frameMedian, double frameWorst) Killcam(byte[] bytes)
    {
        var file = ReplayFile.Parse(bytes);
        double length;
        using (var whole = new ReplayPlayer(file))
        {
            while (whole.Step()) { }
            length = whole.Played;
        }
        using var cam = new Zuvevar.Game.Killcam(file, length, new Zuvevar.Engine.Log { ToConsole = false }, null);
        var clock = Stopwatch.StartNew();
        cam.Prepare();
        while (!cam.Ready) Thread.Sleep(1);
        var catchUp = clock.Elapsed.TotalMilliseconds;
        var frames = new List<double>();
        while (!cam.AtTheFall && frames.Count < 100_000)
        {
            var t = Stopwatch.GetTimestamp();
            cam.Frame(1 / 60f);
            frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        frames.Sort();
        return (catchUp, frames.Count == 0 ? 0 : frames[frames.Count / 2], frames.Count == 0 ? 0 : frames[^1]);
    }
}
