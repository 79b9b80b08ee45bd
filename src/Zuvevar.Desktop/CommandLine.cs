/*
 * Turns the program's arguments into an immutable set of run options, a request for help, or one
 * error message. Parse starts from the defaults declared on the options record, walks the
 * arguments once, and replaces the record with a changed copy for each option it accepts. Checks
 * on a single value happen during the walk; checks on which options may go together wait until it
 * has ended, so the order of options does not matter. The first problem found ends the parse, so a
 * result never carries half-read options. Finding the default data folder is a separate step that
 * Parse does not call.
 */
using System.Globalization;

namespace Zuvevar.Desktop;

/// <summary>What the player (or the smoke test) asked for on the command line.</summary>
public sealed record HostOptions
{
    /// <summary>Null means the per-user data folder (<see cref="CommandLine.DefaultDataDir"/>).</summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// The defaults for both sides are also written out in the usage text, so change the two
    /// together. Parse only ever replaces width and height as a pair, after TryParseSize has
    /// checked their range; code that builds the record directly gets no such check.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Null picks a fresh seed every run.</summary>
    public int? Seed { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Developers' tools on (the menu's F9 grant); nothing a player needs.</summary>
    public bool Developer { get; init; }
    /// <summary>Set for a scripted smoke run of this many seconds of real time.</summary>
    public double? SmokeSeconds { get; init; }
    /// <summary>
    /// Parse accepts this only when it ends in .png and --smoke is given too.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With --smoke: warp the scripted run to this wave.</summary>
    public int? SmokeWave { get; init; }
    /// <summary>With --smoke: once in the game scene, keep this many zombies round the player (a draw load).</summary>
    public int? SmokeZombies { get; init; }
    /// <summary>With --smoke: a scripted scene to play and end on (see <see cref="Zuvevar.Game.SmokePilot.Stages"/>).</summary>
    public string? SmokeStage { get; init; }
    /// <summary>With --smoke: the run is played by night (the darkness layer is on).</summary>
    public bool SmokeNight { get; init; }
    /// <summary>How the house adverts answer.</summary>
    public Zuvevar.Game.HouseAdMode Ads { get; init; } = Zuvevar.Game.HouseAdMode.Ready;
    /// <summary>With --smoke: buy (or equip) these catalogue items (comma-separated) in the shop before the run.</summary>
    public string? SmokeBuy { get; init; }
    /// <summary>With --smoke: set the three currencies to this and save before anything else.</summary>
    public float? SmokeWallet { get; init; }
    /// <summary>With --smoke: open this menu screen ("menu", "shop", "upgrades", or "confirm": what the bought item's tap opens) and stay on it.</summary>
    public string? SmokeScreen { get; init; }
    /// <summary>Multisampling asked for on the command line (null: the stored setting, or the renderer's default).</summary>
    public bool? Multisampling { get; init; }
    /// <summary>Draw as fast as the machine can, whatever the frame-rate setting (for measuring frame times).</summary>
    public bool Uncapped { get; init; }
    /// <summary>With --smoke: stop on an error a moment after the menu shows, to see the crash report it leaves.</summary>
    public bool SmokeCrash { get; init; }

    /// <summary>Watch this replay file instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Re-play this replay file headless and print what it scored.</summary>
    public string? VerifyPath { get; init; }

    /// <summary>
    /// Derived from the duration rather than stored, so the two cannot disagree. Parse refuses a
    /// duration of zero, so for parsed options true also means a positive number of seconds.
    /// </summary>
    public bool IsSmoke => SmokeSeconds != null;
}

/// <summary>The outcome of parsing: options to run with, a request for help, or an error to show.</summary>
public readonly record struct ParseResult(HostOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>
    /// The three factories keep the outcomes apart: options are set only here, the help flag only
    /// by Help, and the message only by Fail. Build results through them so that a caller can test
    /// the parts in any order.
    /// </summary>
    public static ParseResult Ok(HostOptions o) => new(o, false, null);
    public static ParseResult Help() => new(null, true, null);
    public static ParseResult Fail(string error) => new(null, false, error);
}

