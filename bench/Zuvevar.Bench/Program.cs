/*
 * Turns the command line into one benchmark call and its exit code. Main splits the arguments into
 * a name and options, answers a request for help, parses the options, and only then looks the name
 * up in the Benchmarks table, whose Run delegates all take the same BenchOptions. The table also
 * feeds the usage text and the "all" run, so an entry added there is runnable, listed and part of
 * "all" without further changes.
 */
namespace Zuvevar.Bench;

/// <summary>
/// Benchmark runner. The first argument picks the benchmark (crowd when none is given); the
/// rest are options shared by all of them. Results are a report: a missed target is printed
/// as MISSED but the exit code stays 0. Bad arguments exit with 2.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of the usage list and of an "all" run. Names must be unique,
    /// since the lookup takes the first match, and must not be "help" or "all", which Main handles
    /// before it searches the table.
    /// </summary>
    static readonly (string Name, string About, Func<BenchOptions, int> Run)[] Benchmarks =
    [
        ("crowd", "N circle bodies crowding a point: bare physics world against the engine runtime", CrowdBench.Run),
        ("arena", "the game scene with N zombies round the player: game step against a bare physics world", ArenaBench.Run),
        ("gameworld", "the desktop game's crowd world (smoke pilot, crowd fed and culled) against the bare world of N circles, 500 to 5000", GameWorldBench.Run),
        ("burst", "the game scene with N zombies: 200 spawned and 100 killed in one frame, cost per spawn and removal", BurstBench.Run),
        ("solver", "the arena's stand case at N=2000 for several solver iteration counts: cost and worst overlap", SolverBench.Run),
        ("balance", "a new player's runs over ten seeds: the smoke pilot's wave and wave-1 kills, and a player who stands still", BalanceRun.Run),
        ("save", "progress file: encode, crash-safe save and load", SaveBench.Run),
        ("prefs", "a 50 MB preference store under play: frame time on the frame thread, disk writes, a purchase's flush", PrefsBench.Run),
        ("mix", "the mixed sound of a scripted fight: samples past full scale before and after the limiter", MixBench.Run),
        ("board", "leaderboard service on loopback: uploads and top-50 reads with 100,000 names, SQLite and Redis", BoardBench.Run),
        ("checks", "20 replays sent at once to the board for 1, 2, 4 and 8 checkers: checks per second, time waiting in line", CheckBench.Run),
        ("replay", "a ten-minute pilot run recorded: the replay's size and the time to check it headless", ReplayBench.Run),
        ("board-crash", "standalone leaderboard on SQLite killed 200 times under uploads: nothing answered is lost", BoardCrashRun.Run),
        ("purchase-kill", "the game killed at each file write of a purchase and at random into it: item and price together or neither", PurchaseKillRun.Run),
    ];

    public static int Main(string[] args)
    {
        // A first argument starting with a dash is an option, not a name: "mix --quick" gives mix
        // with [--quick], while "--quick" alone gives crowd with [--quick].
        var name = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "crowd";
        var rest = args.Length > 0 && !args[0].StartsWith('-') ? args[1..] : args;
        // Tested before the options are parsed, so "mix --quick -h" prints the usage and exits 0
        // whatever else stands on the line.
        if (name is "help" or "-h" or "--help" || rest.Contains("--help") || rest.Contains("-h"))
        {
            PrintUsage(Console.Out);
            return 0;
        }
        // Options are parsed before the name is looked up, so when both are wrong the message is
        // about the option. Messages and usage go to standard error here, which keeps them out of
        // captured results.
        if (!BenchOptions.TryParse(rest, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            PrintUsage(Console.Error);
            return 2;
        }
        // One options object serves every benchmark in turn. The first nonzero exit code ends the
        // run and becomes the program's own, so later benchmarks are not started.
        if (name == "all")
        {
            foreach (var b in Benchmarks)
            {
                var rc = b.Run(options);
                if (rc != 0) return rc;
                Console.WriteLine();
            }
            return 0;
        }
        // The match is exact and case-sensitive: "Mix" falls through to the unknown-name message
        // and exit code 2. The chosen benchmark's own return value is passed on as the exit code.
        foreach (var b in Benchmarks)
            if (b.Name == name) return b.Run(options);
        Console.Error.WriteLine($"unknown benchmark '{name}'");
        PrintUsage(Console.Error);
        return 2;
    }

    /// <summary>
    /// The caller picks the writer: standard output when help was asked for, standard error after a
    /// bad argument. The benchmark list is built from the table, but the option lines are written
    /// by hand and have to be kept in step with what BenchOptions accepts.
    /// </summary>
    static void PrintUsage(TextWriter w)
    {
        w.WriteLine("usage: Zuvevar.Bench [benchmark] [options]");
        w.WriteLine();
        w.WriteLine("benchmarks:");
        // The width is a minimum, so names longer than eight characters are printed whole and push
        // their description to the right.
        foreach (var b in Benchmarks) w.WriteLine($"  {b.Name,-8} {b.About}");
        w.WriteLine($"  {"all",-8} every benchmark above, in turn");
        w.WriteLine();
        w.WriteLine("options:");
        w.WriteLine("  --quick          short run for CI (fewer steps and calls)");
        w.WriteLine("  --json           also print one JSON line per case (lines start with '{')");
        w.WriteLine("  --n 50,500,2000  crowd sizes (burst and solver: the first one, default 2000)");
        w.WriteLine("  --iterations 8/3,4/2  solver: velocity/position iteration counts to compare");
        w.WriteLine("  --steps M        measured steps per crowd case");
        w.WriteLine("  --warmup W       least warm-up steps per crowd case (more if the crowd needs longer to form)");
        w.WriteLine("  --phases         also split the engine step into its phases");
        w.WriteLine("  --move MODE      crowd: walkers write their position (transform, the default) or set a velocity (velocity)");
        w.WriteLine("  --only SIDE      crowd, arena: step only bare, engine or frame (to run under a profiler); purchase-kill: store (only the kill at the store's rename)");
        w.WriteLine("  --play LIST      arena: stand,circle,fight (default stand,fight; fight needs guns in the game scene)");
        w.WriteLine("  --gun I          arena fight: hold the gun spawner's template I (default 0)");
        w.WriteLine("  --dir PATH       folder for the save benchmark's files (default: a fresh temp folder); replay: keeps its replays there");
        w.WriteLine("  --game PATH      purchase-kill: the Zuvevar.Desktop.dll to kill (default: the Release build under src/)");
    }
}
