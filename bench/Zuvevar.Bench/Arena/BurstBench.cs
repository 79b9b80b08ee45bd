/*
 * Measures what sudden growth and shrinkage of a crowd cost in the game scene, beside a bare
 * physics world of constant size. Run builds both, steps them in turn until the crowds have walked
 * in, then plays rounds that spawn, kill and remove zombies, sorting the times into one sample set
 * per kind of frame. Its local functions Frame and SteadyFrames share those sets and the byte
 * counters by capture. Each round must bring the crowd back to N, because the next one starts from
 * there.
 */
using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Bench;

/// <summary>
/// Burst benchmark: the frames round a crowd's arrival and death. The game scene holds a standing
/// crowd of N zombies round the player (as the arena's stand case); then, in rounds, 200 more are
/// spawned at once and the next frame runs, and 100 are killed at once (killing blows, so they die
/// in the next step as shot ones do) and that frame runs; a second round of 100 brings the crowd
/// back to N. Between the bursts it runs steady frames. Everything is timed as whole frames
/// (<c>Runtime.Tick</c> round one step), with the spawn calls timed on their own.
/// </summary>
public static class BurstBench
{
    const float StepTime = 0.02f;
    /// <summary>
    /// Arrive has to stay twice Kill: a round spawns Arrive zombies once and kills Kill of them
    /// twice, and only then is the crowd back at N.
    /// </summary>
    const int Arrive = 200, Kill = 100, Steady = 25, After = 5;
    // After a death the blood and chunks fly for up to 1.5 s before their zombie is all gone.
    const int Settle = 80;
    /// <summary>
    /// Decides the word printed beside the ratio and nothing else; Run returns 0 either way.
    /// </summary>
    const double RatioTarget = 1.3;

    public static int Run(BenchOptions o)
    {
        // A static setting of the library, so one assignment covers the game's world and the bare
        // one. It is set before either is built.
        nkast.Aether.Physics2D.Settings.AllowSleep = false;
        // Takes the first size given; further sizes are ignored here. The option parser never
        // stores an empty array, so index 0 exists whenever the array does.
        var n = o.CrowdSizes?[0] ?? 2000;
        // The steps option counts rounds here, not physics steps, and it wins over quick mode.
        var rounds = o.Steps ?? (o.Quick ? 4 : 12);
        Report.Environment();
        Console.WriteLine($"burst: the game scene with a standing crowd of {n} (the player stands); each round: {Steady} steady frames, {Arrive} spawned at once");
        Console.WriteLine($"  then their frame and {After} more, {Steady} steady frames, {Kill} killed at once (killing blows) then their frame and {After} more,");
        Console.WriteLine($"  {Settle} steady frames, {Kill} killed again (back to {n}), {Settle} steady frames, and {Kill} removed straight away with no rules (the bare removal).");
        Console.WriteLine($"  {rounds} rounds after 2 untimed ones; a frame is Runtime.Tick({StepTime}) round one step. bare = the arena's bare world of {n} circles.");

        var game = new ArenaGame(n, ArenaGame.Drive.Frame, ArenaPlay.Stand);
        // FormationSteps already includes 150 steps of settling, so with the 300 added here the
        // warm-up is at least 450 steps.
        var warm = ArenaLayout.FormationSteps(n, game.ZombieRadius, game.PlayerRadius, game.ZombieSpeed, StepTime) + 300;
        var bare = BareArenaFor(game, n);
        for (var i = 0; i < warm; i++)
        {
            game.Prepare(); game.Step();
            bare.Prepare(); bare.Step();
        }

        var steady = new Samples(rounds * Steady * 4);
        var bareSteps = new Samples(rounds * Steady * 4);
        var arrival = new Samples(rounds);
        var spawnCalls = new Samples(rounds);
        var afterArrival = new Samples(rounds * After);
        // Two kill bursts per round, hence twice the samples of an arrival.
        var death = new Samples(rounds * 2);
        var afterDeath = new Samples(rounds * 2 * After);
        var removal = new Samples(rounds);
        var removalFrame = new Samples(rounds);
        long spawnBytes = 0, deathBytes = 0, deathLibBytes = 0, removeBytes = 0, steadyBytes = 0, steadyFrames = 0;
        var worstFrame = 0L;
        // Read after the warm-up, so the error count reported at the end leaves out what was
        // logged during it.
        var errors0 = game.Log.ErrorCount;

        // Runs one frame and returns its time in Stopwatch ticks; Prepare stays outside the timed
        // span. The worst frame is updated even when no sample set is passed, so arrival and
        // top-up frames count toward it too.
        long Frame(Samples? into)
        {
            game.Prepare();
            var t0 = Stopwatch.GetTimestamp();
            game.Step();
            var t = Stopwatch.GetTimestamp() - t0;
            into?.Add(t);
            worstFrame = Math.Max(worstFrame, t);
            return t;
        }
        // Alternates game frames with bare steps, so both sides are timed under the same machine
        // conditions. The bare world is stepped in unmeasured calls as well, and keeps its N
        // circles while the game's crowd goes through N+200 and N+100 on its way back to N.
        void SteadyFrames(bool measured, int count = Steady)
        {
            for (var i = 0; i < count; i++)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                Frame(measured ? steady : null);
                if (measured) { steadyBytes += GC.GetAllocatedBytesForCurrentThread() - b0; steadyFrames++; }
                var t0 = Stopwatch.GetTimestamp();
                bare.Prepare(); bare.Step();
                if (measured) bareSteps.Add(Stopwatch.GetTimestamp() - t0);
            }
        }

