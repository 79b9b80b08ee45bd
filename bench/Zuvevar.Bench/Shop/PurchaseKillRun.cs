using System.Globalization;
using System.Text.Json;

namespace Zuvevar.Bench;

/// <summary>
/// The reliability run of the shop: the real game buys an item and is killed with SIGKILL at each
/// file event of the purchase and at random moments into it, round after round, also on a folder
/// whose settings file is gone (so the purchase folds the settings journal first); each folder it
/// left is started again. Reported per aim: how many kills, what the disk held, and what the next
/// start made of it. Every kill must end with the item owned and paid for, or neither.
/// </summary>
public static class PurchaseKillRun
{
    const int Parallel = 4;
    const int RandomPerRound = 5;
    // A purchase's writes span about 10 ms alone and some 30 to 50 ms with four games writing at
    // once; random kills fall over the first 50.
    const double RandomSpanMs = 50;

    public static int Run(BenchOptions o)
    {
        var rounds = o.Steps ?? (o.Quick ? 2 : 10);
        var game = o.Game ?? DefaultGame();
        if (game == null || !File.Exists(game))
        {
            Console.WriteLine($"purchase-kill: skipped, no game at {game ?? "src/Zuvevar.Desktop/bin/Release/net10.0"}: build it with `dotnet build -c Release src/Zuvevar.Desktop` from the repository, or pass --game");
            return 0;
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("purchase-kill: skipped, it watches the game's writes with Linux inotify");
            return 0;
        }
        var root = o.Dir ?? Directory.CreateTempSubdirectory("zuvevar-purchase-kill-").FullName;
        using var screen = VirtualScreen.Start();
        var kills = new PurchaseKills(game, screen.Display);
        var aims = new List<PurchaseKills.Aim>();
        for (var r = 0; r < rounds; r++)
        {
            // The store's write alone is understood by a build that writes no step journal too: the one to compare with.
            if (o.Only != "store") aims.AddRange(PurchaseKills.Aims(RandomPerRound, RandomSpanMs));
            for (var i = 0; i < (o.Only == "store" ? 2 : 1); i++)
            {
                aims.Add(new PurchaseKills.Aim("at " + PurchaseKills.StoreTakesItem, PurchaseKills.StoreTakesItem));
                aims.Add(new PurchaseKills.Aim("settings file gone: at " + PurchaseKills.StoreTakesItem, PurchaseKills.StoreTakesItem, SettingsFileGone: true));
            }
        }
        Console.WriteLine($"purchase-kill: {aims.Count} kills of {game} buying {kills.Item} ({rounds} rounds), {Parallel} games at a time on display {screen.Display}");

        // What the aims are chosen from: one purchase of each kind left to run whole.
        foreach (var (gone, expected) in (ReadOnlySpan<(bool, string[])>)[(false, PurchaseKills.PurchaseEvents), (true, PurchaseKills.FoldingPurchaseEvents)])
        {
            var watched = kills.Watch(Path.Combine(root, gone ? "watched-gone" : "watched"), gone);
            Console.WriteLine($"a purchase{(gone ? " with the settings file gone" : "")}, left to run: {string.Join(", ", watched.Seen)}");
            var labels = watched.Seen.Select(e => e[..e.LastIndexOf(" +", StringComparison.Ordinal)]).ToArray();
            if (!labels.SequenceEqual(expected)) Console.WriteLine($"  NOTE: not the events the kills aim at ({string.Join(", ", expected)})");
        }
        var done = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var results = kills.RunAll(aims, root, Parallel, seed: 1, k =>
        {
            if (++done % 20 == 0) Console.WriteLine($"  {done} kills, {clock.Elapsed.TotalSeconds:0} s");
        });
        if (o.Dir == null) Directory.Delete(root, recursive: true);

        Console.WriteLine();
        Console.WriteLine($"{"aim",-60} {"kills",5} {"both",5} {"neither",7} {"item free",9} {"paid for nothing",16} {"other",5} {"not fired",9} {"ms in (median)",14}");
        var order = aims.Select(a => a.Name).Distinct().ToList();
        foreach (var name in order)
        {
            var g = results.Where(k => k.Aim.Name == name).ToList();
            var fired = g.Where(k => k.Fired).ToList();
            int Ended(string outcome) => fired.Count(k => k.Outcome == outcome && k.Problem == null);
            var other = fired.Count(k => k.Outcome is not ("both" or "neither" or "store only" or "save file only") || k.Problem != null);
            var after = fired.Select(k => k.KillAfterMs).Where(double.IsFinite).Order().ToList();
            var median = after.Count == 0 ? "" : after[after.Count / 2].ToString("0.00", CultureInfo.InvariantCulture);
            var label = name.EndsWith("at random", StringComparison.Ordinal) ? $"{name} (0-{RandomSpanMs:0} ms in)" : name;
            Console.WriteLine($"{label,-60} {g.Count,5} {Ended("both"),5} {Ended("neither"),7} {Ended("store only"),9} {Ended("save file only"),16} {other,5} {g.Count - fired.Count,9} {median,14}");
            if (o.Json)
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    bench = "purchase-kill", aim = name, kills = g.Count,
                    both = Ended("both"), neither = Ended("neither"), itemFree = Ended("store only"), paidForNothing = Ended("save file only"),
                    other, notFired = g.Count - fired.Count,
                }));
        }

        Console.WriteLine();
        Console.WriteLine("what each kill left (the purchase's last write before the process died; the folder; after the next start):");
        foreach (var name in order)
        {
            Console.WriteLine("  " + name);
            foreach (var g in results.Where(k => k.Aim.Name == name)
                         .GroupBy(k => k.Fired ? $"reached {k.Reached}; {k.Disk} -> {k.Outcome}{(k.Problem == null ? "" : " (" + k.Problem + ")")}" : "not fired: " + k.Problem?.Split('\n')[0])
                         .OrderBy(g => g.Key, StringComparer.Ordinal))
                Console.WriteLine($"    {g.Count(),4} x {g.Key}");
        }

        var bad = results.Where(k => k.Fired && (k.Outcome is not ("both" or "neither") || k.Problem != null)).ToList();
        Console.WriteLine();
        Console.WriteLine(bad.Count == 0
            ? $"every kill that landed ended with the item owned and paid for, or neither ({results.Count(k => k.Fired)} of {results.Count} landed)"
            : $"MISSED: {bad.Count} kills left the item without its price, the price without the item, or a problem");
        return 0;
    }

    /// <summary>The Release build of the game in the repository the bench is run from.</summary>
    static string? DefaultGame()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuvevar.sln")))
                return Path.Combine(dir.FullName, "src", "Zuvevar.Desktop", "bin", "Release", "net10.0", "Zuvevar.Desktop.dll");
        return null;
    }
}
