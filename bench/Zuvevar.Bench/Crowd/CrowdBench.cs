/*
 * Times three versions of the same crowd side by side: the physics library alone, the engine's
 * step, and a whole engine frame. Run turns the options into a Plan, warms up the JIT and then
 * either profiles one side through RunAlone or calls RunCase for each crowd size. RunCase warms
 * all sides by the same number of steps, then calls Measure in rotating rounds, which adds times
 * and bytes to each Side. The resulting CaseResult holds the verdicts that the Print methods and
 * the JSON output read. Measuring makes sense only after both warm-ups, since compiling and
 * growing pools would distort times and bytes.
 */
using System.Diagnostics;
using System.Numerics;

namespace Zuvevar.Bench;

/// <summary>
/// Crowd benchmark: the engine's physics step against the same work done straight on the
/// physics library. Targets: an engine step costs at most 1.3 times the bare one, and once the
/// crowd has formed it allocates nothing.
/// </summary>
public static class CrowdBench
{
    /// <summary>
    /// Compared with engine median over bare median: 125 µs against 100 µs gives 1.25 and meets it,
    /// 135 µs does not.
    /// </summary>
    const double RatioTarget = 1.3;

    // The crowd counts as formed once the bare world has gone this many steps without
    // allocating (its contact and island pools have stopped growing) ...
    const int QuietSteps = 200;
    // ... but we stop waiting after this many steps or this long, and say so.
    const int MaxWarmupSteps = 5000;

    /// <summary>
    /// Running totals for one crowd, added to by each Measure call. Calls counts invocations of
    /// Step and Steps the physics steps they report, and the two are kept apart because a frame is
    /// not bound to hold exactly one step. ThreadBytes covers the measuring thread and TotalBytes
    /// all threads. The capacity is the planned number of steps, as one time is added per call.
    /// </summary>
    sealed class Side(ICrowd crowd, int capacity)
    {
        public readonly ICrowd Crowd = crowd;
        public readonly Samples Times = new(capacity);
        public long Calls, Steps, ThreadBytes, TotalBytes;
        public int Collections;
        /// <summary>
        /// Divides by physics steps, not calls; with nothing measured the result is NaN instead of
        /// a division by zero that looks like a figure.
        /// </summary>
        public double BytesPerStep => Steps == 0 ? double.NaN : (double)ThreadBytes / Steps;
        public double AllThreadBytesPerStep => Steps == 0 ? double.NaN : (double)TotalBytes / Steps;
    }

    /// <summary>
    /// The settings of one run after defaults are filled in. LeastWarmup is a floor, whereas
    /// WarmupSeconds is a limit that applies only once that floor is reached.
    /// </summary>
    sealed record Plan(int[] Sizes, int Steps, int LeastWarmup, double WarmupSeconds, int Rounds, Move Move);

    public static int Run(BenchOptions o)
    {
        // The engine turns sleeping off for the whole library when its physics first loads;
        // set it here too so the bare side never depends on which side was built first.
        nkast.Aether.Physics2D.Settings.AllowSleep = false;

        var steps = o.Steps ?? (o.Quick ? 100 : 500);
        // An explicit option wins over the quick or full default. Rounds is capped by the step
        // count so that no round would be empty: with 3 steps there are 3 rounds of one step.
        var plan = new Plan(
            Sizes: o.CrowdSizes ?? (o.Quick ? [50, 500] : [50, 500, 2000]),
            Steps: steps,
            LeastWarmup: o.Warmup ?? 300,
            WarmupSeconds: o.Quick ? 10 : 60,
            Rounds: Math.Min(steps, o.Quick ? 5 : 10),
            Move: o.Move);

        Report.Environment();
        Console.WriteLine($"crowd: circles r {CrowdLayout.Radius}, mass {CrowdLayout.Mass}, no gravity, no sleeping, " +
                          $"walking to the origin at {CrowdLayout.Speed} u/s, step {CrowdLayout.Step} s, " +
                          (plan.Move == Move.Transform ? "moved by writing positions" : "moved by setting velocities"));
        Console.WriteLine(plan.Move == Move.Transform
            ? "  bare   = physics world: the velocity that walks one step toward the origin, World.Step, velocity cleared"
            : "  bare   = physics world: LinearVelocity toward the origin, World.Step");
        Console.WriteLine("  engine = Runtime.RunStep (behaviour steps, world step, contacts)");
        Console.WriteLine($"  frame  = Runtime.Tick({CrowdLayout.Step}) (one whole frame holding one step)");
        Console.WriteLine($"  warm-up until the bare world has not allocated for {QuietSteps} steps (at least {plan.LeastWarmup}, " +
                          $"at most {MaxWarmupSteps} steps or {plan.WarmupSeconds} s), every side the same number of steps;");
        Console.WriteLine($"  then {plan.Steps} measured steps per side in {plan.Rounds} interleaved rounds");
        if (o.Quick && o.CrowdSizes == null) Console.WriteLine("  (quick: N=2000 left out, add it with --n 50,500,2000)");

        var sw = Stopwatch.StartNew();
        // Must come before any crowd is measured, because early steps run in slow, not yet
        // optimised code. With one side selected, only that side is warmed.
        JitWarmup(o.Quick ? 1.0 : 1.5, plan.Move, o.Only);
        Console.WriteLine($"  (jit warm-up {sw.Elapsed.TotalSeconds:F1} s)");
        // Leaves before the comparison: with a single side there is no ratio to compute and no
        // table to print.
        if (o.Only != null) return RunAlone(o.Only, plan);
        Console.WriteLine();

        var results = new List<CaseResult>();
        // Sizes run one after another and printing waits until all are done, so the tables come
        // out whole.
        foreach (var n in plan.Sizes) results.Add(RunCase(n, plan));

        PrintTimes(results);
        Console.WriteLine();
        PrintWork(results);
        if (o.Phases)
        {
            Console.WriteLine();
            PrintPhases(results, plan);
        }
        if (o.Json) foreach (var r in results) Report.Json(r.ToJson());
        return 0;
    }

