using Zuvevar.Bench;

namespace Zuvevar.Desktop.Tests;

/// <summary>
/// The short kill loop (the long one is the purchase-kill benchmark): the real executable buys an
/// item and is killed with SIGKILL at each file write of the purchase, seen through inotify, and at
/// random moments into it; each folder it left is started again.
/// </summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class PurchaseKillTests : IDisposable
{
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-purchase-kill-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_purchase_killed_at_any_of_its_writes_leaves_the_item_with_its_price_paid_or_neither()
    {
        if (!OperatingSystem.IsLinux()) return; // it watches the game's writes with inotify
        Assert.True(GameProcess.FindOnPath("Xvfb") != null, "the kill loop needs Xvfb (apt-get install xvfb)");
        using var screen = VirtualScreen.Start();
        var loop = new PurchaseKills(GameProcess.LocateGame(), screen.Display);
        var aims = PurchaseKills.Aims(random: 2, maxDelayMs: 30).ToList();
        var kills = loop.RunAll(aims, temp.FullName, parallel: 4, seed: 7);

        var table = string.Join("\n", kills.Select(k => $"{k.Aim.Name}: reached {k.Reached}; {k.Disk} -> {k.Outcome} {k.Problem}"));
        Assert.All(kills, k => Assert.True(k.Fired && k.Problem == null && k.Outcome is "both" or "neither", table));
        // The kill at the store's rename comes before the save file is written: the start finished the step.
        Assert.Contains(kills, k => k.Disk == "journal, item in store, unpaid" && k.Outcome == "both");
    }
}
