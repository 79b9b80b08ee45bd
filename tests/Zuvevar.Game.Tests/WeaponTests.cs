using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// A player rig with the shared gun objects a spawner would hand out: muzzle points on the player
/// (ahead of it, fanned out), one sound source for shots and one for hits, a camera shaker and a
/// reload bar under its holder. Guns are built from small templates and wired like the spawner does.
/// </summary>
sealed class GunRig : IDisposable
{
    public readonly PlayerRig P;
    public GameHarness H => P.H;
    public Runtime Rt => P.H.Rt;
    public Transform[] Muzzles = null!;
    public AudioSource ShotSource = null!, ImpactSource = null!;
    public CameraShake Shake = null!;
    public SceneObject ReloadBar = null!, ReloadHolder = null!;
    public readonly SoundClip ShotClip = new("shot", new float[441]);
    public readonly SoundClip HitClip = new("hit", new float[441]);
    public readonly SoundClip ReloadClip = new("reload", new float[441]);

    /// <param name="touchable">Gives the player a body and a solid circle, so it meets guns' pickup areas.</param>
    public GunRig(float step = 0.02f, int muzzles = 5, bool touchable = false)
    {
        P = new PlayerRig(r =>
        {
            var body = r.Player.Object;
            if (touchable)
            {
                body.Add<Body>().Mass = 80f;
                body.Add<CircleCollider>().Radius = 0.45f;
            }
            Muzzles = new Transform[muzzles];
            for (var i = 0; i < muzzles; i++)
                Muzzles[i] = body.AddChild("Look" + i, new Vector2(1f, (i - muzzles / 2) * 0.25f)).Transform;
            ShotSource = r.H.Rt.CreateObject("WeaponSound").Add<AudioSource>();
            ImpactSource = r.H.Rt.CreateObject("ImpactSound").Add<AudioSource>();
            Shake = r.H.Rt.CreateObject("Shake").Add<CameraShake>();
            ReloadHolder = r.H.Rt.CreateObject("ReloadBarHolder");
            ReloadBar = ReloadHolder.AddChild("ReloadBar");
            ReloadHolder.Visible = false;
        });
        Rt.Time.Step = step;
    }

    public SilentSoundDevice Sound => (SilentSoundDevice)Rt.Sound;

    /// <summary>A gun template: white sprite, pickup box, tag "Weapon", its own muzzle points.</summary>
    public static Template GunTemplate(string name, Action<Weapon>? setup = null, int muzzles = 1) => new(name, o =>
    {
        o.Tag = "Weapon";
        o.Add<Sprite>();
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        var w = o.Add<Weapon>();
        w.Look = new Transform[muzzles];
        for (var i = 0; i < muzzles; i++) w.Look[i] = o.AddChild("OwnLook" + i, new Vector2(0.5f, 0)).Transform;
        w.WeaponName = name;
        setup?.Invoke(w);
    });

    public Weapon Spawn(Action<Weapon>? setup = null, int muzzles = 1, Vector2 at = default)
    {
        var w = Rt.Spawn(GunTemplate("Gun", setup, muzzles), at).Get<Weapon>()!;
        w.PlayerScript = P.Player;
        w.Weapon_Sound_Generator = ShotSource;
        w.ImpactSoundGen = ImpactSource;
        w.WeaponPivot = P.Pivot;
        w.CamShake = Shake;
        w.ReloadBar = ReloadBar;
        for (var k = 0; k < w.Look.Length; k++) w.Look[k] = Muzzles[k];
        return w;
    }

    /// <summary>Puts the gun in the player's hand the way a pickup does.</summary>
    public void Hold(Weapon w)
    {
        w.Transform.SetParent(P.Pivot);
        w.Transform.LocalPosition = Vector2.Zero;
        w.Transform.LocalRotation = 0f;
        w.Equipped = true;
        P.Player.WeaponScript = w.Object;
    }

    public void AimFully() => P.Press(P.Aim, new Vector2(0.95f, 0.5f));
    public void ReleaseAim() => P.Lift();

    public Enemy Zombie(Vector2 at, float hp = 100f)
    {
        var t = new Template("Zombie", o =>
        {
            o.Add<Body>().Mass = 1f;
            o.Add<CircleCollider>().Radius = 0.3f;
            o.Add<Sprite>();
            var e = o.Add<Enemy>();
            e.hp = hp;
            e.speed = e.moveSpeed = e.StartMoveSpeed = 0f;
        });
        return Rt.Spawn(t, at).Get<Enemy>()!;
    }

