/*
 * Plays the advert flows of the game and menu scenes against RecordingAds, which keeps the
 * callback of a video request in Pending until the test reports a result. Game and Menu set
 * h.Rt.Ads, load a scene and return its parts. The tests then ask for a video, end it as Finished
 * or Skipped, and look at the time scale, the messages and what was paid. In the game scene a
 * running video stops game time, and a second request made meanwhile is not sent on. A result
 * counts only while its request is open and its scene is loaded.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>Plain adverts on the play-time timer, rewarded videos and what each one pays.</summary>
public class AdvertTests
{
    /// <summary>
    /// Ads is set before the load so that the scene starts with the recorder in place.
    /// GameScene.Last then holds the parts of the scene just built.
    /// </summary>
    static GameScene.Parts Game(GameHarness h, RecordingAds ads)
    {
        h.Rt.Ads = ads;
        h.Load(GameScene.Name);
        return GameScene.Last!;
    }

    /// <summary>
    /// Only sets the state that leads to death. The callers run a few frames before they call
    /// RetryWave.
    /// </summary>
    static void Kill(Player p)
    {
        p.raht = 100f;
        p.Health = 0f;
    }

    /// <summary>
    /// Reads the prompt of the current scene, so it serves both the game and the menu. It fails
    /// with a null reference where there is no PromptText.
    /// </summary>
    static string Message(GameHarness h) => h.Rt.FindByName("PromptText")!.Get<UiText>()!.Text;

    /// <summary>
    /// With the limit at 300, 299 shows nothing and keeps the timer, so play time goes on adding
    /// up. 301 shows one advert and puts the timer back to 0.
    /// </summary>
    [Theory]
    [InlineData(299f, 0, 299f)]
    [InlineData(301f, 1, 0f)]
    public void A_wave_end_shows_a_plain_advert_only_after_enough_play(float played, int shown, float timerAfter)
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var parts = Game(h, ads);
        parts.Player.TimeTilAdShow = 300f;
        // The timer lives in the stored preferences, not on the player, so it is set and read
        // there.
        h.Rt.Prefs.SetFloat(PrefKeys.AdTimer, played);
        parts.Player._TestAdShow();
        Assert.Equal(shown, ads.PlainShown);
        Assert.Equal(timerAfter, h.Rt.Prefs.GetFloat(PrefKeys.AdTimer));
    }

    [Fact]
    public void A_skipped_revive_video_leaves_the_countdown_running_and_the_revive_can_be_tried_again()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var p = Game(h, ads).Player;
        p.RequireInputToMove = false;
        h.Rt.Time.Scale = 1f;
        Kill(p);
        h.Frames(5);
        p.RetryWave("Ad");
        Assert.Equal(0f, h.Rt.Time.Scale);
        // Read after the request, when time has already stopped, so that any later change would be
        // a real leak.
        var left = p.ttr;
        h.Frames(20);
        Assert.Equal(left, p.ttr);                 // the countdown stands still with the game

        // A skip gives back the time but not the life: ttr runs on from where it stood.
        ads.End(AdResult.Skipped);
        Assert.Equal("Ad Skipped. Watch the entire Ad for reward.", Message(h));
        Assert.Equal(1f, h.Rt.Time.Scale);
        h.Frames(10);
        Assert.True(p.ttr < left);
        Assert.True(p.IsDead);

        // The skip must have closed the first request, or this one would be turned away as a
        // second.
        p.RetryWave("Ad");
        ads.End(AdResult.Finished);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void A_revive_video_revives_even_if_a_crate_request_appears_meanwhile_and_drops_no_crate()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var parts = Game(h, ads);
        Kill(parts.Player);
        h.Frames(3);
        parts.Player.RetryWave("Ad");
        parts.Crates.RequestedAd = true; // a stray crate press while the video plays
        parts.Crates.RequestLootAd();
        // The crate request is turned away while the revive video is open, so the one callback is
        // still the revive's. The flag raised on the crate does not change what that callback
        // pays.
        Assert.Single(ads.Pending);
        ads.End(AdResult.Finished);
        Assert.False(parts.Player.IsDead);
        Assert.Null(parts.Crates.recentlySpawned);
    }

    [Fact]
    public void A_result_for_an_ended_request_or_a_scene_that_is_gone_pays_nothing()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var parts = Game(h, ads);
        parts.Crates.EnableCratePopup();
        parts.Crates.RequestLootAd();
        // Kept so that it can be called again after End has closed its request.
        var first = ads.Pending[0];
        ads.End(AdResult.Skipped);
        first(AdResult.Finished);                  // the same video reporting twice
        Assert.Null(parts.Crates.recentlySpawned);

        parts.Crates.RequestLootAd();
        // Takes the newest callback, whether or not the earlier one is still listed.
        var late = ads.Pending[^1];
        h.Load(MenuScene.Name);
        // Read after the menu has loaded, so that only the late result could change it.
        var gold = GameControl.control!.gold;
        late(AdResult.Finished);                   // its game scene is gone
        h.Frames(2);
        Assert.Equal(MenuScene.Name, h.Rt.Scenes.Current);
        Assert.False(MenuOffers.Last!.RewardScreen.Visible);
        Assert.Equal(gold, GameControl.control!.gold);
    }

    [Fact]
    public void A_video_that_never_reports_gives_the_time_back_after_the_time_out()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var parts = Game(h, ads);
        parts.Ads.ResultTimeOut = 5f;
        parts.Crates.EnableCratePopup();
        parts.Crates.RequestLootAd();
        Assert.Equal(0f, h.Rt.Time.Scale);
        // 240 frames of 0.02 s make 4.8 s, just under the limit of 5, and 20 more make 5.2 s. The
        // time scale is 0 all the while, so the limit has to count unscaled frame time.
        h.Frames(240, 0.02f);
        Assert.Equal(0f, h.Rt.Time.Scale);
        h.Frames(20, 0.02f);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.False(parts.Crates.RequestedAd);
        Assert.Single(h.Warnings);
        h.Warnings.Clear();
        ads.End(AdResult.Finished);                // too late
        Assert.Null(parts.Crates.recentlySpawned);
    }

    [Fact]
    public void No_video_ready_says_so_and_clears_the_crate_and_warp_requests()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds { Ready = false };
        var parts = Game(h, ads);
        parts.Crates.EnableCratePopup();
        parts.Crates.RequestLootAd();
        // Without a video no callback will come to tidy up, so the request has to be undone at
        // once, or the flag would stay up.
        Assert.False(parts.Crates.RequestedAd);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.Equal("Ads Unavailable. Check your internet connection.", Message(h));
        Assert.Empty(ads.Pending);
    }

    /// <summary>
    /// Loads the menu twice: bestWave is set on GameControl.control after the first load, and the
    /// second builds the warp offer from it. It is set again after the reload so that the control
    /// holds it for the frame that follows.
    /// </summary>
    static MenuOffers.Parts Menu(GameHarness h, RecordingAds ads, float bestWave)
    {
        h.Rt.Ads = ads;
        h.Load(MenuScene.Name);
        GameControl.control!.bestWave = bestWave;
        h.Load(MenuScene.Name); // started again so the warp offer reads the best wave
        GameControl.control!.bestWave = bestWave;
        h.Frame(0.02f);
        return MenuOffers.Last!;
    }

    [Fact]
    public void Choosing_gold_pays_six_says_so_in_one_line_and_saves_at_once()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var m = Menu(h, ads, 0f);
        var gold = GameControl.control!.gold;
        m.RewardButton.Click();
        ads.End(AdResult.Finished);
        Assert.True(m.RewardScreen.Visible);
        // The button held in Gems is the one that pays gold.
        m.Gems.Click();
        Assert.False(m.RewardScreen.Visible);
        Assert.Equal(gold + 6f, GameControl.control!.gold);
        Assert.Equal("Thank you! +6 Gold added.", Message(h));
        // No frame runs between the click and this read, so the save has to happen within the
        // click itself.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(Path.Combine(h.DataDir, "playerInfo.dat"), out var saved, out _));
        Assert.Equal(gold + 6f, saved.gold);
    }

    [Fact]
    public void The_reward_choice_is_made_with_the_keys_too()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "Tester"); // no name entry over the menu
        var ads = new RecordingAds();
        var m = Menu(h, ads, 0f);
        var (gold, diamond) = (GameControl.control!.gold, GameControl.control.diamond);
        // R asks for the same video as a click on RewardButton.
        h.Input.Press(Key.R);
        h.Frame(0.02f);
        h.Input.Release(Key.R);
        ads.End(AdResult.Finished);
        h.Frame(0.02f);
        Assert.True(m.RewardScreen.Visible);
        // Right moves the choice to gold and Enter takes it. The diamonds are compared as well, to
        // show that the other reward was not paid.
        h.Input.Press(Key.Right);
        h.Frame(0.02f);
        h.Input.Release(Key.Right);
        h.Input.Press(Key.Enter);
        h.Frame(0.02f);
        Assert.False(m.RewardScreen.Visible);
        Assert.Equal((gold + 6f, diamond), (GameControl.control.gold, GameControl.control.diamond));
    }

    [Fact]
    public void Typing_an_r_into_the_name_entry_asks_for_no_advert()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        Menu(h, ads, 0f); // no name stored: the name entry is up
        Assert.NotNull(h.Rt.Ui.Navigation.Screen);
        // One keystroke can arrive both as a key and as a character, so both are sent. While the
        // name entry is up, the key must not set off the R shortcut.
        h.Input.Press(Key.R);
        h.Input.Type("r");
        h.Frame(0.02f);
        Assert.Empty(ads.Pending);
    }

    /// <summary>
    /// Wave 5 is the first that opens the offer: 4 leaves the overlay on and the number empty.
    /// </summary>
    [Theory]
    [InlineData(4f, true, "")]
    [InlineData(5f, false, "5")]
    [InlineData(12f, false, "12")]
    public void The_warp_offer_stays_covered_below_wave_five_and_shows_the_best_wave_once_open(float best, bool locked, string shown)
    {
        using var h = new GameHarness();
        var m = Menu(h, new RecordingAds(), best);
        Assert.Equal(locked, m.Warp.LockOverlay!.Visible);
        Assert.Equal(shown, m.Warp.WaveWarpNum!.Text);
    }

    [Fact]
    public void The_warp_tab_folds_the_panel_away_and_back_even_while_time_stands_still()
    {
        using var h = new GameHarness();
        var m = Menu(h, new RecordingAds(), 6f);
        var panel = m.WarpButton.Object.Transform.Parent!.Object.Get<OpacityGroup>()!;
        // A fade driven by game time would never move at scale 0. The 20 frames are enough for it
        // to finish, and Interactable has to change with it so that the folded panel takes no
        // input.
        h.Rt.Time.Scale = 0f;
        m.WarpTab.Click();
        h.Frames(20);
        Assert.False(m.Warp.MenuOpened);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(panel.Interactable);
        m.WarpTab.Click();
        h.Frames(20);
        Assert.Equal(1f, panel.Alpha);
        Assert.True(panel.Interactable);
    }

    [Fact]
    public void A_warp_video_watched_to_the_end_starts_the_next_run_at_the_best_wave()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var m = Menu(h, ads, 6f);
        m.WarpButton.Click();
        ads.End(AdResult.Finished);
        // The reward is a stored flag because it has to outlast the change of scene. The game
        // scene then comes up within the 200 frames with no further click.
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.WarpOnSpawn));
        h.Frames(200);
        Assert.Equal(GameScene.Name, h.Rt.Scenes.Current);
        // With a best wave of 6 the wave field reads 5 here.
        Assert.Equal(5, GameScene.Last!.ZombieManager.wave);
    }

    [Fact]
    public void A_skipped_warp_video_then_the_reward_video_opens_the_reward_screen()
    {
        using var h = new GameHarness();
        var ads = new RecordingAds();
        var m = Menu(h, ads, 6f);
        m.WarpButton.Click();
        ads.End(AdResult.Skipped);
        // ForWarp marks what a video pays for. If a skip left it up, the reward video would be
        // paid as a warp and the reward screen would not open.
        Assert.False(m.Ads.ForWarp);
        m.RewardButton.Click();
        ads.End(AdResult.Finished);
        Assert.True(m.RewardScreen.Visible);
        Assert.Equal(0, h.Rt.Prefs.GetInt(PrefKeys.WarpOnSpawn));
        Assert.Equal(MenuScene.Name, h.Rt.Scenes.Current);
    }
}
