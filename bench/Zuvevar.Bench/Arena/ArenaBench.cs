/*
 * Times the physics step of the game scene against a bare world holding the same crowd, and counts
 * the bytes both allocate. Run turns the options into a Plan, heats the code with JitWarmup, then
 * calls RunCase for each play and crowd size, or RunAlone when a single side is asked for. RunCase
 * builds the games first, because the bare world copies its numbers from one of them, warms the
 * sides by an equal count of calls, and lets Measure add to each Side in interleaved rounds. The
 * totals end up in CaseResult records, which the three Print methods and the JSON output read
 * after the games are disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Bench;

/// <summary>
/// Arena benchmark: the real game scene with a crowd of N zombies round the player, stepped
/// headless, against a bare physics world doing the same crowd. Targets: a game step costs at
/// most 1.3 times the bare one, and in steady play it allocates nothing.
/// </summary>
public static class ArenaBench
{
    /// <summary>
    /// Compared with the ratio of medians in TimeMet; the ratio of means is shown but decides
    /// nothing.
    /// </summary>
    const double RatioTarget = 1.3;
    /// <summary>
    /// Must equal the step time in ArenaGame: PlayerWalk turns step numbers into angles with this
    /// one, the game's stick with its own.
    /// </summary>
    const float StepTime = 0.02f;
    // The crowd counts as formed once the bare world has gone this many steps without allocating ...
    const int QuietSteps = 200;
    // ... but we stop waiting after this many steps, and say so.
    const int MaxWarmupSteps = 6000;

    /// <summary>
    /// Running totals of one side in one case. Measure adds to them once per round, so they are
    /// only complete after the last round, and the averages below are taken over the rounds
    /// together.
    /// </summary>
    sealed class Side(IArenaSide arena, int capacity)
    {
        public readonly IArenaSide Arena = arena;
        /// <summary>
        /// Gets one entry per Step call; the capacity is the planned number of calls over all
        /// rounds.
        /// </summary>
        public readonly Samples Times = new(capacity);
        /// <summary>
        /// Calls counts Step calls and Steps the physics steps they ran; the two part when a frame
        /// runs none or several. ThreadBytes is what the measuring thread allocated round Step,
        /// AllBytes the whole process less the upkeep.
        /// </summary>
        public long Calls, Steps, ThreadBytes, AllBytes, UpkeepBytes, StepsAllocating, MaxStepBytes, LibraryBytes;
        public int Collections;
        /// <summary>
        /// NaN marks "no step ran"; without the test, bytes over zero steps would come out as
        /// infinity.
        /// </summary>
        public double BytesPerStep => Steps == 0 ? double.NaN : (double)ThreadBytes / Steps;
        public double AllBytesPerStep => Steps == 0 ? double.NaN : (double)AllBytes / Steps;
        /// <summary>
        /// Divided by calls, not steps, because Prepare runs once per call however many steps the
        /// call makes.
        /// </summary>
        public double UpkeepBytesPerStep => Calls == 0 ? double.NaN : (double)UpkeepBytes / Calls;
        public double LibraryBytesPerStep => Steps == 0 ? double.NaN : (double)LibraryBytes / Steps;
    }

    /// <summary>
    /// The settings of a run, the same for all its cases. LeastWarmup is a floor that the formation
    /// time of a big crowd can raise; WarmupSeconds only limits the waiting beyond that floor.
    /// </summary>
    sealed record Plan(int[] Sizes, ArenaPlay[] Plays, int Steps, int LeastWarmup, double WarmupSeconds, int Rounds, int Gun);

    public static int Run(BenchOptions o)
    {
        // A process-wide setting of the physics library. With sleeping on, bodies at rest drop out
        // of the solver, and a crowd that dozed off on one side would look cheaper.
        nkast.Aether.Physics2D.Settings.AllowSleep = false; // as the engine sets it, whichever side is built first

        // An explicit step count wins over the quick default.
        var steps = o.Steps ?? (o.Quick ? 100 : 500);
        // The circle play is run only when the options name it.
        var plays = o.ArenaPlays ?? [ArenaPlay.Stand, ArenaPlay.Fight];
        // Explicit sizes and warm-up win over the quick values too. Rounds is capped by the step
        // count, so 3 steps give 3 rounds of one step, not 10 rounds with most of them empty.
        var plan = new Plan(
            Sizes: o.CrowdSizes ?? (o.Quick ? [50, 500] : [50, 500, 2000]),
            Plays: plays,
            Steps: steps,
            LeastWarmup: o.Warmup ?? 300,
            WarmupSeconds: o.Quick ? 20 : 120,
            Rounds: Math.Min(steps, o.Quick ? 5 : 10),
            Gun: o.Gun);

        Report.Environment();
        Console.WriteLine("arena: the game scene headless, its director kept in the intermission with the living cap lifted,");
        Console.WriteLine($"  N of its basic zombies spawned {ArenaLayout.RingInner}..{ArenaLayout.RingOuter} units round the player and counted as the director counts them;");
        Console.WriteLine("  the player cannot be bitten to death (its immune timer is held up) so the crowd keeps chasing.");
        Console.WriteLine("  stand = the player stands still; circle = it walks a slow circle with the move stick;");
        Console.WriteLine("  fight = it holds a gun and the aim stick (sweeping round), ammunition is refilled and dead zombies are replaced before each step.");
        Console.WriteLine("  bare   = physics world: one circle per zombie (same radius and mass) and one for the player, each zombie given the");
        Console.WriteLine("           velocity that walks it one step toward the player, World.Step, velocities cleared");
        Console.WriteLine("  step   = Runtime.RunStep (behaviour steps, world step, contacts), the measured target");
        Console.WriteLine($"  frame  = Runtime.Tick({StepTime}) (a whole frame holding one step), for information");
        Console.WriteLine($"  warm-up until the bare crowd has walked in, its spread has settled and it has not allocated for {QuietSteps} steps (at least {plan.LeastWarmup}, " +
                          $"at most {MaxWarmupSteps} steps or {plan.WarmupSeconds} s), every side the same number of steps;");
        Console.WriteLine($"  then {plan.Steps} measured steps per side in {plan.Rounds} interleaved rounds; upkeep before each step is untimed and its bytes are kept apart");
        if (o.Quick && o.CrowdSizes == null) Console.WriteLine("  (quick: N=2000 left out, add it with --n 50,500,2000)");

        // FightPossible builds and drops a whole scene to find out, so it is asked only when a
        // fight is planned. A refusal removes that play from the plan and leaves the others to
        // run.
        if (plan.Plays.Contains(ArenaPlay.Fight) && !ArenaGame.FightPossible(plan.Gun, out var why))
        {
            Console.WriteLine($"  fight left out: {why}");
            plan = plan with { Plays = plan.Plays.Where(p => p != ArenaPlay.Fight).ToArray() };
        }
        // Reached when fight was the only play and was left out. The printers read the first
        // result, so an empty list must not get that far.
        if (plan.Plays.Length == 0) { Console.WriteLine("nothing to run"); return 0; }

        var sw = Stopwatch.StartNew();
        // Has to come before any measuring, otherwise the first case would be timed partly in
        // unoptimised code.
        JitWarmup(o.Quick ? 1.0 : 2.0, plan, o.Only);
        Console.WriteLine($"  (jit warm-up {sw.Elapsed.TotalSeconds:F1} s)");
        // Leaves before the tables and the JSON, which need all three sides to form a ratio.
        if (o.Only != null) return RunAlone(o.Only, plan);
        Console.WriteLine();

        var results = new List<CaseResult>();
        foreach (var play in plan.Plays)
            foreach (var n in plan.Sizes)
            {
                var r = RunCase(n, play, plan);
                results.Add(r);
                Console.WriteLine($"  done: {Label(play)} N={n} ({r.Warmup} warm-up steps{(r.Formed ? "" : ", not settled")})");
            }
        Console.WriteLine();
        PrintTimes(results);
        Console.WriteLine();
        PrintAllocations(results);
        Console.WriteLine();
        PrintWork(results);
        if (o.Json) foreach (var r in results) Report.Json(r.ToJson());
        return 0;
    }

    static string Label(ArenaPlay p) => p switch { ArenaPlay.Stand => "stand", ArenaPlay.Circle => "circle", _ => "fight" };

    /// <summary>
    /// Spreads holds bare, step, frame in that order, and ToJson and PrintWork pick from it by
    /// position. Facts and Spreads were read while the games were alive; of the sides, only the
    /// totals may be used by now, since their arenas are disposed.
    /// </summary>
    sealed record CaseResult(int N, ArenaPlay Play, int Warmup, bool Formed, Side Bare, Side Game, Side Frame,
                             ArenaSpread[] Spreads, ArenaFacts Facts, int Errors, string? Gun)
    {
        /// <summary>
        /// Medians keep a few slow steps, such as one hit by a collection, from deciding the
        /// result. With a bare median of 100 µs, a step median of 125 µs gives 1.25.
        /// </summary>
        public double Ratio => Game.Times.MedianMicros / Bare.Times.MedianMicros;
        public double MeanRatio => Game.Times.MeanMicros / Bare.Times.MeanMicros;
        /// <summary>
        /// A NaN ratio compares as false and so reads as missed.
        /// </summary>
        public bool TimeMet => Ratio <= RatioTarget;
        /// <summary>
        /// Both counts must be exactly zero: the first covers the measuring thread, the second
        /// brings in work the step hands to other threads.
        /// </summary>
        public bool AllocMet => Game.ThreadBytes == 0 && Game.AllBytes == 0;
        // The physics library's own pools grow to the busiest moment of a changing crowd; the bare
        // world does the same. Every step byte from inside it is told apart from ours.
        public bool AllInLibrary => !AllocMet && Game.ThreadBytes == Game.LibraryBytes;
        /// <summary>
        /// With 4,000 bytes on this thread, 4,000 of them from the library give "MISSED(lib)",
        /// while 3,900 give "MISSED".
        /// </summary>
        public string AllocVerdict => AllocMet ? "met" : AllInLibrary ? "MISSED(lib)" : "MISSED";
        /// <summary>
        /// When this is false a frame time no longer stands for one step, and PrintTimes warns
        /// about it.
        /// </summary>
        public bool FrameOneStep => Frame.Steps == Frame.Calls;

        /// <summary>
        /// The two target flags come from unrounded values. Ratios keep three decimals so that a
        /// 1.304, which misses the target, does not appear as 1.3 beside a false flag.
        /// </summary>
        public Dictionary<string, object?> ToJson() => new()
        {
            ["bench"] = "arena",
            ["play"] = Label(Play),
            ["n"] = N,
            ["warmup_steps"] = Warmup,
            ["crowd_formed"] = Formed,
            ["measured_steps"] = Game.Steps,
            ["bare_us_mean"] = R(Bare.Times.MeanMicros),
            ["bare_us_median"] = R(Bare.Times.MedianMicros),
            ["step_us_mean"] = R(Game.Times.MeanMicros),
            ["step_us_median"] = R(Game.Times.MedianMicros),
            ["step_us_p99"] = R(Game.Times.Percentile(0.99)),
            ["frame_us_mean"] = R(Frame.Times.MeanMicros),
            ["frame_us_median"] = R(Frame.Times.MedianMicros),
            ["ratio_median"] = Math.Round(Ratio, 3),
            ["ratio_mean"] = Math.Round(MeanRatio, 3),
            ["bare_bytes_per_step"] = R(Bare.BytesPerStep),
            ["step_bytes_per_step"] = R(Game.BytesPerStep),
            ["step_all_threads_bytes_per_step"] = R(Game.AllBytesPerStep),
            ["step_steps_allocating"] = Game.StepsAllocating,
            ["step_max_bytes_in_a_step"] = Game.MaxStepBytes,
            ["frame_bytes_per_step"] = R(Frame.BytesPerStep),
            ["upkeep_bytes_per_step"] = R(Game.UpkeepBytesPerStep),
            ["step_gen0_collections"] = Game.Collections,
            ["time_target_met"] = TimeMet,
            ["alloc_target_met"] = AllocMet,
            ["step_library_bytes_per_step"] = R(Game.LibraryBytesPerStep),
            ["zombies_alive"] = Facts.Alive,
            ["kills_per_step"] = R(Facts.KillsPerStep),
            ["shots_per_step"] = R(Facts.ShotsPerStep),
            ["gun"] = Gun,
            ["game_mean_distance"] = R(Spreads[1].MeanDistance),
            ["bare_mean_distance"] = R(Spreads[0].MeanDistance),
            ["game_touching"] = Spreads[1].Touching,
            ["bare_touching"] = Spreads[0].Touching,
            ["errors"] = Errors,
        };

        /// <summary>
        /// Small averages vanish here: 2 bytes over 500 steps is 0.004 and is written as 0, so read
        /// step_steps_allocating to learn whether anything was allocated.
        /// </summary>
        static double R(double v) => Math.Round(v, 2);
    }

    /// <summary>What the game side did during the measured steps.</summary>
    public readonly record struct ArenaFacts(int Alive, double KillsPerStep, double ShotsPerStep, float ZombieRadius, float ZombieMass, float ZombieSpeed, float PlayerRadius);

    /// <summary>
    /// Gives the bare player's velocity for a step number, or null when the player does not walk.
    /// One turn takes 20 s, which is 1,000 steps. The game raises its counter before using it, so
    /// its first angle belongs to 1; the + 1 here matches that.
    /// </summary>
    static Func<long, Vector2>? PlayerWalk(ArenaPlay play, float playerSpeed) => play != ArenaPlay.Circle ? null : step =>
    {
        // The circle the game side's move stick walks (see ArenaGame.Prepare), one step ahead as
        // the stick is driven before the step that uses it.
        var (s, c) = MathF.SinCos((step + 1) * StepTime * MathF.Tau / 20f);
        // The same 0.35 of full stick as in the game, turned into a speed.
        return new Vector2(c, s) * 0.35f * playerSpeed;
    };

    /// <summary>
    /// Call this before the game has been stepped: it lays the crowd round the player's present
    /// position, and a player who has moved would give the bare world another start than the game
    /// had.
    /// </summary>
    static BareArena BareFor(ArenaGame game, int n, ArenaPlay play) =>
        new(ArenaLayout.StartPositions(n, game.PlayerPosition), game.PlayerPosition, game.ZombieRadius, game.ZombieMass,
            game.ZombieSpeed, game.PlayerRadius, game.PlayerMass, PlayerWalk(play, game.PlayerRunSpeed));

    static CaseResult RunCase(int n, ArenaPlay play, Plan plan)
    {
        // Built before the bare side, which takes its radii, masses and speeds from this game's
        // live zombie and player.
        var stepGame = new ArenaGame(n, ArenaGame.Drive.Step, play, plan.Gun);
        var frameGame = new ArenaGame(n, ArenaGame.Drive.Frame, play, plan.Gun);
        var bare = new Side(BareFor(stepGame, n, play), plan.Steps);
        var game = new Side(stepGame, plan.Steps);
        var frame = new Side(frameGame, plan.Steps);
        Side[] sides = [bare, game, frame];

        // The bare side alone decides how long to warm up; stepGame is passed just for its
        // measurements and is not stepped here.
        var warmup = WarmUntilFormed(bare.Arena, stepGame, n, plan, out var formed);
        // Skips the bare side, which has already walked. Giving the games the same number of calls
        // lets the crowds be compared at the same age.
        foreach (var s in sides[1..])
            for (var i = 0; i < warmup; i++) { s.Arena.Prepare(); s.Arena.Step(); }

        // Clears the garbage of building and warming up, so that it does not set off collections
        // inside the timed steps. The second pass frees what the finalizers have just let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The counters have been running since the game was built, so the warm-up's share is taken
        // off later.
        var respawned0 = stepGame.Respawned;
        var shots0 = stepGame.ShotsFired;
        // Rounded up so the rounds cover all steps: 103 steps in 10 rounds make nine of 11 and a
        // last one of 4. Small counts can need fewer rounds than planned: 12 steps in 10 rounds
        // become 6 rounds of 2.
        var perRound = (plan.Steps + plan.Rounds - 1) / plan.Rounds;
        var done = 0;
        for (var r = 0; done < plan.Steps; r++)
        {
            var count = Math.Min(perRound, plan.Steps - done);
            // The starting side moves on by one each round (bare first, then step, then frame),
            // which spreads a slow drift of the machine over the three instead of loading it onto
            // one.
            for (var k = 0; k < sides.Length; k++) Measure(sides[(r + k) % sides.Length], count);
            done += count;
        }
        // Kills are replaced before the next step: count the last step's too.
        stepGame.Prepare();
        // Kills are counted through their replacements and shots through the refilled ammunition.
        // Both happen only in the fight upkeep, so the other plays report 0.
        var facts = new ArenaFacts(stepGame.Alive,
            (double)(stepGame.Respawned - respawned0) / plan.Steps,
            (double)(stepGame.ShotsFired - shots0) / plan.Steps,
            stepGame.ZombieRadius, stepGame.ZombieMass, stepGame.ZombieSpeed, stepGame.PlayerRadius);

        // Must be read before the games are disposed; the order follows the sides array.
        var spreads = sides.Select(s => s.Arena.Spread()).ToArray();
        // Covers both games from their construction on, so an error during warm-up is reported
        // too.
        var errors = stepGame.Log.ErrorCount + frameGame.Log.ErrorCount;
        // The player picks the gun up by walking over it. "NOT HELD" says that at the end of the
        // case it was not the player's weapon, and the fight figures should be read with that in
        // mind.
        var gun = play == ArenaPlay.Fight ? (stepGame.HoldsGun ? stepGame.GunName : $"{stepGame.GunName} (NOT HELD)") : null;
        stepGame.Dispose();
        frameGame.Dispose();
        return new CaseResult(n, play, warmup, formed, bare, game, frame, spreads, facts, errors, gun);
    }

    /// <summary>
    /// Measures one side with no other side running in between, in a single stretch instead of
    /// rounds. The warm-up follows the measured side itself, so its length can differ from that of
    /// the full comparison.
    /// </summary>
    static int RunAlone(string side, Plan plan)
    {
        foreach (var play in plan.Plays)
            foreach (var n in plan.Sizes)
            {
                // Needed only as the source of the bare world's numbers. It can stand still
                // whatever the play is, because BareFor gets the play separately.
                var game = side == "bare" ? new ArenaGame(n, ArenaGame.Drive.Step, ArenaPlay.Stand) : null;
                IArenaSide arena = side switch
                {
                    "bare" => BareFor(game!, n, play),
                    "engine" => new ArenaGame(n, ArenaGame.Drive.Step, play, plan.Gun),
                    _ => new ArenaGame(n, ArenaGame.Drive.Frame, play, plan.Gun),
                };
                // For the other two sides the arena is itself an ArenaGame, which is what makes
                // the cast hold.
                var warmup = WarmUntilFormed(arena, game ?? (ArenaGame)arena, n, plan, out var formed);
                var s = new Side(arena, plan.Steps);
                Measure(s, plan.Steps);
                Console.WriteLine($"{side} {Label(play)} N={n}: warm-up {warmup} steps{(formed ? "" : " (not settled)")}, {plan.Steps} steps: " +
                                  $"mean {Report.F(s.Times.MeanMicros)} µs, median {Report.F(s.Times.MedianMicros)} µs, {Report.F(s.BytesPerStep)} B/step");
                (arena as IDisposable)?.Dispose();
                // Null unless the bare side ran, so a game that is the arena is not disposed
                // twice.
                game?.Dispose();
            }
        return 0;
    }

    /// <summary>
    /// Steps one side until the crowd has walked in: at least long enough for the farthest zombie
    /// to reach the packed disc, then until its mean distance from the player has settled (moved
    /// less than 1 % over the last <see cref="QuietSteps"/> steps) and, on the bare world, its
    /// contact pools have stopped growing (no allocation for as many steps).
    /// </summary>
    static int WarmUntilFormed(IArenaSide side, ArenaGame g, int n, Plan plan, out bool formed)
    {
        // Steps between two samples of the spread. It must divide QuietSteps evenly, as 50 does
        // 200, for Settled to look back over exactly that many steps.
        const int Every = 50;
        // The larger of the two floors; neither the step limit nor the time limit cuts it short.
        var least = Math.Max(plan.LeastWarmup, ArenaLayout.FormationSteps(n, g.ZombieRadius, g.PlayerRadius, g.ZombieSpeed, StepTime));
        var until = Stopwatch.GetTimestamp() + (long)(plan.WarmupSeconds * Stopwatch.Frequency);
        var quiet = 0;
        var done = 0;
        var bare = side is BareArena;
        var spread = new List<float>();
        // Compares the newest sample with the one 4 samples (200 steps) earlier, so it is false
        // until 5 samples exist. A mean distance going from 4.00 to 4.03 has settled (0.03 is
        // within 0.0403); one going to 4.05 has not.
        bool Settled()
        {
            var back = QuietSteps / Every;
            if (spread.Count <= back) return false;
            var now = spread[^1];
            return MathF.Abs(now - spread[^(back + 1)]) <= 0.01f * now;
        }
        // Beyond the floor, the loop goes on while the crowd is restless and both limits still
        // have room.
        while (done < least || ((quiet < QuietSteps || !Settled()) && done < MaxWarmupSteps && Stopwatch.GetTimestamp() < until))
        {
            side.Prepare();
            // Read after Prepare, so allocations in the upkeep do not break the quiet run.
            var before = GC.GetAllocatedBytesForCurrentThread();
            side.Step();
            done++;
            // One allocating step on the bare world starts the count again from 0. On a game side
            // each step counts as quiet, which leaves the spread as the real test there.
            quiet = !bare || GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
            // Sampled after the allocation check, so whatever Spread allocates is not taken for
            // the step's.
            if (done % Every == 0) spread.Add(side.Spread().MeanDistance);
        }
        // Tested again because the loop may have ended on a limit. A false result does not stop
        // the case; it only marks the output.
        formed = quiet >= QuietSteps && Settled();
        return done;
    }

    /// <summary>
    /// Runs one round on one side and adds it to the side's totals. The order of the readings
    /// matters: bytes are read outside the clock readings, so the timed span holds Step and nothing
    /// else of the loop.
    /// </summary>
    static void Measure(Side side, int count)
    {
        var arena = side.Arena;
        long stepBytes = 0, upkeepBytes = 0, stepsDone = 0;
        var window = AllocWindow.Start();
        for (var i = 0; i < count; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            arena.Prepare();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            // The library's counter keeps growing, so only its difference over the step is used.
            // The bare side has no such counter here and adds 0.
            var lib0 = (arena as ArenaGame)?.Runtime.Physics.LibraryBytes ?? 0;
            var t0 = Stopwatch.GetTimestamp();
            arena.Step();
            var t1 = Stopwatch.GetTimestamp();
            side.LibraryBytes += ((arena as ArenaGame)?.Runtime.Physics.LibraryBytes ?? 0) - lib0;
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            // One sample per call: on the frame side that is a whole Tick, not a physics step.
            side.Times.Add(t1 - t0);
            // StepsPerCall describes the latest call, so it has to be read after Step.
            stepsDone += arena.StepsPerCall;
            upkeepBytes += a1 - a0;
            var b = a2 - a1;
            stepBytes += b;
            if (b > 0) side.StepsAllocating++;
            if (b > side.MaxStepBytes) side.MaxStepBytes = b;
        }
        // The window's own figure for this thread is dropped, because the loop has already split
        // that into step and upkeep.
        var (_, total, gcs) = window.Stop();
        side.Calls += count;
        side.Steps += stepsDone;
        side.ThreadBytes += stepBytes;
        side.UpkeepBytes += upkeepBytes;
        // The whole process allocated this in the window; what the untimed upkeep allocated on this thread is not the step's.
        side.AllBytes += Math.Max(0, total - upkeepBytes);
        // The window spans the upkeep as well, so a collection set off by Prepare is counted too.
        side.Collections += gcs;
    }

    /// <summary>Runs every side on a mid-sized crowd until the hot code has been recompiled optimised.</summary>
    static void JitWarmup(double seconds, Plan plan, string? only)
    {
        var sides = new List<IArenaSide>();
        foreach (var play in plan.Plays)
        {
            // Built even when only the bare or the frame side is wanted, since BareFor reads its
            // numbers.
            var step = new ArenaGame(200, ArenaGame.Drive.Step, play, plan.Gun);
            if (only is null or "bare") sides.Add(BareFor(step, 200, play));
            if (only is null or "engine") sides.Add(step);
            if (only is null or "frame") sides.Add(new ArenaGame(200, ArenaGame.Drive.Frame, play, plan.Gun));
            // In these two cases the game did not join the list, so the loop at the end would not
            // dispose it.
            if (only is "bare" or "frame") step.Dispose();
        }
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The clock is looked at only between passes of 20 steps per side, so the warm-up can
        // overrun by up to one pass.
        while (Stopwatch.GetTimestamp() < until)
            foreach (var s in sides)
                for (var i = 0; i < 20; i++) { s.Prepare(); s.Step(); }
        foreach (var s in sides) (s as IDisposable)?.Dispose();
    }

    static void PrintTimes(List<CaseResult> results)
    {
        // The first result can speak for all: the planned step count is the same in each case.
        Console.WriteLine($"time per physics step (µs), {results[0].Game.Steps} measured steps per side; target step median ≤ {RatioTarget} × bare median");
        Console.WriteLine($"{"play",-6} {"N",5} | {"bare mean",9} {"median",8} | {"step mean",9} {"median",8} {"p99",8} | {"frame mean",10} {"median",8} | " +
                          $"{"ratio",6} {"(mean)",7} | {"time",7}");
        foreach (var r in results)
        {
            Console.WriteLine($"{Label(r.Play),-6} {r.N,5} | {Report.F(r.Bare.Times.MeanMicros),9} {Report.F(r.Bare.Times.MedianMicros),8} | " +
                              $"{Report.F(r.Game.Times.MeanMicros),9} {Report.F(r.Game.Times.MedianMicros),8} {Report.F(r.Game.Times.Percentile(0.99)),8} | " +
                              $"{Report.F(r.Frame.Times.MeanMicros),10} {Report.F(r.Frame.Times.MedianMicros),8} | " +
                              $"{Report.F(r.Ratio, 2),6} {("(" + Report.F(r.MeanRatio, 2) + ")"),7} | {(r.TimeMet ? "met" : "MISSED"),7}");
        }
        Console.WriteLine("  ratio = step median / bare median (the target); (mean) = the same with means. frame is the whole Tick round one step.");
        foreach (var r in results)
        {
            // These notes qualify the table above. An unsettled crowd, a frame without exactly one
            // step or a logged error means the row's times may not compare like with like.
            if (!r.Formed) Console.WriteLine($"  {Label(r.Play)} N={r.N}: after {r.Warmup} warm-up steps the bare crowd was still drawing in or still allocating: crowd not settled");
            if (!r.FrameOneStep) Console.WriteLine($"  {Label(r.Play)} N={r.N}: WARNING frame ran {r.Frame.Steps} steps in {r.Frame.Calls} ticks, not one each");
            if (r.Errors > 0) Console.WriteLine($"  {Label(r.Play)} N={r.N}: ERROR the game logged {r.Errors} errors (a behaviour threw)");
        }
    }

    static void PrintAllocations(List<CaseResult> results)
    {
        Console.WriteLine("bytes allocated per physics step; target 0 B/step for step (this thread and all threads)");
        Console.WriteLine($"{"play",-6} {"N",5} | {"bare",7} | {"step",9} {"all thr",9} {"steps>0",8} {"max/step",9} {"gen0",5} | {"frame",9} | {"upkeep",9} | " +
                          $"{"kills",6} {"shots",6} | {"of lib",7} | {"alloc",11}");
        foreach (var r in results)
        {
            Console.WriteLine($"{Label(r.Play),-6} {r.N,5} | {Report.F(r.Bare.BytesPerStep),7} | {Report.F(r.Game.BytesPerStep),9} {Report.F(r.Game.AllBytesPerStep),9} " +
                              $"{r.Game.StepsAllocating,8} {r.Game.MaxStepBytes,9} {r.Game.Collections,5} | {Report.F(r.Frame.BytesPerStep),9} | " +
                              $"{Report.F(r.Game.UpkeepBytesPerStep),9} | {Report.F(r.Facts.KillsPerStep, 2),6} {Report.F(r.Facts.ShotsPerStep, 2),6} | " +
                              $"{Report.F(r.Game.LibraryBytesPerStep),7} | {r.AllocVerdict,11}");
        }
        Console.WriteLine("  steps>0 = measured steps that allocated at all; max/step = the most one step allocated; gen0 = collections during steps.");
        Console.WriteLine("  upkeep = the untimed work before each step (respawning the dead; on the step side the frame between steps), not counted against the step.");
        Console.WriteLine("  kills and shots are per step of the step side; every kill is replaced by a fresh spawn in the upkeep.");
        Console.WriteLine("  of lib = the part of the step's bytes allocated inside the physics library's world step; MISSED(lib) = all of them were.");
        foreach (var r in results)
            if (r.Gun != null) Console.WriteLine($"  {Label(r.Play)} N={r.N}: gun {r.Gun}");
    }

    static void PrintWork(List<CaseResult> results)
    {
        Console.WriteLine("same physical work? where each crowd ended up after warm-up and measured steps");
        Console.WriteLine($"{"play",-6} {"N",5} {"side",-6} | {"bodies",6} {"mean d",7} {"max d",7} {"packed r",8} | {"contacts",8} {"touching",8}");
        string[] names = ["bare", "step", "frame"];
        foreach (var r in results)
        {
            // The row order bare, step, frame must match the order in which RunCase collected the
            // spreads.
            for (var k = 0; k < 3; k++)
            {
                var s = r.Spreads[k];
                // Shown once per case, as it follows from the crowd size and the radii alone,
                // which the sides share.
                var packed = k == 0 ? Report.F(ArenaLayout.PackedRadius(r.N, r.Facts.ZombieRadius, r.Facts.PlayerRadius), 2) : "";
                Console.WriteLine($"{(k == 0 ? Label(r.Play) : ""),-6} {(k == 0 ? r.N.ToString(Report.Inv) : ""),5} {names[k],-6} | {s.Bodies,6} " +
                                  $"{Report.F(s.MeanDistance, 2),7} {Report.F(s.MaxDistance, 2),7} {packed,8} | {s.Contacts,8} {s.Touching,8}");
            }
        }
        var f = results[0].Facts;
        Console.WriteLine($"  zombies: radius {Report.F(f.ZombieRadius, 3)}, mass {Report.F(f.ZombieMass, 0)}, walking at {Report.F(f.ZombieSpeed, 2)} u/s (template speed × the director's global speed).");
        Console.WriteLine("  d = distance of a zombie from the player. The game world also holds the player, the walls and any guns (bodies);");
        Console.WriteLine("  its zombies walk along their facing, so the two crowds match in shape and contacts, not bit for bit.");
    }
}
