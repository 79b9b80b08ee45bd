/*
 * Turns the command line into one options object that benches such as BalanceRun and CheckBench
 * read. TryParse walks the arguments once from left to right, and an option that takes a value
 * also consumes the argument after it. The first bad argument ends the walk with false and a
 * message that names the option. A nullable field left null means the option was not given, so
 * each bench can put its own default there. When an option is repeated, the later value replaces
 * the earlier one.
 */
using System.Globalization;

namespace Zuvevar.Bench;

public sealed class BenchOptions
{
    /// <summary>
    /// Shortens the work instead of changing what is measured: BalanceRun plays 3 seeds, not 10,
    /// and CheckBench records 20 seconds of play, not 300.
    /// </summary>
    public bool Quick;
    public bool Json;
    public bool Phases;
    /// <summary>
    /// CheckBench reads these as checker counts, and runs 1, 2, 4 and 8 when this is null.
    /// </summary>
    public int[]? CrowdSizes;
    public int? Steps;
    public int? Warmup;
    /// <summary>
    /// CheckBench keeps its databases here and leaves the folder in place; when this is null it
    /// makes a temporary folder and deletes it afterwards.
    /// </summary>
    public string? Dir;
    /// <summary>Step one crowd side alone (for a profiler), measuring nothing else.</summary>
    public string? Only;
    public Move Move = Move.Transform;
    /// <summary>Arena: how the player spends each case (null: stand and fight).</summary>
    public ArenaPlay[]? ArenaPlays;
    /// <summary>Arena fight: which of the gun spawner's templates the player holds.</summary>
    public int Gun;
    /// <summary>Solver: the velocity/position iteration counts to compare.</summary>
    public (int V, int P)[]? Iterations;
    /// <summary>Purchase-kill: the game's Zuvevar.Desktop.dll to kill (another build, to compare).</summary>
    public string? Game;

    /// <summary>
    /// On false, options still holds whatever was set before the bad argument, so use it only after
    /// true; error is empty on success.
    /// </summary>
    public static bool TryParse(string[] args, out BenchOptions options, out string error)
    {
        options = new BenchOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // the next argument whatever it looks like: "--n --quick" tries "--quick" as a size
            // and fails. At the end of the line it gives null, which the cases handle themselves.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--quick": options.Quick = true; break;
                case "--json": options.Json = true; break;
                case "--phases": options.Phases = true; break;
                case "--n":
                {
                    var v = Value();
                    var parts = v?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
                    var sizes = new List<int>();
                    foreach (var p in parts)
                    {
                        // NumberStyles.None admits digits only, so signs and inner spaces fail;
                        // "50, 200" in one argument passes because the split trims each part.
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 2)
                        {
                            error = $"--n wants a comma-separated list of sizes of 2 or more, got '{v}'";
                            return false;
                        }
                        sizes.Add(n);
                    }
                    // Reached when the value is missing or holds only commas, since both leave
                    // nothing to loop over.
                    if (sizes.Count == 0) { error = "--n wants at least one size"; return false; }
                    options.CrowdSizes = sizes.ToArray();
                    break;
                }
                case "--iterations":
                {
                    var v = Value();
                    if (!SolverBench.TryParse(v, out var counts))
                    {
                        error = $"--iterations wants velocity/position pairs 1..50 such as 8/3,4/2, got '{v}'";
                        return false;
                    }
                    options.Iterations = counts;
                    break;
                }
                case "--gun":
                {
                    var v = Value();
                    // A missing value fails here too, as does "-1", because no sign is allowed.
                    // The upper bound is not checked here.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var g))
                    {
                        error = $"--gun wants the index of a gun template, got '{v}'";
                        return false;
                    }
                    options.Gun = g;
                    break;
                }
                case "--steps":
                case "--warmup":
                {
                    var v = Value();
                    // The two options differ only in their minimum: "--warmup 0" is accepted,
                    // "--steps 0" is not.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < (a == "--steps" ? 1 : 0))
                    {
                        error = $"{a} wants a whole number, got '{v}'";
                        return false;
                    }
                    if (a == "--steps") options.Steps = n; else options.Warmup = n;
                    break;
                }
                case "--only":
                    options.Only = Value();
                    // A null from a missing value matches none of the names, so it gets the same
                    // message.
                    if (options.Only is not ("bare" or "engine" or "frame" or "store")) { error = "--only wants bare, engine or frame (purchase-kill: store)"; return false; }
                    break;
                case "--move":
                    switch (Value())
                    {
                        case "transform": options.Move = Move.Transform; break;
                        case "velocity": options.Move = Move.Velocity; break;
                        default: error = "--move wants transform or velocity"; return false;
                    }
                    break;
                case "--play":
                {
                    var v = Value();
                    var plays = new List<ArenaPlay>();
                    foreach (var p in v?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [])
                    {
                        switch (p)
                        {
                            case "stand": plays.Add(ArenaPlay.Stand); break;
                            case "circle": plays.Add(ArenaPlay.Circle); break;
                            case "fight": plays.Add(ArenaPlay.Fight); break;
                            default: error = $"--play wants a comma-separated list of stand, circle and fight, got '{v}'"; return false;
                        }
                    }
                    if (plays.Count == 0) { error = "--play wants at least one of stand, circle, fight"; return false; }
                    // Repeats are dropped so that no way of playing is run twice:
                    // "fight,stand,fight" gives fight, stand.
                    options.ArenaPlays = plays.Distinct().ToArray();
                    break;
                }
                case "--game":
                    options.Game = Value();
                    // Only a missing or blank path is refused; whether the file exists is not
                    // checked here.
                    if (string.IsNullOrWhiteSpace(options.Game)) { error = "--game wants the path of Zuvevar.Desktop.dll"; return false; }
                    break;
                case "--dir":
                    options.Dir = Value();
                    if (string.IsNullOrWhiteSpace(options.Dir)) { error = "--dir wants a folder"; return false; }
                    break;
                default:
                    // Bare words end here as well, so args must hold nothing but options and their
                    // values.
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        return true;
    }
}