    /// <summary>
    /// Everything known about one crowd size once it has been measured. Spreads is ordered bare,
    /// engine, frame, and both ToJson and PrintWork rely on that order. MaxDiff and MaxDiffFrame
    /// are the largest distances of a body on the engine and frame side from the same body on the
    /// bare side.
    /// </summary>
    sealed record CaseResult(int N, Move Move, int Warmup, bool Formed, Side Bare, Side Engine, Side Frame,
                             Spread[] Spreads, float MaxDiff, float MaxDiffFrame, int EngineErrors)
    {
        public double Ratio => Engine.Times.MedianMicros / Bare.Times.MedianMicros;
        public double MeanRatio => Engine.Times.MeanMicros / Bare.Times.MeanMicros;
        /// <summary>
        /// Judged on medians, so a few slow steps, such as those interrupted by other work, do not
        /// decide the verdict.
        /// </summary>
        public bool TimeMet => Ratio <= RatioTarget;
        /// <summary>
        /// Strict: a single byte in all measured engine steps fails it, on this thread or any
        /// other. The raw totals are tested because a small leak could round to 0.00 per step.
        /// </summary>
        public bool AllocMet => Engine.ThreadBytes == 0 && Engine.TotalBytes == 0;
        // Both worlds run the same physics, so the library allocates the same bytes on both sides:
        // anything above the bare side's bytes is the engine's own.
        public double EngineOwnBytesPerStep => (double)(Engine.ThreadBytes - Bare.ThreadBytes) / Engine.Steps;
        /// <summary>
        /// If bare and engine both allocated 4096 bytes on the measuring thread, the engine added
        /// nothing of its own and the verdict reads MISSED(lib). With 4160 against 4096 the extra
        /// 64 bytes are the engine's, and it reads MISSED.
        /// </summary>
        public bool AllInLibrary => !AllocMet && Engine.ThreadBytes == Bare.ThreadBytes;
        /// <summary>
        /// Frame times can be read as time per step only while this holds; otherwise PrintTimes
        /// prints a warning.
        /// </summary>
        public bool FrameOneStep => Frame.Steps == Frame.Calls;

        public string AllocVerdict => AllocMet ? "met" : AllInLibrary ? "MISSED(lib)" : "MISSED";

        /// <summary>
        /// Spread figures are taken from the bare side only; max_position_difference tells how far
        /// the engine's crowd departs from it.
        /// </summary>
        public Dictionary<string, object?> ToJson() => new()
        {
            ["bench"] = "crowd",
            ["n"] = N,
            ["move"] = Move == Move.Transform ? "transform" : "velocity",
            ["warmup_steps"] = Warmup,
            ["crowd_formed"] = Formed,
            ["measured_steps"] = Engine.Steps,
            ["bare_us_mean"] = Round(Bare.Times.MeanMicros),
            ["bare_us_median"] = Round(Bare.Times.MedianMicros),
            ["engine_us_mean"] = Round(Engine.Times.MeanMicros),
            ["engine_us_median"] = Round(Engine.Times.MedianMicros),
            ["frame_us_mean"] = Round(Frame.Times.MeanMicros),
            ["frame_us_median"] = Round(Frame.Times.MedianMicros),
            ["ratio_median"] = Math.Round(Ratio, 3),
            ["ratio_mean"] = Math.Round(MeanRatio, 3),
            ["bare_bytes_per_step"] = Round(Bare.BytesPerStep),
            ["engine_bytes_per_step"] = Round(Engine.BytesPerStep),
            ["engine_own_bytes_per_step"] = Round(EngineOwnBytesPerStep),
            ["engine_all_threads_bytes_per_step"] = Round(Engine.AllThreadBytesPerStep),
            ["frame_bytes_per_step"] = Round(Frame.BytesPerStep),
            ["engine_gen0_collections"] = Engine.Collections,
            ["time_target_met"] = TimeMet,
            ["alloc_target_met"] = AllocMet,
            ["max_position_difference"] = MaxDiff,
            ["mean_radius"] = Spreads[0].MeanRadius,
            ["max_overlap"] = Spreads[0].MaxOverlap,
            ["engine_errors"] = EngineErrors,
        };

        static double Round(double v) => Math.Round(v, 2);
    }