    public SceneObject Wall(Vector2 at, bool trigger = false)
    {
        var o = Rt.CreateObject("Wall");
        o.Transform.Position = at;
        var box = o.Add<BoxCollider>();
        box.Size = new Vector2(0.2f, 3f);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>Steps one at a time and records, per step, whether the gun fired (its clip went down).</summary>
    public List<int> ShotSteps(Weapon w, int steps)
    {
        var shots = new List<int>();
        for (var s = 1; s <= steps; s++)
        {
            var before = w.Ammo;
            P.Step();
            if (w.Ammo < before) shots.Add(s);
        }
        return shots;
    }

    public int Plays(float volume) => Sound.Events.Count(e => e.Op == SilentSoundDevice.OpPlay && MathF.Abs(e.Volume - volume) < 1e-6f);

    public void Dispose() => P.Dispose();
}

public class WeaponTests
{
    [Theory]
    // Exact binary fractions: the cooldown is exactly three steps.
    [InlineData(0.25f, 0.75f, 3, 3)]
    // Tenths of a second: five steps, sometimes six when the summed steps land just above.
    [InlineData(0.02f, 0.1f, 5, 6)]
    // Shorter than a step: every step.
    [InlineData(0.02f, 0.005f, 1, 1)]
    public void A_held_gun_fires_on_the_first_full_aim_step_then_every_cooldown_in_whole_steps(
        float step, float cooldown, int minGap, int maxGap)
    {
        using var g = new GunRig(step);
        var w = g.Spawn(x => { x.ShotCooldown = cooldown; x.MaxAmmo = 1000f; });
        g.Hold(w);
        g.P.Step(3);
        Assert.Equal(1000f, w.Ammo);   // not aiming: nothing fired, though the cooldown ran down

        g.AimFully();
        var shots = g.ShotSteps(w, 40);
        Assert.Equal(1, shots[0]);
        for (var i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], minGap, maxGap);
        Assert.True(shots.Count >= 40 / maxGap - 1);

        g.ReleaseAim();
        var after = g.ShotSteps(w, 10);
        Assert.Empty(after);
    }

    [Fact]
    public void A_gun_not_in_the_players_hand_never_fires_even_at_full_aim()
    {
        using var g = new GunRig();
        var held = g.Spawn(x => x.ShotCooldown = 0.01f);
        var other = g.Spawn(x => x.ShotCooldown = 0.01f);
        g.Hold(held);
        other.Equipped = true;   // equipped but not the player's held gun
        g.AimFully();
        g.P.Step(3);
        Assert.Equal(7f, held.Ammo);
        Assert.Equal(10f, other.Ammo);
    }

    [Fact]
    public void An_emptied_clip_refills_from_the_spare_at_once_and_fire_waits_for_the_reload_time()
    {
        // 1/8 s steps and a 0.5 s reload keep the timer arithmetic exact.
        using var g = new GunRig(step: 0.125f);
        var w = g.Spawn(x => { x.ShotCooldown = 0.01f; x.ReloadTime = 0.5f; x.ReloadSound = g.ReloadClip; });
        var eject = w.Object.AddChild("Eject").Add<ParticleEffect>();
        w.EjectClip = eject;
        g.Hold(w);
        g.AimFully();

        var shots = g.ShotSteps(w, 10);
        Assert.Equal(Enumerable.Range(1, 10), shots);
        Assert.Equal(0f, w.Ammo);
        Assert.Equal(1f, w.SpareClips);

        g.P.Step();   // step 11: reload, no shot
        Assert.Equal(10f, w.Ammo);
        Assert.Equal(0f, w.SpareClips);
        Assert.Equal(0.5f, w.rs);
        Assert.True(eject.IsPlaying);

        g.P.Step();   // step 12: the bar shows a quarter of the reload
        Assert.True(g.ReloadHolder.Visible);
        Assert.Equal(new Vector2(0.25f, 1f), g.ReloadBar.Transform.LocalScale);
        Assert.Equal(10f, w.Ammo);
        g.P.Step(2);
        Assert.Equal(10f, w.Ammo);
        Assert.Equal(new Vector2(0.75f, 1f), g.ReloadBar.Transform.LocalScale);

        g.P.Step();   // step 15: rs reached 0, firing resumes
        Assert.Equal(9f, w.Ammo);
        g.P.Step();   // the timer is below 0 now and the bar's holder hides
        Assert.False(g.ReloadHolder.Visible);

        g.P.Step(20);
        Assert.Equal(0f, w.Ammo);
        Assert.Equal(0f, w.SpareClips);
    }

