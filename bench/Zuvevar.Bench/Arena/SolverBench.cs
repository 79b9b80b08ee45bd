/*
 * Compares pairs of velocity and position iteration counts by running the same standing crowd once
 * per pair, in the game and in a bare world. For each pair Run sets the counts on both sides,
 * warms both up, times their steps in turn and samples the overlap between them, then prints a
 * table row. BenchSolver holds the bare worlds' counts in a static field that BareArena reads at
 * each step, so Run must set it before stepping and put the defaults back afterwards. TryParse
 * turns the command line's text into the pairs.
 */
using System.Diagnostics;
using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Bench;

/// <summary>
/// The solver's iteration counts against what they buy: the arena's stand case (the crowd pressed
/// round a standing player, where overlap is deepest) run once per pair of counts, each with a bare
/// world stepped with the same counts. Reports the step's cost, the deepest and the mean overlap of
/// touching zombies, how tight the crowd packs (mean distance from the player) and how far the
/// crowd pushed the player off its spot (the feel of the push).
/// </summary>
public static class SolverBench
{
    const float StepTime = 0.02f;
    static readonly (int V, int P)[] DefaultCounts = [(8, 3), (6, 3), (6, 2), (5, 2), (4, 2), (4, 1), (3, 2), (3, 1), (2, 1)];

    public static int Run(BenchOptions o)
    {
        nkast.Aether.Physics2D.Settings.AllowSleep = false;
        var n = o.CrowdSizes?[0] ?? 2000;
        var steps = o.Steps ?? (o.Quick ? 100 : 300);
        var counts = o.Iterations ?? DefaultCounts;
        Report.Environment();
        Console.WriteLine($"solver: the arena's stand case, N={n}, for each velocity/position iteration count: warm-up until the crowd has walked in,");
        Console.WriteLine($"  then {steps} measured steps (Runtime.RunStep, the frame between untimed) beside a bare world stepped with the same counts.");
        Console.WriteLine($"  engine default: {PhysicsWorld.DefaultVelocityIterations}/{PhysicsWorld.DefaultPositionIterations}; overlap = how deep touching zombie circles sink into each other (units; a zombie's radius is about 0.36)");
        Console.WriteLine();
        Console.WriteLine($"{"v/p",5} | {"step µs",8} {"bare µs",8} {"ratio",6} | {"worst ovl",9} {"mean ovl",9} {"pairs",6} | {"mean d",7} {"player pushed",13}");
        var rows = new List<Dictionary<string, object?>>();
        foreach (var (v, p) in counts)
        {
            // The bare world takes its counts from here and the game from the setUp callback
            // below. Both must get the same pair, or the ratio would compare different solver
            // work.
            BenchSolver.Set(v, p);
            var game = new ArenaGame(n, ArenaGame.Drive.Step, ArenaPlay.Stand, setUp: rt =>
            {
                rt.Physics.VelocityIterations = v;
                rt.Physics.PositionIterations = p;
            });
            // A new game and bare world per pair, so no pair inherits the packing that another
            // left behind.
            var bare = new BareArena(ArenaLayout.StartPositions(n, game.PlayerPosition), game.PlayerPosition, game.ZombieRadius, game.ZombieMass,
                game.ZombieSpeed, game.PlayerRadius, game.PlayerMass, null);
            var warm = ArenaLayout.FormationSteps(n, game.ZombieRadius, game.PlayerRadius, game.ZombieSpeed, StepTime) + 300;
            // The bare side's Prepare is empty, so it is not called.
            for (var i = 0; i < warm; i++) { game.Prepare(); game.Step(); bare.Step(); }
            // Taken after the warm-up, so the shove the player got while the crowd walked in is
            // not counted.
            var start = game.PlayerPosition;
            var times = new Samples(steps);
            var bareTimes = new Samples(steps);
            float worst = 0f;
            double meanSum = 0;
            int samples = 0, pairs = 0;
            for (var i = 0; i < steps; i++)
            {
                game.Prepare();
                var t0 = Stopwatch.GetTimestamp();
                game.Step();
                times.Add(Stopwatch.GetTimestamp() - t0);
                t0 = Stopwatch.GetTimestamp();
                bare.Step();
                bareTimes.Add(Stopwatch.GetTimestamp() - t0);
                // Samples on steps 9, 19, 29 and so on, outside both timed spans: 300 steps give
                // 30 samples. A run of fewer than 10 steps gives none, and the overlap columns
                // then stay at zero.
                if (i % 10 == 9)
                {
                    var (w, m, c) = game.Overlap();
                    worst = MathF.Max(worst, w);
                    meanSum += m;
                    // Keeps the count of the latest sample, unlike the worst overlap, which is a
                    // maximum, and the mean, which is averaged over the samples.
                    pairs = c;
                    samples++;
                }
            }
            var spread = game.Spread();
            // The straight line from start to end, not the path: a player pushed out and back
            // again scores 0.
            var pushed = System.Numerics.Vector2.Distance(start, game.PlayerPosition);
            var ratio = times.MedianMicros / bareTimes.MedianMicros;
            var mean = samples == 0 ? 0 : meanSum / samples;
            Console.WriteLine($"{v + "/" + p,5} | {Report.F(times.MedianMicros),8} {Report.F(bareTimes.MedianMicros),8} {Report.F(ratio, 2),6} | " +
                              $"{Report.F(worst, 3),9} {Report.F(mean, 4),9} {pairs,6} | {Report.F(spread.MeanDistance, 2),7} {Report.F(pushed, 3),13}");
            // Held back until the table is complete, so JSON lines don't land between its rows.
            rows.Add(new Dictionary<string, object?>
            {
                ["bench"] = "solver", ["n"] = n, ["velocity_iterations"] = v, ["position_iterations"] = p,
                ["step_us_median"] = Math.Round(times.MedianMicros, 1), ["bare_us_median"] = Math.Round(bareTimes.MedianMicros, 1),
                ["ratio_median"] = Math.Round(ratio, 3), ["worst_overlap"] = Math.Round(worst, 4), ["mean_overlap"] = Math.Round(mean, 5),
                ["mean_distance"] = Math.Round(spread.MeanDistance, 3), ["player_pushed"] = Math.Round(pushed, 3),
            });
            game.Dispose();
        }
        // The field outlives this run, so a bare world stepped later in the process would
        // otherwise use the last pair tried.
        BenchSolver.Set(PhysicsWorld.DefaultVelocityIterations, PhysicsWorld.DefaultPositionIterations);
        Console.WriteLine("  mean d = mean distance of a zombie from the player (a looser crowd is a softer push); player pushed = how far the");
        Console.WriteLine("  standing player was shoved over the measured steps.");
        if (o.Json) foreach (var r in rows) Report.Json(r);
        return 0;
    }