/// <summary>
/// Adding an option that takes a value touches several places: the usage text, the list of known
/// names in Parse, a case in its switch, and a check after the loop if it depends on another
/// option.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and apply to each side separately. The --size error message prints
    /// them, so it follows a change here.
    /// </summary>
    public const int MinSide = 320, MaxSide = 16384;
    public const int MaxSmokeZombies = 20000;

    /// <summary>
    /// Written by hand: defaults, stage names and screen names are repeated here as plain text and
    /// do not follow changes in the code that checks them.
    /// </summary>
    public const string Usage =
        """
        Usage: Zuvevar [options]

          --data-dir DIR      where the save file, settings and log live
                              (default: the per-user data folder, Zuvevar)
          --size WxH          window size in pixels (default 1280x720)
          --seed N            fixed random seed, for repeatable runs
          --fullscreen        start full screen (F11 toggles it while playing)
          --smoke SECONDS     scripted smoke run: play by itself for SECONDS, print one
                              JSON line of figures and exit (1 if any error was logged)
          --screenshot PATH   with --smoke: save the last frame as a PNG at PATH
          --smoke-wave N      with --smoke: start the scripted run at wave N (a warp)
          --smoke-zombies N   with --smoke: keep N zombies round the player in the game
                              scene (no waves, the player cannot die), to measure drawing
          --smoke-stage NAME  with --smoke: play one arena event and end on it: night,
                              deadzone, crate, perk, advert or reward; or end on a
                              screen for a picture: scout, pause, death, killcam,
                              revive, offer, busy, guide, gadget, bite, rewarded,
                              kinds0 to kinds3 (see the README)
          --smoke-night       with --smoke: keep the arena dark (the night's darkness layer)
          --ads MODE          house adverts: ready (default), not-ready, fail, or no-result
                              (a shown video never reports, so play resumes after a time-out)
          --smoke-buy NAMES   with --smoke: open the shop, buy (or equip) the items
                              NAMES (comma-separated) in turn, then start the run;
                              stderr gets "smoke: bought NAME" as soon as each
                              purchase has returned
          --smoke-wallet N    with --smoke: set currency, gold and diamonds to N and
                              save first (a seeded save)
          --smoke-screen S    with --smoke: open the menu screen S and stay there, for
                              screenshots: menu, shop, upgrades, confirm, names,
                              tutorial, settings, reset, wipe, leaderboard, notes,
                              reward or quit; confirm: tap the --smoke-buy item (or
                              the first one not owned) and stay on what opens
          --multisampling on|off  smooth edges by multisampling, for this run (default: the
                              stored setting; without one, on unless the renderer is software)
          --uncapped          draw as fast as the machine can, whatever the frame-rate setting
          --smoke-crash       with --smoke: crash on purpose once the menu shows (a crash
                              report is written to the data folder's crashes/ folder)
          --replay FILE       watch a recorded run (Space pause, 1/2/4 speed, K the last
                              10 s before death, Esc leave)
          --verify FILE       play a recorded run again without a window, as fast as the
                              machine allows, and print one JSON line: score, waves, kills
          --developer         developers' tools (F9 in the menu grants money)
          --help              show this text
        """;

    /// <summary>The platform's per-user data folder for the game, e.g. ~/.local/share/Zuvevar.</summary>
    public static string DefaultDataDir()
    {
        // Without DoNotVerify a folder that does not exist yet (a fresh XDG_DATA_HOME, a new
        // account without ~/.local/share) comes back empty and the data would land beside the program.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // An empty root would make the combined path just "Zuvevar", which resolves against
        // whatever the current directory happens to be; the program's own folder is at least a
        // fixed place.
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Zuvevar");
    }

    /// <summary>Parses the arguments without touching the file system or the window.
    /// Both "--name value" and "--name=value" are accepted; an option may be given once.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        // The record is immutable, so each accepted option replaces this variable with a copy.
        // Whatever is not given keeps its default, and null stays distinguishable from an explicit
        // value.
        var o = new HostOptions();
        // Compared by exact characters, like the name tests below: "--Seed" is an unknown option,
        // not another spelling of "--seed".
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The index also moves inside the body, when an option takes the following argument as its
        // value.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Help ends the parse at once, so later arguments are not looked at, while a mistake
            // before it is still reported. Right after an option that wants a value, "-h" is taken
            // as that value and never gets here.
            if (arg == "-h") return ParseResult.Help();
            // There are no positional arguments, and a bare "--" is refused as well, so a stray
            // word stops the start instead of being ignored.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return ParseResult.Fail($"unexpected argument '{arg}'");

            string name;
            string? inline = null;
            // Only the first "=" splits, so "--data-dir=/a=b" gives the value "/a=b". With
            // "--size=" the inline value is empty but not null: it counts as given and is left for
            // the option's own check.
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            else name = arg;

            if (name == "--help")
            {
                if (inline != null) return ParseResult.Fail("--help takes no value");
                return ParseResult.Help();
            }
            // The set holds names without their values, so "--seed=1 --seed 2" is caught although
            // the two are written differently.
            if (!seen.Add(name)) return ParseResult.Fail($"{name} is given more than once");

            // Options without a value are handled here and continue before the value step, which
            // would otherwise swallow the next argument. With "--fullscreen on" the word "on" is
            // read as an argument of its own and refused.
            if (name == "--fullscreen")
            {
                if (inline != null) return ParseResult.Fail("--fullscreen takes no value");
                o = o with { Fullscreen = true };
                continue;
            }
            if (name == "--developer")
            {
                if (inline != null) return ParseResult.Fail("--developer takes no value");
                o = o with { Developer = true };
                continue;
            }
            if (name == "--smoke-night")
            {
                if (inline != null) return ParseResult.Fail("--smoke-night takes no value");
                o = o with { SmokeNight = true };
                continue;
            }

            if (name == "--smoke-crash")
            {
                if (inline != null) return ParseResult.Fail("--smoke-crash takes no value");
                o = o with { SmokeCrash = true };
                continue;
            }

            if (name == "--uncapped")
            {
                if (inline != null) return ParseResult.Fail("--uncapped takes no value");
                o = o with { Uncapped = true };
                continue;
            }

            // Checked before a value is looked for, so a misspelt name is reported as unknown
            // rather than as lacking a value. Keep the list in step with the switch below: that
            // has no default case, so a name found only here would take its value and do nothing.
            if (name is not ("--data-dir" or "--size" or "--seed" or "--smoke" or "--screenshot" or "--smoke-wave" or "--smoke-zombies"
                or "--smoke-stage" or "--ads" or "--multisampling" or "--smoke-buy" or "--smoke-wallet" or "--smoke-screen"
                or "--replay" or "--verify"))
                return ParseResult.Fail($"unknown option '{name}'");

            string value;
            // An inline value wins. Otherwise the next argument is used and skipped, unless it
            // starts with "--", which marks another option. A single dash passes, so "--seed -5"
            // works; a value that itself begins with "--" has to be written with "=".
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return ParseResult.Fail($"{name} needs a value");

            switch (name)
            {
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                        return ParseResult.Fail($"--size wants WIDTHxHEIGHT with each side {MinSide}..{MaxSide}, not '{value}'");
                    o = o with { Width = w, Height = h };
                    break;
                case "--seed":
                    // A sign is allowed but spaces and separators are not, and a number outside
                    // the int range fails here too. The invariant culture makes a command line
                    // read the same on every machine.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return ParseResult.Fail($"--seed wants a whole number, not '{value}'");
                    o = o with { Seed = seed };
                    break;
                case "--smoke":
                    // Takes digits with an optional decimal point, such as "2.5". The test is
                    // written as !(secs > 0) because that also refuses NaN, for which secs <= 0
                    // would be false. The upper limit of 86400 itself passes.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var secs)
                        || !(secs > 0) || secs > 86400)
                        return ParseResult.Fail($"--smoke wants a number of seconds above 0, not '{value}'");
                    o = o with { SmokeSeconds = secs };
                    break;
                case "--smoke-wave":
                    // NumberStyles.None allows digits only, so "+3", "-1" and " 3" all fail before
                    // the range is tested.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var wave) || wave < 1 || wave > 10000)
                        return ParseResult.Fail($"--smoke-wave wants a wave number 1..10000, not '{value}'");
                    o = o with { SmokeWave = wave };
                    break;
                case "--smoke-zombies":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var zombies) || zombies < 1 || zombies > MaxSmokeZombies)
                        return ParseResult.Fail($"--smoke-zombies wants a number of zombies 1..{MaxSmokeZombies}, not '{value}'");
                    o = o with { SmokeZombies = zombies };
                    break;
                case "--smoke-stage":
                    // The match is exact, including case. The accepted names come from the pilot's
                    // own array, so a stage added there is accepted and listed in the message
                    // without a change here.
                    if (Array.IndexOf(Zuvevar.Game.SmokePilot.Stages, value) < 0)
                        return ParseResult.Fail($"--smoke-stage wants one of {string.Join(", ", Zuvevar.Game.SmokePilot.Stages)}, not '{value}'");
                    o = o with { SmokeStage = value };
                    break;
                case "--ads":
                    Zuvevar.Game.HouseAdMode mode;
                    // The breaks leave only this inner switch; since its default returns, mode has
                    // a value whenever the copy below is made.
                    switch (value)
                    {
                        case "ready": mode = Zuvevar.Game.HouseAdMode.Ready; break;
                        case "not-ready": mode = Zuvevar.Game.HouseAdMode.NotReady; break;
                        case "fail": mode = Zuvevar.Game.HouseAdMode.Fails; break;
                        case "no-result": mode = Zuvevar.Game.HouseAdMode.NoResult; break;
                        default: return ParseResult.Fail($"--ads wants ready, not-ready, fail or no-result, not '{value}'");
                    }
                    o = o with { Ads = mode };
                    break;
                case "--multisampling":
                    // Only these two exact words pass. Leaving the option out keeps null, which is
                    // not the same as "off".
                    if (value is not ("on" or "off")) return ParseResult.Fail($"--multisampling wants on or off, not '{value}'");
                    o = o with { Multisampling = value == "on" };
                    break;
                // One case serves both options because their check is the same; the name then
                // decides which path is set. The file itself is not opened here.
                case "--replay" or "--verify":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail($"{name} needs a replay file");
                    o = name == "--replay" ? o with { ReplayPath = value } : o with { VerifyPath = value };
                    break;
                case "--smoke-buy":
                    // Only a blank value is refused. The comma-separated list is stored whole,
                    // with no check of the names in it.
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--smoke-buy needs an item name");
                    o = o with { SmokeBuy = value };
                    break;
                case "--smoke-wallet":
                    // Digits only, so signs and fractions fail; 0 is allowed and, being non-null,
                    // differs from leaving the option out.
                    if (!float.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var wallet) || wallet > 1e9f)
                        return ParseResult.Fail($"--smoke-wallet wants a whole number 0..1000000000, not '{value}'");
                    o = o with { SmokeWallet = wallet };
                    break;
                case "--smoke-screen":
                    if (Array.IndexOf(Zuvevar.Game.ShopPilot.Screens, value) < 0)
                        return ParseResult.Fail($"--smoke-screen wants one of {string.Join(", ", Zuvevar.Game.ShopPilot.Screens)}, not '{value}'");
                    o = o with { SmokeScreen = value };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value)) return ParseResult.Fail("--screenshot needs a file path");
                    // Case is ignored here, so "shot.PNG" passes.
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return ParseResult.Fail($"--screenshot saves a PNG: the path must end in .png, not '{value}'");
                    o = o with { ScreenshotPath = value };
                    break;
            }
        }
        // These checks run after the loop so that "--screenshot a.png --smoke 5" and the reverse
        // order both work.
        if (o.ScreenshotPath != null && o.SmokeSeconds == null)
            return ParseResult.Fail("--screenshot only works with --smoke");
        if (o.SmokeWave != null && o.SmokeSeconds == null)
            return ParseResult.Fail("--smoke-wave only works with --smoke");
        if (o.SmokeZombies != null && o.SmokeSeconds == null)
            return ParseResult.Fail("--smoke-zombies only works with --smoke");
        if ((o.SmokeStage != null || o.SmokeNight) && o.SmokeSeconds == null)
            return ParseResult.Fail("--smoke-stage and --smoke-night only work with --smoke");
        if (o.SmokeCrash && o.SmokeSeconds == null)
            return ParseResult.Fail("--smoke-crash only works with --smoke");
        if ((o.SmokeBuy != null || o.SmokeWallet != null || o.SmokeScreen != null) && o.SmokeSeconds == null)
            return ParseResult.Fail("--smoke-buy, --smoke-wallet and --smoke-screen only work with --smoke");
        if ((o.ReplayPath != null || o.VerifyPath != null) && o.SmokeSeconds != null)
            return ParseResult.Fail("--replay and --verify do not go with --smoke");
        // The duplicate check cannot catch this pair, because the two names differ.
        if (o.ReplayPath != null && o.VerifyPath != null)
            return ParseResult.Fail("--replay and --verify do not go together");
        return ParseResult.Ok(o);
    }

    /// <summary>
    /// Splits at the first "x" in either case: for "1280x720" that is index 4, giving 1280 and 720.
    /// A missing, leading or trailing "x" fails, and "800x600x2" fails because "600x2" is not all
    /// digits. After a false result the outputs may still hold numbers, as with "1280x100", so use
    /// them only on true.
    /// </summary>
    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var x = s.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == s.Length - 1) return false;
        const NumberStyles digits = NumberStyles.None;
        return int.TryParse(s.AsSpan(0, x), digits, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), digits, CultureInfo.InvariantCulture, out h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
    }
}
