/*
 * Compares the cost of a physics step in the headless game with the same step in a bare physics
 * world. Run settles the sizes and step counts, calls RunCase once per crowd size and prints its
 * tables from the rows that come back. RunCase has to fill the game's crowd first, because the
 * bare world copies its figures from a live zombie; it then warms both worlds and passes them in
 * turn to Measure, which adds to the Side of each. The worlds are counted after the last round and
 * before the game is disposed.
 */
using System.Diagnostics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// The desktop game's crowd world (<see cref="GameWorld"/>: the smoke pilot playing, the crowd fed
/// and culled as the desktop's smoke crowd is) beside the arena's bare world of as many circles, in
/// one process with interleaved rounds. Prints ms per step, bytes per step and what each world holds
/// (bodies, fixtures, triggers, contacts by kind), and the exponent of cost against N.
/// </summary>
public static class GameWorldBench
{
    /// <summary>
    /// Only decides between "met" and "MISSED" in the table; a ratio of exactly 1.3 still counts as
    /// met.
    /// </summary>
    const double RatioTarget = 1.3;

    /// <summary>
    /// Running totals of one world, filled by Measure over all rounds. The capacity is the number
    /// of measured calls, as each call adds one time sample.
    /// </summary>
    sealed class Side(IArenaSide arena, int capacity)
    {
        public readonly IArenaSide Arena = arena;
        public readonly Samples Times = new(capacity);
        /// <summary>
        /// Steps counts physics steps, not calls. Bytes is what the measuring thread allocated
        /// during Step; LibraryBytes stays 0 for the bare side, which has no engine physics to ask.
        /// </summary>
        public long Steps, Bytes, LibraryBytes;
        // The library's own step timings, summed: whole world step, finding new pairs, colliding, solving.
        public double WorldMs, NewPairsMs, CollideMs, SolveMs;
        /// <summary>
        /// NaN rather than a division by zero when no physics step was measured.
        /// </summary>
        public double PerStep(double ms) => Steps == 0 ? double.NaN : ms / Steps;
        public double BytesPerStep => Steps == 0 ? double.NaN : (double)Bytes / Steps;
    }

    /// <summary>
    /// The counts, Alive and Errors are taken once, after the last round. Game still refers to a
    /// world that has been disposed by the time the row is printed, so read only its collected
    /// figures.
    /// </summary>
    sealed record Row(int N, int Warmup, Side Bare, Side Game, WorldCensus BareWorld, WorldCensus GameWorld, int Alive, int Errors)
    {
        /// <summary>
        /// Medians keep a few costly frames, such as those around a cull, from swaying the verdict;
        /// they show up in the mean and p99 columns instead.
        /// </summary>
        public double Ratio => Game.Times.MedianMicros / Bare.Times.MedianMicros;
    }

