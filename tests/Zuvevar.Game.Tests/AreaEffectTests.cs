/*
 * Checks damage boxes, bullet trails and blood or blast effects by counting exact steps and
 * frames. Box tests go through Fire, which builds a BoxGun, lets it spawn one box inside a physics
 * step and returns that box after the step. An active box has therefore already hit once when the
 * test receives it, and later hits and its removal come from further f.Step calls. Trail and
 * effect tests run whole frames of a sixteenth of a second instead, so their sums are exact in
 * binary.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class AreaEffectTests
{
    // Frames of an exact binary length, under the engine's longest accepted frame.
    const float Sixteenth = 0.0625f;

    /// <summary>Fires one damage box from inside its own physics step, as a gun in trigger-box mode does.</summary>
    sealed class BoxGun : Behaviour
    {
        public Template? Pending;
        public bool Live = true;
        public SceneObject? Gun;
        public AoE? Fired;

        protected override void OnStep()
        {
            // Pending works as a one-shot trigger: it is cleared after the spawn, so later steps
            // fire nothing more.
            if (Pending == null) return;
            Fired = Spawn(Pending, Transform.Position).Get<AoE>();
            Pending = null;
            // These are set in the same step as the spawn, before the box deals its first hit, so
            // that hit already obeys them.
            Fired!.IsActive = Live;
            Fired.timer = 3f;
            Fired.ObjectParent = Gun;
        }
    }

    /// <summary>Fires a box at a place during the next step and returns it after that step.</summary>
    static AoE Fire(DamageRig f, Vector2 at, float templateDamage, string tag = "Untagged", SceneObject? gun = null, bool live = true)
    {
        // Assigned inside the Build callback, which has run by the time Build returns. Pending is
        // filled only after that, so the single step below is the one that fires.
        BoxGun shooter = null!;
        f.H.Rt.Build(() =>
        {
            var o = f.H.Rt.CreateObject("Shooter");
            o.Transform.Position = at;
            shooter = o.Add<BoxGun>();
        });
        shooter.Live = live;
        shooter.Gun = gun;
        shooter.Pending = new Template("DamageBox", o =>
        {
            o.Tag = tag;
            var box = o.Add<BoxCollider>();
            box.IsTrigger = true;
            // Reaches 2 units to each side of the firing place; at x = 20 it covers 18 to 22.
            box.Size = new Vector2(4, 4);
            var a = o.Add<AoE>();
            a.boxCol = box;
            a.DamageValue = templateDamage;
        });
        f.Step();
        return shooter.Fired!;
    }

    [Fact]
    public void A_damage_box_hurts_each_zombie_inside_on_each_of_its_four_live_steps()
    {
        using var f = new DamageRig();
        f.ImpactAudio.Volume = 1f;
        var inside = new[]
        {
            f.Spawn(new Vector2(19f, 0), 40f, z => z.ImpactAmplifier = 0.6f),
            f.Spawn(new Vector2(20f, 0), 40f, z => z.ImpactAmplifier = 0.6f),
            f.Spawn(new Vector2(21f, 0), 40f, z => z.ImpactAmplifier = 0.6f),
        };
        var outside = f.Spawn(new Vector2(26f, 0), 40f);
        f.Step();
        var box = Fire(f, new Vector2(20f, 0), 5f);
        Assert.Equal(35f, inside[0].hp);              // the first hit lands in the step that fires it

        // The firing step gave the first hit and these give the other three: 4 hits of 5 take each
        // zombie from 40 to 20. Three zombies losing 20 each make the score of 60, and 3 times 4
        // hits make 12 impact sounds. The remaining steps show that no fifth hit follows and that
        // the box removes itself.
        f.Step(8);

        foreach (var e in inside) Assert.Equal(20f, e.hp);
        Assert.Equal(40f, outside.hp);
        Assert.Equal(60f, f.ZM.TotalScore);
        Assert.True(box.Object.IsRemoved);
        var impacts = f.Plays(f.Impact);
        Assert.Equal(12, impacts.Count);
        Assert.All(impacts, v => Assert.Equal(0.6f, v));
        // No gun was passed, so the box warns and keeps the template's own damage.
        Assert.Contains("AoE object does not have an active parent!", f.H.Warnings);
        f.H.Warnings.Clear();
    }

    [Fact]
    public void A_box_fired_by_a_gun_takes_the_guns_damage_and_knockback()
    {
        using var f = new DamageRig();
        SceneObject gunObject = null!;
        f.H.Rt.Build(() =>
        {
            gunObject = f.H.Rt.CreateObject("Gun");
            var gun = gunObject.Add<Weapon>();
            gun.damage = 7f;
            gun.knockback = 3f;
            // The weapon is disabled so it does nothing by itself; the box can still read its
            // values, and 7 replaces the template's 5.
            gun.Enabled = false;
        });
        var box = Fire(f, new Vector2(40f, 0), 5f, gun: gunObject);
        f.Step();
        Assert.Equal(7f, box.DamageValue);
        Assert.Equal(3f, box.KnockbackValue);
        Assert.DoesNotContain("AoE object does not have an active parent!", f.H.Warnings);
    }

    [Fact]
    public void An_inactive_box_is_switched_off_and_waits()
    {
        using var f = new DamageRig();
        var e = f.Spawn(new Vector2(20f, 0), 40f);
        f.Step();
        var box = Fire(f, new Vector2(20f, 0), 5f, live: false);
        f.Step(6);
        Assert.False(box.boxCol!.Enabled);
        Assert.False(box.Object.IsRemoved);
        // The timer still holds the 3 it was given, so an inactive box doesn't count down towards
        // its removal either.
        Assert.Equal(3f, box.timer);
        Assert.Equal(40f, e.hp);
        f.H.Warnings.Clear();
    }

    [Theory]
    [InlineData("Flammable", false)]
    [InlineData("Untagged", true)]
    public void A_flammable_box_burns_instead_of_drawing_blood(string tag, bool bleeds)
    {
        using var f = new DamageRig();
        // Blood is switched on for both rows, so its absence in the flammable row can only come
        // from the tag.
        f.H.Rt.Prefs.SetInt(PrefKeys.IsBlood, 1);
        var e = f.Spawn(new Vector2(20f, 0), 40f);
        f.Step();
        Fire(f, new Vector2(20f, 0), 1f, tag);
        Assert.Equal(bleeds, e.BloodSpurt!.IsPlaying);
        Assert.Equal(bleeds ? 0f : 0.15f, e.OnFire);
        f.Step();
        // A flammable hit adds 0.15 and a step burns off 0.02, so the second step gives 0.15 -
        // 0.02 + 0.15 = 0.28.
        Assert.Equal(bleeds ? 0f : 0.15f - 0.02f + 0.15f, e.OnFire, 5);   // burns down a step, then adds again
        f.H.Warnings.Clear();
    }

    [Fact]
    public void A_bullet_trail_fades_from_full_and_restarts_when_the_gun_sets_it()
    {
        using var f = new DamageRig();
        BulletTrail trail = null!;
        f.H.Rt.Build(() =>
        {
            var o = f.H.Rt.CreateObject("Trail");
            trail = o.Add<BulletTrail>();
            trail.SR = o.Add<Sprite>();
            trail.FadeSpeed = 8f;
        });
        // A frame takes off 8 * 0.0625 = 0.5, so fs goes from 1 to 0.5, and three more frames
        // bring it to -1.
        trail.fs = 1f;
        f.H.Frame(Sixteenth);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), trail.SR!.Tint);
        f.H.Frames(3, Sixteenth);
        Assert.Equal(-1f, trail.fs);                  // keeps counting down: invisible until restarted
        Assert.True(trail.SR.Tint.A <= 0f);
        trail.fs = 1f;
        f.H.Frame(Sixteenth);
        Assert.Equal(0.5f, trail.SR.Tint.A);
    }

    [Fact]
    public void A_blast_effect_removes_itself_after_its_delay_and_a_plain_effect_stays()
    {
        using var f = new DamageRig();
        Template Effect(bool explosive) => new("Effect", o =>
        {
            var b = o.Add<BloodSpurtScript>();
            b.Explosive = explosive;
            b.TimeTilDelete = 1f;
        });
        var blast = f.H.Rt.Spawn(Effect(true), Vector2.Zero);
        var plain = f.H.Rt.Spawn(Effect(false), Vector2.Zero);
        // 15 frames are 0.9375 s, short of the 1 s delay, and 17 are 1.0625 s, past it. The test
        // steps over the exact limit, so it doesn't depend on how a tie is decided.
        f.H.Frames(15, Sixteenth);
        Assert.False(blast.IsRemoved);
        f.H.Frames(2, Sixteenth);
        Assert.True(blast.IsRemoved);
        f.H.Frames(60, Sixteenth);
        Assert.False(plain.IsRemoved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // without the effects holder it goes to the scene root rather than die with its owner
    public void Delete_detaches_an_effect_in_place_so_it_outlives_its_owner(bool withHolder)
    {
        using var f = new DamageRig(particleHolder: withHolder);
        SceneObject owner = null!, fx = null!;
        f.H.Rt.Build(() =>
        {
            owner = f.H.Rt.CreateObject("Owner");
            owner.Transform.Position = new Vector2(3, 4);
            // With the owner turned and moved, an effect that kept only its local (1, 0) on being
            // detached would jump, and the position check would fail.
            owner.Transform.Rotation = 90f;
            fx = owner.AddChild("Blood", new Vector2(1, 0));
            fx.Add<BloodSpurtScript>().TimeTilDelete = 1f;
        });
        var world = fx.Transform.Position;

        // Delete must come before the owner is removed, since removal takes children along. It
        // also starts the delay, although Explosive was never set on this effect.
        fx.Get<BloodSpurtScript>()!.Delete();
        f.H.Rt.Remove(owner);

        Assert.False(fx.IsRemoved);
        Assert.Same(withHolder ? f.Holder.Transform : null, fx.Transform.Parent);
        Assert.Equal(world.X, fx.Transform.Position.X, 4);
        Assert.Equal(world.Y, fx.Transform.Position.Y, 4);
        f.H.Frames(15, Sixteenth);
        Assert.False(fx.IsRemoved);
        f.H.Frames(2, Sixteenth);
        Assert.True(fx.IsRemoved);
    }
}
