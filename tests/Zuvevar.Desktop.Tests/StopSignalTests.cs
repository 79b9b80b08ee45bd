using System.Diagnostics;
using System.Text.Json;
using Zuvevar.Game;

namespace Zuvevar.Desktop.Tests;

/// <summary>A terminate signal (a logout, `kill`) ends the game the way closing its window does.</summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class StopSignalTests : IDisposable
{
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-term-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_terminate_signal_closes_the_game_in_order_long_before_its_script_ends()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no such signal elsewhere
        var game = GameProcess.LocateGame();
        var data = Path.Combine(temp.FullName, "data");
        Directory.CreateDirectory(data);
        var item = Catalogue.Helmets.First(r => !r.StartingItem && r.CurrencyType == "Currency" && r.SpecialOwnExeption == "");
        PlayerDataFile.Save(Path.Combine(data, GameControl.FileName), new PlayerData { level = 1, currency = item.Price + 10 });

        var (file, prefix) = GameProcess.ScreenWrapper();
        GameProcess.BoughtRun r = null!;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The script would play for two minutes; the signal comes as soon as the purchase returned.
            r = GameProcess.RunUntilBought(file, prefix.Concat([game, "--smoke", "120", "--smoke-buy", item.Name, "--data-dir", data, "--seed", "1"]),
                item.Name, TimeSpan.FromSeconds(60), pid => Process.Start("kill", ["-TERM", pid.ToString()])!.WaitForExit());
            if (!r.Stderr.Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        var why = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{GameProcess.Tail(r.Stderr)}";
        Assert.True(r.Acted, "the game never reported the purchase\n" + why);
        Assert.True(r.ExitCode == 0, why);
        Assert.Contains("stop signal", r.Stdout + r.Stderr);
        // The smoke summary is written only on the way out of an orderly close.
        using var json = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
    }
}