    public static int Run(BenchOptions o)
    {
        // A library-wide setting, so it must be in place before either world steps: sleeping
        // bodies are left out of the solver and would make a settled crowd look cheap.
        nkast.Aether.Physics2D.Settings.AllowSleep = false;
        // Sizes given in the options win over both built-in sets. Rows keep this order, and the
        // exponent line names the first and last of them as its range.
        var sizes = o.CrowdSizes ?? (o.Quick ? [500, 2000] : [500, 2000, 5000]);
        var steps = o.Steps ?? (o.Quick ? 100 : 300);
        var least = o.Warmup ?? 300;
        const int rounds = 6;
        Report.Environment();
        Console.WriteLine("gameworld: the desktop game's crowd world, headless: the menu, the smoke pilot playing (gun, circling, shooting),");
        Console.WriteLine($"  the crowd topped up to N at most {GameWorld.Burst} a frame on the ring {CrowdRing.Inner}..{CrowdRing.Outer} round the player, " +
                          $"{GameWorld.Cull} killed every {GameWorld.CullEvery} s through the rules;");
        Console.WriteLine("  game = Runtime.Tick(0.02), one frame of one step, the pilot's hands and the feeding untimed;");
        Console.WriteLine("  bare = the arena's bare world of N circles (the zombies' radius and mass) walking to a standing player.");
        Console.WriteLine($"  warm-up: the crowd full, then at least {least} steps and until the farthest zombie can have walked in; " +
                          $"{steps} measured steps per side in {rounds} interleaved rounds. Load {LoadAverage()}");

        var rows = new List<Row>();
        foreach (var n in sizes)
        {
            var r = RunCase(n, steps, least, rounds);
            rows.Add(r);
            Console.WriteLine($"  done: N={n} ({r.Warmup} warm-up steps, {r.Alive} zombies alive at the end)");
        }
        Console.WriteLine();
        Console.WriteLine($"ms per physics step; target game median ≤ {RatioTarget} × bare median. Load {LoadAverage()}");
        Console.WriteLine($"{"N",5} | {"bare med",8} {"mean",7} | {"game med",8} {"mean",7} {"p99",7} | {"ratio",5} | {"bare B/st",9} {"game B/st",9} {"of lib",8} | {"time",6}");
        foreach (var r in rows)
            Console.WriteLine($"{r.N,5} | {Ms(r.Bare.Times.MedianMicros),8} {Ms(r.Bare.Times.MeanMicros),7} | {Ms(r.Game.Times.MedianMicros),8} " +
                              $"{Ms(r.Game.Times.MeanMicros),7} {Ms(r.Game.Times.Percentile(0.99)),7} | {Report.F(r.Ratio, 2),5} | " +
                              $"{Report.F(r.Bare.BytesPerStep),9} {Report.F(r.Game.BytesPerStep),9} {Report.F((double)r.Game.LibraryBytes / r.Game.Steps),8} | " +
                              $"{(r.Ratio <= RatioTarget ? "met" : "MISSED"),6}");
        // One size gives no slope. With more, the fit uses every row, not just the two sizes named
        // in the text.
        if (rows.Count >= 2)
            Console.WriteLine($"  cost ~ N^k from {rows[0].N} to {rows[^1].N}: bare k = {Report.F(Exponent(rows, r => r.Bare.Times.MedianMicros), 2)}, " +
                              $"game k = {Report.F(Exponent(rows, r => r.Game.Times.MedianMicros), 2)}");
        Console.WriteLine();
        Console.WriteLine("where a step goes (ms per step, means; the library's own timers): world = its whole step, of it pairs = finding new pairs,");
        Console.WriteLine("  collide = updating contacts, solve = islands and solver; rest = the game's step outside the world step");
        Console.WriteLine($"{"N",5} {"side",-4} | {"step",6} {"world",6} {"pairs",6} {"collide",7} {"solve",6} | {"rest",6}");
        // For the bare side, "rest" is the two loops that set and clear velocities around the
        // world step; for the game it is all the other work of the tick.
        foreach (var r in rows)
            foreach (var (name, s) in new[] { ("bare", r.Bare), ("game", r.Game) })
                Console.WriteLine($"{r.N,5} {name,-4} | {Ms(s.Times.MeanMicros),6} {Report.F(s.PerStep(s.WorldMs), 2),6} {Report.F(s.PerStep(s.NewPairsMs), 2),6} " +
                                  $"{Report.F(s.PerStep(s.CollideMs), 2),7} {Report.F(s.PerStep(s.SolveMs), 2),6} | {Report.F(s.Times.MeanMicros / 1000 - s.PerStep(s.WorldMs), 2),6}");
        Console.WriteLine();
        Console.WriteLine("what each world holds at the end (enabled bodies; contacts are the broad phase's pairs, by kind)");
        Console.WriteLine($"{"N",5} {"side",-4} | {"bodies",6} {"dyn",5} {"static",6} {"kin",4} {"awake",5} | {"fixt",5} {"trig",5} {"proxies",7} | " +
                          $"{"contacts",8} {"touching",8} {"enabled",7} | {"dyn-dyn",7} {"static",6} {"trigger",7} | {"per body",8}");
        // A touching pair is counted once though it joins two bodies, so 3.00 per body means about
        // six neighbours each. Math.Max keeps a world without dynamic bodies from dividing by
        // zero.
        foreach (var r in rows)
            foreach (var (name, c) in new[] { ("bare", r.BareWorld), ("game", r.GameWorld) })
                Console.WriteLine($"{r.N,5} {name,-4} | {c.Bodies,6} {c.Dynamic,5} {c.Static,6} {c.Kinematic,4} {c.Awake,5} | {c.Fixtures,5} {c.Triggers,5} {c.Proxies,7} | " +
                                  $"{c.Contacts,8} {c.Touching,8} {c.Enabled,7} | {c.DynamicPairs,7} {c.StaticPairs,6} {c.TriggerPairs,7} | " +
                                  $"{Report.F((double)c.Touching / Math.Max(1, c.Dynamic), 2),8}");
        Console.WriteLine("  trig = trigger fixtures (pickups, hit boxes); per body = touching pairs per dynamic body.");
        foreach (var r in rows)
            if (r.Errors > 0) Console.WriteLine($"  N={r.N}: ERROR the game logged {r.Errors} errors");
        if (o.Json)
            foreach (var r in rows)
                Report.Json(new Dictionary<string, object?>
                {
                    ["bench"] = "gameworld", ["n"] = r.N, ["warmup_steps"] = r.Warmup,
                    ["bare_ms_median"] = Math.Round(r.Bare.Times.MedianMicros / 1000, 3),
                    ["game_ms_median"] = Math.Round(r.Game.Times.MedianMicros / 1000, 3),
                    ["ratio_median"] = Math.Round(r.Ratio, 3),
                    ["game_bytes_per_step"] = Math.Round(r.Game.BytesPerStep, 1),
                    ["bare_contacts"] = r.BareWorld.Contacts, ["game_contacts"] = r.GameWorld.Contacts,
                    ["bare_touching"] = r.BareWorld.Touching, ["game_touching"] = r.GameWorld.Touching,
                    ["game_bodies"] = r.GameWorld.Bodies,
                });
        // A missed target or logged errors change only the printed text, not this result; a case
        // that cannot be set up throws instead.
        return 0;
    }

