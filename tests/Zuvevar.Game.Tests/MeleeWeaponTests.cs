/*
 * Runs the game scene with its first intermission held open and checks melee hits, bounces off
 * strong zombies, outlines, and what stored equipment does to the player. A test builds its own
 * ArenaRig, places zombies that do not move, drives the aim stick, runs frames and reads the
 * result from the weapon, the player or the zombie. Stored preferences have to go in through the
 * rig's constructor, because the scene is loaded there. Distances assume the player at the origin
 * facing +x, which stops being true once a bounce has thrown it back.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// The real game scene held in its first intermission (no zombies of its own), with the player
/// at the middle facing +x, and helpers to place still zombies and aim.
/// </summary>
sealed class ArenaRig : IDisposable
{
    public readonly GameHarness H;
    public readonly GameScene.Parts Parts;

    /// <summary>
    /// The callback writes its preferences before the scene loads, so equipment and levels are in
    /// the store when the player and the weapon are set up.
    /// </summary>
    public ArenaRig(Action<PreferenceStore>? prefs = null)
    {
        H = new GameHarness();
        prefs?.Invoke(H.Rt.Prefs);
        H.Load(GameScene.Name);
        Parts = GameScene.Last!;
        // A countdown of a million seconds outlasts the few hundred frames a test runs, so no wave
        // adds zombies that could be hit or counted by accident.
        Parts.ZombieManager.IntermissionTime = 1e6f;
        Parts.ZombieManager.IntermissionStarted = false;
        H.Frames(2);
    }

    public Player Player => Parts.Player;
    public MeleeWeapon Melee => Parts.Melee!;
    public PreferenceStore Prefs => H.Rt.Prefs;

    /// <summary>A basic zombie that stands still, at a place, with a health.</summary>
    public Enemy Zombie(Vector2 at, float hp)
    {
        // Spawned from the first zombie template through the runtime's own Spawn, so it may be
        // built into the tree of one that finished earlier.
        var e = H.Rt.Spawn(Parts.ZombieManager.Zombie[0], at, 180f).Get<Enemy>()!;
        e.hp = e.amount = hp;
        // The slowest speed is zeroed along with the others, so no lower bound on speed can set
        // the zombie walking and change the distances a test relies on.
        e.StartMoveSpeed = e.moveSpeed = e.speed = 0f;
        e.slowestSpeed = 0f;
        e.KnockbackAmount = 0f;
        return e;
    }

    /// <summary>Holds the aim stick toward +x (the gamepad's right stick), or lets go.</summary>
    public void Aim(bool on) => H.Input.SetAxis(PadAxis.RightX, on ? 1f : 0f);

    /// <summary>Puts something in the player's hands that fires nothing.</summary>
    public SceneObject HoldDummyGun()
    {
        // The object carries no weapon component; a WeaponScript that is not null is enough to
        // count as holding a gun. To drop it, a test clears the field and removes the object
        // itself.
        var gun = H.Rt.CreateObject("DummyGun");
        Player.WeaponScript = gun;
        return gun;
    }

    public void Frames(int n) => H.Frames(n);

    public int Stock(int n) => Prefs.GetInt(PrefKeys.Gadget(n));

    public void Dispose() => H.Dispose();
}

public class MeleeWeaponTests
{
    /// <summary>
    /// One unit along the aim and slightly below it. It is an offset from the player, so a test
    /// adds the player's position once the player has moved.
    /// </summary>
    static readonly Vector2 InReach = new(1.0f, -0.05f);

    /// <summary>
    /// Takes the conditions one at a time with the same zombie in reach: no gun but no aim, then
    /// full aim with a gun, then full aim without one. Only the last may hurt it.
    /// </summary>
    [Fact]
    public void The_hit_box_is_live_only_at_full_aim_with_no_gun_and_a_hit_kills_and_counts()
    {
        using var a = new ArenaRig();
        var z = a.Zombie(InReach, 30f);
        a.Frames(20);
        Assert.False(a.Melee.BoxCol!.Enabled);
        Assert.Equal(30f, z.hp);

        var gun = a.HoldDummyGun();
        a.Aim(true);
        a.Frames(20);
        // Pos at 1 is full aim. Checking it first shows that the gun alone, and not an unfinished
        // aim, keeps the box off.
        Assert.True(a.Player.Pos >= 1f);
        Assert.False(a.Melee.BoxCol.Enabled);
        Assert.Equal(30f, z.hp);

        a.Player.WeaponScript = null;
        a.H.Rt.Remove(gun);
        a.Frames(20);
        Assert.True(z.Object.IsRemoved);
        Assert.Equal(1f, a.Player.MeleeKillCount);
        Assert.Equal(1, a.Melee.MeleeHits);
        Assert.Equal(30f, a.Parts.ZombieManager.TotalScore);   // overkill scores only the health left
    }

    /// <summary>
    /// The side zombie stands about 62 degrees off the aim at a distance of 0.96, so only the sweep
    /// can reach it. The other is 180 degrees off and must keep its exact health.
    /// </summary>
    [Fact]
    public void A_swing_sweeps_in_from_the_side_and_leaves_what_is_behind_alone()
    {
        using var a = new ArenaRig();
        var side = a.Zombie(new Vector2(0.45f, 0.85f), 30f);    // well off the aim, inside the arc
        var behind = a.Zombie(new Vector2(-1.2f, 0f), 30f);
        a.Aim(true);
        a.Frames(10);
        Assert.True(side.Object.IsRemoved);
        Assert.Equal(30f, behind.hp);
    }

    /// <summary>
    /// A hit here takes 40: 200 becomes 160, and with the perk 250 becomes 210. Without the perk
    /// 250 stays whole and the player is bounced instead.
    /// </summary>
    [Theory]
    [InlineData(200f, false, 160f, false)]   // exactly 200 is not strong
    [InlineData(250f, false, 250f, true)]    // strong: no damage, a bounce
    [InlineData(250f, true, 210f, false)]    // BoostedBash: strong zombies take the hit
    public void Strong_zombies_bounce_the_player_unless_boosted_bash_is_on(float hp, bool bash, float hpAfter, bool bounced)
    {
        using var a = new ArenaRig();
        a.Parts.Perks.ActivePerk[0] = bash;
        var z = a.Zombie(InReach, hp);
        a.Aim(true);
        // Six frames are enough for one hit to land and too few for a second, which would take
        // another 40 and break the expected health.
        a.Frames(6);
        Assert.Equal(hpAfter, z.hp);
        Assert.Equal(bounced, a.Melee.hc > 0f);
        Assert.Equal(bounced, a.Melee.cgMSG!.Alpha > 0f);
        // The zombie is on the +x side, so being thrown away from it means a negative X.
        if (bounced) Assert.True(a.Player.knockbackPower > 0f && a.Player.knockDirection.X < 0f);
    }

    [Fact]
    public void A_bounce_blocks_the_melee_for_one_second_and_picking_up_a_gun_ends_the_block()
    {
        using var a = new ArenaRig();
        var z = a.Zombie(InReach, 500f);
        a.Aim(true);
        a.Frames(6);
        Assert.True(a.Melee.hc > 0f);
        // Move the zombie off so it cannot bounce the player again.
        z.Transform.Position = new Vector2(-10, 10);
        // Counts the frames with the box off, up to the first one that finds it live again. One
        // second is 50 frames of 0.02 s, but part of it may have passed in the six frames above,
        // hence the lower end of 45.
        var offFor = 0;
        for (var i = 0; i < 60; i++)
        {
            a.Frames(1);
            if (a.Melee.BoxCol!.Enabled) break;
            offFor++;
        }
        Assert.InRange(offFor, 45, 52);     // about a second of 0.02 s frames
        Assert.True(a.Melee.BoxCol!.Enabled);

        // The bounce threw the player back: meet it where it stands now.
        z.Transform.Position = a.Player.Transform.Position + InReach;
        a.Frames(4);
        Assert.True(a.Melee.hc > 0f);
        // The second bounce has just begun its block, so an hc at or below zero one frame later
        // can only come from the gun and not from the second running out.
        a.HoldDummyGun();
        a.Frames(1);
        Assert.True(a.Melee.hc <= 0f);
    }

    /// <summary>
    /// The zombies stand six units behind the player, out of the weapon's reach, so their health
    /// stays at 200 (not strong) and 700 (strong) throughout.
    /// </summary>
    [Fact]
    public void Outlines_show_on_strong_zombies_while_aiming_and_weak_ones_lose_theirs_for_good()
    {
        using var a = new ArenaRig();
        var weak = a.Zombie(new Vector2(-6, 0), 200f);
        var strong = a.Zombie(new Vector2(-6, 4), 700f);
        // Gives null once the outline child is gone, despite the non-null return type; the
        // assertions below tell a removed outline from one that is only transparent.
        Sprite Outline(Enemy e) => e.Object.Transform.Find("MeleeOutline")?.Object.Get<Sprite>()!;
        var gun = a.HoldDummyGun();
        a.Frames(2);
        // With a gun in hand the strong outline is hidden by opacity alone, and even the weak
        // zombie still has its own.
        Assert.Equal(0f, Outline(strong).Opacity);
        Assert.NotNull(Outline(weak));

        a.Player.WeaponScript = null;
        a.H.Rt.Remove(gun);
        a.Aim(true);
        a.Frames(3);
        Assert.Null(Outline(weak));
        Assert.Equal(1f, Outline(strong).Opacity);
        Assert.Equal(new Color(0.4f, 0f, 0f), Outline(strong).Tint);

        // Perk on: every outline goes; perk off again: none comes back.
        a.Parts.Perks.ActivePerk[0] = true;
        a.Frames(2);
        Assert.Null(Outline(strong));
        a.Parts.Perks.ActivePerk[0] = false;
        a.Frames(2);
        Assert.Null(Outline(strong));
    }

    /// <summary>
    /// An outline is removed from the zombie's tree, and finished trees are used again for later
    /// spawns, so a spawn has to put the missing child back with its tag and its hidden state.
    /// </summary>
    [Fact]
    public void A_zombie_built_again_from_a_finished_one_has_its_outline_again()
    {
        using var a = new ArenaRig();
        var template = a.Parts.ZombieManager.Zombie[0];
        var first = a.Zombie(InReach, 30f);
        a.Frames(2);
        Assert.Null(first.Object.Transform.Find("MeleeOutline"));   // weak, no gun: its outline went
        a.Aim(true);
        a.Frames(20);
        Assert.True(first.Object.IsRemoved);
        a.Aim(false);
        a.Frames(100);      // its blood and death burst play out after it
        Assert.True(Runtime.Spares(template) > 0);      // the next spawn is built into a finished tree

        // No frame runs between this spawn and the checks. A frame without a gun could remove the
        // outline again if this zombie counts as weak.
        var again = a.H.Rt.Spawn(template, new Vector2(-8, 8)).Get<Enemy>()!;
        var outline = again.Object.Transform.Find("MeleeOutline")?.Object;
        Assert.NotNull(outline);
        Assert.Equal("MeleeOutline", outline!.Tag);
        Assert.Equal(0f, outline.Get<Sprite>()!.Opacity);
    }

    /// <summary>
    /// The base is 100 and each piece adds its bonus for its own level. Index 0 at level 0 adds
    /// nothing, and accessory 0 also leaves the accessory's sprite switched off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 100f)]
    [InlineData(2, 3, 1, 4, 100f + 10f + 26f)]      // accessory 2 at level 1, helmet 3 at level 4
    [InlineData(3, 0, 11, 0, 100f + 80f)]           // the top level of the table
    public void Gear_adds_to_maximum_health(int item, int helm, int itemLevel, int helmLevel, float max)
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.EquippedItem, item);
            p.SetInt(PrefKeys.EquippedHelm, helm);
            // A level is stored under the catalogue name of the piece, not under its slot, so both
            // the index and the name's level must be set.
            p.SetInt(Catalogue.Accessories[item].Name, itemLevel);
            p.SetInt(Catalogue.Helmets[helm].Name, helmLevel);
        });
        Assert.Equal(max, a.Player.MaxHealth);
        Assert.Equal(item > 0, a.Melee.Accessory!.Get<Sprite>()!.Enabled);
    }

    [Fact]
    public void The_equipped_weapon_sets_the_damage_look_and_reach()
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.EquippedWeapon, 4);
            p.SetInt(Catalogue.MeleeWeapons[4].Name, 2);
        });
        var axe = Catalogue.MeleeWeapons[4];
        Assert.Equal(Catalogue.MeleeBonus[2] * axe.DamageScale, a.Melee.DamageDealt, 3);
        Assert.Equal(a.H.Rt.Pictures.Get(axe.Picture), a.Melee.Look!.Picture);
        Assert.Equal(axe.Reach, a.Melee.BoxCol!.Size.X);
        Assert.Equal(axe.SwingSpeed, a.Melee.PickupToEquipSpeed);
    }

    /// <summary>
    /// Too high goes to the last entry and negative goes to the first: weapon 99 becomes the last
    /// weapon, its level 500 the last bonus, accessory -4 becomes 0 and the helmet's level -2
    /// becomes level 0.
    /// </summary>
    [Fact]
    public void Stored_indexes_and_levels_out_of_range_are_kept_inside_the_tables_and_reported_once()
    {
        using var a = new ArenaRig(p =>
        {
            p.SetInt(PrefKeys.EquippedWeapon, 99);
            p.SetInt(PrefKeys.EquippedItem, -4);
            p.SetInt(PrefKeys.EquippedHelm, 7);
            p.SetInt(PrefKeys.EquippedT, 12);
            p.SetInt(PrefKeys.EquippedG, 42);
            p.SetInt(Catalogue.MeleeWeapons[^1].Name, 500);
            p.SetInt(Catalogue.Helmets[^1].Name, -2);
        });
        // Thirty frames give code that reads these values repeatedly the chance to warn again;
        // Assert.Single below fails on a second warning for the same key.
        a.Frames(30);
        Assert.Equal(Catalogue.MeleeBonus[^1] * Catalogue.MeleeWeapons[^1].DamageScale, a.Melee.DamageDealt, 3);
        Assert.Equal(100f + Catalogue.HelmBonus[0] + Catalogue.ItemBonus[0], a.Player.MaxHealth);
        Assert.Equal(Catalogue.Gadgets.Length - 1, a.Melee.SelectedGadget());
        foreach (var key in new[] { PrefKeys.EquippedWeapon, PrefKeys.EquippedItem, PrefKeys.EquippedHelm, PrefKeys.EquippedT, PrefKeys.EquippedG,
                     Catalogue.MeleeWeapons[^1].Name, Catalogue.Helmets[^1].Name })
            Assert.Single(a.H.Warnings, w => w.Contains($"\"{key}\""));
        // The store keeps what it held: nothing is lost.
        Assert.Equal(99, a.Prefs.GetInt(PrefKeys.EquippedWeapon));
    }

    [Fact]
    public void The_terrain_repaints_the_ground()
    {
        using var a = new ArenaRig(p => p.SetInt(PrefKeys.EquippedT, 2));
        var snow = a.H.Rt.Pictures.Get(Catalogue.Terrains[2].Ground);
        var tiles = new List<Sprite>();
        a.Melee.Ground!.GetAllInChildren(tiles);
        // Assert.All passes on an empty list, so this guards against finding no tiles at all.
        Assert.NotEmpty(tiles);
        Assert.All(tiles, s => Assert.Same(snow, s.Picture));
    }
}