    [Fact]
    public void A_gun_on_the_ground_reloads_itself_but_leaves_the_shared_reload_bar_alone()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => x.ReloadSound = g.ReloadClip);
        w.Ammo = 0f;
        g.ReloadHolder.Visible = false;
        g.P.Step();
        Assert.Equal(10f, w.Ammo);
        Assert.Equal(0f, w.SpareClips);
        Assert.Equal(1, g.Plays(1f));
        g.P.Step(5);
        Assert.False(g.ReloadHolder.Visible);
        Assert.Equal(Vector2.One, g.ReloadBar.Transform.LocalScale);
    }

    [Fact]
    public void Five_muzzles_spend_one_shot_cast_five_rays_and_hit_every_enemy_in_line()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => { x.damage = 15f; x.knockback = 0f; x.Recoil = 0.4f; x.ImpactAmplifier = 0.75f; x.Enemy_Impact_Sound = g.HitClip; x.ShootSound = g.ShotClip; }, muzzles: 5);
        g.Hold(w);
        var player = g.P.Position;
        // Three of the five fanned rays carry a zombie: muzzles 0, 2 and 4.
        var hitZombies = new List<Enemy>();
        foreach (var i in new[] { 0, 2, 4 })
        {
            var m = g.Muzzles[i].Position;
            hitZombies.Add(g.Zombie(m + (m - player) * 3f));
        }
        g.Shake.RecoilAmount = 3f;
        g.AimFully();
        g.P.Step();

        Assert.Equal(9f, w.Ammo);
        Assert.Equal(0.4f, g.Shake.RecoilAmount);   // set, not added
        foreach (var z in hitZombies) Assert.Equal(85f, z.hp);
        Assert.Equal(3, g.Plays(0.75f));             // the hit sound restarted once per hit
        Assert.Equal(5, w.hit.Length);
        for (var i = 0; i < 5; i++)
        {
            PlayerRig.Near(g.Muzzles[i].Position - player, w.VDir[i]);
            Assert.Equal(i % 2 == 0, w.hit[i].Collider != null);
        }
    }

    [Fact]
    public void A_zombie_pressed_against_the_muzzles_takes_every_ray_of_a_fanned_shot()
    {
        using var g = new GunRig(muzzles: 5);
        var w = g.Spawn(x => { x.damage = 10f; x.knockback = 0f; }, muzzles: 5);
        g.Hold(w);
        // A big zombie whose circle holds all five muzzle points (they are 1 ahead, 0.25 apart).
        var z = g.Zombie(new Vector2(1.1f, 0f));
        z.Object.Get<CircleCollider>()!.Radius = 0.7f;
        g.AimFully();
        g.P.Step();
        Assert.Equal(50f, z.hp);
    }

    [Fact]
    public void A_wall_in_front_of_a_zombie_stops_the_ray_but_a_trigger_area_does_not()
    {
        using var g = new GunRig(muzzles: 1);
        var w = g.Spawn(x => x.damage = 30f);
        g.Hold(w);
        var behindWall = g.Zombie(new Vector2(6f, 0f));
        var wall = g.Wall(new Vector2(3f, 0f));
        g.AimFully();
        g.P.Step();
        Assert.Equal(100f, behindWall.hp);
        Assert.Same(wall, w.hit[0].Object);

        g.Rt.Remove(wall);
        g.Wall(new Vector2(3f, 0f), trigger: true);
        w.ellapsedTime = 0f;
        g.P.Step();
        Assert.Equal(70f, behindWall.hp);
        Assert.Same(behindWall.Object, w.hit[0].Object);
    }

    [Fact]
    public void A_damage_box_shot_spawns_the_box_and_the_object_in_front_and_restarts_the_trail()
    {
        using var g = new GunRig();
        var boxTemplate = new Template("Box", o =>
        {
            var c = o.Add<BoxCollider>();
            c.IsTrigger = true;
            o.Add<AoE>().boxCol = c;
        });
        var rocket = new Template("Rocket", _ => { });
        var trail = g.Rt.CreateObject("Trail").Add<BulletTrail>();
        var w = g.Spawn(x =>
        {
            x.RaycastShooting = false;
            x.TriggerBoxShooting = true;
            x.ShootTriggerBox = boxTemplate;
            x.SpawnObjectShoot = true;
            x.SpawnedObject = rocket;
            x.damage = 12f;
            x.knockback = 2f;
        });
        w.bt = trail;
        var flash = w.Object.AddChild("Flash").Add<ParticleEffect>();
        w.MuzzleFlash = flash;
        g.Hold(w);
        g.P.Player.Transform.Rotation = 30f;   // the player's facing at the moment of the shot
        g.Rt.RunStep();
        g.P.Player.Transform.Rotation = 30f;

        // Fire directly: the step's own checks are covered elsewhere.
        w.Shoot();
        var box = w.ShootTriggerBoxNew!;
        var aoe = box.Get<AoE>()!;
        Assert.True(aoe.IsActive);
        Assert.Equal(3f, aoe.timer);
        Assert.Same(w.Object, aoe.ObjectParent);
        PlayerRig.Near(w.Transform.Position, box.Transform.Position);
        PlayerRig.SameAngle(30f, box.Transform.Rotation);
        var spawned = g.Rt.FindByName("Rocket")!;
        PlayerRig.Near(w.Transform.Position, spawned.Transform.Position);
        PlayerRig.SameAngle(30f, spawned.Transform.Rotation);
        Assert.Equal(1f, trail.fs);
        Assert.True(flash.IsPlaying);
        Assert.Equal(9f, w.Ammo);

        g.Rt.RunStep();   // the box starts and takes its damage from the gun that fired it
        Assert.Equal(12f, aoe.DamageValue);
        Assert.Equal(2f, aoe.KnockbackValue);
    }

    [Fact]
    public void Muzzle_points_given_after_creation_are_all_fired_from()
    {
        using var g = new GunRig(muzzles: 3);
        var w = g.Spawn(muzzles: 1);
        g.Hold(w);
        w.Look = g.Muzzles;   // a binding that swaps the list after the gun was made
        var zombies = new List<Enemy>();
        foreach (var m in g.Muzzles) zombies.Add(g.Zombie(m.Position + (m.Position - g.P.Position) * 4f));
        w.Shoot();
        Assert.Equal(3, w.hit.Length);
        foreach (var z in zombies) Assert.Equal(80f, z.hp);
    }

    [Fact]
    public void A_gun_without_modes_still_spends_a_shot_plays_its_sound_and_shakes()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => { x.RaycastShooting = false; x.ShootSound = g.ShotClip; x.Recoil = 0.9f; });
        w.Shoot();
        Assert.Equal(9f, w.Ammo);
        Assert.Equal(0.9f, g.Shake.RecoilAmount);
        Assert.Equal(1, g.Plays(1f));
    }

    [Fact]
    public void A_continuous_flash_stops_when_aim_is_not_past_full_and_restarts_on_the_next_shot()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => { x.ContinuousBulletEjection = true; x.ShotCooldown = 0.1f; x.MaxAmmo = 100f; });
        var flash = w.Object.AddChild("Flash").Add<ParticleEffect>();
        flash.Loop = true;
        w.MuzzleFlash = flash;
        g.Hold(w);
        g.AimFully();
        g.P.Step();
        Assert.True(w.CBEIsPlaying);
        Assert.True(flash.IsPlaying);
        // Full aim is exactly 1, which counts as "at most 1": the flash stops between shots.
        g.P.Step();
        Assert.False(w.CBEIsPlaying);
        Assert.False(flash.IsPlaying);
    }

    [Theory]
    // Default 1.5 s: two thirds opacity after one second, then a snap to full.
    [InlineData(1.5f, 50, 1f / 1.5f, 1f)]
    [InlineData(1.5f, 51, 1f, 1.5f)]
    // Below 1 s the timer never passes 1, so the snap never comes.
    [InlineData(0.5f, 25, 1f, 0.5f)]
    [InlineData(0.5f, 60, 1f, 0.5f)]
    public void A_new_gun_fades_in_and_a_long_fade_snaps_to_full_after_one_second(float fadeTime, int steps, float opacity, float timer)
    {
        using var g = new GunRig();
        var w = g.Spawn(x => x.FadeInTime = fadeTime);
        var sprite = w.Object.Get<Sprite>()!;
        g.P.Step(steps);
        Assert.Equal(opacity, sprite.Opacity, 3);
        Assert.Equal(timer, w.InitialFadeIn, 3);
        Assert.Equal(Color.White, sprite.Tint);
    }

    [Fact]
    public void A_gun_fading_out_loses_opacity_at_its_fade_scale()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => x.FadeInTime = 1.5f);
        var sprite = w.Object.Get<Sprite>()!;
        g.P.Step(60);
        w.FadeOut = true;
        g.P.Step(25);
        Assert.Equal(1f / 1.5f, sprite.Opacity, 3);
        g.P.Step(50);
        Assert.Equal(0f, sprite.Opacity, 3);
        g.P.Step();
        Assert.True(sprite.Opacity < 0f);
    }

    [Fact]
    public void A_held_gun_eases_onto_the_pivot_and_its_pickup_area_is_off_while_held()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => x.PickupToEquipSpeed = 2f, at: new Vector2(5f, 0f));
        var area = w.Object.Get<BoxCollider>()!;
        g.P.Step();
        Assert.True(area.Enabled);

        w.Transform.SetParent(g.P.Pivot);   // attached where it lay, as a pickup does
        w.Transform.Rotation = 90f;
        w.Equipped = true;
        var pivot = g.P.Pivot.Position;
        var start = w.Transform.Position;
        g.P.Step();
        Assert.False(area.Enabled);
        PlayerRig.Near(Vector2.Lerp(start, pivot, 0.2f), w.Transform.Position, 1e-3f);
        PlayerRig.SameAngle(Player.BlendRotation(90f, g.P.Pivot.Rotation, 0.2f), w.Transform.Rotation, 0.01f);
        g.P.Step(200);
        PlayerRig.Near(g.P.Pivot.Position, w.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_dropped_gun_is_taken_again_only_after_the_player_has_been_off_it_for_the_cooldown()
    {
        using var g = new GunRig(touchable: true);
        var w = g.Spawn(at: g.P.Position);
        g.P.Step();   // a fresh gun is taken at the first contact
        Assert.Same(w.Object, g.P.Player.WeaponScript);
        Assert.True(w.Equipped);

        g.P.Player.DropItem(false);
        Assert.Null(g.P.Player.WeaponScript);
        Assert.Equal(0.5f, w.CanBePickedUp);
        g.P.Step(100);   // standing on it: the timer is reset on every step of contact
        Assert.Null(g.P.Player.WeaponScript);

        var gunAt = w.Transform.Position;
        g.P.Player.Transform.Position = gunAt + new Vector2(20f, 0f);
        g.P.Step(15);    // 0.3 s away is not enough
        g.P.Player.Transform.Position = gunAt;
        g.P.Step(3);
        Assert.Null(g.P.Player.WeaponScript);

        g.P.Player.Transform.Position = gunAt + new Vector2(20f, 0f);
        g.P.Step(27);    // a little over 0.5 s, counting the step that ends the contact
        Assert.True(w.CanBePickedUp <= 0f);
        g.P.Player.Transform.Position = gunAt;
        g.P.Step();
        Assert.Same(w.Object, g.P.Player.WeaponScript);
    }

    [Fact]
    public void The_pickup_timer_counts_down_without_limit_and_ResetPCool_restarts_it()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => x.PickupCooldown = 0.3f);
        g.P.Step(5);
        Assert.Equal(-0.1f, w.CanBePickedUp, 4);
        w.ResetPCool();
        Assert.Equal(0.3f, w.CanBePickedUp);
    }

    [Fact]
    public void Firing_allocates_nothing_for_its_rays()
    {
        using var g = new GunRig();
        var w = g.Spawn(x => { x.ShotCooldown = 0.001f; x.MaxAmmo = 100000f; }, muzzles: 5);
        g.Hold(w);
        g.Zombie(new Vector2(8f, 0f), hp: 1e9f);
        g.AimFully();
        g.P.Step(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) w.Shoot();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
