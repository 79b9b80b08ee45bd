/*
 * Lets a scripted pilot play sixty simulated seconds from the menu into the game, then checks its
 * summary against the game's own kill counter and the saved gadget stock.
 */
namespace Zuvevar.Game.Tests;

public class SmokePilotTests
{
    [Fact]
    public void The_scripted_run_swings_the_melee_weapon_and_throws_a_grenade_and_reports_both()
    {
        using var h = new GameHarness(seed: 3);
        h.Rt.Prefs.SetString(PrefKeys.User, "Pilot");   // a name is chosen: straight to Play
        h.Load(MenuScene.Name);
        var pilot = new SmokePilot();
        // Minus one marks the stock as not yet read; if the game scene were not reached, a stock
        // of zero or more would fail the last check.
        var grenadeStock = -1;
        for (var i = 0; i < 50 * 60; i++)
        {
            pilot.Drive(h.Rt, h.Input);
            h.Frame(0.02f);
            if (grenadeStock < 0 && h.Rt.Scenes.Current == GameScene.Name) grenadeStock = h.Rt.Prefs.GetInt(PrefKeys.Gadget(0));
        }
        var summary = pilot.Summary(h.Rt);
        Assert.True((int)summary["meleeHits"] >= 1);
        Assert.True((int)summary["gadgetsUsed"] >= 1);
        Assert.Equal(GameScene.Last!.Player.MeleeKillCount, (float)summary["meleeKills"]);
        Assert.True(h.Rt.Prefs.GetInt(PrefKeys.Gadget(0)) < grenadeStock);   // the first gadget was a grenade
    }
}
