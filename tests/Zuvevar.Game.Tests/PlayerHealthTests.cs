/*
 * Checks how the player character loses, regains and shows health, and how it takes, drops and
 * spends guns, by advancing the simulation in 0.02 s steps and comparing numbers. CombatRig builds
 * on PlayerRig: it passes Wire as the construction callback, so the body, widgets, sounds and
 * timers are attached before the first frame starts the components. A test adjusts the player,
 * places zones, blasts or guns on the character, runs steps, then reads the player's fields and
 * the widgets. The first test loads the complete game scene through GameHarness instead. Contacts
 * are reported after the character's own step, so many effects show one step later.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>
/// The player rig with a body and trigger area, its heads-up widgets, saved progress and the
/// gun holder, plus helpers that put zones, explosions, guns and specials into the arena.
/// </summary>
sealed class CombatRig : IDisposable
{
    public readonly PlayerRig R;
    public Player P = null!;
    public GameHarness H = null!;
    public GameControl Control = null!;
    public SceneObject Free = null!;
    public WeaponManager WM = null!;
    public UiText HealthValue = null!, ShieldValue = null!, Level = null!, TargetXp = null!, GemBonus = null!,
        GunLine = null!, KillCounter = null!;
    public UiImage DFlash = null!, DSludge = null!, HealthBar = null!, GemPurchase = null!;
    public UiRect XpBar = null!, GunLineBG = null!, RevBar = null!;
    public OpacityGroup DeadZoneAlert = null!, MainScreen = null!, DeathScreen = null!, ReviveScreen = null!;
    public SceneObject ShieldObject = null!, ObjectFinder = null!, EnemyFinder = null!, ForceField = null!;
    public WorldText ObjText = null!, EnemyText = null!;
    public Sprite Body = null!, Extra = null!, ShieldSprite = null!;
    public AudioSource Sizzle = null!, Generic = null!, WeaponSounds = null!;
    public readonly SoundClip LevelUp = new("levelup", new float[100]);
    public readonly SoundClip Revive = new("revive", new float[100]);
    public readonly SoundClip GameOver = new("gameover", new float[100]);
    public static readonly Template Tombstone = new("Tombstone", o => o.Add<Sprite>());

    /// <summary>
    /// Wire runs while the PlayerRig constructor is still working, so R is null during both Wire
    /// and the extra callback. Code in there must go through H, P and the widget fields; Step and
    /// Gun need R and can be used only once this constructor has returned.
    /// </summary>
    public CombatRig(Action<CombatRig>? extra = null)
    {
        R = new PlayerRig(r => Wire(r, extra));
    }

    /// <summary>
    /// H and P are set first because the rest depends on them, HandleOf included. Each widget goes
    /// both into the player's field and into a field of this rig, so a test can read what the
    /// player wrote to it.
    /// </summary>
    void Wire(PlayerRig r, Action<CombatRig>? extra)
    {
        H = r.H;
        P = r.Player;
        var rt = r.H.Rt;
        var p = r.Player;
        var o = p.Object;
        o.Add<Body>();
        o.Add<CircleCollider>().Radius = 0.5f;
        Body = o.Add<Sprite>();
        p.PlayerSR = p.PlayerImg = Body;
        Extra = o.AddChild("Hat").Add<Sprite>();
        p.SpritesHiddenOnX = [Extra];
        ShieldSprite = o.AddChild("ShieldLook").Add<Sprite>();
        ShieldSprite.Tint = new Color(0.2f, 0.4f, 1f, 0f);
        // These three arrays run in parallel: the sprite, its full opacity and its current opacity
        // share an index. Adding a shield sprite means adding an entry to the other two as well.
        p.ShieldPlayerGraphic = [ShieldSprite];
        p.MaxAlphaShieldGraphic = [0.5f];
        p.svd = [0f];

        Control = rt.CreateObject("GameControl").Add<GameControl>();
        Free = rt.CreateObject("FreeGuns");
        p.Free = Free;
        WM = rt.CreateObject("WeaponManager").Add<WeaponManager>();
        WM.Enabled = false; // only its count is looked at here
        p.WM = WM;

        UiText Text(string name) => rt.CreateObject(name).Add<UiText>();
        UiImage Image(string name) => rt.CreateObject(name).Add<UiImage>();
        OpacityGroup Group(string name) => rt.CreateObject(name).Add<OpacityGroup>();
        p.HealthValue = HealthValue = Text("HealthValue");
        p.ShieldValue = ShieldValue = Text("ShieldValue");
        p.Level = Level = Text("Level");
        p.TargetXp_Text = TargetXp = Text("TargetXp");
        p.GemBonus_Text = GemBonus = Text("GemBonus");
        p.WeaponInfoDisplayer = GunLine = Text("GunLine");
        p.KillCounter = KillCounter = Text("KillCounter");
        p.DFlash = DFlash = Image("DFlash");
        p.DSludge = DSludge = Image("DSludge");
        p.HealthPercentBar = HealthBar = Image("HealthBar");
        p.GemPurchase = GemPurchase = Image("GemPurchase");
        // Anchors from zero to one with no extra size stretch the bar over its parent. The
        // reversed bar further down is set up the same way.
        XpBar = rt.CreateObject("XpBar").Add<UiRect>();
        XpBar.AnchorMin = Vector2.Zero; XpBar.AnchorMax = Vector2.One; XpBar.Size = Vector2.Zero;
        p.XpBar = XpBar;
        GunLineBG = rt.CreateObject("GunLineBG").Add<UiRect>();
        GunLineBG.Object.Add<UiImage>();
        GunLineBG.AnchoredPosition = new Vector2(0, 40);
        p.WeaponInfoBG = GunLineBG;
        p.WeaponInfoFontSize = 20f;
        RevBar = rt.CreateObject("RevBar").Add<UiRect>();
        RevBar.AnchorMin = Vector2.Zero; RevBar.AnchorMax = Vector2.One; RevBar.Size = Vector2.Zero;
        p.RevBar = RevBar;
        p.RevBarLength = 400f;
        p.DeadZoneAlert = DeadZoneAlert = Group("DeadZoneAlert");
        p.MainScreen = MainScreen = Group("MainScreen");
        p.DeathScreen = DeathScreen = Group("DeathScreen");
        DeathScreen.Object.Visible = false;
        p.ReviveScreen = ReviveScreen = Group("ReviveScreen");
        ReviveScreen.Object.Visible = false;
        p.ShieldObject = ShieldObject = rt.CreateObject("ShieldObject");
        p.ObjectFinder = ObjectFinder = rt.CreateObject("ObjectFinder");
        ObjText = ObjectFinder.AddChild("ObjText").Add<WorldText>();
        p.ObjText = ObjText;
        p.EnemyFinder = EnemyFinder = rt.CreateObject("EnemyFinder");
        EnemyText = EnemyFinder.AddChild("EnemyText").Add<WorldText>();
        p.EnemyTextDist = EnemyText;
        p.ArrowLerpSpeed = 1f;
        p.ForceField = ForceField = o.AddChild("ForceField");
        ForceField.Add<Sprite>();
        ForceField.Visible = false;
        p.RequireInputPrompt = rt.CreateObject("RequireInputPrompt");
        p.RequireInputPrompt.Visible = false;

        Sizzle = o.AddChild("Sizzle").Add<AudioSource>();
        p.SizzleAS = Sizzle;
        Generic = o.AddChild("Generic").Add<AudioSource>();
        p.GenericAudioSource = Generic;
        WeaponSounds = rt.CreateObject("WeaponSounds").Add<AudioSource>();
        p.Weapon_Sound_Generator = WeaponSounds;
        p.LevelUpSound = LevelUp;
        p.ReviveSound = Revive;
        p.GameOverSound = GameOver;
        p.Tombstone = Tombstone;
        // The expected values in the tests are worked out from these two. A blast takes 30, so 100
        // falls to 70, and 0.25 s of immunity is 12.5 steps of 0.02 s, so it runs out during the
        // thirteenth.
        p.ExplosionDamage = 30f;
        p.ImmuneInterval = 0.25f;
        // HandleOf finds a handle by taking the highest one loaded so far, which is right only
        // while the clip in question is the latest load. Registering the three clips here, before
        // the character runs, fixes their handles early.
        foreach (var clip in (SoundClip[])[LevelUp, Revive, GameOver]) HandleOf((SilentSoundDevice)rt.Sound, clip);
        p.TimeToRevive = 5f;
        p.ttr = 5f;
        // The test's own changes come last so that they override the defaults above, yet still
        // before the components start.
        extra?.Invoke(this);
    }

    /// <summary>
    /// Runs bare simulation steps with no frame around them, whereas Frame goes through the harness
    /// with a frame of 0.02 s.
    /// </summary>
    public void Step(int n = 1) => R.Step(n);
    public void Frame() => H.Frame(0.02f);

    /// <summary>A trigger area with a tag, centred on the character unless placed elsewhere.</summary>
    public SceneObject Zone(string tag, Vector2 at = default, float size = 2f)
    {
        var z = H.Rt.CreateObject(tag);
        z.Tag = tag;
        z.Transform.Position = at;
        var box = z.Add<BoxCollider>();
        box.Size = new Vector2(size, size);
        box.IsTrigger = true;
        return z;
    }

    /// <summary>
    /// The collider is returned, not the object, because a blast that has done its damage is
    /// recognised by its collider being disabled.
    /// </summary>
    public CircleCollider Explosion(Vector2 at = default)
    {
        var e = H.Rt.CreateObject("Blast");
        e.Tag = "FFExplosion";
        e.Transform.Position = at;
        var c = e.Add<CircleCollider>();
        c.Radius = 1.5f;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// The gun hangs under the free guns and lies at a world position, with the tag and trigger box
    /// that let the character touch it. Its owner and pivot are filled in here as well, since a
    /// pick-up moves it to that pivot.
    /// </summary>
    public Weapon Gun(Vector2 at, string name = "Pistol", float ammo = 7, float maxAmmo = 12, float spare = 2)
    {
        Weapon w = null!;
        H.Rt.Build(() =>
        {
            var g = H.Rt.CreateObject(name, Free.Transform);
            g.Tag = "Weapon";
            g.Transform.Position = at;
            g.Add<Sprite>();
            var box = g.Add<BoxCollider>();
            box.Size = new Vector2(0.6f, 0.3f);
            box.IsTrigger = true;
            w = g.Add<Weapon>();
            w.WeaponName = name;
            w.MaxAmmo = maxAmmo;
            w.SpareClips = spare;
            w.AimSpeed = 2.5f;
            w.PlayerScript = P;
            w.WeaponPivot = R.Pivot;
        });
        // Written after Build has returned, so the requested count replaces whatever was set while
        // the gun was being built.
        w.Ammo = ammo;
        return w;
    }

    public SceneObject Special(Vector2 at)
    {
        var s = H.Rt.CreateObject("Special");
        s.Tag = "Special";
        s.Transform.Position = at;
        return s;
    }

    public int Plays(SoundClip clip)
    {
        var dev = (SilentSoundDevice)H.Rt.Sound;
        var handle = HandleOf(dev, clip);
        var n = 0;
        foreach (var e in dev.Events) if (e.Op == SilentSoundDevice.OpPlay && e.Clip == handle) n++;
        return n;
    }

    readonly Dictionary<SoundClip, int> handles = new();

    // Handles are handed out in load order, so loading a fresh clip tells its handle.
    int HandleOf(SilentSoundDevice dev, SoundClip clip)
    {
        // A clip asked for again must come from the dictionary: by then later clips may have been
        // loaded, and the highest handle would belong to one of them.
        if (handles.TryGetValue(clip, out var h)) return h;
        H.Rt.Audio.Preload([clip]);
        h = 0;
        foreach (var e in dev.Events) if (e.Op == SilentSoundDevice.OpLoad) h = Math.Max(h, e.Clip);
        return handles[clip] = h;
    }

    public void Dispose() => R.Dispose();
}

public class PlayerHealthTests
{
    [Theory]
    [InlineData(0, 0, 100f)]
    [InlineData(11, 11, 260f)] // helmet and backpack both at the top level
    public void A_run_starts_and_meets_wave_1_at_full_health_whatever_the_gear_adds(int packLevel, int helmLevel, float max)
    {
        // This test needs the real scene with its wave counter and gear, so it uses the harness
        // directly and not the combat rig.
        using var h = new GameHarness();
        // The equipped slot and the level are separate settings, the level being stored under the
        // item's own name. They are written before the scene loads so that the player starts with
        // them.
        h.Rt.Prefs.SetInt(PrefKeys.EquippedItem, 1);
        h.Rt.Prefs.SetInt(PrefKeys.EquippedHelm, 1);
        h.Rt.Prefs.SetInt(Catalogue.Accessories[1].Name, packLevel);
        h.Rt.Prefs.SetInt(Catalogue.Helmets[1].Name, helmLevel);
        h.Load(GameScene.Name);
        h.Frame(0.02f); // the scene starts
        var parts = GameScene.Last!;
        var p = parts.Player;
        Assert.Equal(max, p.MaxHealth);
        // Health is compared twice, here after the first frame and again when wave 1 begins, so a
        // maximum raised by gear without filling health would show at either point.
        Assert.Equal(max, p.Health);

        while (parts.ZombieManager.wave < 1) h.Frame(0.02f);
        Assert.Equal(max, p.Health);
        Assert.Equal(NumberText.General(max), p.HealthValue!.Text);
        Assert.Equal(1f, p.HealthPercentBar!.FillAmount);
    }

    /// <summary>
    /// The blast does 30. A shield of 50 absorbs it and keeps 20; a shield of 20 lets 10 through,
    /// so health is 90; with no shield health drops to 70. The middle case matters most: health is
    /// lost, yet there is no reaction, because some shield was up.
    /// </summary>
    [Theory]
    // shield, health after, shield after, unshielded reaction (flash, immune time, regeneration paused)
    [InlineData(50f, 100f, 20f, false)]
    [InlineData(20f, 90f, 0f, false)]
    [InlineData(0f, 70f, 0f, true)]
    public void A_friendly_explosion_takes_the_shield_first_and_only_bare_hits_flash_and_pause(
        float shield, float health, float shieldAfter, bool reaction)
    {
        using var c = new CombatRig(x => { x.P.raht = 0.5f; x.P.Health = 100f; });
        c.P.Shield = shield;
        c.Explosion();
        c.Step(); // the world step finds the overlap and reports it after the character's step

        Assert.Equal(health, c.P.Health);
        Assert.Equal(shieldAfter, c.P.Shield);
        Assert.Equal(reaction, c.P.Hit);
        Assert.Equal(reaction ? 30f : 0f, c.P.TFlashAmount);
        // The character's step has already taken 0.02 off both timers when the blast is reported,
        // so II goes from 0 to -0.02 and raht from 0.5 to 0.48. A bare hit then overwrites them
        // with 0.25 and 4, which is why those two values are not reduced by a step.
        Assert.Equal(reaction ? 0.25f : -0.02f, c.P.II, 5);
        Assert.Equal(reaction ? 4f : 0.48f, c.P.raht, 5);
    }

    [Fact]
    public void One_explosion_hurts_once_two_in_one_step_hurt_twice_and_none_during_revive_protection()
    {
        using var c = new CombatRig();
        var first = c.Explosion();
        // Five steps inside the same blast cost 30 once, because the first contact disables its
        // collider.
        c.Step(5);
        Assert.Equal(70f, c.P.Health);
        Assert.False(first.Enabled);

        // The immune time from the first blast still stands at about 0.15 s here, and both new
        // blasts hurt all the same: 70 − 2 × 30 = 10. II does not hold off explosions.
        c.Explosion(new Vector2(0.2f, 0));
        c.Explosion(new Vector2(-0.2f, 0));
        c.Step();
        Assert.Equal(10f, c.P.Health);

        // Revive protection also leaves the blast unspent, so its collider stays enabled, unlike
        // the first one.
        c.P.ReviveImmortality = 1f;
        var shielded = c.Explosion();
        c.Step();
        Assert.Equal(10f, c.P.Health);
        Assert.True(shielded.Enabled);
    }

    [Fact]
    public void A_bite_through_the_shield_flashes_and_grants_immune_time_but_regeneration_goes_on()
    {
        using var c = new CombatRig(x => x.P.raht = 0f);
        c.P.Health = 80f;
        // A bite of 30 against a shield of 20, as the biting zombie writes it.
        c.P.Shield = 20f;
        // The order matters: the shield has to be read before it is cleared. This takes 30 − 20 =
        // 10 and leaves 70; with the shield zeroed first, the full 30 would be lost.
        c.P.Health -= 30f - c.P.Shield;
        c.P.Shield = 0f;
        c.P.SetDFlash(30f);
        c.P.II = c.P.ImmuneInterval;

        c.Step();
        Assert.Equal(71f, c.P.Health);         // the regeneration tick of this step
        Assert.Equal(new Color(1, 0, 0, 1), c.Body.Tint); // full red on the step after the bite
        // Twelve steps have now used 0.24 of the 0.25 s, leaving about 0.01, and the thirteenth
        // brings II to zero or below.
        c.Step(11);
        Assert.True(c.P.II > 0f);
        c.Step();
        Assert.True(c.P.II <= 0f);             // immune for 0.25 s, counted in whole steps
        c.Step();
        Assert.Equal(72f, c.P.Health);         // the next tick, 13 steps on
    }

    [Fact]
    public void The_damage_flash_climbs_to_the_hit_then_fades_and_does_not_climb_during_fast_regeneration()
    {
        using var c = new CombatRig();
        c.P.SetDFlash(20f);
        var peak = 0f;
        for (var i = 0; i < 8; i++) { c.Step(); peak = MathF.Max(peak, c.DFlash.Tint.A); }
        Assert.Equal(20.8f / 35f, peak, 4);   // 130 per second, 2.6 per step, stops just past 20
        Assert.False(c.P.Hit);
        // From the peak the flash falls by 2 per step, slower than the 2.6 it climbs: 20.8 becomes
        // 18.8. The image's opacity is that amount divided by 35.
        c.Step();
        Assert.Equal(18.8f / 35f, c.DFlash.Tint.A, 4);
        // The remaining 18.8 is gone after ten steps, so twenty leave a margin and also show that
        // the opacity rests at 0 instead of going negative.
        c.Step(20);
        Assert.Equal(0f, c.DFlash.Tint.A);

        c.P.SpeedRegen = true;
        c.P.SetDFlash(20f);
        c.Step(3);
        Assert.Equal(0f, c.P.FlashAmount);
    }

    [Fact]
    public void Regeneration_waits_after_a_bare_hit_then_ticks_and_a_lower_maximum_cuts_health_next_step()
    {
        // A wait of zero makes the first regeneration tick fall on the very first step.
        using var c = new CombatRig(x => x.P.raht = 0f);
        c.P.Health = 90f;
        c.Explosion();
        c.Step();                              // a tick to 91, then the blast: regeneration waits 4 s
        Assert.Equal(61f, c.P.Health);
        // The 4 s wait is 200 steps. The test checks one step before that and then allows two, so
        // rounding in the summed 0.02 s steps cannot move the tick out of the window.
        c.Step(199);
        Assert.Equal(61f, c.P.Health);
        c.Step(2);
        Assert.Equal(62f, c.P.Health);
        c.Step(52);                            // then a tick every 13 steps
        Assert.Equal(66f, c.P.Health);

        // Health stands at 66, so the new maximum must cut it to 50 within one step.
        c.P.MaxHealth = 50f;
        c.Step();
        Assert.Equal(50f, c.P.Health);
        // A falling bar can pass below the real health for one step, so it is read one step after
        // the cut. Full now means 50 of 50.
        c.Step();
        Assert.Equal(1f, c.HealthBar.FillAmount);
    }

    [Fact]
    public void The_health_bar_shows_a_rise_at_once_and_closes_a_fall_with_one_step_below()
    {
        // A regeneration wait of 100 s keeps ticks out of the test; a single one would turn the
        // expected 60 into 61.
        using var c = new CombatRig(x => x.P.raht = 100f);
        c.Step(2);
        Assert.Equal(1f, c.HealthBar.FillAmount);
        c.P.Health = 60f;
        c.Step();                              // 100 − (40 × 5 + 0.1): below the health for a step
        Assert.Equal(-100.1f, c.P.curHBPos, 3);
        c.Step();
        // The bar was below the health, so this counts as a rise and jumps straight to 60, giving
        // 60 / 100 = 0.6 of the bar.
        Assert.Equal(60f, c.P.curHBPos);
        Assert.Equal(0.6f, c.HealthBar.FillAmount, 5);
    }

    /// <summary>
    /// Two halves are needed to tell the rule: 12.5 goes down to 12 while 13.5 goes up to 14.
    /// Negative health is printed with its sign and not held at zero.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(-15f, "-15")]
    [InlineData(99.4f, "99")]
    public void The_health_read_out_rounds_halves_to_even(float health, string shown)
    {
        using var c = new CombatRig();
        c.P.Health = health;
        c.P.raht = 100f;
        c.Step();
        Assert.Equal(shown, c.HealthValue.Text);
    }

    [Fact]
    public void The_shield_shows_and_fades_in_while_up_and_fades_out_and_hides_when_gone()
    {
        using var c = new CombatRig(x => x.P.ShieldFadeMultiplier = 1f);
        c.Step();
        Assert.False(c.ShieldObject.Visible);
        // The half serves the read-out as well, since 74.5 rounds to the even 74.
        c.P.Shield = 74.5f;
        c.Step(40);
        Assert.True(c.ShieldObject.Visible);
        Assert.Equal("74", c.ShieldValue.Text);
        // With a multiplier of 1 the opacity gains 0.02 per step, so 0.5 takes about 25 of the 40
        // steps. The climb stops once the limit is reached, which may overshoot by up to one step,
        // hence 0.52.
        Assert.InRange(c.P.svd[0], 0.5f, 0.52f);              // stops at its full opacity
        // The fade must change opacity alone, so the colour is compared with alpha left out.
        Assert.Equal(new Color(0.2f, 0.4f, 1f, c.P.svd[0]).RGB(), c.ShieldSprite.Tint.RGB());

        c.P.Shield = 0f;
        // Fading from about 0.5 takes some 26 steps. The stored opacity may end slightly under
        // zero, so the checks below use bounds instead of exact values.
        c.Step(30);
        Assert.False(c.ShieldObject.Visible);
        Assert.True(c.P.svd[0] <= 0f);
        Assert.True(c.ShieldSprite.Tint.A <= 0.02f);
    }

    [Fact]
    public void The_dead_zone_alert_fills_in_five_seconds_then_hurts_two_per_second_and_holds_after_leaving()
    {
        using var c = new CombatRig();
        var zone = c.Zone("Deadzone");
        // Five seconds are 250 steps, but the zone is first reported after the first step, so the
        // alert is still just short of full and health is untouched.
        c.Step(250);
        Assert.InRange(c.P.CurAlphaOfDZAlert, 0.99, 1.0);
        Assert.Equal(100f, c.P.Health);
        c.Step(2);                              // full, and the first tick on that step
        Assert.True(c.P.CurAlphaOfDZAlert >= 1.0);
        Assert.Equal(99f, c.P.Health);
        Assert.Equal(1f, c.DeadZoneAlert.Alpha);
        Assert.Equal(1f, c.Sizzle.Volume);
        Assert.Equal(1f, c.P.PlayerDMGFlash, 1);
        c.Step(100);                            // two seconds: four more ticks, no regeneration
        Assert.Equal(95f, c.P.Health);

        c.H.Rt.Remove(zone);
        c.Step(15);                             // the alert holds for 15 steps and still hurts
        // A damage tick may or may not fall within those 15 steps, so the health is taken as it is
        // here and used as the reference for the fade.
        var held = c.P.Health;
        Assert.Equal(1.0, c.P.CurAlphaOfDZAlert);
        c.Step(20);
        Assert.True(c.P.CurAlphaOfDZAlert < 1.0);
        Assert.Equal(held, c.P.Health);         // no damage below a full alert
        c.Step(250);
        Assert.Equal(0.0, c.P.CurAlphaOfDZAlert);
        Assert.Equal(0f, c.Sizzle.Volume);
    }

    [Fact]
    public void Spit_costs_one_health_every_half_second_while_standing_in_it_and_not_when_immortal()
    {
        // The long wait keeps regeneration away until the first spit tick replaces it.
        using var c = new CombatRig(x => x.P.raht = 100f);
        var spit = c.Zone("HurtZone");
        c.Step(2);                              // contact, then the first tick at once
        Assert.True(c.P.InSpit);
        Assert.Equal(99f, c.P.Health);
        Assert.Equal(10f, c.P.TFlashAmount);
        Assert.Equal(1f, c.Sizzle.Volume);
        c.Step(26);
        Assert.Equal(98f, c.P.Health);
        // A spit tick sets the regeneration wait to 4 s, even though it stood near 100. Ticks come
        // every half second, so health does not regenerate while the character stands in spit.
        Assert.Equal(4f, c.P.raht, 1);

        c.H.Rt.Remove(spit);
        c.Step(2);
        Assert.False(c.P.InSpit);
        // One second would have brought two more ticks if the contact were still counted.
        c.Step(50);
        Assert.Equal(98f, c.P.Health);

        // About 112 steps, or 2.24 s, will have passed since the last spit tick when the test
        // ends. That is inside the 4 s wait, so regeneration cannot cover up a loss.
        c.P.Immortal = true;
        c.Zone("HurtZone");
        c.Step(60);
        Assert.Equal(98f, c.P.Health);
    }

    [Fact]
    public void Slime_keeps_the_slime_counter_up_and_a_slime_hit_covers_the_screen_briefly()
    {
        using var c = new CombatRig();
        var slime = c.Zone("SlowZone");
        c.Step(3);
        Assert.Equal(5f, c.P.InSlime);          // set again by the contact after every step
        c.H.Rt.Remove(slime);

        // The cover is set directly, as a slime hit would leave it. It stays opaque for five
        // steps, begins to fade on the sixth and is gone within 40 steps in total.
        c.P.SludgeAmount = 40f;
        c.Step(5);
        Assert.Equal(1f, c.DSludge.Tint.A, 4);  // still fully covered after 0.1 s
        c.Step();
        Assert.True(c.DSludge.Tint.A < 1f);
        c.Step(34);
        // The whole tint is cleared at the end, colour channels included, not just the opacity.
        Assert.Equal(new Color(0, 0, 0, 0), c.DSludge.Tint);
    }

    [Fact]
    public void A_gun_is_taken_on_first_contact_and_a_dropped_one_only_after_standing_off_it()
    {
        using var c = new CombatRig();
        var gun = c.Gun(Vector2.Zero);
        c.Step(2);
        Assert.Same(gun.Object, c.P.WeaponScript);
        Assert.True(gun.Equipped);
        Assert.Same(c.R.Pivot, gun.Transform.Parent);
        // The aiming speed comes from the gun, which the rig builds with an AimSpeed of 2.5.
        Assert.Equal(2.5f, c.P.MoveAimSpeed);

        c.P.DropItem(false);
        Assert.Null(c.P.WeaponScript);
        Assert.False(gun.Equipped);
        Assert.Same(c.Free.Transform, gun.Transform.Parent);
        // The drop sets the aiming speed to the run speed of 5; the melee speed comes in with the
        // next step. The tag stays Weapon, which leaves the gun free to be picked up again.
        Assert.Equal(5f, c.P.MoveAimSpeed);
        Assert.Equal("Weapon", gun.Object.Tag);

        gun.Transform.Position = c.R.Position;
        // Sixty steps are 1.2 s, well over the gun's 0.5 s cooldown, so time alone is not what
        // makes it available again.
        c.Step(60);                              // standing on it keeps resetting its timer
        Assert.Null(c.P.WeaponScript);

        gun.Transform.Position = new Vector2(10, 0);
        c.Step(26);                              // off it for more than its 0.5 s cooldown
        gun.Transform.Position = c.R.Position;
        c.Step(2);
        Assert.Same(gun.Object, c.P.WeaponScript);
    }

    [Fact]
    public void Dropping_between_steps_lets_the_speed_floor_lift_to_run_speed_then_melee_speed_applies()
    {
        using var c = new CombatRig(x => x.P.MoveSpeedWMelee = 4f);
        c.Gun(Vector2.Zero);
        c.Step(2);
        // The drop raises the aiming speed to 5 and the step then lifts MoveSpeed from 2.5 to that
        // floor before the melee speed of 4 replaces it. If the melee speed were applied first,
        // the floor would lift to no more than 4.
        c.P.MoveSpeed = 2.5f;
        c.P.DropItem(false);
        c.Step();
        Assert.Equal(5f, c.P.MoveSpeed);
        Assert.Equal(4f, c.P.MoveAimSpeed);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 4f)]
    public void A_gun_spent_to_the_last_clip_is_thrown_away_and_only_a_counted_one_leaves_the_count(bool limited, float countAfter)
    {
        using var c = new CombatRig(x => x.P.MoveSpeedWMelee = 4f);
        // The bar gets a parent of its own because throwing the gun away hides that parent, which
        // is what the test checks.
        var reloadHolder = c.H.Rt.CreateObject("ReloadBarHolder");
        var gun = c.Gun(Vector2.Zero, ammo: 1, spare: 0);
        gun.IsLimited = limited;
        gun.ReloadBar = reloadHolder.AddChild("ReloadBar");
        c.WM.CurWeapons = 4f;
        c.Step(2);
        Assert.Same(gun.Object, c.P.WeaponScript);

        gun.Ammo = 0f;                           // the last shot
        c.Step();
        Assert.Null(c.P.WeaponScript);
        // Unlike a plain drop, a spent gun loses its Weapon tag, so it no longer counts as a gun
        // to pick up while it fades.
        Assert.Equal("Untagged", gun.Object.Tag);
        Assert.True(gun.FadeOut);
        Assert.False(reloadHolder.Visible);
        Assert.Equal(4f, c.P.MoveAimSpeed);      // run speed from the drop, then melee speed in the same step
        Assert.Equal(countAfter, c.WM.CurWeapons);

        // The spent gun stays in the arena while it fades and is removed on the 75th or 76th
        // frame; checking on both sides leaves room for rounding.
        c.H.Frames(74);
        Assert.False(gun.Object.IsRemoved);
        c.H.Frames(2);
        Assert.True(gun.Object.IsRemoved);
    }
}

static class ColorParts
{
    /// <summary>
    /// Leaves alpha out, so two colours compare equal whatever their opacity.
    /// </summary>
    public static (float, float, float) RGB(this Color c) => (c.R, c.G, c.B);
}
