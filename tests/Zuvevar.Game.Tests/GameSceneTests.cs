/*
 * Runs the real game scene without a screen and checks that its parts work together: waves,
 * walking, warping, shooting, dying and pausing. Each test loads scenes through GameHarness, takes
 * the pieces from GameScene.Last and moves time on in steps of 0.02 seconds. Keys or state are set
 * first, then enough frames run for the game to react before results are read. Tests that need
 * GameControl.control beforehand load the menu first, as the control made there lives on into the
 * game.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The real game scene, stepped headless: the pieces are wired and a run gets going.</summary>
public class GameSceneTests
{
    [Fact]
    public void The_scene_starts_in_an_intermission_then_spawns_zombies_that_chase_the_player()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        var zm = parts.ZombieManager;
        Assert.True(zm.IntermissionStarted);
        Assert.Same(zm.Object, h.Rt.FindWithTag("ZM"));
        Assert.Same(parts.Player.Object, h.Rt.FindWithTag("Player"));

        // Turns seconds into frames: an intermission of 10 would give 500, and the 5 spare frames
        // cover rounding and the first spawn.
        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(1, zm.wave);
        Assert.False(zm.IntermissionStarted);
        Assert.Equal("Wave 1", zm.WaveCounter!.Text);
        Assert.True(zm.TotalZombiesAlive >= 1);

        var zombie = h.Rt.FindWithTag("Enemy")!;
        var start = Vector2.Distance(zombie.Transform.Position, parts.Player.Transform.Position);
        // Two seconds without any player input, so a gap more than 1 unit smaller comes from the
        // zombie's own approach.
        h.Frames(100);
        Assert.True(Vector2.Distance(zombie.Transform.Position, parts.Player.Transform.Position) < start - 1f);
    }

    [Fact]
    public void Walking_with_the_keys_moves_the_player_and_the_camera_follows()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        h.Input.Press(Key.D);
        h.Frames(50);
        h.Input.Release(Key.D);
        h.Frames(2);
        var x = parts.Player.Transform.Position.X;
        // One second with the key held, then two frames without it; a range is checked, so small
        // changes of speed do not break the test.
        Assert.InRange(x, 3.5f, 5.5f);
        var cam = parts.Camera.Transform.Position;
        Assert.True(MathF.Abs(cam.X - x) < 0.2f, $"camera at {cam}, player at {x}");
        Assert.Equal(0f, parts.Player.Transform.Rotation, 1); // faces where it walked
    }

    [Fact]
    public void A_warp_starts_the_run_at_the_best_wave_with_the_specials_it_has_earned()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        GameControl.control!.bestWave = 8;
        h.Rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
        h.Load(GameScene.Name);
        h.Frame(0.02f); // the director warps when it starts
        var zm = GameScene.Last!.ZombieManager;
        // The warp stops one wave short of the best, 7 for 8, because the end of the intermission
        // adds one and starts wave 8.
        Assert.Equal(7, zm.wave);
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.WarpOnSpawn));
        Assert.True(zm.TotalSpecialInfected >= 4);
        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(8, zm.wave);
        var specials = h.Rt.FindAllWithTag("Special");
        Assert.True(specials.Select(s => s.Name).Distinct().Count() >= 4, string.Join(",", specials.Select(s => s.Name)));
    }
}

/// <summary>A whole run in the real scene: a gun, a kill, a death, the way back to the menu.</summary>
public class GameSceneRunTests
{
    static GameScene.Parts Start(GameHarness h)
    {
        h.Load(MenuScene.Name);
        h.Load(GameScene.Name);
        h.Frames(3);
        return GameScene.Last!;
    }

    [Fact]
    public void Picking_up_a_gun_and_aiming_at_a_zombie_kills_it_and_scores()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var p = parts.Player;
        var gun = h.Rt.FindWithTag("Weapon")!;
        p.Transform.Position = gun.Transform.Position;
        h.Frames(5);
        Assert.NotNull(p.WeaponScript);

        parts.ZombieManager.Intermission = 0; // start the first wave now
        h.Frames(3);
        var zombie = h.Rt.FindWithTag("Enemy")!;
        zombie.Transform.Position = p.Transform.Position + new Vector2(3, 0);
        var aim = p.AimJoystick!;
        // Gives up after 300 frames, 6 seconds. The aim is set again each frame because the zombie
        // moves, and once it is removed a fixed direction stands in for the one towards it.
        for (var i = 0; i < 300 && p.KillCount == 0; i++)
        {
            var to = zombie.IsRemoved ? Vector2.UnitX : Vector2.Normalize(zombie.Transform.Position - p.Transform.Position);
            aim.Drive(to, true);
            h.Frame(0.02f);
        }
        Assert.True(p.KillCount >= 1);
        Assert.True(parts.ZombieManager.TotalScore > 0);
        // A raised level counts too, since levelling up may use up the experience gained.
        Assert.True(GameControl.control!.experience > 0 || GameControl.control.level > 1);
    }

    [Fact]
    public void Dying_without_a_revive_ends_the_run_once_and_the_death_screen_leads_back_to_the_menu()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        var p = parts.Player;
        parts.ZombieManager.TotalScore = 250;
        var before = GameControl.control!.currency;

        p.Health = -10; // below what one regeneration tick gives back
        h.Frames(5);
        Assert.True(p.IsDead);
        Assert.True(p.ReviveScreen!.Object.Visible);
        // Death first offers a revive; the run ends once that is turned down, and the score of 250
        // is then paid into currency one for one.
        p.CancelRevive();
        h.Frames(10);
        Assert.True(parts.ZombieManager.GameOver);
        Assert.Equal(before + 250, GameControl.control.currency);
        Assert.True(p.DeathScreen!.Object.Visible);

        h.Frames(100); // the death screen fades in
        var back = h.Rt.FindByName("BackToMenu")!.Get<Button>()!;
        back.Click();
        h.Frames(80);
        Assert.Equal(MenuScene.Name, h.Rt.Scenes.Current);
        Assert.Equal(before + 250, GameControl.control.currency); // cashed in once, at game over
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_game()
    {
        using var h = new GameHarness();
        var parts = Start(h);
        h.Input.Press(Key.Escape);
        h.Frame(0.02f);
        // The key must go up before it can count as a fresh press further down.
        h.Input.Release(Key.Escape);
        Assert.Equal(0f, h.Rt.Time.Scale);
        Assert.True(parts.Player.PauseM!.pauseMenuUI!.Visible);
        // Frames still run while paused, but with the time scale at 0 none of these ten may
        // advance the step count.
        var steps = h.Rt.Time.StepCount;
        h.Frames(10);
        Assert.Equal(steps, h.Rt.Time.StepCount);

        h.Input.Press(Key.Escape);
        h.Frame(0.02f);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.False(parts.Player.PauseM.pauseMenuUI.Visible);
    }
}