    /// <summary>
    /// Measures one crowd size on all three sides. The sides must take equally many steps in total,
    /// or their final positions could not be compared body by body.
    /// </summary>
    static CaseResult RunCase(int n, Plan plan)
    {
        var bare = new Side(new BareCrowd(n, plan.Move), plan.Steps);
        var engineCrowd = new EngineCrowd(n, EngineCrowd.Drive.Step, plan.Move);
        var frameCrowd = new EngineCrowd(n, EngineCrowd.Drive.Frame, plan.Move);
        var engine = new Side(engineCrowd, plan.Steps);
        var frame = new Side(frameCrowd, plan.Steps);
        Side[] sides = [bare, engine, frame];

        // Every side does bit-for-bit the same physics, so the step count that settles the
        // bare world settles the others too.
        var warmup = WarmUntilFormed(bare.Crowd, n, plan, out var formed);
        // The bare side is left out because WarmUntilFormed has already stepped it this many
        // times.
        foreach (var s in sides[1..])
            for (var i = 0; i < warmup; i++) s.Crowd.Step();

        // Clears garbage from set-up and warm-up so that it is not collected during measured
        // steps. The second collection frees objects whose finalizers have just run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Rounds rotate the order so drift in the machine (clock, other load) hits every side.
        var perRound = (plan.Steps + plan.Rounds - 1) / plan.Rounds;
        // The round size is rounded up, so the work may finish in fewer rounds than planned: 7
        // steps in 5 rounds give a size of 2, and rounds of 2, 2, 2 and 1. That is why the loop
        // ends on steps done and not on the round number.
        var done = 0;
        for (var r = 0; done < plan.Steps; r++)
        {
            var count = Math.Min(perRound, plan.Steps - done);
            // Round 0 goes bare, engine, frame; round 1 goes engine, frame, bare. All sides take
            // the same count within a round.
            for (var k = 0; k < sides.Length; k++) Measure(sides[(r + k) % sides.Length], count);
            done += count;
        }

        // Positions are read after the last measured step, so copying them costs the timings
        // nothing.
        var spreads = new Spread[sides.Length];
        var positions = new Vector2[sides.Length][];
        for (var k = 0; k < sides.Length; k++)
        {
            positions[k] = new Vector2[n];
            sides[k].Crowd.Positions(positions[k]);
            spreads[k] = Spread.Of(sides[k].Crowd, positions[k]);
        }
        // Read before the engine crowds are disposed. Errors matter because a behaviour that threw
        // may have skipped its work and made the engine look faster.
        var errors = engineCrowd.Log.ErrorCount + frameCrowd.Log.ErrorCount;
        engineCrowd.Dispose();
        frameCrowd.Dispose();
        return new CaseResult(n, plan.Move, warmup, formed, bare, engine, frame, spreads,
            MaxDistance(positions[0], positions[1]), MaxDistance(positions[0], positions[2]), errors);
    }