    // The library keeps its timers as stopwatch ticks dressed as a TimeSpan.
    static double LibMs(TimeSpan t) => t.Ticks * 1000.0 / Stopwatch.Frequency;

    static string Ms(double micros) => Report.F(micros / 1000, 2);

    /// <summary>
    /// Keeps the first three fields of the Linux load file; where that file does not exist the read
    /// throws an IOException and "?" is printed.
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Least-squares slope of log cost against log N.</summary>
    static double Exponent(List<Row> rows, Func<Row, double> cost)
    {
        var xs = rows.Select(r => Math.Log(r.N)).ToArray();
        var ys = rows.Select(r => Math.Log(cost(r))).ToArray();
        double mx = xs.Average(), my = ys.Average(), num = 0, den = 0;
        // With sizes 500 and 2000, a cost that grows 4 times gives ln 4 / ln 4 = 1, and one that
        // grows 16 times gives 2.
        for (var i = 0; i < xs.Length; i++) { num += (xs[i] - mx) * (ys[i] - my); den += (xs[i] - mx) * (xs[i] - mx); }
        return num / den;
    }

    static Row RunCase(int n, int steps, int least, int rounds)
    {
        var game = new GameWorld(n);
        // Into the game scene, and until the whole crowd is out (untimed).
        for (var f = 0; f < 20000 && !(game.Active && game.Alive >= n); f++) { game.Prepare(); game.Step(); }
        // Reached when the frame limit runs out outside the game scene. Filling is short by
        // comparison: at 200 spawns a frame, 5000 zombies need at least 25 fed frames.
        if (!game.Active) throw new InvalidOperationException("the pilot never reached the game scene with the crowd out");
        var zombie = game.Runtime.FindWithTag("Enemy") ?? throw new InvalidOperationException("no zombie spawned");
        // One live zombie stands for the whole crowd: every bare circle gets its radius, mass and
        // speed. The collider's radius is scaled by the transform to get its size in the world.
        var radius = zombie.Get<CircleCollider>()!.Radius * zombie.Transform.Scale.X;
        var mass = zombie.Get<Body>()!.Mass;
        var speed = zombie.Get<Zuvevar.Game.Enemy>()!.StartMoveSpeed * game.Parts!.ZombieManager.GlobalSpeed;
        var player = game.Parts.Player.Object;
        var playerRadius = player.Get<CircleCollider>()!.Radius * player.Transform.Scale.X;
        // The circles start from seeded ring positions, not from where the game's zombies now
        // stand, and no walk is passed for the player.
        var bareArena = new BareArena(ArenaLayout.StartPositions(n, game.PlayerPosition), game.PlayerPosition, radius, mass, speed,
            playerRadius, player.Get<Body>()!.Mass);
        // The larger figure wins. A walk of 10 units at speed 2 takes 10 / 0.04 = 250 steps, and
        // the 150 for settling make 400, more than the default 300.
        var warmup = Math.Max(least, ArenaLayout.FormationSteps(n, radius, playerRadius, speed, 0.02f));
        for (var i = 0; i < warmup; i++)
        {
            game.Prepare(); game.Step();
            bareArena.Prepare(); bareArena.Step();
        }
        var bare = new Side(bareArena, steps);
        var g = new Side(game, steps);
        Side[] sides = [bare, g];
        // Clears the garbage of filling and warm-up so that the measured steps don't pay for it;
        // the second collection frees what the finalizers have just let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Rounded up so that the rounds cover all steps: 100 steps in 6 rounds gives 17, hence
        // five rounds of 17 and a last one of 15.
        var per = (steps + rounds - 1) / rounds;
        for (int done = 0, r = 0; done < steps; r++)
        {
            var count = Math.Min(per, steps - done);
            // The side that goes first changes each round, bare in even rounds and game in odd
            // ones, so drift in the machine's speed falls on both.
            for (var k = 0; k < sides.Length; k++) Measure(sides[(r + k) % sides.Length], count);
            done += count;
        }
        var row = new Row(n, warmup, bare, g, Census(bareArena), WorldCensus.Of(game.Runtime.Physics.Native), game.Alive, game.Log.ErrorCount);
        game.Dispose();
        return row;
    }

