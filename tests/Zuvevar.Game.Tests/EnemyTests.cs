/*
 * Steps real zombies through the engine at a fixed time step and compares their fields with
 * numbers worked out by hand. A test builds a Field, which sets up the tagged scene objects a
 * zombie looks for, then calls Spawn with a callback that adjusts the zombie, then Step, then
 * reads the result. Fields changed between steps, such as health, speed or the glow of a hit,
 * stand in for what happens in play. The order of steps matters: tint follows colour one step late
 * and size follows falling health gradually, so the step counts are part of what is tested.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class EnemyTests
{
    /// <summary>A player object, optionally a director and a shared audio source, and zombies spawned on demand.</summary>
    sealed class Field : IDisposable
    {
        public readonly GameHarness H = new();
        /// <summary>
        /// Filled in by the callback given to Build, so it is set by the time the constructor
        /// returns.
        /// </summary>
        public Player Player = null!;
        public ZombieManager? ZM;
        public AudioSource Audio = null!;

        public Field(Vector2 playerAt, bool withZombieManager = false, float step = 0.02f)
        {
            // Set before anything is built or run. Tests that count steps pass 0.125, which a
            // float holds exactly, so a 0.5 s timer is four steps with no rounding drift; with
            // 0.02 the sums carry small errors.
            H.Rt.Time.Step = step;
            H.Rt.Build(() =>
            {
                var p = H.Rt.CreateObject("Player");
                p.Tag = "Player";
                p.Transform.Position = playerAt;
                Player = p.Add<Player>();
                var a = H.Rt.CreateObject("EnemyAudio");
                a.Tag = "EnemyAudioSource";
                Audio = a.Add<AudioSource>();
                if (withZombieManager)
                {
                    var d = H.Rt.CreateObject("ZombieManager");
                    d.Tag = "ZM";
                    ZM = d.Add<ZombieManager>();
                    // Far longer than these tests run, so the intermission cannot run out in the
                    // middle of one.
                    ZM.IntermissionTime = 1000f;
                }
            });
        }

        /// <summary>
        /// Builds a one-off template for each call, so zombies can differ. The setup callback runs
        /// last, after hp is assigned, and can therefore override anything set here; values it sets
        /// are in place before the zombie's creation code reads them, which is how hitDelay reaches
        /// hd in the first test.
        /// </summary>
        public Enemy Spawn(Vector2 at, float hp, Action<Enemy>? setup = null, float rotation = 0f)
        {
            var t = new Template("Zombie", o =>
            {
                o.Add<Body>().Mass = 1f;
                o.Add<Sprite>();
                var e = o.Add<Enemy>();
                e.hp = hp;
                setup?.Invoke(e);
            });
            return H.Rt.Spawn(t, at, rotation).Get<Enemy>()!;
        }

        public void Step(int n = 1)
        {
            for (var i = 0; i < n; i++) H.Rt.RunStep();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Creation_finds_the_player_director_and_sound_source_by_tag()
    {
        using var f = new Field(new Vector2(10, 0), withZombieManager: true);
        // Collects the different starting values of jc. Fiftieths from 0 to 1.98 allow 100 values,
        // so 40 zombies sharing five or fewer would mean the start is not spread out.
        var jcs = new HashSet<float>();
        for (var i = 0; i < 40; i++)
        {
            var e = f.Spawn(Vector2.Zero, 30f, z => z.hitDelay = 0.7f);
            Assert.Same(f.Player.Object, e.Player);
            Assert.Same(f.ZM, e.ZM);
            Assert.Same(f.Audio, e.Enemy_Sound_Generator);
            Assert.Equal(0.7f, e.hd);
            Assert.Same(e.Object.Get<Sprite>(), e.Body);
            Assert.InRange(e.jc, 0f, 1.98f);
            Assert.Equal(0f, MathF.Round(e.jc * 50f) - e.jc * 50f, 3);   // whole fiftieths
            jcs.Add(e.jc);
        }
        Assert.True(jcs.Count > 5, "jumpers should start out of step");
    }

    [Fact]
    public void A_zombie_walks_at_the_player_at_its_speed_times_the_global_speed()
    {
        using var f = new Field(new Vector2(0, 10), withZombieManager: true);
        // The three speeds are made equal so that recovery towards moveSpeed has nothing to change
        // and the distance depends on one number.
        var e = f.Spawn(Vector2.Zero, 30f, z => z.StartMoveSpeed = z.moveSpeed = z.speed = 2f);
        f.Step();
        Assert.Equal(90f, e.Transform.Rotation, 3);
        Assert.Equal(0f, e.Transform.Position.X, 4);
        // 2 units per second for 0.02 s is 0.04, and the global speed of 0.6 brings it to 0.024.
        Assert.Equal(2f * 0.02f * 0.6f, e.Transform.Position.Y, 5);
        // For a turn about the z axis the quaternion's Z is the sine of half the angle, so twice
        // the arcsine gives the angle back: 0.7071 gives 90 degrees.
        Assert.Equal(90f, 2f * MathF.Asin(e.targetRotation.Z) * 180f / MathF.PI, 3);
    }

    /// <summary>
    /// The three heavy rows fit simple lines: scale is (hp - 50) / 500 + 0.225, so 120 hp gives
    /// 0.14 + 0.225 = 0.365, and damage is 10 + hp / 50, so 120 hp gives 12.4. Their mass equals
    /// their health. At 40 hp the fixed small values apply: 0.225, 12, 10 and 50.
    /// </summary>
    [Theory]
    // hp, speedy, scale, ChargeSpeed, Damage, mass
    [InlineData(120f, false, 0.365f, 5.5f, 12.4f, 120f)]
    [InlineData(200f, false, 0.525f, 8.7f, 14f, 200f)]
    [InlineData(300f, false, 0.725f, 250f / -175f + 9.5f, 16f, 300f)]
    [InlineData(40f, false, 0.225f, 12f, 10f, 50f)]
    [InlineData(120f, true, 1f, 12f, 20f, 1f)]   // speedy: template size, bite and weight
    public void Look_and_stats_follow_health(float hp, bool speedy, float scale, float charge, float damage, float mass)
    {
        using var f = new Field(new Vector2(100, 0));
        var e = f.Spawn(Vector2.Zero, hp, z => { z.IsSpeedy = speedy; z.IsGiant = true; z.StartMoveSpeed = 1.5f; });
        f.Step();
        Assert.Equal(hp, e.amount);
        Assert.Equal(scale, e.Transform.LocalScale.X, 4);
        Assert.Equal(scale, e.Transform.LocalScale.Y, 4);
        Assert.Equal(charge, e.ChargeSpeed, 4);
        Assert.Equal(damage, e.Damage, 4);
        Assert.Equal(mass, e.Object.Get<Body>()!.Mass, 4);
        // One body serves all rows, so the conditions pick what holds for each. At 50 hp or less
        // the giant flag set in the callback is cleared. Start speed is compared just for small
        // and speedy zombies, because a giant that faces the player builds up speed.
        if (hp > 50f && !speedy) Assert.Equal(scale, e.SizeDifference, 4);
        if (hp <= 50f) Assert.False(e.IsGiant);
        if (hp <= 50f || speedy) Assert.Equal(1.5f, e.moveSpeed);
    }

    [Fact]
    public void Colour_is_green_when_light_red_when_heavy_glows_on_a_hit_and_tints_on_the_next_step()
    {
        using var f = new Field(new Vector2(100, 0));
        Sprite hands = null!;
        var e = f.Spawn(Vector2.Zero, 120f, z => z.Hands = hands = z.Object.AddChild("Hand").Add<Sprite>());
        f.Step();
        var big = e.SelfColor;
        // The term 0.12 is added to red and subtracted from green, so the two move in opposite
        // directions: red comes to 0.359 and green to 0.511.
        Assert.Equal(0.12f + 0.196f + 0.043f, big.R, 4);
        Assert.Equal(0.435f - (0.12f - 0.196f), big.G, 4);
        Assert.Equal(0.0823f, big.B, 4);
        Assert.Equal(Color.White, e.Body!.Tint);   // the colour of a step shows from the next one
        f.Step();
        Assert.Equal(big, e.Body.Tint);
        Assert.Equal(big, hands.Tint);

        var small = f.Spawn(Vector2.Zero, 30f, z => z.MiniZombieDefaultColor = new Color(0.2f, 0.5f, 0.1f));
        small.hg = 11f;   // a hit's glow; it fades by one per step before the colour is taken
        small.FireColorTint = 0.4f;
        f.Step();
        Assert.Equal(10f, small.hg);
        // The remaining glow of 10 adds 0.1 to each channel, while the fire tint of 0.4 adds half
        // of itself to red alone. Red is 0.2 + 0.1 + 0.2 = 0.5, green 0.5 + 0.1 and blue 0.1 +
        // 0.1.
        Assert.Equal(0.2f + 0.1f + 0.2f, small.SelfColor.R, 4);
        Assert.Equal(0.6f, small.SelfColor.G, 4);
        Assert.Equal(0.2f, small.SelfColor.B, 4);
    }

    [Fact]
    public void A_worn_down_big_zombie_shrinks_slowly_and_becomes_small_for_good()
    {
        using var f = new Field(new Vector2(100, 0));
        var e = f.Spawn(Vector2.Zero, 120f, z => { z.IsGiant = true; z.shrinkSpeed = 2f; });
        f.Step();
        Assert.Equal(0.365f, e.Transform.LocalScale.X, 4);

        // Health drops at once but amount, which drives the size, falls by shrinkSpeed per step:
        // 120 becomes 118. Giant flag, damage and mass do not wait for it and already have their
        // small values after this step.
        e.hp = 40f;
        f.Step();
        Assert.Equal(118f, e.amount);
        Assert.False(e.IsGiant);
        Assert.Equal(10f, e.Damage);
        Assert.Equal(50f, e.Object.Get<Body>()!.Mass);
        // The small rule's wider divisor makes it grow for a moment.
        Assert.Equal((118f - 50f) / 350f + 0.225f, e.Transform.LocalScale.X, 4);

        // 39 steps of 2 take 78 off 118 and land exactly on the health of 40, where the shrinking
        // ends.
        f.Step(39);
        Assert.Equal(40f, e.amount);
        Assert.Equal(0.225f, e.Transform.LocalScale.X, 4);

        e.hp = 130f;   // health back up: size follows at once, but it no longer turns like a giant
        f.Step();
        Assert.Equal(130f, e.amount);
        Assert.False(e.IsGiant);
    }

    /// <summary>
    /// Both rows fit 250 / (1 + hp / 350): 700 hp divides by 3 and 350 hp by 2.
    /// </summary>
    [Theory]
    [InlineData(700f, 250f / 3f)]
    [InlineData(350f, 125f)]
    public void A_heavier_giant_turns_more_slowly(float hp, float degreesPerSecond)
    {
        using var f = new Field(new Vector2(-20, 1));   // nearly behind it
        // With its speeds at zero the giant turns on the spot, so the direction to the player
        // stays near 177 degrees, which neither row reaches within the test.
        var e = f.Spawn(Vector2.Zero, hp, z => { z.IsGiant = true; z.speed = z.moveSpeed = z.StartMoveSpeed = z.slowestSpeed = 0f; });
        // 50 steps of 0.02 s make one second, so the rotation reached is the rate in degrees per
        // second.
        f.Step(50);
        Assert.Equal(degreesPerSecond, e.Transform.Rotation, 2);
    }

    [Fact]
    public void A_giant_charges_while_facing_the_player_and_loses_it_when_the_player_dodges()
    {
        using var f = new Field(new Vector2(30, 0));
        var e = f.Spawn(Vector2.Zero, 120f, z => z.IsGiant = true);
        f.Step(20);
        Assert.Equal(5.5f, e.moveSpeed);   // +0.5 a step up to the charge speed of 120 hp

        // Measured from where the giant is now, since it has been charging for 20 steps. That puts
        // the player exactly 90 degrees off its facing.
        f.Player.Transform.Position = e.Transform.Position + new Vector2(0, 30);
        f.Step();
        Assert.Equal(5.4f, e.moveSpeed, 4);   // 5 per second while it turns after the player
    }

    /// <summary>
    /// The values compared are sines of half angles. From 0 degrees, 1.5 gives 0.0131 and passes
    /// while 1.7 gives 0.0148 and fails, so the tolerance lies between them. 170 and 178 degrees
    /// give 0.9962 and 0.9998, close enough to pass, but 179 and -179 give almost 1 and -1.
    /// </summary>
    [Theory]
    // giant facing, player direction, facing by the quaternion test
    [InlineData(0f, 1.5f, true)]
    [InlineData(0f, 1.7f, false)]          // about ±1.6° around the x axis
    [InlineData(170f, 178f, true)]         // the half-angle sine is flat near 180°: a wide window
    [InlineData(179f, -179f, false)]       // 2° apart but on either side of the seam
    [InlineData(-179.5f, -179f, true)]
    public void The_giant_faces_the_player_when_the_quaternion_z_components_agree(float facing, float toPlayer, bool faces)
    {
        using var f = new Field(20f * new Vector2(MathF.Cos(toPlayer * MathF.PI / 180f), MathF.Sin(toPlayer * MathF.PI / 180f)));
        // So heavy it hardly turns; with no charge speed to build up only the dodge branch shows.
        var e = f.Spawn(Vector2.Zero, 1e6f, z => { z.IsGiant = true; z.ChargeSpeed = 0f; z.speed = 0f; z.moveSpeed = 3f; z.speedRecoverAmount = 0f; }, facing);
        f.Step();
        // A giant that is not facing loses 5 per second, which takes 3 down to 2.9 in one step of
        // 0.02 s.
        Assert.Equal(faces ? 3f : 3f - 5f * 0.02f, e.moveSpeed, 5);
    }

    [Fact]
    public void Knockback_never_exceeds_the_limit_and_speed_recovers()
    {
        using var f = new Field(new Vector2(10, 0));
        var e = f.Spawn(Vector2.Zero, 30f, z => z.MaxKnockback = 3f);
        f.Step();
        var x0 = e.Transform.Position.X;
        // Far beyond MaxKnockback, so the next step has to cut it to -3 before moving; the zombie
        // goes back 0.06 instead of 2.
        e.speed = -100f;
        f.Step();
        Assert.Equal(-3f, e.speed);
        Assert.Equal(x0 - 3f * 0.02f, e.Transform.Position.X, 4);   // pushed backwards
        f.Step();
        Assert.Equal(-3f + 4f * 0.02f, e.speed, 4);
        // Recovery is 4 per second, so 60 more steps could add 4.8 to -2.92. Ending exactly on
        // moveSpeed shows that it stops there and does not overshoot.
        f.Step(60);
        Assert.Equal(e.moveSpeed, e.speed);
    }

    [Fact]
    public void A_jumper_hops_and_rests_and_ignores_knockback()
    {
        using var f = new Field(new Vector2(100, 0), step: 0.125f);
        var e = f.Spawn(Vector2.Zero, 30f, z => { z.IsJumper = true; z.JumpLength = 0.5f; z.JumpCooldown = 0.5f; });
        // Replaces the scattered starting value from creation, without which the sequence below
        // would differ from run to run.
        e.jc = 0.25f;
        var speeds = new List<float>();
        for (var i = 0; i < 14; i++)
        {
            if (i == 9) e.speed = -4f;   // a hit during the rest
            if (i == 5) e.speed = -4f;   // and one during a hop
            f.Step();
            speeds.Add(e.speed);
        }
        // A hop of 0.5 s is four steps of speed 1. A rest shows one step more than its timer: 0.25
        // s gives three zeros and 0.5 s gives five. The -4 set before the sixth and tenth steps
        // never appears, because the jumper's own speed overwrites it within the same step.
        Assert.Equal([0, 0, 0, 1, 1, 1, 1, 0, 0, 0, 0, 0, 1, 1], speeds);
    }

    [Fact]
    public void A_sludge_zombie_drops_a_puddle_on_its_first_step_and_every_interval()
    {
        using var f = new Field(new Vector2(100, 0), step: 0.125f);
        var puddle = new Template("Puddle", o => { o.Tag = "SlowZone"; o.Add<Sludge>(); });
        var e = f.Spawn(new Vector2(1, 2), 30f, z => { z.Sludge = puddle; z.SludgeInterval = 0.5f; });
        var drops = new List<int>();
        for (var i = 1; i <= 9; i++)
        {
            // Comparing the count before and after a single step tells in which step a puddle
            // appeared. At 0.125 s a step, the 0.5 s interval is four steps, hence 1, 5 and 9.
            var before = f.H.Rt.FindAllWithTag("SlowZone").Count;
            f.Step();
            if (f.H.Rt.FindAllWithTag("SlowZone").Count > before) drops.Add(i);
        }
        Assert.Equal([1, 5, 9], drops);
        Assert.Equal(new Vector2(1, 2), f.H.Rt.FindWithTag("SlowZone")!.Transform.Position);

        var plain = f.Spawn(Vector2.Zero, 30f);
        f.Step(5);
        Assert.Equal(4, f.H.Rt.FindAllWithTag("SlowZone").Count);   // step 13; the plain zombie drops nothing
        Assert.Null(plain.Sludge);
    }

    /// <summary>
    /// The first two rows fit 3 - distance / 1.6: a distance of 4 gives 0.5 and 5.7 gives -0.5625.
    /// The reach ends at 0.225 + 5.5 = 5.725, so 5.7 is just inside and 6 leaves the hands at rest.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f)]
    [InlineData(5.7f, 0.5f + 2.5f - 5.7f / 1.6f)]
    [InlineData(6f, 0f)]   // beyond its scale + 5.5
    public void Hands_reach_forward_as_the_player_comes_near(float distance, float handX)
    {
        using var f = new Field(new Vector2(distance, 0));
        SceneObject holder = null!;
        var e = f.Spawn(Vector2.Zero, 30f, z =>
        {
            holder = z.HandManager = z.Object.AddChild("Hands");
            z.speed = z.moveSpeed = z.StartMoveSpeed = 0f;
        });
        f.Step(2);   // the second step sees the small zombie's own scale
        Assert.Equal(handX, holder.Transform.LocalPosition.X, 5);
        Assert.Equal(0f, holder.Transform.LocalPosition.Y);
        Assert.Equal(0.225f, e.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void A_zombie_that_stood_unchanged_still_shows_each_later_change_of_tint_hands_mass_and_fire()
    {
        // A step that would write the same look again skips it; every later change must still land.
        using var f = new Field(new Vector2(100, 0));
        SceneObject holder = null!;
        Sprite hand = null!;
        var e = f.Spawn(Vector2.Zero, 30f, z =>
        {
            holder = z.HandManager = z.Object.AddChild("Hands");
            z.Hands = hand = holder.AddChild("Hand").Add<Sprite>();
            z.FireFX = DamageRig.FireEffect(z);
            z.speed = z.moveSpeed = z.StartMoveSpeed = 0f;
        });
        var body = e.Object.Get<Body>()!;
        // More steps than the look needs to settle, so the zombie is already repeating itself when
        // the changes begin.
        f.Step(4);
        var plain = e.SelfColor;
        Assert.Equal(plain, e.Body!.Tint);
        Assert.Equal(plain, hand.Tint);
        Assert.Equal(0f, holder.Transform.LocalPosition.X);
        Assert.Equal(50f, body.Mass);

        // The glow fades to 2 in the next step and 1 in the one after. Of the three steps that
        // follow, the first brings it to 0 but still shows the old tint, the second shows the
        // plain colour and the third repeats it.
        e.hg = 3f;
        f.Step();
        var glowing = e.SelfColor;
        Assert.NotEqual(plain, glowing);
        f.Step();
        Assert.Equal(glowing, e.Body.Tint);
        Assert.Equal(glowing, hand.Tint);
        f.Step(3);   // the glow is gone: back to the plain tint exactly
        Assert.Equal(plain, e.Body.Tint);
        Assert.Equal(plain, hand.Tint);

        f.Player.Transform.Position = new Vector2(4, 0);
        f.Step();
        Assert.Equal(0.5f, holder.Transform.LocalPosition.X, 5);
        f.Player.Transform.Position = new Vector2(100, 0);
        f.Step();
        Assert.Equal(0f, holder.Transform.LocalPosition.X);

        // Mass goes up with health and back to the small value of 50 within one step each way,
        // although the size takes longer to shrink.
        e.hp = 120f;
        f.Step();
        Assert.Equal(120f, body.Mass);
        e.hp = 30f;
        f.Step();
        Assert.Equal(50f, body.Mass);

        // A burn of 0.05 s outlasts one step of 0.02 s and is over by the fourth. The second round
        // checks that the effect starts again after it has stopped once.
        for (var burn = 0; burn < 2; burn++)
        {
            e.OnFire = 0.05f;
            f.Step();
            Assert.True(e.FireFX!.IsPlaying);
            f.Step(3);
            Assert.False(e.FireFX.IsPlaying);
        }
    }

    [Fact]
    public void While_the_player_lies_dead_zombies_stand_still_and_keep_their_look()
    {
        using var f = new Field(new Vector2(10, 0));
        var e = f.Spawn(Vector2.Zero, 120f);
        f.Step();
        f.Player.IsDead = true;
        var (pos, scale, colour) = (e.Transform.Position, e.Transform.LocalScale, e.SelfColor);
        // These three are changed after the snapshot to show what is frozen. The glow stays at 5
        // and the zombie stays in the scene at zero health, while amount drops by 1 a step and
        // speed recovers by 0.8 over ten steps.
        e.hg = 5f;
        e.speed = -2f;
        e.hp = 0f;
        f.Step(10);
        Assert.Equal(pos, e.Transform.Position);
        Assert.Equal(scale, e.Transform.LocalScale);
        Assert.Equal(colour, e.SelfColor);
        Assert.Equal(5f, e.hg);
        Assert.Equal(110f, e.amount);               // the size follower still runs
        Assert.Equal(-2f + 10 * 4f * 0.02f, e.speed, 4);   // and so does the recovery
        Assert.False(e.Object.IsRemoved);

        f.Player.IsDead = false;
        e.hp = 120f;
        f.Step();
        Assert.NotEqual(pos, e.Transform.Position);
        // The glow picks up where it was held, fading from 5 to 4 in the first step after the
        // player is back.
        Assert.Equal(4f, e.hg);
    }
}