        // Rounds -2 and -1 run the same work with m false, so their times and bytes are not
        // recorded.
        for (var r = -2; r < rounds; r++)
        {
            var m = r >= 0;
            // The worst frame is tracked without regard to m, so the untimed rounds have to be
            // wiped from it here.
            if (r == 0) worstFrame = 0;
            SteadyFrames(m);

            // The byte readings enclose the clock readings, which keeps the cost of reading the
            // allocation counter out of the spawn time.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            game.SpawnBurst(Arrive);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            if (m) { spawnCalls.Add(t1 - t0); spawnBytes += b1 - b0; }
            // Passed null because this frame is not a sample by itself: the next line adds it to
            // the spawn calls, so an arrival is the whole hitch.
            var ft = Frame(null);
            if (m) arrival.Add(t1 - t0 + ft);
            for (var i = 0; i < After; i++) Frame(m ? afterArrival : null);
            SteadyFrames(m);

            for (var k = 0; k < 2; k++)
            {
                // The blows are dealt before the counters are read. The zombies die in the
                // following step, so the bytes and time recorded belong to that frame and not to
                // this call.
                game.KillBurst(Kill);
                var d0 = GC.GetAllocatedBytesForCurrentThread();
                // The library's own allocations are counted apart, so the report can subtract them
                // from the frame's total.
                var lib0 = game.Runtime.Physics.LibraryBytes;
                Frame(m ? death : null);
                if (m)
                {
                    deathBytes += GC.GetAllocatedBytesForCurrentThread() - d0;
                    deathLibBytes += game.Runtime.Physics.LibraryBytes - lib0;
                }
                for (var i = 0; i < After; i++) Frame(m ? afterDeath : null);
                // With the After frames this makes 85 frames of 0.02 s, or 1.7 s, which outlasts
                // the 1.5 s of flying debris before the next burst begins.
                SteadyFrames(m, Settle);
            }

            // The bare cost of removing, without the rules' death: then the crowd is topped up again.
            var r0 = GC.GetAllocatedBytesForCurrentThread();
            var rt0 = Stopwatch.GetTimestamp();
            game.RemoveBurst(Kill);
            var rt1 = Stopwatch.GetTimestamp();
            if (m) { removal.Add(rt1 - rt0); removeBytes += GC.GetAllocatedBytesForCurrentThread() - r0; }
            Frame(m ? removalFrame : null);
            // Replaces the zombies just removed so the next round starts at N. Neither this call
            // nor its frame goes into a sample set.
            game.SpawnBurst(Kill);
            Frame(null);
        }