    /// <summary>One side on its own, for a profiler: no other side's work in the samples.</summary>
    static int RunAlone(string side, Plan plan)
    {
        // Here the chosen crowd decides for itself when it is warm, as there is no bare world to
        // copy the step count from. The steps are then measured in one block, since there is
        // nothing to interleave with.
        foreach (var n in plan.Sizes)
        {
            // Any name other than "bare" or "engine" runs the whole-frame version.
            ICrowd crowd = side switch
            {
                "bare" => new BareCrowd(n, plan.Move),
                "engine" => new EngineCrowd(n, EngineCrowd.Drive.Step, plan.Move),
                _ => new EngineCrowd(n, EngineCrowd.Drive.Frame, plan.Move),
            };
            var warmup = WarmUntilFormed(crowd, n, plan, out var formed);
            var s = new Side(crowd, plan.Steps);
            Measure(s, plan.Steps);
            Console.WriteLine($"{side} N={n}: warm-up {warmup} steps{(formed ? "" : " (not settled)")}, {plan.Steps} steps: " +
                              $"mean {Report.F(s.Times.MeanMicros)} µs, median {Report.F(s.Times.MedianMicros)} µs, {Report.F(s.BytesPerStep)} B/step");
            (crowd as IDisposable)?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Steps the crowd until it has gone QuietSteps steps in a row without allocating, and returns
    /// the number of steps taken so that other sides can repeat it.
    /// </summary>
    static int WarmUntilFormed(ICrowd crowd, int n, Plan plan, out bool formed)
    {
        // The larger of the planned minimum and the number CrowdLayout gives for this size. This
        // floor is always completed, even when it goes past the step or time limit.
        var least = Math.Max(plan.LeastWarmup, CrowdLayout.FormationSteps(n));
        var until = Stopwatch.GetTimestamp() + (long)(plan.WarmupSeconds * Stopwatch.Frequency);
        var quiet = 0;
        var done = 0;
        // Say the floor is 300 and the last allocation came at step 250: at step 300 only 50 are
        // quiet, so the loop goes on to step 450. An allocation on the way starts the count again
        // from zero.
        while (done < least || (quiet < QuietSteps && done < MaxWarmupSteps && Stopwatch.GetTimestamp() < until))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            crowd.Step();
            done++;
            quiet = GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
        }
        // False when the step or time limit ended the loop first. The case is still measured, and
        // the caller reports that the crowd had not settled.
        formed = quiet >= QuietSteps;
        return done;
    }

    /// <summary>
    /// Times each call on its own but takes the allocation figures over the whole loop. Anything
    /// allocated by the timing code inside the loop would therefore be charged to the side.
    /// </summary>
    static void Measure(Side side, int count)
    {
        var crowd = side.Crowd;
        var stepsDone = 0L;
        var alloc = AllocWindow.Start();
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            crowd.Step();
            var t1 = Stopwatch.GetTimestamp();
            side.Times.Add(t1 - t0);
            // The crowd itself says how many physics steps a call stands for; the bytes are later
            // divided by this sum.
            stepsDone += crowd.StepsPerCall;
        }
        var (thread, total, gcs) = alloc.Stop();
        // Added to and not assigned, because a side is measured once per round and its totals must
        // cover all rounds.
        side.Calls += count;
        side.Steps += stepsDone;
        side.ThreadBytes += thread;
        side.TotalBytes += total;
        side.Collections += gcs;
    }

