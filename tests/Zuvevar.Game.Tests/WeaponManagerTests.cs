/*
 * Checks how WeaponManager stocks a scene with guns: the starting guns, the top-up that adds one
 * gun per step while CurWeapons is not above MaxWeapons, and the limited gun kept out of that
 * count. Most tests build an Arena, which wires a manager to a GunRig's shared objects, then
 * advance it with Step and compare the manager's own counter with the guns found in the scene. The
 * two can differ on purpose, since thrown and limited guns exist without being counted. The dead
 * zone test loads the real menu and game scenes instead, because it needs the closing walls.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class WeaponManagerTests
{
    /// <summary>A gun rig plus a spawner wired to its shared objects, with three spawn points.</summary>
    sealed class Arena : IDisposable
    {
        public readonly GunRig G;
        public WeaponManager WM = null!;
        public readonly List<SceneObject> Guns = new();

        /// <summary>
        /// The preferences are written before the manager is added, so purchase keys are in place
        /// when it reads them. Entries of weapons and requirePurchase belong together by index. The
        /// manager and the player end up holding references to each other.
        /// </summary>
        public Arena(Template[] weapons, bool[] requirePurchase, float maxWeapons, int starting,
            Action<PreferenceStore>? prefs = null, bool touchable = false)
        {
            G = new GunRig(touchable: touchable);
            prefs?.Invoke(G.Rt.Prefs);
            var rt = G.Rt;
            var o = rt.CreateObject("WeaponManager");
            var wm = new WeaponManager
            {
                Weapons = weapons,
                requirePurchase = requirePurchase,
                Activated = new bool[weapons.Length],
                MaxWeapons = maxWeapons,
                StartingWeapons = starting,
                minX = -4f, maxX = -2f, minY = 2f, maxY = 3f,
                SpawnPoints = [Point(rt, 10, 10), Point(rt, -10, 10), Point(rt, 10, -10)],
                Main_WeaponSoundGen = G.ShotSource,
                Main_ImpactSoundGen = G.ImpactSource,
                Main_WeaponPivot = G.P.Pivot,
                Main_PS = G.P.Player,
                Main_Look = G.Muzzles,
                Main_CShake = G.Shake,
                Main_ReloadBar = G.ReloadBar,
                HeavenChaingun = GunRig.GunTemplate("Chaingun", w => w.IsLimited = true, muzzles: 2),
            };
            WM = o.Add(wm);
            G.P.Player.WM = WM;
        }

        /// <summary>
        /// The three points lie 10 out on both axes, clear of the starting rectangle (x -4 to -2, y
        /// 2 to 3), so a gun's position tells whether it was a starting gun or a top-up.
        /// </summary>
        static Transform Point(Runtime rt, float x, float y)
        {
            var p = rt.CreateObject("SpawnPoint").Transform;
            p.Position = new Vector2(x, y);
            return p;
        }

        public void Step(int n = 1) => G.P.Step(n);

        /// <summary>Guns in the scene, in creation order, by template name.</summary>
        public List<SceneObject> Live()
        {
            // One list is cleared and refilled on every call, so a result kept from an earlier
            // call changes with the next one. Don't call this or Count while looping over a
            // returned list.
            Guns.Clear();
            foreach (var o in G.Rt.Objects)
                if (!o.IsRemoved && o.Get<Weapon>() != null) Guns.Add(o);
            return Guns;
        }

        public int Count(string name) => Live().Count(o => o.Name == name);

        public void Dispose() => G.Dispose();
    }

    static Template[] Templates(params string[] names) => names.Select(n => GunRig.GunTemplate(n)).ToArray();

    [Fact]
    public void Starting_guns_are_the_first_templates_in_the_rectangle_and_the_top_up_settles_at_MaxWeapons_plus_one()
    {
        // With a maximum of 3 the counter goes 2, 3, 4: a gun is still added at 3, and 4 is the
        // first value that stops it.
        using var a = new Arena(Templates("A", "B", "C"), [false, false, false], maxWeapons: 3f, starting: 2);
        a.Step();
        var guns = a.Live();
        Assert.Equal("A", guns[0].Name);
        Assert.Equal("B", guns[1].Name);
        for (var i = 0; i < 2; i++)
        {
            var p = guns[i].Transform.Position;
            Assert.InRange(p.X, -4f, -2f);
            Assert.InRange(p.Y, 2f, 3f);
        }
        // spawnX and spawnY hold only the last position drawn for a starting gun, so they match
        // the second gun and not the first.
        Assert.Equal(new Vector2(a.WM.spawnX, a.WM.spawnY), guns[1].Transform.Position);
        Assert.Equal(2, a.WM.j);

        a.Step(10);
        Assert.Equal(4f, a.WM.CurWeapons);
        Assert.Equal(4, a.Live().Count);
        // Top-up guns stand on the spawn points.
        foreach (var g in a.Live().Skip(2))
            Assert.Contains(g.Transform.Position, new[] { new Vector2(10, 10), new Vector2(-10, 10), new Vector2(10, -10) });

        // Holding one keeps it counted: no fifth gun.
        a.G.Hold(a.Live()[0].Get<Weapon>()!);
        a.Step(10);
        Assert.Equal(4, a.Live().Count);

        // A gun leaving the count is replaced on the very next step.
        a.WM.CurWeapons -= 1f;
        a.Step();
        // Only the counter was lowered, from 4 to 3, and no gun left the scene. The top-up
        // therefore brings the counter back to 4 while the scene grows to five.
        Assert.Equal(5, a.Live().Count);
        Assert.Equal(4f, a.WM.CurWeapons);
    }

    [Fact]
    public void An_emptied_gun_is_thrown_away_by_the_player_and_replaced_on_the_next_step()
    {
        // The cooldown is shorter than the 0.02 s step, so the gun fires on every step it can. A
        // maximum of 0 still allows one gun, because a count of 0 is not above it.
        var t = new[] { GunRig.GunTemplate("Pistol", w => { w.MaxAmmo = 2f; w.SpareClips = 1f; w.ShotCooldown = 0.01f; w.ReloadTime = 0.1f; }) };
        using var a = new Arena(t, [false], maxWeapons: 0f, starting: 0, touchable: true);
        a.Step();
        var first = a.Live()[0];
        var gun = first.Get<Weapon>()!;
        // The touchable player has a body and a circle, so standing on the gun is enough for the
        // next step to pick it up.
        a.G.P.Player.Transform.Position = first.Transform.Position;
        a.Step();
        Assert.Same(first, a.G.P.Player.WeaponScript);

        a.G.AimFully();
        var thrownAt = -1;
        // Two shots, the reload step, about five steps of waiting and two more shots come to
        // roughly ten steps; 40 is only a bound that keeps a failure from looping forever.
        for (var s = 1; s <= 40 && thrownAt < 0; s++)
        {
            a.Step();
            // The template tags its guns "Weapon", so the change to "Untagged" marks the throw
            // while the object is still in the scene.
            if (first.CompareTag("Untagged")) thrownAt = s;
        }
        // Two shots, a reload, two more shots, then thrown away on the step after the last shot.
        Assert.True(thrownAt > 0, "the empty gun was never thrown away");
        Assert.Equal(0f, gun.Ammo);
        Assert.Equal(0f, gun.SpareClips);
        Assert.True(gun.FadeOut);
        Assert.Null(a.G.P.Player.WeaponScript);
        // Its replacement is already there: the count went 1 → 0 → 1 within that step.
        Assert.Equal(1f, a.WM.CurWeapons);
        Assert.Equal(2, a.Live().Count);

        a.G.H.Frames(80);   // removed 1.5 s after the throw
        Assert.True(first.IsRemoved);
        Assert.Single(a.Live());
    }

    /// <summary>
    /// Stored values 2 and -1 show that the key is compared for equality with 1, not merely tested
    /// for being non-zero or at least 1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void A_gun_needing_purchase_tops_up_only_when_its_key_is_exactly_1_but_always_starts(int stored, bool appears)
    {
        // Template 0 is bought-only and also a starting gun; template 1 is free.
        using var a = new Arena(Templates("Bought", "Free"), [true, false], maxWeapons: 300f, starting: 1,
            prefs: p => p.SetInt(PrefKeys.Gun(0), stored));
        a.Step(200);
        Assert.Equal(appears, a.WM.Activated[0]);
        Assert.True(a.WM.Activated[1]);
        Assert.Equal("Bought", a.Live()[0].Name);   // the starting gun, bought or not
        // The starting gun is taken off, leaving only top-ups. With two templates to draw from,
        // about 100 of 200 are expected, and the wide range allows for chance.
        var bought = a.Count("Bought") - 1;
        if (appears) Assert.InRange(bought, 60, 140);
        else Assert.Equal(0, bought);
        // One starting gun plus one top-up on each of 200 steps; the maximum of 300 is set high
        // enough not to interfere.
        Assert.Equal(201f, a.WM.CurWeapons);
    }

    [Fact]
    public void With_no_gun_available_the_top_up_spawns_nothing_instead_of_redrawing_forever()
    {
        using var a = new Arena(Templates("X", "Y"), [true, true], maxWeapons: 3f, starting: 0);
        a.Step(5);
        Assert.Empty(a.Live());
        Assert.Equal(0f, a.WM.CurWeapons);
    }

    [Fact]
    public void More_starting_guns_than_templates_stop_at_the_list_end_and_no_spawn_point_means_no_top_up()
    {
        using var a = new Arena(Templates("A", "B"), [false, false], maxWeapons: 5f, starting: 5);
        // Emptied before the first step, so no top-up can have used the points. The count of 2
        // stays below the maximum of 5, which leaves the missing points as the reason nothing is
        // added.
        a.WM.SpawnPoints = [];
        a.Step(5);
        Assert.Equal(2, a.WM.j);
        Assert.Equal(2f, a.WM.CurWeapons);
        Assert.Equal(2, a.Live().Count);
    }

    [Fact]
    public void Every_spawned_gun_is_wired_turned_at_random_and_shoots_from_the_first_shared_muzzles()
    {
        var t = new[] { GunRig.GunTemplate("Triple", muzzles: 3) };
        using var a = new Arena(t, [false], maxWeapons: 20f, starting: 1);
        a.Step(21);
        var angles = new HashSet<float>();
        foreach (var o in a.Live())
        {
            var w = o.Get<Weapon>()!;
            Assert.Same(a.G.ShotSource, w.Weapon_Sound_Generator);
            Assert.Same(a.G.ImpactSource, w.ImpactSoundGen);
            Assert.Same(a.G.P.Pivot, w.WeaponPivot);
            Assert.Same(a.G.P.Player, w.PlayerScript);
            Assert.Same(a.G.Shake, w.CamShake);
            Assert.Same(a.G.ReloadBar, w.ReloadBar);
            Assert.Equal(3, w.Look.Length);
            for (var k = 0; k < 3; k++) Assert.Same(a.G.Muzzles[k], w.Look[k]);
            Assert.InRange(o.Transform.Rotation, 0f, 360f);
            angles.Add(o.Transform.Rotation);
        }
        // There are 21 guns, so a few equal angles would be tolerated.
        Assert.True(angles.Count > 15);

        // The rays really start at the shared points: a zombie ahead of shared muzzle 2 is hit.
        var gun = a.Live()[0].Get<Weapon>()!;
        var m = a.G.Muzzles[2].Position;
        // Muzzle 2 of the rig's five sits straight ahead of the player at distance 1, which puts
        // the zombie 5 away on the same line.
        var z = a.G.Zombie(m + (m - a.G.P.Position) * 4f);
        gun.Shoot();
        Assert.Equal(80f, z.hp);
    }

    [Fact]
    public void Guns_lie_where_the_player_can_stand_clear_of_the_dead_zone_even_while_it_closes()
    {
        using var h = new GameHarness();
        h.Load(MenuScene.Name);
        // The best wave and the warp preference must be set before the game scene loads, so that
        // the dead zone starts with eight closes already done.
        GameControl.control!.bestWave = 17;
        h.Rt.Prefs.SetInt(PrefKeys.WarpOnSpawn, 1);
        h.Load(GameScene.Name);
        h.Frame(0.02f);
        var parts = GameScene.Last!;
        var dz = parts.DeadZone;
        var wm = parts.Weapons!;
        var p = parts.Player;
        parts.ZombieManager.Intermission = 1000f; // no zombies meanwhile
        Assert.Equal(8f, dz.mc); // the walls' inner edge is at 12.5: every spawn point (14 to 16 out) lies in them

        dz.wc = dz.WaveCount; // a ninth close starts, taking the walls in to 11
        h.Frame(0.02f);
        Assert.True(dz.closing);
        var before = h.Rt.FindAllWithTag("Weapon").ToHashSet(); // the close will swallow some of these
        for (var i = 0; i < 40; i++)
        {
            wm.CurWeapons = 0f; // a top-up on every step
            h.Frame(0.02f);
        }
        while (dz.closing) h.Frame(0.02f);

        var spots = new List<Vector2>();
        foreach (var g in h.Rt.FindAllWithTag("Weapon"))
            if (!before.Contains(g)) spots.Add(g.Transform.Position);
        // Distinct compares exact positions, so guns dropped at different moments of the close
        // toward the same spawn point must end on the very same spot.
        Assert.Equal(8, spots.Distinct().Count()); // still one spot toward each spawn point
        // The walls finish at 11, so the outermost guns rest about 1.5 inside them. The lower
        // bound also catches guns pulled in too far.
        Assert.InRange(spots.Max(v => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y))), 9.4f, 9.501f);
        // The guns that lay there before the close were pushed in with the walls too.
        var swallowedBefore = before.Where(g => !g.IsRemoved).Select(g => g.Transform.Position);
        foreach (var at in spots.Concat(swallowedBefore).Distinct())
        {
            p.Transform.Position = at;
            // Starting far below zero makes a touch visible: a value that is no longer negative
            // after two frames means contact.
            p.CurInDZ = -100f;
            h.Frames(2);
            Assert.True(p.CurInDZ < 0f, $"standing on the gun at {at} touches the dead zone");
        }
    }

    [Fact]
    public void The_limited_gun_appears_at_the_player_wired_and_outside_the_count()
    {
        using var a = new Arena(Templates("A"), [false], maxWeapons: 1f, starting: 1);
        a.Step(5);
        Assert.Equal(2f, a.WM.CurWeapons);
        a.G.P.Player.Transform.Position = new Vector2(3f, -2f);
        a.WM.SpawnLimitedItem();
        var chaingun = a.WM.recentlySpawned!;
        Assert.Equal("Chaingun", chaingun.Name);
        Assert.Equal(new Vector2(3f, -2f), chaingun.Transform.Position);
        var w = chaingun.Get<Weapon>()!;
        Assert.True(w.IsLimited);
        Assert.Same(a.G.P.Player, w.PlayerScript);
        Assert.Same(a.G.Muzzles[1], w.Look[1]);
        a.Step(5);
        Assert.Equal(2f, a.WM.CurWeapons);
        // Two counted guns plus the chaingun.
        Assert.Equal(3, a.Live().Count);

        // Held, emptied and thrown away, it still leaves the count alone.
        a.G.Hold(w);
        // Both must be zero, since a gun with a spare clip would reload instead of being thrown
        // away.
        w.Ammo = 0f;
        w.SpareClips = 0f;
        a.Step(3);
        Assert.True(chaingun.CompareTag("Untagged"));
        Assert.Equal(2f, a.WM.CurWeapons);
    }
}
