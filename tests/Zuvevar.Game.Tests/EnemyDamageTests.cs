/*
 * Checks how zombies take and deal damage: score, push, fire, stun, death, bites and explosions.
 * DamageRig builds the world inside PlayerRig's setup callback, and the tests then add zombies
 * through Spawn or Biter. They advance the game by fixed steps with Step or StepUntilBitten and
 * read the fields of the enemy, the player and the director. Sounds are checked in the silent
 * device's event list, where clips are known by the handles recorded in the constructor. Several
 * timer tests use steps of 0.25 or 0.125, which floats hold exactly.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// A player (the <see cref="PlayerRig"/>) with a solid collider, plus everything a zombie's damage
/// path reaches for: the director, saved progress, the perk manager, the shared sound sources and
/// the effects holder. Zombies are spawned on demand with blood and death effects.
/// </summary>
sealed class DamageRig : IDisposable
{
    public readonly PlayerRig Rig;
    /// <summary>
    /// Filled in by the callback that the constructor hands to PlayerRig, hence the null! here.
    /// </summary>
    public ZombieManager ZM = null!;
    public PerkManager Perks = null!;
    public GameControl Progress = null!;
    public AudioSource EnemyAudio = null!, ImpactAudio = null!, ExpAudio = null!;
    /// <summary>
    /// Stays null when the rig is built with particleHolder set to false.
    /// </summary>
    public SceneObject Holder = null!;
    public readonly SoundClip Bite = Clip("bite"), HeavyBite = Clip("heavy"), Death = Clip("death"), Impact = Clip("impact");
    /// <summary>
    /// The device's events carry a number instead of the SoundClip, so this maps the rig's clips to
    /// their numbers.
    /// </summary>
    readonly Dictionary<SoundClip, int> handles = new();

    public GameHarness H => Rig.H;
    public Player Player => Rig.Player;
    public SilentSoundDevice Sound => (SilentSoundDevice)H.Rt.Sound;

    public DamageRig(float step = 0.02f, bool particleHolder = true)
    {
        // The callback works through r, because Rig is not assigned until PlayerRig's constructor
        // has returned.
        Rig = new PlayerRig(r =>
        {
            var rt = r.H.Rt;
            rt.Time.Step = step;
            r.Player.Object.Add<CircleCollider>().Radius = 0.5f;
            var d = rt.CreateObject("Director");
            d.Tag = "ZM";
            ZM = d.Add<ZombieManager>();
            // Far longer than a test runs, so the intermission does not end and bring a wave into
            // the middle of it.
            ZM.IntermissionTime = 1000f;
            // Starts at 5, so that one counted kill shows as 4.
            ZM.TotalZombiesAlive = 5f;
            Progress = rt.CreateObject("Progress").Add<GameControl>();
            Perks = rt.CreateObject("Perks").Add<PerkManager>();
            EnemyAudio = Source(rt, "EnemyAudioSource");
            ImpactAudio = Source(rt, "ImpactSoundGen");
            ExpAudio = Source(rt, "EXPAudio");
            if (particleHolder)
            {
                Holder = rt.CreateObject("Particles");
                Holder.Tag = "ParticleParent";
            }
        });
        foreach (var c in new[] { Bite, HeavyBite, Death, Impact })
        {
            // The handle is read from the newest event right after the preload, so nothing else
            // may reach the device between these two statements.
            H.Rt.Audio.Preload([c]);
            handles[c] = Sound.Events[^1].Clip;
        }
    }

    static SoundClip Clip(string name) => new(name, new float[4410]);

    static AudioSource Source(Runtime rt, string tag)
    {
        var o = rt.CreateObject(tag);
        o.Tag = tag;
        return o.Add<AudioSource>();
    }

    /// <summary>A zombie standing still (top speed 0) unless the setup says otherwise.</summary>
    public Enemy Spawn(Vector2 at, float hp, Action<Enemy>? setup = null, float rotation = 0f)
    {
        var t = new Template("Zombie", o =>
        {
            o.Add<Body>().Mass = 50f;
            o.Add<CircleCollider>().Radius = 2f;        // 0.45 at a small zombie's scale
            o.Add<Sprite>();
            var e = o.Add<Enemy>();
            e.hp = hp;
            e.StartMoveSpeed = 0f;
            e.moveSpeed = 0f;
            e.speed = 0f;
            e.deathSound = Death;
            e.attackSound = Bite;
            e.attackSoundHeavy = HeavyBite;
            e.Enemy_Impact_Sound = Impact;
            e.BloodSpurt = Effect(o, "Blood");
            e.ShatFX = Effect(o, "Shatter");
            // The setup runs after the defaults so that it can replace them. moveSpeed is copied
            // from StartMoveSpeed afterwards, so a setup must change StartMoveSpeed; a moveSpeed
            // set there is overwritten.
            setup?.Invoke(e);
            e.moveSpeed = e.StartMoveSpeed;
        });
        return H.Rt.Spawn(t, at, rotation).Get<Enemy>()!;
    }

    static ParticleEffect Effect(SceneObject owner, string name)
    {
        var fx = owner.AddChild(name);
        fx.Add<BloodSpurtScript>().TimeTilDelete = 1f;
        return fx.Add<ParticleEffect>();
    }

    /// <summary>
    /// Meant for a Spawn setup that assigns the result to FireFX. Without that effect a burning
    /// zombie is slowed but takes no burn damage.
    /// </summary>
    public static ParticleEffect FireEffect(Enemy e) => e.Object.AddChild("Fire").Add<ParticleEffect>();

    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++) H.Rt.RunStep();
    }

    /// <summary>A zombie walking into the player from the right, already touching it.</summary>
    public Enemy Biter(float hp, float reach, Action<Enemy>? setup = null) =>
        Spawn(new Vector2(reach, 0), hp, z =>
        {
            // Set before the caller's setup, which may therefore choose another speed. The
            // rotation of 180 degrees turns the zombie towards negative X, where the player stands
            // at the origin.
            z.StartMoveSpeed = 1f;
            setup?.Invoke(z);
        }, rotation: 180f);

    /// <summary>Steps until the player's health or shield changes; the number of steps taken, or −1.</summary>
    public int StepUntilBitten(int max = 100)
    {
        // Compares with the values at the start, so a bite that the shield takes whole counts too.
        // A rise in health or shield would also end the wait.
        var health = Player.Health;
        var shield = Player.Shield;
        for (var i = 1; i <= max; i++)
        {
            Step();
            if (Player.Health != health || Player.Shield != shield) return i;
        }
        return -1;
    }

    /// <summary>Plays of a clip on the sound device since the rig was built, with their volumes.</summary>
    public List<float> Plays(SoundClip clip)
    {
        var l = new List<float>();
        // A clip that the constructor did not register has no handle, and looking it up throws as
        // soon as a play event is met.
        foreach (var e in Sound.Events) if (e.Op == SilentSoundDevice.OpPlay && e.Clip == handles[clip]) l.Add(e.Volume);
        return l;
    }

    public void Dispose()
    {
        Rig.Dispose();
    }
}

public class EnemyDamageTests
{
    /// <summary>
    /// The expected drops fit push × 100 / (health before the hit + 50): with a push of 4 that is
    /// 400 / 100 = 4 at 50 health, 400 / 200 = 2 at 150 and 400 / 80 = 5 at 30. The perk raises the
    /// push to 10, giving 1000 / 150 = 6.67 at 100 health, and multiplies the damage by 1.3: 15 ×
    /// 1.3 = 19.5 and 25 × 1.3 = 32.5.
    /// </summary>
    [Theory]
    //          hp   dmg  kb  force  hp after  score  speed drop  logged
    [InlineData(20f, 30f, 4f, false, 0f, 20f, 0f, null)]          // overkill scores only what was left, no push
    [InlineData(50f, 10f, 4f, false, 40f, 10f, 4f, null)]
    [InlineData(150f, 10f, 4f, false, 140f, 10f, 2f, null)]       // heavier zombies are pushed less
    [InlineData(30f, 30f, 4f, false, 0f, 30f, 5f, null)]          // an exact kill still pushes
    [InlineData(100f, 15f, 4f, true, 80f, 20f, 6.666667f, 20)]    // 19.5 rounds to even 20, push × 2.5
    [InlineData(100f, 25f, 4f, true, 68f, 32f, 6.666667f, 32)]    // 32.5 rounds to even 32
    [InlineData(10f, 15f, 4f, true, 0f, 10f, 0f, 20)]             // the boosted 20 overkills
    [InlineData(0f, 10f, 4f, false, 0f, 0f, 0f, null)]            // a zombie at zero health scores nothing
    public void A_hit_deals_damage_capped_at_the_health_left_and_pushes_by_weight(
        float hp, float dmg, float kb, bool stoppingForce, float hpAfter, float score, float drop, int? logged)
    {
        using var f = new DamageRig();
        var lines = new List<string>();
        // The boosted damage is written to the log, so the lines are collected; the cases with
        // null check that no such line appears without the perk.
        f.H.Rt.Log.Written += (_, m) => lines.Add(m);
        f.Perks.ActivePerk[1] = stoppingForce;
        var e = f.Spawn(new Vector2(20, 0), hp, z => z.hitGlow = 7f);
        // No step runs between here and the assertions, so the hit alone changes the speed. It may
        // go below zero: 1 - 4 = -3 means the zombie is pushed backwards.
        e.speed = 1f;

        e.TakeDamage(dmg, kb, false);

        Assert.Equal(hpAfter, e.hp, 4);
        Assert.Equal(score, f.ZM.TotalScore, 4);
        Assert.Equal(1f - drop, e.speed, 4);
        Assert.Equal(7f, e.hg);
        if (logged != null) Assert.Contains("Your cur dmg is " + logged, lines);
        else Assert.DoesNotContain(lines, l => l.StartsWith("Your cur dmg is"));
    }

    /// <summary>
    /// The effect needs both the preference and the argument; the second and third cases take one
    /// of them away.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void Blood_shows_only_when_switched_on_and_asked_for(int isBlood, bool blood, bool shown)
    {
        using var f = new DamageRig();
        f.H.Rt.Prefs.SetInt(PrefKeys.IsBlood, isBlood);
        var e = f.Spawn(new Vector2(20, 0), 100f);
        e.TakeDamage(10f, 0f, blood);
        Assert.Equal(shown, e.BloodSpurt!.IsPlaying);
    }

    [Fact]
    public void A_burning_zombie_with_a_fire_effect_takes_a_burn_hit_at_once_then_one_per_ticker()
    {
        // Quarter-second steps keep the timer arithmetic exact.
        using var f = new DamageRig(step: 0.25f);
        f.H.Rt.Prefs.SetInt(PrefKeys.IsBlood, 1);
        var e = f.Spawn(new Vector2(30, 0), 50f, z =>
        {
            z.StartMoveSpeed = 2f;
            // Half a second is two steps, so after the first hit a burn of 4 lands on every second
            // step: 50, 46, 42, 38.
            z.FireHitTicker = 0.5f;
            z.FireDmg = 4f;
            z.FireFX = DamageRig.FireEffect(z);
        });
        e.OnFire = 1.5f;

        var hpAfter = new List<float>();
        var tint = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            f.Step();
            hpAfter.Add(e.hp);
            tint.Add(e.FireColorTint);
            // At index 5 OnFire has reached 0, so the playing effect and the halved speed are
            // checked for the first five steps.
            if (i < 5)
            {
                Assert.True(e.FireFX!.IsPlaying);
                Assert.Equal(1f, e.speed);            // half its top speed while burning
            }
        }

        // Burning steps 1..5 (OnFire 1.25 .. 0.25): hits on the 1st, 3rd and 5th.
        Assert.Equal([46f, 46f, 42f, 42f, 38f, 38f, 38f], hpAfter);
        Assert.Equal(12f, f.ZM.TotalScore);
        Assert.False(e.FireFX!.IsPlaying);
        Assert.False(e.BloodSpurt!.IsPlaying);        // fire never draws blood
        // Two rises of 0.75 give 0.75 and then 1.5, and there is no third because 1.5 is past 1.
        // After the fire each step takes off 0.25, giving 1.25 and then 1.
        Assert.Equal(0.75f, tint[0]);
        Assert.Equal(1.5f, tint[1]);                  // rises while below 1, so it may overshoot
        Assert.Equal(1.25f, tint[5]);                 // then fades by the step time
        Assert.Equal(1f, tint[6]);
    }

    [Fact]
    public void Incendiary_hits_set_a_zombie_burning()
    {
        using var f = new DamageRig(step: 0.25f);
        f.Perks.ActivePerk[5] = true;
        var e = f.Spawn(new Vector2(30, 0), 100f, z => z.FireFX = DamageRig.FireEffect(z));
        e.TakeDamage(10f, 0f, false);
        e.TakeDamage(10f, 0f, false);
        // The 0.4 left by the two hits is more than one step of 0.25, so the zombie still burns in
        // the step below: 80 - 4 = 76.
        Assert.Equal(0.4f, e.OnFire, 5);
        Assert.Equal(80f, e.hp);
        f.Step();
        Assert.Equal(76f, e.hp);                      // the first burn hit lands in the first burning step
    }

    [Fact]
    public void Stunned_or_burning_without_a_fire_effect_is_only_slowed_and_cannot_be_knocked_back()
    {
        using var f = new DamageRig(step: 0.25f);
        var burning = f.Spawn(new Vector2(30, 0), 40f, z => z.StartMoveSpeed = 2f);
        var stunned = f.Spawn(new Vector2(-30, 0), 40f, z => z.StartMoveSpeed = 2f);
        burning.OnFire = 1f;
        stunned.Stun = 1f;
        f.Step();
        // The push of 40 is far above the top speed of 2, so it would show clearly if it counted.
        // The speed of 1 after the next step is just half the top speed.
        burning.TakeDamage(1f, 40f, false);
        stunned.TakeDamage(1f, 40f, false);
        f.Step();
        foreach (var e in new[] { burning, stunned })
        {
            Assert.Equal(1f, e.speed);
            Assert.Equal(39f, e.hp);                  // no burn damage without a fire effect
        }
        // With the two steps above this makes four, and 4 × 0.25 uses up the one second that both
        // were given. OnFire has to end at exactly 0, while Stun may end below it.
        f.Step(2);                                    // both conditions run out here
        Assert.Equal(0f, burning.OnFire);
        Assert.True(stunned.Stun <= 0f);
        foreach (var e in new[] { burning, stunned }) Assert.Equal(2f, e.speed);   // back to full speed
    }

    [Fact]
    public void A_dying_zombie_counts_the_kill_pays_experience_and_leaves_its_effects_behind()
    {
        using var f = new DamageRig();
        f.Progress.experience = 10f;
        var colour = new Color(0.2f, 0.7f, 0.1f);
        var e = f.Spawn(new Vector2(5, 5), 30f, z =>
        {
            z.ExperienceDrop = 3f;
            z.MiniZombieDefaultColor = colour;
        });
        // The effects' objects are fetched while the zombie lives, because its death moves them to
        // another parent.
        var blood = e.BloodSpurt!.Object;
        var shatter = e.ShatFX!.Object;
        f.Step();
        Assert.False(e.Object.IsRemoved);

        // A hit of 50 on 30 health scores 30. The damage alone does not remove the zombie; the
        // step after it handles the death, with the kill, the experience and the sound.
        e.TakeDamage(50f, 0f, false);
        f.Step();

        Assert.True(e.Object.IsRemoved);
        Assert.Equal(4f, f.ZM.TotalZombiesAlive);
        Assert.Equal(1f, f.Player.KillCount);
        Assert.Equal(13f, f.Progress.experience);
        Assert.Equal(30f, f.ZM.TotalScore);
        Assert.Equal([1f], f.Plays(f.Death));
        Assert.Equal(colour, e.ShatFX.StartColor);
        Assert.True(e.ShatFX.IsPlaying);
        foreach (var fx in new[] { blood, shatter })
        {
            Assert.False(fx.IsRemoved);
            // The effects must leave the zombie to outlast it: they hang under the tagged holder
            // and keep their place in the world.
            Assert.Same(f.Holder.Transform, fx.Transform.Parent);
            Assert.Equal(new Vector2(5, 5), fx.Transform.Position);
        }
        f.H.Frames(60);                               // past their one-second delay
        Assert.True(blood.IsRemoved);
        Assert.True(shatter.IsRemoved);
    }

    [Fact]
    public void A_zombie_killed_while_the_player_lies_dead_waits_for_the_revive()
    {
        using var f = new DamageRig(step: 0.25f);
        var e = f.Spawn(new Vector2(20, 0), 30f, z => z.FireFX = DamageRig.FireEffect(z));
        f.Step();
        f.Player.IsDead = true;
        // The health is used up here, but with the player dead the steps below neither remove the
        // zombie nor count it. The first step after the revive does both, once.
        e.TakeDamage(40f, 0f, false);
        e.OnFire = 1f;
        f.Step(3);
        Assert.False(e.Object.IsRemoved);
        Assert.Equal(0.25f, e.OnFire, 5);             // burning goes on meanwhile
        Assert.Equal(0f, f.Player.KillCount);
        Assert.Equal(5f, f.ZM.TotalZombiesAlive);

        f.Player.IsDead = false;
        f.Step();
        Assert.True(e.Object.IsRemoved);
        Assert.Equal(1f, f.Player.KillCount);
        Assert.Equal(4f, f.ZM.TotalZombiesAlive);
        Assert.Equal(2f, f.Progress.experience);
    }

    /// <summary>
    /// The second case splits the bite: the shield takes 5 of the 20 and health the other 15, so
    /// 100 - 15 = 85.
    /// </summary>
    [Theory]
    //          shield  bite  health  shield after  regen held back
    [InlineData(0f, 20f, 80f, 0f, true)]
    [InlineData(5f, 20f, 85f, 0f, false)]    // a bite the shield takes even in part lets regeneration run
    [InlineData(30f, 20f, 100f, 10f, false)]
    [InlineData(20f, 20f, 100f, 0f, false)]
    public void A_bite_takes_the_shield_first_then_health_and_flashes_the_player(
        float shield, float bite, float health, float shieldAfter, bool regenHeld)
    {
        using var f = new DamageRig();
        f.Player.Shield = shield;
        // Starts below zero, so a bite that sets it to RegenAfterHitDelay can be told from one
        // that leaves it running down.
        f.Player.raht = -1f;
        // A speedy zombie keeps its template bite.
        var e = f.Biter(30f, 0.9f, z => { z.IsSpeedy = true; z.Damage = bite; z.hitDelay = 0.1f; });

        // The reach of 0.9 is 0.05 less than the two radii, 0.5 + 0.45, so the zombie touches the
        // player from the start and a bite is due within a few steps.
        Assert.InRange(f.StepUntilBitten(), 1, 10);

        Assert.Equal(health, f.Player.Health);
        Assert.Equal(shieldAfter, f.Player.Shield);
        if (regenHeld) Assert.Equal(f.Player.RegenAfterHitDelay, f.Player.raht);
        else Assert.True(f.Player.raht < 0f);
        Assert.True(f.Player.Hit);
        Assert.Equal(bite, f.Player.TFlashAmount);
        Assert.Equal(1f, f.Player.PlayerDMGFlash);
        Assert.Equal(f.Player.TimeTilForceOffFlash, f.Player.ttfof);
        Assert.Equal(f.Player.ImmuneInterval, f.Player.II);
        Assert.Equal(0.1f, e.hd);
        Assert.Equal([1f], f.Plays(f.Bite));
        Assert.Equal(0f, f.Player.SludgeAmount);
    }

    /// <summary>
    /// In steps of 0.125 the first case has a bite delay of one step and an immune window of four,
    /// so the gap is 4. The second has a delay of two steps and no window, so the gap is 2.
    /// </summary>
    [Theory]
    //          bite delay  immune  steps between bites (eighth-second steps)
    [InlineData(0.125f, 0.5f, 4)]   // the immune window holds the next bite back
    [InlineData(0.25f, 0f, 2)]      // without it, the bite delay does
    public void Bites_are_spaced_by_the_longer_of_the_bite_delay_and_the_immune_window(float hitDelay, float immune, int gap)
    {
        using var f = new DamageRig(step: 0.125f);
        f.Player.ImmuneInterval = immune;
        f.Biter(30f, 0.9f, z => z.hitDelay = hitDelay);
        var bites = new List<int>();
        var health = f.Player.Health;
        // The limit of 40 steps makes missing bites end in a failed count instead of an endless
        // loop.
        for (var i = 0; i < 40 && bites.Count < 3; i++)
        {
            f.Step();
            if (f.Player.Health < health) { bites.Add(i); health = f.Player.Health; }
        }
        Assert.Equal(3, bites.Count);
        Assert.Equal(gap, bites[1] - bites[0]);
        Assert.Equal(gap, bites[2] - bites[1]);
        Assert.Equal(70f, f.Player.Health);           // a small zombie bites for 10
    }

    [Fact]
    public void No_bite_lands_during_revive_immortality_or_on_a_dead_player()
    {
        using var f = new DamageRig(step: 0.125f);
        f.Player.ReviveImmortality = 1f;
        var e = f.Biter(30f, 0.9f, z => z.hitDelay = 0.125f);
        // Seven steps of 0.125 make 0.875 seconds, just short of the one second of immortality.
        f.Step(7);
        Assert.Equal(100f, f.Player.Health);
        Assert.True(e.hd < 0f);                       // the timer runs while the player is touched
        Assert.InRange(f.StepUntilBitten(4), 1, 4);   // and bites once the immortality is over

        f.Player.IsDead = true;
        var hd = e.hd;
        f.Step(10);
        // One bite of 10 landed before the death, and ten more steps of contact must not add
        // another.
        Assert.Equal(90f, f.Player.Health);
        Assert.Equal(hd, e.hd);                       // a dead player stops the timer
    }

    [Theory]
    [InlineData(300f, true)]     // bite 16, and the player is thrown back
    [InlineData(200f, false)]    // not heavy enough to throw
    public void A_heavy_giant_throws_the_player_back(float hp, bool heavy)
    {
        using var f = new DamageRig();
        // The expected scale of a giant: 300 health gives 250 / 500 + 0.225 = 0.725. Its collider
        // radius is then 2 × 0.725 = 1.45, and a reach of 0.5 + 1.45 - 0.05 = 1.9 lets it overlap
        // the player slightly.
        var scale = (hp - 50f) / 500f + 0.225f;
        var e = f.Biter(hp, 0.5f + 2f * scale - 0.05f, z => { z.IsGiant = true; z.hitDelay = 0.1f; });
        Assert.InRange(f.StepUntilBitten(), 1, 10);
        // A giant bites for health / 50 + 10, so 300 takes 16 and leaves 84, while 200 takes 14
        // and leaves 86.
        Assert.Equal(100f - (hp / 50f + 10f), f.Player.Health, 4);
        if (heavy)
        {
            Assert.Equal(f.Player.knockbackMulti, f.Player.knockbackPower);
            // The direction is the plain difference from zombie to player, with its length kept
            // and not scaled to 1.
            Assert.Equal(f.Player.Transform.Position - e.Transform.Position, f.Player.knockDirection);
            Assert.Equal([1f], f.Plays(f.HeavyBite));
            Assert.Empty(f.Plays(f.Bite));
        }
        else
        {
            Assert.Equal(0f, f.Player.knockbackPower);
            Assert.Empty(f.Plays(f.HeavyBite));
            Assert.Equal([1f], f.Plays(f.Bite));
        }
    }

    [Fact]
    public void The_games_giant_roars_with_its_heavy_bite()
    {
        using var f = new DamageRig();
        f.H.Rt.Audio.Preload([Sounds.GiantRoar]);
        // The roar is not among the rig's own clips, so Plays cannot look it up; its handle is
        // read from the newest event after the preload instead.
        var roar = f.Sound.Events[^1].Clip;
        var giant = ZombieKinds.Specials(f.H.Rt).Single(k => k.Name == "Giant").Template;
        f.H.Rt.Spawn(giant, new Vector2(1.2f, 0), 180f);
        // The limit is higher here because the game's own template brings its own speed and bite
        // delay.
        Assert.InRange(f.StepUntilBitten(200), 1, 200);
        Assert.Equal(f.Player.knockbackMulti, f.Player.knockbackPower); // the heavy bite
        Assert.Contains(f.Sound.Events, e => e.Op == SilentSoundDevice.OpPlay && e.Clip == roar);
    }

    [Fact]
    public void A_sludge_zombies_bite_slimes_the_screen()
    {
        using var f = new DamageRig();
        // The puddle template builds nothing, since having one is enough for the bite to slime the
        // screen; an ordinary bite leaves SludgeAmount at 0.
        f.Biter(30f, 0.9f, z => { z.hitDelay = 0.1f; z.Sludge = new Template("Puddle", _ => { }); });
        Assert.InRange(f.StepUntilBitten(), 1, 10);
        Assert.Equal(40f, f.Player.SludgeAmount);
    }

    [Fact]
    public void A_bombie_that_reaches_the_player_scores_its_health_and_blows_up_next_step()
    {
        using var f = new DamageRig();
        f.Player.ExplosionDamage = 0f;
        var bomb = new Template("Bomb", o =>
        {
            o.Tag = "FFExplosion";
            var c = o.Add<CircleCollider>();
            // A trigger reports what it touches without pushing it, so the zombies in the blast
            // stay where they are.
            c.IsTrigger = true;
            c.Radius = 3f;
            o.Add<ParticleEffect>();
            var b = o.Add<BloodSpurtScript>();
            b.Explosive = true;
            b.ExplosiveDmg = 50f;
            b.TimeTilDelete = 1f;
        });
        var bombie = f.Biter(90f, 1.05f, z => { z.IsBombie = true; z.Bomb = bomb; z.hitDelay = 0.1f; });
        // Both stand still inside the blast radius of 3: the bombie blows up near x = 1, which is
        // about 1.5 from this one and about 2 from the weak one.
        var sturdy = f.Spawn(new Vector2(2.5f, 0), 100f);
        var weak = f.Spawn(new Vector2(1f, -2f), 30f);

        var steps = 0;
        while (bombie.hp > 0f && steps++ < 20) f.Step();
        Assert.Equal(0f, bombie.hp);
        Assert.Equal(100000000f, bombie.hd);
        // The bombie scores its whole health of 90 although no shot was fired at it.
        Assert.Equal(90f, f.ZM.TotalScore);
        Assert.Equal(100f, f.Player.Health);          // it bites nothing
        Assert.Empty(f.Plays(f.Bite));

        // Contact has just brought the health to 0; the removal, the kill and the bomb come in
        // this following step.
        f.Step();
        Assert.True(bombie.Object.IsRemoved);
        var blast = bombie.BombObj!;
        Assert.Equal("Bomb", blast.Name);
        Assert.Equal(bombie.Transform.Position, blast.Transform.Position);
        Assert.Equal(0f, blast.Transform.Rotation);
        Assert.True(blast.Get<ParticleEffect>()!.IsPlaying);
        Assert.Same(f.ExpAudio, bombie.Enemy_Sound_Generator);
        Assert.Equal(1f, f.Player.KillCount);

        // The blast hurts every zombie it reaches, once, with no perk effect.
        f.Perks.ActivePerk[1] = true;
        f.Step(5);
        Assert.Equal(50f, sturdy.hp);
        // The blast takes its full 50 even past zero, 30 - 50 = -20, where TakeDamage stops at 0.
        // The score still counts just the 30 that were left, and with the perk's 1.3 the sturdy
        // one would have lost 65.
        Assert.Equal(-20f, weak.hp);
        Assert.Equal(90f + 50f + 30f, f.ZM.TotalScore);
        f.H.Frames(60);
        Assert.True(blast.IsRemoved);
    }

    [Fact]
    public void A_solid_touch_that_is_neither_the_player_nor_a_melee_weapon_does_nothing()
    {
        using var f = new DamageRig();
        f.H.Rt.Build(() =>
        {
            var wall = f.H.Rt.CreateObject("Wall");
            wall.Transform.Position = new Vector2(9f, 0);
            wall.Add<BoxCollider>().Size = new Vector2(1, 4);
        });
        // Both walk toward the player at the origin: one presses into the wall, the other into it.
        var a = f.Spawn(new Vector2(10f, 0), 40f, z => { z.hitDelay = 0.3f; z.StartMoveSpeed = 1f; });
        var b = f.Spawn(new Vector2(10.9f, 0), 40f, z => { z.hitDelay = 0.3f; z.StartMoveSpeed = 1f; });
        // The wall's face is at 9.5 and the first zombie's edge at 10 - 0.45 = 9.55, so thirty
        // steps of 0.02 at speed 1 are ample to close the gap.
        f.Step(30);
        // Guards the setup: if the two were not touching, the checks below would pass without
        // testing anything.
        Assert.True(f.H.Rt.Physics.IsTouching(a.Object.Get<CircleCollider>()!, b.Object.Get<CircleCollider>()!));
        foreach (var e in new[] { a, b })
        {
            Assert.Equal(40f, e.hp);
            Assert.Equal(0.3f, e.hd);                 // the bite timer runs only against a living player
        }
        Assert.Equal(0f, f.ZM.TotalScore);
    }
}
