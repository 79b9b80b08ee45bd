/*
 * Spawns grenades, claymores and rockets straight from the player's gadget templates, so stock and
 * cooldown play no part, and checks when they blow up, where, and which zombies lose health.
 * Thrown and fired gadgets take their direction from the player's facing point, so Face has to be
 * called before the spawn. Frames then runs the arena, at 0.02 s a frame, through flight, arming
 * and blast.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class ExplosionTests
{
    /// <summary>
    /// Positions in GadgetObject; they have to stay in step with the order of that array.
    /// </summary>
    const int Grenade = 0, Claymore = 1, Rocket = 2;

    static Template Of(ArenaRig a, int gadget) => a.Melee.GadgetObject[gadget]!;

    /// <summary>Faces the player's facing point along a direction, at a distance, for the next spawn.</summary>
    static void Face(ArenaRig a, Vector2 dir, float distance)
    {
        var arrow = a.H.Rt.FindWithTag("PlayerArrow")!;
        // Normalizing makes the distance exact whatever the length of dir. A zero direction would
        // give NaN coordinates.
        arrow.Transform.Position = a.Player.Transform.Position + Vector2.Normalize(dir) * distance;
    }

    [Fact]
    public void A_grenade_blast_hits_each_zombie_inside_once_stuns_it_and_spares_the_player()
    {
        using var a = new ArenaRig();
        var at = new Vector2(0.5f, 0);
        // Out of biting reach of the player, who stands in the blast too.
        var inside = new[] { a.Zombie(at + new Vector2(2.6f, 0), 300f), a.Zombie(at + new Vector2(0, 2.6f), 300f), a.Zombie(at + new Vector2(0, -2.6f), 300f) };
        var outside = a.Zombie(at + new Vector2(7f, 0), 300f);
        var health = a.Player.Health;
        var g = a.H.Rt.Spawn(Of(a, Grenade), at).Get<Grenade_EA>()!;
        g.ThrowSpeed = -1f;     // stays where it lands
        // Three seconds, enough for the fuse to burn down and the blast to finish.
        a.Frames(150);

        Assert.True(g.Object.IsRemoved);
        foreach (var z in inside)
        {
            Assert.Equal(300f - Arsenal.GrenadeDamage, z.hp);
            Assert.True(z.Stun > 0f);
        }
        Assert.Equal(300f, outside.hp);
        Assert.Equal(health, a.Player.Health);
        // The score grows by the damage dealt, so a zombie hit twice would show up here as well as
        // in its health.
        Assert.Equal(3 * Arsenal.GrenadeDamage, a.Parts.ZombieManager.TotalScore);
        Assert.NotNull(a.H.Rt.FindByName("Blast"));      // flash, smoke and scorch stay a while
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(6f)]
    public void A_grenade_flies_the_same_way_whatever_the_distance_to_the_facing_point_and_does_not_slide_back(float facing)
    {
        using var a = new ArenaRig();
        var start = a.Player.Transform.Position;
        Face(a, new Vector2(0, 1), facing);
        var g = a.H.Rt.Spawn(Of(a, Grenade), start).Get<Grenade_EA>()!;
        // One frame more than the throw time, so the throw has ended despite rounding.
        a.Frames((int)(Arsenal.GrenadeThrowTime / 0.02f) + 1);
        var stopped = g.Transform.Position;
        // The area under a speed that falls evenly from GrenadeThrowSpeed * GrenadeThrowTime to
        // zero. The margin of 0.3 below allows for moving in whole frames.
        var expected = Arsenal.GrenadeThrowSpeed * Arsenal.GrenadeThrowTime * Arsenal.GrenadeThrowTime / 2f;
        Assert.InRange(stopped.Y - start.Y, expected - 0.3f, expected + 0.3f);
        Assert.InRange(MathF.Abs(stopped.X - start.X), 0f, 0.01f);
        a.Frames(10);          // the fuse burns; the grenade lies still
        if (!g.Object.IsRemoved) Assert.Equal(stopped, g.Transform.Position);
    }

    [Fact]
    public void A_claymore_goes_off_only_once_armed_and_its_zombie_cannot_set_off_another_for_five_steps()
    {
        using var a = new ArenaRig();
        var at = new Vector2(-5f, 0);
        var first = a.H.Rt.Spawn(Of(a, Claymore), at).Get<Explosion>()!;
        var z = a.Zombie(at, 1000f);    // touching from the start, before it is armed
        // 0.6 s, well short of the one second it takes to arm.
        a.Frames(30);
        Assert.False(first.Explode);
        Assert.Equal(1000f, z.hp);

        // Armed after a second: the touch that goes on sets it off.
        var steps = 0;
        while (!first.Explode && steps < 40) { a.Frames(1); steps++; }
        // Together with the 30 frames before, this puts the blast between 0.9 and 1.1 s after the
        // spawn.
        Assert.InRange(steps, 15, 25);
        var second = a.H.Rt.Spawn(Of(a, Claymore), at).Get<Explosion>()!;
        // Armed from the start, so the zombie's own five-step wait is what holds this claymore
        // back: three steps are too few, six are enough.
        second.InitialDelay = 0f;
        a.Frames(3);
        Assert.False(second.Explode);   // this zombie set one off too recently
        a.Frames(3);
        Assert.True(second.Explode);
        a.Frames(30);
        // Each blast hit it once, though it was touching each claymore before its blast.
        Assert.True(first.Object.IsRemoved && second.Object.IsRemoved);
        Assert.Equal(1000f - 2 * Arsenal.ClaymoreDamage, z.hp);
    }

    [Fact]
    public void A_rocket_is_stopped_by_a_wall_and_blows_up_there()
    {
        using var a = new ArenaRig();
        a.Player.Transform.Position = new Vector2(15f, 0f);
        a.Frames(1);
        var nearWall = a.Zombie(new Vector2(GameScene.ArenaHalfSize - 1.5f, 2.6f), 500f);   // clear of the flight path, inside the blast
        Face(a, new Vector2(1, 0), 0.3f);
        var r = a.H.Rt.Spawn(Of(a, Rocket), a.Player.Transform.Position).Get<Explosion>()!;
        var furthest = 0f;
        for (var i = 0; i < 60 && !r.Object.IsRemoved; i++)
        {
            // Read before each frame, so it keeps the last place the rocket was seen. The upper
            // bound of the range catches a rocket that passes through the wall between two frames.
            furthest = MathF.Max(furthest, r.Transform.Position.X);
            a.Frames(1);
        }
        Assert.True(r.Object.IsRemoved);
        Assert.InRange(furthest, GameScene.ArenaHalfSize - 0.5f, GameScene.ArenaHalfSize + 0.01f);
        Assert.Equal(500f - Arsenal.RocketDamage, nearWall.hp);
    }

    [Fact]
    public void A_rocket_blows_up_on_the_first_zombie_it_meets()
    {
        using var a = new ArenaRig();
        var z = a.Zombie(new Vector2(8f, 0), 500f);
        // Six units behind the first zombie: in the line of flight but out of the blast, so losing
        // health would mean the rocket flew on.
        var behind = a.Zombie(new Vector2(14f, 0), 500f);
        Face(a, new Vector2(1, 0), 3f);
        var r = a.H.Rt.Spawn(Of(a, Rocket), a.Player.Transform.Position).Get<Explosion>()!;
        a.Frames(40);
        Assert.True(r.Object.IsRemoved);
        Assert.Equal(500f - Arsenal.RocketDamage, z.hp);
        Assert.Equal(500f, behind.hp);
    }

    [Fact]
    public void A_rocket_that_meets_nothing_is_gone_ten_seconds_after_it_was_fired()
    {
        using var a = new ArenaRig();
        Face(a, new Vector2(0, 1), 1f);
        var r = a.H.Rt.Spawn(Of(a, Rocket), a.Player.Transform.Position).Get<Explosion>()!;
        r.WallLayers = 0;       // walls out of sight: it flies on
        // 495 frames are 9.9 s and the ten after them reach 10.1 s, one on each side of the
        // ten-second limit. Explode stays false at the first check, as nothing was hit.
        a.Frames(495);
        Assert.False(r.Object.IsRemoved);
        Assert.False(r.Explode);
        a.Frames(10);
        Assert.True(r.Object.IsRemoved);
    }
}
