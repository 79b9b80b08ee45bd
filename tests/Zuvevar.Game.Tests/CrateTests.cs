/*
 * Plays the loot-crate cycle through in the loaded game scene: a popup offers a video, the video's
 * outcome decides whether a crate drops, the crate gives a perk on contact, and the perk lasts
 * until its wave is over. Each test builds its own Scene, which puts a recorder in place of the ad
 * service and holds the managers of the scene it loaded. The tests set state directly, step frames
 * and read the managers' fields. A frame is 0.02 s, so 50 make a second, and many frame counts are
 * chosen to land just before or just after a timed change.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The loot-crate offer, the crate and the perks, in the real game scene.</summary>
public class CrateTests
{
    sealed class Scene : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly RecordingAds Ads = new();
        /// <summary>
        /// Taken once, when the Scene is built. After another Load it still holds the first scene's
        /// parts, and so do Cm and Pm, which read through it.
        /// </summary>
        public readonly GameScene.Parts P;

        public Scene()
        {
            // The recorder goes in before the load, so the scene never starts with another ad
            // service.
            H.Rt.Ads = Ads;
            H.Load(GameScene.Name);
            P = GameScene.Last!;
        }

        public CrateManager Cm => P.Crates;
        public PerkManager Pm => P.Perks;
        /// <summary>
        /// Null until something has dropped. The Lootcrate sits on the first child of the spawned
        /// object, while the root carries the position and is what gets removed at the end.
        /// </summary>
        public Lootcrate? Crate => Cm.recentlySpawned?.Transform.GetChild(0).Object.Get<Lootcrate>();
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void A_crate_video_watched_to_the_end_drops_the_crate_at_its_spot_and_adds_five_seconds()
    {
        using var s = new Scene();
        s.Cm.EnableCratePopup();
        s.H.Frames(3);
        s.H.Input.Press(Key.Enter);
        s.H.Frame(0.02f);
        s.H.Input.Release(Key.Enter);
        s.Cm.RequestLootAd(); // a second press while the first is out starts nothing
        Assert.Single(s.Ads.Pending);
        Assert.True(s.Cm.RequestedAd);
        Assert.Equal(0f, s.H.Rt.Time.Scale);

        // Read while the video holds the clock at scale 0. No frame runs before the check below,
        // so the difference is the reward alone.
        var before = s.P.ZombieManager.Intermission;
        s.Ads.End(AdResult.Finished);
        Assert.Equal(before + 5f, s.P.ZombieManager.Intermission, 4);
        Assert.Equal(1f, s.H.Rt.Time.Scale);
        Assert.False(s.Cm.RequestedAd);
        Assert.Equal((0f, 0f), (s.Cm.toa, s.Cm.fade));
        Assert.Equal(s.Cm.LootCrateDropSpot!.Position, s.Cm.recentlySpawned!.Transform.Position);
        Assert.Same(s.Pm, s.Crate!.PM);
        Assert.NotNull(s.Crate.PPrompt);
    }

    [Theory]
    [InlineData(AdResult.Skipped, "Ad Skipped. Watch the entire Ad for reward.")]
    [InlineData(AdResult.Failed, "The ad failed to be shown. Try again later.")]
    public void A_crate_video_not_watched_drops_nothing_and_the_offer_stays_open_for_another_try(AdResult result, string message)
    {
        using var s = new Scene();
        s.Cm.EnableCratePopup();
        // 0.2 s into a seven-second offer, so there is time left for toa to be above zero after
        // the video ends.
        s.H.Frames(10);
        s.Cm.RequestLootAd();
        var before = s.P.ZombieManager.Intermission;
        s.Ads.End(result);
        if (result == AdResult.Failed) s.H.Errors.Clear(); // the failure is logged as an error on purpose
        Assert.Null(s.Cm.recentlySpawned);
        Assert.Equal(before, s.P.ZombieManager.Intermission);
        Assert.Equal(1f, s.H.Rt.Time.Scale);
        Assert.False(s.Cm.RequestedAd);
        Assert.Equal(message, s.H.Rt.FindByName("PromptText")!.Get<UiText>()!.Text);
        Assert.True(s.Cm.toa > 0f);
        s.Cm.RequestLootAd();
        // The recorder keeps the ended request in Pending, so 2 means that exactly one new request
        // went out.
        Assert.Equal(2, s.Ads.Pending.Count);
    }

    [Fact]
    public void The_offer_panel_fades_in_within_a_second_its_bar_runs_out_over_seven_and_it_fades_out_in_half_a_second()
    {
        using var s = new Scene();
        var panel = s.Cm.CrateAdObject!;
        s.Cm.EnableCratePopup();
        s.H.Frames(50);
        Assert.Equal(1f, panel.Alpha, 3);
        Assert.True(panel.Object.Visible);
        s.H.Frames(125); // 3.5 s into the offer
        // At 3.5 s of 7 s the right edge has moved in by about 150, half of a 300-wide bar. The
        // margin of 2 allows for about two frames.
        Assert.InRange(s.Cm.Bar!.OffsetMax.X, -152f, -148f); // half the bar gone
        // 50 + 125 + 176 = 351 frames, or 7.02 s: the first check after the offer has run out.
        s.H.Frames(176);
        Assert.True(s.Cm.toa <= 0f);
        // 26 frames are 0.52 s, just over the half second the fade-out takes.
        s.H.Frames(26);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(panel.Object.Visible);
    }

    [Fact]
    public void A_dropped_crate_falls_lands_once_with_a_blink_and_gives_a_perk_when_walked_into_then_fades_away()
    {
        using var s = new Scene();
        s.Cm.CompleteAd();
        var crate = s.Crate!;
        var root = s.Cm.recentlySpawned!;
        // Drawn large while it falls, but only its ground size can be touched.
        s.P.Player.Transform.Position = root.Transform.Position + new Vector2(2f, 0f);
        var landed = 0;
        // The loop stops on the frame that grounds the crate, so landed is 1 if it came down
        // within 100 frames (2 s) and 0 if it did not.
        for (var i = 0; i < 100 && !crate.IsGrounded; i++) { s.H.Frame(0.02f); if (crate.IsGrounded) landed++; }
        Assert.Equal(1, landed);
        // Compared without a tolerance: the fall must end on MinScale itself, not close to it.
        Assert.Equal(crate.MinScale, crate.scale);
        s.H.Frame(0.02f); // the drawn scale follows on the next frame
        Assert.Equal(new Vector2(crate.MinScale, crate.MinScale), crate.Look!.LocalScale);
        Assert.True(crate.blink!.IsAlive);
        Assert.False(crate.RewardGiven);

        // The player steps onto the crate: a perk, and the crate fades out and goes.
        s.P.Player.Transform.Position = root.Transform.Position;
        s.H.Frames(3);
        Assert.True(crate.RewardGiven);
        Assert.True(s.Pm.PerkActive);
        // The player overlaps the crate for several frames, yet only one perk may be drawn from
        // it.
        Assert.Single(s.Pm.Taken);
        s.H.Frames(60);
        Assert.True(root.IsRemoved);
    }

    [Fact]
    public void A_crate_touched_while_a_perk_is_active_shows_the_prompt_and_stays_for_later()
    {
        using var s = new Scene();
        s.Pm.Activate(PerkManager.StoppingForce);
        s.Cm.CompleteAd();
        s.H.Frames(40);
        s.P.Player.Transform.Position = s.Cm.recentlySpawned!.Transform.Position;
        s.H.Frames(2);
        Assert.False(s.Crate!.RewardGiven);
        Assert.Equal(PerkManager.StoppingForce, s.Pm.Current);
        Assert.True(s.Cm.OPP!.promptFade > 3f);
        // 2.04 s after the touch the prompt is still full; the next 100 frames take it to 4.04 s,
        // past the fade. The test leaves the player standing on the crate all that time, so
        // staying there must not renew the prompt.
        s.H.Frames(100);
        Assert.False(s.Cm.recentlySpawned.IsRemoved);
        Assert.Equal(1f, s.Cm.OPP.cg!.Alpha);  // full for 2.5 s
        s.H.Frames(100);
        Assert.Equal(0f, s.Cm.OPP.cg.Alpha);

        // Once the perk has ended, walking into the same crate again takes it.
        s.Pm.ClearPerks();
        // Moving 4 units off and back makes a new entry into the crate, as a player returning for
        // it would.
        s.P.Player.Transform.Position += new Vector2(4, 0);
        s.H.Frames(3);
        s.P.Player.Transform.Position = s.Cm.recentlySpawned.Transform.Position;
        s.H.Frames(3);
        Assert.True(s.Crate.RewardGiven);
    }

    /// <summary>
    /// The result is the larger of the shield and 75, not a sum: 40 becomes 75, not 115.
    /// </summary>
    [Theory]
    [InlineData(0f, 75f)]
    [InlineData(40f, 75f)]
    [InlineData(120f, 120f)]   // a stronger shield is not lowered
    public void The_armour_perk_raises_the_shield_to_75_but_never_lowers_it(float shield, float after)
    {
        using var s = new Scene();
        s.P.Player.Shield = shield;
        s.Pm.Activate(PerkManager.WellArmored);
        Assert.Equal(after, s.P.Player.Shield);
        s.Pm.ClearPerks();
        Assert.Equal(after, s.P.Player.Shield); // the armour stays after the perk ends
    }

    [Fact]
    public void The_chaingun_perk_drops_the_limited_gun_at_the_player_even_when_the_arena_is_full_of_guns()
    {
        using var s = new Scene();
        var wm = s.P.Weapons!;
        // Makes the arena count as full without spawning any guns; the perk's drop must ignore
        // that limit.
        wm.CurWeapons = wm.MaxWeapons;
        s.P.Player.Transform.Position = new Vector2(5, -3);
        s.Pm.Activate(PerkManager.ChaingunHeaven);
        var gun = wm.recentlySpawned!;
        Assert.Equal(new Vector2(5, -3), gun.Transform.Position);
        Assert.True(gun.Get<Weapon>()!.IsLimited);
    }

    [Fact]
    public void A_perk_taken_in_the_intermission_lasts_through_the_next_wave_and_ends_when_the_following_intermission_starts()
    {
        using var s = new Scene();
        var zm = s.P.ZombieManager;
        s.Pm.Activate(PerkManager.IncendiaryBullets);
        while (zm.IntermissionStarted) s.H.Frame(0.02f);
        Assert.True(s.Pm.ActivePerk[PerkManager.IncendiaryBullets]);
        foreach (var z in s.H.Rt.FindAllWithTag("Enemy")) s.H.Rt.Remove(z);
        // The wave is made to look finished in every respect: no enemies in the scene, none
        // counted alive and none left to spawn. The manager then starts the intermission by itself
        // within two frames.
        zm.TotalZombiesAlive = 0f;
        zm.ZombieSpawnsLeft = 0f;
        s.H.Frames(2);
        Assert.True(zm.IntermissionStarted);
        Assert.False(s.Pm.ActivePerk[PerkManager.IncendiaryBullets]);
        Assert.False(s.Pm.PerkActive);
        // The badge fades out over two seconds.
        var badge = s.Pm.ActivePerkHolder!;
        s.H.Frames(50);
        // About 1 s into the two-second fade the alpha should be near 0.5; the wide range leaves
        // room for the frames already run.
        Assert.InRange(badge.Alpha, 0.3f, 0.7f);
    }

    [Fact]
    public void The_info_panel_slides_in_when_a_perk_is_drawn_and_out_four_and_a_half_seconds_later()
    {
        using var s = new Scene();
        s.Pm.Activate(PerkManager.EagleEye);
        s.H.Frame(0.02f);
        Assert.Equal("UpSlide", s.Pm.DisplayPerkAnim!.Current?.Name);
        Assert.Equal("Eagle Eye", s.Pm.PerkNameHolder!.Text);
        // With the frame above this makes 223 frames, or 4.46 s, just short of 4.5 s. The five
        // frames after it reach 4.56 s, so the slide out must begin between the two checks.
        s.H.Frames(222);
        Assert.True(s.Pm.AnimPlayed);
        s.H.Frames(5);
        Assert.False(s.Pm.AnimPlayed);
        Assert.Equal("DownSlide", s.Pm.DisplayPerkAnim.Current?.Name);
    }

    [Fact]
    public void The_shared_perk_manager_stays_with_the_live_one_and_moves_to_the_next_scene_s()
    {
        using var s = new Scene();
        var first = s.Pm;
        Assert.Same(first, PerkManager.mainPM);
        // A second manager in the same scene must not take over mainPM while the first is live.
        s.H.Rt.CreateObject("Spare").Add<PerkManager>();
        Assert.Same(first, PerkManager.mainPM);
        s.H.Load(GameScene.Name);
        Assert.NotSame(first, PerkManager.mainPM);
        Assert.Same(GameScene.Last!.Perks, PerkManager.mainPM);
    }
}
