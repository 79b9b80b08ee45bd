/*
 * Checks the camera chain: the zoom the player aims for, the pivot that trails the player, and the
 * shake that jitters around the pivot. The zoom tests run a PlayerRig in fixed steps and compare
 * TargetOrtho, the wanted size, with OrthographicSize, the size in use. The pivot and shake tests
 * build bare objects in a GameHarness, run one zero-length frame, and then advance time
 * themselves. Shaker builds the shake set-up shared by the last three tests, which read the picked
 * target from rX and rY.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class CameraTests
{
    [Theory]
    // intermission left (null: no director), perk 2, expected zoom target
    [InlineData(null, false, 8f)]
    [InlineData(null, true, 10f)]
    [InlineData(2.5f, true, 3.5f)]   // intermission zoom, the perk does not add
    [InlineData(2f, false, 8f)]      // the last seconds of an intermission follow the speed
    [InlineData(-40f, true, 10f)]    // during a wave
    public void The_zoom_target_follows_the_speed_the_perk_and_the_intermission(float? intermission, bool perk, float target)
    {
        using var rig = new PlayerRig(r =>
        {
            // Everything that decides the target is set in this callback, before the step whose
            // result is checked.
            var p = r.Player;
            p.IntermissionZoom = 3.5f;
            if (intermission is { } left) p.ZM = new ZombieManager { Intermission = left };
            if (perk) r.H.Rt.CreateObject("Perks").Add<PerkManager>().ActivePerk[2] = true;
        });
        // The table only holds for a speed of 5: without the perk that gives 8, and the perk adds
        // 2. The next test gets 3 from a speed of 0.
        Assert.Equal(5f, rig.Player.MoveSpeed);
        rig.Step();
        Assert.Equal(target, rig.Player.TargetOrtho);
    }

    [Fact]
    public void Zooming_in_from_8_to_3_takes_five_seconds_and_settles_at_or_under_the_target()
    {
        using var rig = new PlayerRig(r =>
        {
            // The zoom starts at 8, and all four speeds go to zero so that the target is 3
            // whichever speed the player is using.
            r.Player.curZoom = 8f;
            r.Player.MoveSpeed = r.Player.MoveAimSpeed = r.Player.MoveSpeedWMelee = r.Player.MoveRunSpeed = 0f;
        });
        rig.Step();
        Assert.Equal(8f, rig.Cam.OrthographicSize); // applied before it changes
        Assert.Equal(3f, rig.Player.TargetOrtho);

        // Stays at -1 until the size first reaches 3. Counting starts at 2 because one step has
        // already run.
        var reached = -1;
        for (var i = 2; i <= 400; i++)
        {
            rig.Step();
            var size = rig.Cam.OrthographicSize;
            if (reached < 0 && size <= 3f) reached = i;
            // One step moves the zoom by 1 × 0.02, so it may pass the target by that much, plus a
            // little for rounding, and must not climb back.
            if (reached > 0) Assert.InRange(size, 3f - 0.0201f, 3f);
        }
        // 5 units at 1 per second, 50 steps a second, plus the step that applies it.
        Assert.InRange(reached, 250, 252);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.25f, 1f)]
    [InlineData(3f, 4f)]   // fractions above 1 are held to 1
    [InlineData(0f, 0f)]
    public void The_follow_pivot_moves_a_fraction_of_the_way_each_step(float speed, float expectedX)
    {
        using var h = new GameHarness();
        Transform player = null!, pivot = null!;
        h.Rt.Build(() =>
        {
            player = h.Rt.CreateObject("Player").Transform;
            player.Position = new Vector2(4, 0);
            pivot = h.Rt.CreateObject("CamPivot").Transform;
            var follow = pivot.Object.Add<FixCamToPlayer>();
            follow.Player = player;
            follow.Pivot = pivot;
            follow.Speed = speed;
        });
        // This frame lasts no time, so the pivot's position comes from the single step after it:
        // with 4 units to go, a speed of 0.25 ends at x = 1.
        h.Frame(0f);
        h.Rt.RunStep();
        PlayerRig.Near(new Vector2(expectedX, 0), pivot.Position);
    }

    /// <summary>
    /// Builds a shake and its pivot. The caller must dispose the returned harness, which the tests
    /// do through "using var _ = h".
    /// </summary>
    static (GameHarness h, CameraShake shake, Transform pivot) Shaker(float recoverSpeed, float interval, float shakeSpeed = 1f)
    {
        // The fixed seed makes the jitter the same on each run.
        var h = new GameHarness(seed: 7);
        CameraShake shake = null!;
        Transform pivot = null!;
        h.Rt.Build(() =>
        {
            pivot = h.Rt.CreateObject("CamPivot").Transform;
            shake = h.Rt.CreateObject("CamShaker").Add<CameraShake>();
            shake.Pivot = pivot;
            shake.RecoilRecoverSpeed = recoverSpeed;
            shake.TargetResetInterval = interval;
            shake.RecoilShakeSpeed = shakeSpeed;
        });
        h.Frame(0f);
        return (h, shake, pivot);
    }

    [Fact]
    public void Without_recoil_the_target_jumps_to_the_pivot_once_per_interval()
    {
        // With no recoil the jitter has no width, so a new target equals the pivot's position at
        // that moment.
        var (h, shake, pivot) = Shaker(recoverSpeed: 0f, interval: 0.5f);
        using var _ = h;
        var renewals = new List<int>();
        // 0.0625 is exact in binary, so eight frames add up to exactly 0.5 and the ninth takes the
        // timer below zero. Renewals are therefore nine frames apart.
        for (var frame = 1; frame <= 19; frame++)
        {
            // The pivot moves each frame, so a renewed target differs from the old one and shows
            // which frame it was picked in.
            pivot.Position = new Vector2(frame, -frame);
            var before = (shake.rX, shake.rY);
            h.Frame(0.0625f);
            if ((shake.rX, shake.rY) != before)
            {
                renewals.Add(frame);
                Assert.Equal((float)frame, shake.rX);
                Assert.Equal((float)-frame, shake.rY);
            }
            PlayerRig.Near(new Vector2(shake.rX, shake.rY), shake.Transform.Position);
        }
        // 0.5 s after each pick the timer sits at exactly 0, which is not yet below it.
        Assert.Equal(new[] { 1, 10, 19 }, renewals);
    }

    [Fact]
    public void A_shot_radius_shrinks_per_frame_and_the_targets_stay_inside_it()
    {
        // An interval of 0 gives a new target each frame, and a shake speed of 0.5 covers half the
        // distance to it.
        var (h, shake, pivot) = Shaker(recoverSpeed: 0.1f, interval: 0f, shakeSpeed: 0.5f);
        using var _ = h;
        pivot.Position = new Vector2(10, 20);
        shake.RecoilAmount = 0.5f;
        // Each frame takes 0.1 off the radius whatever the frame's length, until it is below zero;
        // then it stays at -0.1.
        var radii = new[] { 0.4f, 0.3f, 0.2f, 0.1f, 0f, -0.1f, -0.1f, -0.1f };
        foreach (var radius in radii)
        {
            // Read before the frame, because the move checked below starts from here.
            var from = shake.Transform.Position;
            h.Frame(0.02f);
            Assert.Equal(radius, shake.RecoilAmount, 5);
            // A radius below zero swaps the bounds: the jitter keeps the recovery speed's size.
            var reach = MathF.Abs(radius) + 1e-5f;
            Assert.InRange(shake.rX, 10 - reach, 10 + reach);
            Assert.InRange(shake.rY, 20 - reach, 20 + reach);
            PlayerRig.Near(Vector2.Lerp(from, new Vector2(shake.rX, shake.rY), 0.5f), shake.Transform.Position);
        }
    }

    [Fact]
    public void A_steady_radius_spreads_targets_over_its_whole_width()
    {
        var (h, shake, pivot) = Shaker(recoverSpeed: 0f, interval: 0f);
        using var _ = h;
        // Minimum and maximum start the wrong way round so that the draws replace them. The pivot
        // stays at the origin, so rX and rY are the offsets themselves.
        float minX = 1, maxX = -1, minY = 1, maxY = -1;
        for (var i = 0; i < 300; i++)
        {
            shake.RecoilAmount = 0.5f; // a gun sets it on every shot; it never adds up
            h.Frame(0.02f);
            minX = MathF.Min(minX, shake.rX); maxX = MathF.Max(maxX, shake.rX);
            minY = MathF.Min(minY, shake.rY); maxY = MathF.Max(maxY, shake.rY);
        }
        // Each end band is a twentieth of the full width, so 300 even draws practically must land
        // in it, while a narrower spread would miss it.
        Assert.InRange(minX, -0.5f, -0.45f);
        Assert.InRange(maxX, 0.45f, 0.5f);
        Assert.InRange(minY, -0.5f, -0.45f);
        Assert.InRange(maxY, 0.45f, 0.5f);
    }
}
