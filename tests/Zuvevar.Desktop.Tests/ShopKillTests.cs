using System.Diagnostics;
using System.Text.Json;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop.Tests;

/// <summary>The real executable buys an item, is killed with SIGKILL the moment the purchase returns,
/// and is started again: the item is owned and its price was taken exactly once.</summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class ShopKillTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-kill-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_purchase_survives_a_kill_right_after_it_returns_and_is_paid_once()
    {
        var game = GameProcess.LocateGame();
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(data);
        // Any melee weapon and helmet sold for currency without a lock will do; the catalogue may change.
        // Two purchases within a second: the second one comes long before the store's own timed write.
        static bool Plain(CatalogueItem r) => !r.StartingItem && r.CurrencyType == "Currency" && r.SpecialOwnExeption == "";
        var row = Catalogue.MeleeWeapons.First(Plain);
        var helm = Catalogue.Helmets.First(Plain);
        var wallet = row.Price + helm.Price + 1234;
        var names = row.Name + "," + helm.Name;
        PlayerDataFile.Save(Path.Combine(data, GameControl.FileName), new PlayerData { level = 1, currency = wallet, gold = 5 });

        var (file, prefix) = GameProcess.ScreenWrapper();
        var (killed, log) = (false, "");
        // A virtual screen that another program took first is tried again; nothing was bought then.
        for (var attempt = 0; attempt < 3 && !killed; attempt++)
        {
            (killed, log) = RunUntilBoughtThenKill(file, prefix.Concat([game, "--smoke", "120", "--smoke-buy", names, "--data-dir", data, "--seed", "1"]), helm.Name);
            if (!log.Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        Assert.True(killed, "the game never reported the purchase\n" + GameProcess.Tail(log));

        // What the disk held at the kill.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(Path.Combine(data, GameControl.FileName), out var saved, out _));
        Assert.Equal(wallet - row.Price - helm.Price, saved.currency);
        var prefs = new PreferenceStore(Path.Combine(data, "prefs.json"), new Log { ToConsole = false });
        Assert.Equal((1, 1), (prefs.GetInt(row.Name), prefs.GetInt(helm.Name)));
        Assert.Equal((row.ArrayID, helm.ArrayID), (prefs.GetInt(PrefKeys.EquippedWeapon), prefs.GetInt(PrefKeys.EquippedHelm)));

        // Started again with the same script: the item is already owned, so it is only equipped, and the run starts with it.
        var again = GameProcess.Run(file, prefix.Concat([game, "--smoke", "7", "--smoke-buy", names, "--data-dir", data, "--seed", "1"]), Timeout);
        var why = $"exit {again.ExitCode}\nstdout:\n{again.Stdout}\nstderr:\n{GameProcess.Tail(again.Stderr)}";
        Assert.True(again.ExitCode == 0, why);
        Assert.Contains("smoke: equipped " + row.Name, again.Stderr);
        Assert.Contains("smoke: equipped " + helm.Name, again.Stderr);
        using var json = JsonDocument.Parse(again.Stdout.Trim().Split('\n')[^1]);
        var r = json.RootElement;
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Equal(wallet - row.Price - helm.Price, r.GetProperty("currency").GetSingle());
        Assert.Equal(row.Name, r.GetProperty("equippedWeapon").GetString());
        Assert.Equal(GameScene.Name, r.GetProperty("scene").GetString());
    }

    /// <summary>Starts the game and kills it with SIGKILL as soon as it prints that the purchase returned.</summary>
    static (bool killed, string stderr) RunUntilBoughtThenKill(string file, IEnumerable<string> args, string item)
    {
        var r = GameProcess.RunUntilBought(file, args, item, Timeout, pid =>
        {
            // SIGKILL: no shutdown code of the game runs.
            using var g = Process.GetProcessById(pid);
            g.Kill();
            g.WaitForExit(10000);
        });
        return (r.Acted, r.Stderr);
    }
}