    /// <summary>Parses "8/3,4/2".</summary>
    public static bool TryParse(string? text, out (int V, int P)[] counts)
    {
        var list = new List<(int, int)>();
        counts = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Empty entries are dropped, so "8/3,,4/2" gives two pairs.
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var slash = part.IndexOf('/');
            // A slash at 0 or missing fails first, which also keeps the slices valid.
            // NumberStyles.None allows digits alone, so "8/-3", "8/ 3" and "8/3/1" are refused.
            // One bad pair rejects the whole list, leaving counts empty.
            if (slash <= 0
                || !int.TryParse(part.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                || !int.TryParse(part.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p)
                || v is < 1 or > 50 || p is < 1 or > 50) return false;
            list.Add((v, p));
        }
        counts = list.ToArray();
        // Text such as "," isn't blank but yields no pairs, so it fails here.
        return counts.Length > 0;
    }
}

/// <summary>The iteration counts the benchmark's bare worlds step with: the engine's own, so a
/// ratio compares the same solver work.</summary>
public static class BenchSolver
{
    /// <summary>
    /// Not readonly, because the world's step takes it by ref and Set replaces it. It is shared by
    /// all bare worlds.
    /// </summary>
    public static nkast.Aether.Physics2D.Dynamics.SolverIterations Iterations = Make(PhysicsWorld.DefaultVelocityIterations, PhysicsWorld.DefaultPositionIterations);

    public static void Set(int velocity, int position) => Iterations = Make(velocity, position);

    /// <summary>
    /// Only the two ordinary counts vary; the time-of-impact counts stay at the library's settings.
    /// </summary>
    static nkast.Aether.Physics2D.Dynamics.SolverIterations Make(int v, int p) => new()
    {
        VelocityIterations = v,
        PositionIterations = p,
        TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
        TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
        AutoClearForces = true,
    };
}
