/*
 * Checks the walls that close in on the arena: when a close starts, how far it carries them, where
 * a body can stand clear of them, and what they do to a player inside one. Most tests build a Zone
 * with two walls, add to wc to stand for waves ending, and step frames until the manager has moved
 * the walls. Two wave ends make one close; it glides each wall to its target, moves the target on
 * and adds one to mc. The last two tests use a hand-built wall and the real game scene instead.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class DeadzoneTests
{
    /// <summary>A dead zone with two walls: one gliding right (a side wall that follows the height), one gliding down.</summary>
    sealed class Zone : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly DeadzoneManager Dm;
        public readonly SceneObject Left, Top;

        /// <summary>
        /// The targets stand a fixed 2 units inside the walls, which matches the default
        /// closeAmount. A test passing another amount would have to move them too.
        /// </summary>
        public Zone(float closeAmount = 2f)
        {
            // C# does not let a lambda assign readonly fields, even in a constructor, so the
            // objects go into locals first and are copied to the fields after Build.
            DeadzoneManager dm = null!;
            SceneObject left = null!, top = null!;
            H.Rt.Build(() =>
            {
                dm = H.Rt.CreateObject("DZ").Add<DeadzoneManager>();
                left = H.Rt.CreateObject("Left");
                left.Transform.Position = new Vector2(-20, 0);
                top = H.Rt.CreateObject("Top");
                top.Transform.Position = new Vector2(0, 20);
                var lt = H.Rt.CreateObject("LeftTarget");
                lt.Transform.Position = new Vector2(-18, 0);
                var tt = H.Rt.CreateObject("TopTarget");
                tt.Transform.Position = new Vector2(0, 18);
                // The four arrays run in parallel: index 0 describes the left wall in each, index
                // 1 the top one. They must keep the same length and order.
                dm.zones = [left, top];
                dm.zoneTarget = [lt, tt];
                dm.zoneDirection = ["Right", "Down"];
                dm.yscaleaffected = [true, false];
                dm.closeAmount = closeAmount;
                dm.crushedScale = 50f;
            });
            Dm = dm; Left = left; Top = top;
        }

        public void Frames(float seconds, float dt)
        {
            // The small slack absorbs float rounding in the running sum. One second at 0.02 s
            // gives 50 frames, even if the sum then stands a hair under 1.
            for (var t = 0f; t < seconds - 1e-4f; t += dt) H.Frame(dt);
        }

        /// <summary>Counts waves ending, each followed by a minute of frames.</summary>
        public void Waves(int n, float dt = 1f / 60f)
        {
            // Each wave end is followed by 6 s of game time, 360 frames at the default step. That
            // lets a close that has started finish before the next wave end is counted.
            for (var i = 0; i < n; i++) { Dm.wc += 1f; Frames(6f, dt); }
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Closes_start_as_every_second_wave_ends_and_stop_after_the_most_closes()
    {
        using var z = new Zone();
        z.Dm.MaxCloses = 3f;
        z.Frames(1f, 0.02f);
        Assert.Equal(new Vector2(-20, 0), z.Left.Transform.Position); // between closes nothing moves
        z.Waves(1);
        Assert.Equal(0f, z.Dm.mc);
        // The second wave end brings wc to 2, and the next frame must start the close.
        z.Dm.wc += 1f;
        z.H.Frame(0.02f);
        Assert.True(z.Dm.closing);
        // A wave end during the close is counted toward the next one.
        z.Dm.wc += 1f;
        z.Frames(5f, 0.02f);
        // Three wave ends have been counted and the close used two, so one is left over. Clearing
        // wc when the close finishes would lose it and give 0.
        Assert.Equal((1f, 1f), (z.Dm.mc, z.Dm.wc));
        Assert.Equal(-18f, z.Left.Transform.Position.X, 1);
        // The wall has reached its old target at -18, and the target already stands 2 further in,
        // ready for the next close.
        Assert.Equal(new Vector2(-16, 0), z.Dm.zoneTarget[0].Transform.Position);
        // 50 - 2 = 48: the side wall gets shorter as the top comes down. The top wall has
        // yscaleaffected false and keeps its scale.
        Assert.Equal(48f, z.Left.Transform.LocalScale.Y, 1);
        Assert.Equal(Vector2.One, z.Top.Transform.LocalScale);
        // With the one left over, the first and third of these waves start closes two and three.
        // The fifth would start a fourth, which MaxCloses forbids.
        z.Waves(5);
        Assert.Equal(3f, z.Dm.mc);
        z.Waves(4);
        Assert.Equal(3f, z.Dm.mc);
        Assert.False(z.Dm.closing);
    }

    [Fact]
    public void The_walls_glide_the_same_way_at_any_frame_rate()
    {
        Vector2 After(float dt, float seconds)
        {
            using var z = new Zone();
            // Two wave ends at once, so the close begins on the first frame at either rate.
            z.Dm.wc = 2f;
            z.Frames(seconds, dt);
            return z.Left.Transform.Position;
        }
        // Compared at several moments, not only at the end, because a glide that depends on the
        // frame rate could still finish in the same place.
        foreach (var at in new[] { 1f, 2f, 4f })
        {
            var slow = After(1f / 30f, at);
            var fast = After(1f / 144f, at);
            Assert.True(Vector2.Distance(slow, fast) < 0.05f, $"after {at} s: {slow} at 30 fps, {fast} at 144 fps");
        }
    }

    /// <summary>
    /// Closes are the waves already ended, halved and rounded down. Start wave 4 has 3 behind it:
    /// one close, with one wave end left in wc. Start wave 9 has 8, which makes four.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 4)]
    public void A_warp_leaves_the_walls_where_the_waves_before_it_would_have(int startWave, int closes)
    {
        using var played = new Zone();
        played.Waves(startWave - 1);
        played.H.Frame(1f / 60f);
        using var warped = new Zone();
        warped.Dm.SetDZ(startWave);
        warped.H.Frame(1f / 60f);

        Assert.Equal(closes, (int)warped.Dm.mc);
        Assert.Equal(played.Dm.mc, warped.Dm.mc);
        Assert.Equal(played.Dm.wc, warped.Dm.wc);
        Assert.False(warped.Dm.closing); // no extra close on the first frame
        Assert.True(Vector2.Distance(played.Left.Transform.Position, warped.Left.Transform.Position) < 0.01f);
        Assert.True(Vector2.Distance(played.Top.Transform.Position, warped.Top.Transform.Position) < 0.01f);
        Assert.Equal(played.Dm.zoneTarget[0].Transform.Position, warped.Dm.zoneTarget[0].Transform.Position);
        Assert.Equal(played.Left.Transform.LocalScale.Y, warped.Left.Transform.LocalScale.Y, 1);
        // Each close takes 2 off the starting 50, so start wave 9 gives 50 - 8 = 42.
        Assert.Equal(50f - 2f * closes, warped.Dm.targetCS);

        // The next close goes one step further for both.
        played.Waves(2);
        // Matching positions alone could hide targets or counters left behind by the warp; one
        // more close on both zones would bring that out.
        warped.Waves(2);
        Assert.True(Vector2.Distance(played.Left.Transform.Position, warped.Left.Transform.Position) < 0.01f);
    }

    [Theory]
    // wanted x, from x, closing: where a body reaching 1 unit round it is clear of a wall spanning x 5..15 (3..13 once it arrives)
    [InlineData(3f, 0f, false, true, 3f)]    // clear already
    [InlineData(12f, 0f, false, true, 4f)]   // in the wall: pulled back to a unit short of it
    [InlineData(12f, 0f, true, true, 2f)]    // and, during a close, short of where the wall is going
    [InlineData(12f, 6f, false, false, 6f)]  // nowhere on the way is clear
    public void A_clear_spot_lies_short_of_the_walls_and_of_where_a_close_takes_them(float wanted, float from, bool closing, bool found, float x)
    {
        using var h = new GameHarness();
        DeadzoneManager dm = null!;
        h.Rt.Build(() =>
        {
            dm = h.Rt.CreateObject("DZ").Add<DeadzoneManager>();
            var wall = h.Rt.CreateObject("Wall");
            wall.Transform.Position = new Vector2(10f, 0f);
            var box = wall.Add<BoxCollider>();
            // Centred on x 10 and 10 wide, the wall spans 5 to 15. A body reaching 1 unit is
            // therefore blocked from 4 to 16, or from 2 to 14 once the wall is at its target.
            box.Size = new Vector2(10f, 4f);
            box.IsTrigger = true;
            var target = h.Rt.CreateObject("Target");
            target.Transform.Position = new Vector2(8f, 0f);
            dm.zones = [wall];
            dm.zoneTarget = [target];
            dm.zoneDirection = ["Left"];
            dm.yscaleaffected = [false];
        });
        // No frame is run, so the wall stays at x 10; only the flag makes ClearSpot take the
        // target into account.
        dm.closing = closing;
        Assert.Equal(found, dm.ClearSpot(new Vector2(wanted, 0f), new Vector2(from, 0f), 1f, out var spot));
        // When nothing is clear the method returns false and gives back the starting point, as in
        // the last row with x 6.
        Assert.Equal(new Vector2(x, 0f), spot);
        // Off the wall's line the way passes by it.
        Assert.True(dm.ClearSpot(new Vector2(wanted, 8f), new Vector2(0f, 8f), 1f, out var beside));
        // The wall reaches up to y 2, or 3 with the body's reach, so at y 8 even x 12 is returned
        // unchanged.
        Assert.Equal(new Vector2(wanted, 8f), beside);
    }

    [Fact]
    public void Standing_in_a_wall_of_the_game_scene_fills_the_alert_then_burns_the_player()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        GameControl.control!.bestWave = 9;
        // Both the best wave and the warp setting must be in place before the game scene loads.
        // Starting at wave 9 then means four closes, as in the table above.
        h.Rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
        h.Load(GameScene.Name);
        h.Frame(0.02f);
        var parts = GameScene.Last!;
        Assert.Equal(4f, parts.DeadZone.mc);
        var east = parts.DeadZone.zones[1];
        Assert.True(east.Transform.Position.X - 15f < 20f); // its inner edge came in past x = 20
        var p = parts.Player;
        // The test presses no key, so the wait for input is turned off and the clock set running
        // by hand.
        p.RequireInputToMove = false;
        h.Rt.Time.Scale = 1f;
        p.Transform.Position = new Vector2(21f, 0f);
        var health = p.Health;
        // 2 s in the wall raise the alert but cost no health. The next 260 frames bring the stay
        // to 7.2 s, by which time the burn must have begun.
        h.Frames(100);
        Assert.Equal(health, p.Health);
        Assert.True(p.CurAlphaOfDZAlert > 0.3);
        h.Frames(260);
        Assert.True(p.Health < health, "the wall never hurt");
    }
}
