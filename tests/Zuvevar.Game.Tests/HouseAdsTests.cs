/*
 * Drives the advert card through whole game scenes and checks what the player gets back from it:
 * the reward, the running clock or a message. Game builds a harness, installs the card service,
 * loads the scene and opens the input gate; a test then raises a card through the crate offer, the
 * revive or the plain advert call. Frames step the harness by hand, so waits are counted in frames
 * of 0.02 s. Results are read from the time scale, the step count, the spawned crate and the
 * prompt text.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The desktop's own advert card: real time, keys and gamepad, and the modes that exercise every path.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// The mode decides how the service answers a request: Ready shows a card, while NotReady and
    /// Fails end in a prompt.
    /// </summary>
    static (GameHarness h, HouseAds ads, GameScene.Parts parts) Game(HouseAdMode mode = HouseAdMode.Ready)
    {
        var h = new GameHarness();
        var ads = new HouseAds(h.Rt, mode);
        // Set before the load, so the scene starts with this service already in place.
        h.Rt.Ads = ads;
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        // With the gate closed the game stays still until a stick moves, which would hide whether
        // a card or the gate stopped it.
        parts.Player.RequireInputToMove = false;
        h.Rt.Time.Scale = 1f;
        return (h, ads, parts);
    }

    /// <summary>
    /// Looks the card up by object name, so it throws if no such object is in the scene.
    /// </summary>
    static HouseAdCard Card(GameHarness h) => h.Rt.FindByName("HouseAd")!.Get<HouseAdCard>()!;

    [Fact]
    public void A_rewarded_card_holds_game_time_counts_down_on_real_time_and_reports_finished()
    {
        var (h, ads, parts) = Game();
        using var _ = h;
        parts.Crates.EnableCratePopup();
        h.Frames(2);
        parts.Crates.RequestLootAd();
        Assert.True(ads.IsShowing);
        // Taken with the card already up; the intermission countdown must hold this exact value
        // while real time passes.
        var before = parts.ZombieManager.Intermission;
        h.Frames(250);                             // 5 s of real time
        Assert.Equal(before, parts.ZombieManager.Intermission);
        Assert.Equal(0f, h.Rt.Time.Scale);
        Assert.Equal("Reward in 5", h.Rt.FindByName("Countdown")!.Get<UiText>()!.Text);
        // 250 + 260 frames make 10.2 s, just past the ten seconds that "Reward in 5" at the
        // halfway check implies.
        h.Frames(260);
        Assert.False(ads.IsShowing);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.NotNull(parts.Crates.recentlySpawned);
    }

    /// <summary>
    /// The flag tells whether the press gives the advert up, and with it the reward.
    /// </summary>
    public static TheoryData<Action<ScriptedInput>, bool> Presses => new()
    {
        { i => i.Press(Key.Escape), true },
        { i => i.PadPress(PadButton.East), true },
        // The focus starts on the choice that keeps the reward: pressing it watches on.
        { i => i.Press(Key.Enter), false },
        { i => i.Press(Key.Space), false },
        { i => i.PadPress(PadButton.South), false },
    };

    [Theory, MemberData(nameof(Presses))]
    public void On_a_rewarded_card_only_the_way_back_skips_and_the_focused_choice_keeps_the_reward(Action<ScriptedInput> press, bool skips)
    {
        var (h, ads, parts) = Game();
        using var _ = h;
        parts.Crates.EnableCratePopup();
        parts.Crates.RequestLootAd();
        h.Frames(30);
        Assert.Same(h.Rt.FindByName("KeepWatching")!.Get<Button>(), h.Rt.Ui.Navigation.Focused);
        press(h.Input);
        h.Frame(0.02f);
        Assert.Equal(!skips, ads.IsShowing);
        if (!skips)
        {
            // With the 31 frames before it this makes about 11 s, enough for the card to run out
            // by itself.
            h.Frames(520); // watched to the end
            Assert.False(ads.IsShowing);
            Assert.NotNull(parts.Crates.recentlySpawned);
        }
        else Assert.Null(parts.Crates.recentlySpawned);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.False(parts.Player.PauseM!.GameIsPaused);
    }

    /// <summary>
    /// The wording steers the test, which picks its path with StartsWith and Contains. "the input
    /// gate, then a crate card ends" closes the gate, then takes the crate branch; a text with
    /// neither "plain" nor "crate" takes the revive branch.
    /// </summary>
    public static TheoryData<string> HeldUnderACard => new()
    {
        "the focus pause, then a crate card ends",
        "the focus pause, then a plain card is closed",
        "the input gate, then a crate card ends",
        "a revive card ends, closing the gate",
    };

    [Theory, MemberData(nameof(HeldUnderACard))]
    public void A_card_that_ends_gives_back_only_its_own_hold_so_the_game_stays_still_under_what_else_holds_it(string how)
    {
        var (h, ads, parts) = Game();
        using var _ = h;
        // Shortened so that the 51 or 52 frames below, a little over 1 s, outlast both waits.
        ads.RewardedLength = 1f;
        ads.PlainCloseAfter = 0.5f;
        var p = parts.Player;
        var pause = p.PauseM!;
        var underPause = how.StartsWith("the focus pause");
        if (how.StartsWith("the input gate"))
        {
            p.RequireInputToMove = true; // "RESUME WHEN I MOVE", then the crate offer's button
            h.Frame(0.02f);
        }
        if (how.Contains("plain")) parts.Ads.ShowDefaultAd();
        else if (how.Contains("crate"))
        {
            parts.Crates.EnableCratePopup();
            parts.Crates.RequestLootAd();
        }
        else
        {
            p.raht = 100f;
            p.Health = 0f;
            // Lets the fall register, since the revive is asked for only once IsDead is set.
            h.Frames(3);
            Assert.True(p.IsDead);
            p.RetryWave("Ad");
        }
        Assert.True(ads.IsShowing);
        h.Frames(10);
        if (underPause)
        {
            h.Rt.Host.HasFocus = false; // the window loses the focus under the card
            h.Frame(0.02f);
            // Focus comes back at once, yet the pause must stay until it is resumed.
            h.Rt.Host.HasFocus = true;
            Assert.True(pause.GameIsPaused);
        }
        h.Frames(40);
        if (how.Contains("plain")) Card(h).Close();
        h.Frame(0.02f);
        Assert.False(ads.IsShowing);
        Assert.False(p.IsDead); // the revive card was watched to the end

        // The step count catches game steps that a check of the time scale at the end alone would
        // miss.
        var steps = h.Rt.Time.StepCount;
        h.Frames(20);
        Assert.Equal(steps, h.Rt.Time.StepCount);
        Assert.Equal(0f, h.Rt.Time.Scale);
        Assert.Equal(underPause, pause.GameIsPaused);
        // Under the pause the gate stays open; in the other cases, the revive included, it must be
        // closed here.
        Assert.Equal(!underPause, p.RequireInputToMove);

        // Once what still holds lets go (the pause is resumed, or a stick opens the gate), play goes on.
        if (underPause) pause.PauseOrPlay(false);
        else h.Input.SetAxis(PadAxis.RightX, 1f);
        // A few frames for the release to take effect and for game steps to run again.
        h.Frames(3);
        Assert.True(h.Rt.Time.StepCount > steps);
        Assert.Equal(1f, h.Rt.Time.Scale);
    }

    [Fact]
    public void A_plain_card_closes_only_after_its_wait_and_then_play_goes_on()
    {
        var (h, ads, parts) = Game();
        using var _ = h;
        parts.Ads.ShowDefaultAd();
        h.Frame(0.02f);
        Assert.Equal(0f, h.Rt.Time.Scale);
        h.Input.Press(Key.Enter);
        h.Frame(0.02f);
        // Let go, so that the later Enter counts as a new press and not a key still held.
        h.Input.Release(Key.Enter);
        Assert.True(ads.IsShowing);
        // 160 frames are 3.2 s, by which time the card must accept the same key it has just
        // ignored.
        h.Frames(160);
        h.Input.Press(Key.Enter);
        h.Frame(0.02f);
        Assert.False(ads.IsShowing);
        Assert.Equal(1f, h.Rt.Time.Scale);
        Assert.Equal(1, ads.Shown);
    }

    [Fact]
    public void The_card_is_closed_with_the_pointer_too()
    {
        var (h, ads, parts) = Game();
        using var _ = h;
        parts.Crates.EnableCratePopup();
        parts.Crates.RequestLootAd();
        h.Frame(0.02f);
        var button = h.Rt.FindByName("CloseAd")!.Get<UiRect>()!;
        // The pointer works in screen pixels while the button's rectangle is in canvas units, so
        // its centre is converted first.
        var at = h.Rt.Ui.CanvasToScreen(button.CanvasRect.Center);
        h.Input.PointerPress(at);
        h.Frame(0.02f);
        // Press and lift get a frame each, so the interface sees both halves of the click.
        h.Input.PointerLift();
        h.Frame(0.02f);
        Assert.False(ads.IsShowing);
        Assert.Equal("Ad Skipped. Watch the entire Ad for reward.", h.Rt.FindByName("PromptText")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void Told_not_to_be_ready_or_to_fail_the_card_gives_the_matching_message_and_nothing_else()
    {
        var (h, _, parts) = Game(HouseAdMode.NotReady);
        using (h)
        {
            // The revive and the plain rewarded request are both refused here, and neither may
            // leave the clock stopped.
            parts.Player.RetryWave("Ad");
            parts.Ads.ShowRewardedAd();
            Assert.Equal("Ads Unavailable. Check your internet connection.", h.Rt.FindByName("PromptText")!.Get<UiText>()!.Text);
            Assert.Equal(1f, h.Rt.Time.Scale);
        }
        // Built only after the first harness is disposed, because GameScene.Last is shared and
        // follows the newest scene.
        var (h2, ads2, parts2) = Game(HouseAdMode.Fails);
        using (h2)
        {
            parts2.Ads.ShowRewardedAd(PlayAd.Reason.Revive);
            h2.Errors.Clear(); // "The ad failed to be shown." is logged as an error
            Assert.False(ads2.IsShowing);
            Assert.Equal(1f, h2.Rt.Time.Scale);
            Assert.Equal("The ad failed to be shown. Try again later.", h2.Rt.FindByName("PromptText")!.Get<UiText>()!.Text);
        }
    }
}