    static WorldCensus Census(BareArena b) => WorldCensus.Of(b.World);

    static void Measure(Side side, int count)
    {
        var arena = side.Arena;
        // Null for the bare world, which makes its library bytes count as 0 below.
        var physics = (arena as GameWorld)?.Runtime.Physics;
        for (var i = 0; i < count; i++)
        {
            arena.Prepare();
            // The byte counters are read outside the two timestamps, so reading them adds nothing
            // to the measured time.
            var a = GC.GetAllocatedBytesForCurrentThread();
            var lib = physics?.LibraryBytes ?? 0;
            var t0 = Stopwatch.GetTimestamp();
            arena.Step();
            var t1 = Stopwatch.GetTimestamp();
            side.Bytes += GC.GetAllocatedBytesForCurrentThread() - a;
            side.LibraryBytes += (physics?.LibraryBytes ?? 0) - lib;
            // A frame that ran no step (or two) would skew a per-step figure: time it per step.
            var s = Math.Max(1, arena.StepsPerCall);
            // Adds the true count, not the divisor: a frame without a step adds 0 here but still
            // leaves its whole time as a sample, while a frame of two steps adds 2 and a sample of
            // half its time.
            side.Steps += arena.StepsPerCall;
            side.Times.Add((t1 - t0) / s);
            // Whatever is not a GameWorld is cast to BareArena, so a third kind of side needs its
            // own branch here.
            var w = arena is GameWorld gw ? gw.Runtime.Physics.Native : ((BareArena)arena).World;
            side.WorldMs += LibMs(w.UpdateTime);
            side.NewPairsMs += LibMs(w.NewContactsTime);
            side.CollideMs += LibMs(w.ContactsUpdateTime);
            side.SolveMs += LibMs(w.SolveUpdateTime);
        }
    }
}
