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
        var zm = parts.Director;
        Assert.True(zm.IntermissionStarted);
        Assert.Same(zm.Object, h.Rt.FindWithTag("ZM"));
        Assert.Same(parts.Player.Object, h.Rt.FindWithTag("Player"));

        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(1, zm.wave);
        Assert.False(zm.IntermissionStarted);
        Assert.Equal("Wave 1", zm.WaveCounter!.Text);
        Assert.True(zm.TotalZombiesAlive >= 1);

        var zombie = h.Rt.FindWithTag("Enemy")!;
        var start = Vector2.Distance(zombie.Transform.Position, parts.Player.Transform.Position);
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
        var zm = GameScene.Last!.Director;
        Assert.Equal(7, zm.wave);
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.WarpOnSpawn));
        Assert.True(zm.TotalSpecialInfected >= 4);
        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(8, zm.wave);
        var specials = h.Rt.FindAllWithTag("Special");
        Assert.True(specials.Select(s => s.Name).Distinct().Count() >= 4, string.Join(",", specials.Select(s => s.Name)));
    }
}