        var steadyMedian = steady.MedianMicros;
        var ratio = steadyMedian / bareSteps.MedianMicros;
        // Shares the median burst out over its zombies: a median of 400 µs for 200 spawns gives 2
        // µs each.
        double PerOne(Samples s, int count) => s.MedianMicros / count;
        Console.WriteLine();
        Console.WriteLine($"frame µs (median / p99 / worst)                 | N={n}");
        Console.WriteLine($"  steady frame                                  | {Report.F(steadyMedian)} / {Report.F(steady.Percentile(0.99))}");
        Console.WriteLine($"  bare world step                               | {Report.F(bareSteps.MedianMicros)}   ratio steady frame / bare: {Report.F(ratio, 2)} " +
                          $"(target ≤ {RatioTarget}: {(ratio <= RatioTarget ? "met" : "MISSED")})");
        Console.WriteLine($"  arrival: {Arrive} spawn calls + their frame            | {Report.F(arrival.MedianMicros)} / {Report.F(arrival.Percentile(0.99))}   (spawn calls alone {Report.F(spawnCalls.MedianMicros)})");
        Console.WriteLine($"  the {After} frames after an arrival                   | {Report.F(afterArrival.MedianMicros)} / {Report.F(afterArrival.Percentile(0.99))}");
        Console.WriteLine($"  death: the frame {Kill} die in                      | {Report.F(death.MedianMicros)} / {Report.F(death.Percentile(0.99))}");
        Console.WriteLine($"  the {After} frames after a death                      | {Report.F(afterDeath.MedianMicros)} / {Report.F(afterDeath.Percentile(0.99))}");
        Console.WriteLine($"  {Kill} bare removals (Runtime.Remove)               | {Report.F(removal.MedianMicros)}, then the frame {Report.F(removalFrame.MedianMicros)}");
        // Ticks to microseconds: at a frequency of 10,000,000 per second, 25,000 ticks are 2,500
        // µs.
        Console.WriteLine($"  worst measured frame                          | {Report.F(worstFrame * 1e6 / Stopwatch.Frequency)}");
        Console.WriteLine();
        var perSpawn = PerOne(spawnCalls, Arrive);
        // Only the excess over a steady frame is charged to the deaths: 1,500 µs against 1,000 µs
        // for 100 deaths is 5 µs each. It turns negative if the death frame is the faster one.
        var perDeath = (death.MedianMicros - steadyMedian) / Kill;
        var perRemoval = PerOne(removal, Kill);
        var measuredRounds = Math.Max(1, rounds);
        // Times come from medians, but bytes are totals averaged over all measured rounds. With 12
        // rounds that divides by 2,400 spawns, 2,400 deaths and 1,200 removals.
        Console.WriteLine($"per zombie: spawn {Report.F(perSpawn, 2)} µs and {Report.F((double)spawnBytes / (measuredRounds * Arrive), 1)} B; " +
                          $"death (its frame over a steady one) {Report.F(perDeath, 2)} µs and {Report.F((double)(deathBytes - deathLibBytes) / (measuredRounds * 2 * Kill), 1)} B " +
                          $"(+{Report.F((double)deathLibBytes / (measuredRounds * 2 * Kill), 1)} B inside the physics library); " +
                          $"bare removal {Report.F(perRemoval, 2)} µs and {Report.F((double)removeBytes / (measuredRounds * Kill), 1)} B");
        Console.WriteLine($"steady frames: {Report.F((double)steadyBytes / Math.Max(1, steadyFrames), 1)} B/frame; finished trees waiting at the end: {game.SpareTrees}; errors logged: {game.Log.ErrorCount - errors0}");
        if (o.Json)
            Report.Json(new Dictionary<string, object?>
            {
                ["bench"] = "burst", ["n"] = n, ["rounds"] = rounds,
                ["steady_frame_us_median"] = Math.Round(steadyMedian, 1),
                ["steady_frame_us_p99"] = Math.Round(steady.Percentile(0.99), 1),
                ["bare_us_median"] = Math.Round(bareSteps.MedianMicros, 1),
                ["ratio_steady_to_bare"] = Math.Round(ratio, 3),
                ["arrival_frame_us_median"] = Math.Round(arrival.MedianMicros, 1),
                ["death_frame_us_median"] = Math.Round(death.MedianMicros, 1),
                ["worst_frame_us"] = Math.Round(worstFrame * 1e6 / Stopwatch.Frequency, 1),
                ["spawn_us_each"] = Math.Round(perSpawn, 2),
                ["spawn_bytes_each"] = Math.Round((double)spawnBytes / (measuredRounds * Arrive), 1),
                ["death_us_each"] = Math.Round(perDeath, 2),
                ["death_bytes_each"] = Math.Round((double)(deathBytes - deathLibBytes) / (measuredRounds * 2 * Kill), 1),
                ["removal_us_each"] = Math.Round(perRemoval, 2),
                ["removal_bytes_each"] = Math.Round((double)removeBytes / (measuredRounds * Kill), 1),
                ["errors"] = game.Log.ErrorCount - errors0,
            });
        game.Dispose();
        return 0;
    }

    /// <summary>
    /// Has to be called before the game is stepped, because it reads the player's current position
    /// as the centre of the ring. The null walk keeps the bare player standing, as in the game's
    /// stand case.
    /// </summary>
    static BareArena BareArenaFor(ArenaGame game, int n) =>
        new(ArenaLayout.StartPositions(n, game.PlayerPosition), game.PlayerPosition, game.ZombieRadius, game.ZombieMass,
            game.ZombieSpeed, game.PlayerRadius, game.PlayerMass, null);
}