    /// <summary>Runs the sides on a mid-sized crowd until the hot code has been recompiled optimised.</summary>
    static void JitWarmup(double seconds, Move move, string? only)
    {
        // These crowds are used only here and thrown away, so the measured ones still begin from
        // their start positions.
        var crowds = new List<ICrowd>();
        if (only is null or "bare") crowds.Add(new BareCrowd(200, move));
        if (only is null or "engine") crowds.Add(new EngineCrowd(200, EngineCrowd.Drive.Step, move));
        if (only is null or "frame") crowds.Add(new EngineCrowd(200, EngineCrowd.Drive.Frame, move));
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The clock is looked at only between batches of 20 steps per crowd, so each crowd gets
        // the same number of steps and the time may run slightly over.
        while (Stopwatch.GetTimestamp() < until)
            foreach (var c in crowds)
                for (var i = 0; i < 20; i++) c.Step();
        foreach (var c in crowds) (c as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Index i must be the same body in both arrays, which must be equally long. The result is 0
    /// when the two sides ended in exactly the same places.
    /// </summary>
    static float MaxDistance(Vector2[] a, Vector2[] b)
    {
        var m = 0f;
        for (var i = 0; i < a.Length; i++) m = MathF.Max(m, Vector2.Distance(a[i], b[i]));
        return m;
    }

    /// <summary>How the crowd ended up: how far it spreads and how deep circles still overlap.</summary>
    public readonly record struct Spread(float MeanRadius, float MaxRadius, float MaxOverlap, float MeanOverlap, int Contacts, int Touching)
    {
        /// <summary>
        /// Radii are distances from the origin, the point the crowd walks to. Sums are kept in
        /// double so that adding up thousands of floats loses little precision.
        /// </summary>
        public static Spread Of(ICrowd crowd, Vector2[] ps)
        {
            double sumR = 0;
            var maxR = 0f;
            foreach (var p in ps)
            {
                var r = p.Length();
                sumR += r;
                maxR = MathF.Max(maxR, r);
            }
            // Overlap depth of every pair closer than two radii; a plain double loop is quick
            // enough for a few thousand circles once per case.
            const float touch = 2 * CrowdLayout.Radius;
            var maxO = 0f;
            double sumO = 0;
            var overlapping = 0;
            for (var i = 0; i < ps.Length; i++)
                for (var j = i + 1; j < ps.Length; j++)
                {
                    // Comparing squares spares a square root for the many pairs that are far
                    // apart; with 2000 circles there are 1,999,000 pairs. Circles that exactly
                    // touch do not count as overlapping.
                    var d2 = Vector2.DistanceSquared(ps[i], ps[j]);
                    if (d2 >= touch * touch) continue;
                    // For circles of radius 0.5, for example, centres 0.9 apart overlap by 0.1.
                    var o = touch - MathF.Sqrt(d2);
                    maxO = MathF.Max(maxO, o);
                    sumO += o;
                    overlapping++;
                }
            var (contacts, touching) = crowd.ContactStats();
            // The mean overlap is taken over overlapping pairs only, so it tells how deep a
            // typical overlap is and not how common overlaps are. With none it is 0.
            return new Spread((float)(sumR / ps.Length), maxR, maxO, overlapping == 0 ? 0 : (float)(sumO / overlapping), contacts, touching);
        }
    }

    static void PrintTimes(List<CaseResult> results)
    {
        Console.WriteLine("time per physics step (µs) and bytes allocated per step");
        // The column widths here are repeated in the row format below, so a change to one must be
        // made in the other.
        Console.WriteLine($"{"N",6} {"warm",5} | {"bare mean",9} {"median",8} | {"engine mean",11} {"median",8} | {"ratio",5} {"(mean)",6} | " +
                          $"{"frame mean",10} {"median",8} | {"B/step bare",11} {"engine",8} {"eng own",8} {"all thr",8} {"frame",8} | {"≤1.3× bare",10} {"0 B/step",11}");
        foreach (var r in results)
        {
            Console.WriteLine($"{r.N,6} {r.Warmup,5} | {Report.F(r.Bare.Times.MeanMicros),9} {Report.F(r.Bare.Times.MedianMicros),8} | " +
                              $"{Report.F(r.Engine.Times.MeanMicros),11} {Report.F(r.Engine.Times.MedianMicros),8} | " +
                              $"{Report.F(r.Ratio, 2),5} {Report.F(r.MeanRatio, 2),6} | " +
                              $"{Report.F(r.Frame.Times.MeanMicros),10} {Report.F(r.Frame.Times.MedianMicros),8} | " +
                              $"{Report.F(r.Bare.BytesPerStep),11} {Report.F(r.Engine.BytesPerStep),8} {Report.F(r.EngineOwnBytesPerStep),8} " +
                              $"{Report.F(r.Engine.AllThreadBytesPerStep),8} {Report.F(r.Frame.BytesPerStep),8} | " +
                              $"{(r.TimeMet ? "met" : "MISSED"),10} {r.AllocVerdict,11}");
        }
        Console.WriteLine("  ratio = engine median / bare median (the target); (mean) = the same with means.");
        Console.WriteLine("  0 B/step is judged on engine steps (this thread and all threads); eng own = engine minus bare bytes,");
        Console.WriteLine("  MISSED(lib) = every byte was allocated inside the physics library, which the bare side allocates too.");
        Console.WriteLine("  frame is for information: the whole Tick around one step.");
        // Conditions that cast doubt on a row are printed after the table, and only for the sizes
        // they apply to.
        foreach (var r in results)
        {
            if (!r.Formed) Console.WriteLine($"  N={r.N}: the bare world still allocated within the last {QuietSteps} of {r.Warmup} warm-up steps: crowd not settled");
            if (!r.FrameOneStep) Console.WriteLine($"  N={r.N}: WARNING frame ran {r.Frame.Steps} steps in {r.Frame.Calls} ticks, not one each");
            if (r.Engine.Collections + r.Frame.Collections > 0)
                Console.WriteLine($"  N={r.N}: {r.Engine.Collections} gen-0 collections during engine steps, {r.Frame.Collections} during frames");
            if (r.EngineErrors > 0) Console.WriteLine($"  N={r.N}: ERROR the engine logged {r.EngineErrors} errors (a behaviour threw)");
        }
    }

    /// <summary>
    /// Backs up the time comparison: a ratio means something only if both sides did the same work,
    /// which shows in matching spreads and contacts and in position differences near zero.
    /// </summary>
    static void PrintWork(List<CaseResult> results)
    {
        Console.WriteLine("same physical work? where each crowd ended up after warm-up and measured steps");
        Console.WriteLine($"{"N",6} {"side",-6} | {"mean r",7} {"max r",7} {"packed r",8} | {"max overlap",11} {"mean overlap",12} | " +
                          $"{"contacts",8} {"touching",8} | {"max |Δpos| vs bare",18}");
        string[] names = ["bare", "engine", "frame"];
        foreach (var r in results)
        {
            for (var k = 0; k < 3; k++)
            {
                var s = r.Spreads[k];
                // Blank for the bare side, which is what the other two are measured against.
                var diff = k == 0 ? "" : Report.F(k == 1 ? r.MaxDiff : r.MaxDiffFrame, 4);
                // The size and the packed radius belong to the whole group of three rows, so they
                // appear only in its first row.
                Console.WriteLine($"{(k == 0 ? r.N.ToString(Report.Inv) : ""),6} {names[k],-6} | {Report.F(s.MeanRadius, 2),7} {Report.F(s.MaxRadius, 2),7} " +
                                  $"{(k == 0 ? Report.F(CrowdLayout.PackedRadius(r.N), 2) : ""),8} | {Report.F(s.MaxOverlap, 3),11} {Report.F(s.MeanOverlap, 3),12} | " +
                                  $"{s.Contacts,8} {s.Touching,8} | {diff,18}");
            }
        }
        Console.WriteLine("  Δpos is per body: same start, same walk arithmetic on every side. packed r = radius of the disc");
        Console.WriteLine("  the circles fill at 90 % cover; a max r well inside it means the crowd is squeezed into itself.");
    }

    /// <summary>Where an engine step's time goes, measured on separate runtimes with two probe behaviours.</summary>
    static void PrintPhases(List<CaseResult> results, Plan plan)
    {
        Console.WriteLine("engine step by phase (µs, mean / median); probe behaviours bracket the behaviour pass");
        Console.WriteLine($"{"N",6} | {"starts+snapshot",16} | {"behaviour steps",16} | {"physics+contacts",17} | {"after-step",12} | {"whole",16}");
        foreach (var r in results)
        {
            // A fresh clock and engine crowd for each size keep the probes' cost out of the main
            // figures.
            var clock = new PhaseClock();
            using var crowd = new EngineCrowd(r.N, EngineCrowd.Drive.Step, r.Move, clock);
            // Repeats the warm-up count of the main run so that the crowd is at the same stage,
            // then drops what the clock recorded meanwhile.
            for (var i = 0; i < r.Warmup; i++) crowd.Step();
            clock.Clear();
            var whole = new Samples(plan.Steps);
            for (var i = 0; i < plan.Steps; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                // The marks bound the first and last phase and must enclose exactly one step; the
                // probes inside the crowd split what lies between. The whole time also includes
                // the small cost of the marks.
                clock.MarkStart();
                crowd.Step();
                clock.MarkEnd();
                whole.Add(Stopwatch.GetTimestamp() - t0);
            }
            static string Both(Samples s) => $"{Report.F(s.MeanMicros)} / {Report.F(s.MedianMicros)}";
            Console.WriteLine($"{r.N,6} | {Both(clock.Before),16} | {Both(clock.Behaviours),16} | {Both(clock.Physics),17} | {Both(clock.After),12} | {Both(whole),16}");
        }
        Console.WriteLine("  physics+contacts = transforms to bodies, world step, bodies to transforms, contact collection and delivery.");
    }
}
