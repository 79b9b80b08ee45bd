/*
 * Checks the settings controls of the menu scene by comparing the label on screen, the stored
 * preference and the value the engine is running with. Scene tests build a GameHarness, usually go
 * through Menu to load the scene and run one frame, then call the controls' own methods or click
 * their buttons. SettingsMenu.Last, GameScene.Last and GameControl.control are static, so after a
 * scene reload the menu's parts have to be fetched again. A restart is played by opening a second
 * harness on the first one's data folder. The frame rate rule and the frame time text are also
 * tested as plain functions, without a scene.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The settings screen on the real menu: its first start, the starter pack, the two resets, the frame rate.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Runs one frame before handing back the parts, so a test sees the menu after its first update
    /// and not as it was just built.
    /// </summary>
    static SettingsMenu.Parts Menu(GameHarness h)
    {
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        return SettingsMenu.Last!;
    }

    [Fact]
    public void A_first_start_with_an_empty_store_gets_60_fps_both_toggles_off_and_the_starter_pack_without_patch_notes()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var prefs = h.Rt.Prefs;

        // The default rate is written to the store on a first start, so the key, the label, the
        // slider and the engine must all agree on 60. After a shop reset the key is absent and the
        // rate in force alone feeds the label.
        Assert.Equal(60, prefs.GetInt(PrefKeys.TargetFPS));
        Assert.Equal("60", m.Fps.CurrentFpsDisplay!.Text);
        Assert.Equal(60f, m.Fps.s!.Value);
        Assert.Equal(60, h.Rt.Time.TargetFrameRate);
        Assert.Equal("Frame time: Hidden", m.Admin.OnOrOff!.Text);
        Assert.Equal("Show Blood: Off", m.Admin.BloodOnOrOff!.Text);
        Assert.True(m.StarterPack.VisibleInTree);
        Assert.Equal(1, prefs.GetInt(PrefKeys.ApologyPack));
        // A brand-new player never sees notes of a version they never played.
        Assert.False(m.Notes.Panel.Visible);
        Assert.Equal(0.1f, prefs.GetFloat(PrefKeys.Version));

        // Both calls flip a switch that starts off, so one call stores 1 and turns the label over.
        m.Admin.DisplayFps();
        m.Admin.DisplayBlood();
        Assert.Equal("Frame time: Shown", m.Admin.OnOrOff.Text);
        Assert.Equal("Show Blood: On", m.Admin.BloodOnOrOff.Text);
        Assert.Equal(1, prefs.GetInt(PrefKeys.ShowFps));
        Assert.Equal(1, prefs.GetInt(PrefKeys.IsBlood));
    }

    [Theory]
    [InlineData(0, false)] // a first start: the label says Off, and nothing red is drawn
    [InlineData(1, true)]
    [InlineData(2, false)] // on, then off again
    public void The_blood_label_the_spurts_on_hits_and_the_pools_of_kills_follow_one_setting(int clicks, bool shown)
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var toggle = h.Rt.FindByName("BloodToggle")!.Get<Button>()!;
        // Each click flips the setting, so two clicks must end like none, although the first of
        // them has already stored a 1.
        for (var i = 0; i < clicks; i++) toggle.Click();
        Assert.Equal(shown ? "Show Blood: On" : "Show Blood: Off", m.Admin.BloodOnOrOff!.Text);

        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        // Waiting for input and the intermission card would keep the arena idle. With both out of
        // the way, 100 frames have to bring at least one enemy, or the tag lookup below finds
        // nothing.
        parts.Player.RequireInputToMove = false;
        h.Frames(5);
        parts.Card.StartNow();
        h.Frames(100);
        var juice = HitJuice.current!;
        var e = h.Rt.FindWithTag("Enemy")!.Get<Enemy>()!;
        // One point of damage leaves the enemy alive, so its spurt can be read. The 1000 that
        // follows kills it, which is what leaves a pool.
        e.TakeDamage(1f, 0f, bloodparticles: true);
        Assert.Equal(shown, e.BloodSpurt!.IsPlaying);
        e.TakeDamage(1000f, 0f, bloodparticles: true);
        h.Frames(2);
        // Decals are counted by opacity, so entries that are fully transparent do not pass for
        // pools.
        Assert.Equal(shown ? 1 : 0, juice.Decals.Count(d => d.Opacity > 0f));
    }

    [Fact]
    public void The_starter_pack_pays_once_saves_and_stays_claimed_after_a_restart()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var c = GameControl.control!;
        // Starting above zero tells adding from overwriting: 1 gold + 100 gives 101, and 2 of
        // gadget 0 + 12 gives 14. The other three gadgets start at none, so their stock is the
        // pack's own 8, 5 and 6.
        c.gold = 1;
        h.Rt.Prefs.SetInt(PrefKeys.Gadget(0), 2);

        m.StarterPack.Transform.Children[^1].Object.Get<Button>()!.Click(); // its CLAIM button
        // A second claim straight after the click; if it paid again, gold would read 201.
        m.Admin.StarterPackF();

        Assert.Equal(101, c.gold);
        Assert.Equal(5, c.diamond);
        Assert.Equal(10000, c.currency);
        int[] stock = [14, 8, 5, 6];
        for (var n = 0; n < stock.Length; n++) Assert.Equal(stock[n], h.Rt.Prefs.GetInt(PrefKeys.Gadget(n)));
        Assert.False(m.StarterPack.Visible);
        // The save file is read back with no frame or flush in between, so the claim itself must
        // have written it.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(c.SavePath!, out var saved, out _));
        Assert.Equal(101, saved.gold);

        // Preferences are flushed by hand because the next harness reads them from the same folder
        // while this one is still open.
        h.Rt.Prefs.Flush();
        using var again = new GameHarness(h.DataDir);
        var m2 = Menu(again);
        Assert.False(m2.StarterPack.VisibleInTree);
        // The claim has to be refused from what was loaded from disk, since this menu has never
        // seen a click.
        m2.Admin.StarterPackF();
        Assert.Equal(101, GameControl.control!.gold);
    }

    [Fact]
    public void The_shop_reset_asks_first_then_keeps_only_the_name_and_the_two_pack_flags()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var prefs = h.Rt.Prefs;
        prefs.SetString(PrefKeys.User, "Ann");
        // Gear, gadget stock, the egg, a volume and the blood switch all live in the preference
        // store and must go. The currency lives in GameControl, so the reset has to leave its 4321
        // alone.
        foreach (var item in (string[])["Bat", "Cap", "Backpack"]) prefs.SetInt(item, 1);
        prefs.SetInt(PrefKeys.Gadget(0), 7);
        prefs.SetInt(PrefKeys.Egg, 1);
        prefs.SetFloat(PrefKeys.MusicVolume, 0.25f);
        m.Admin.DisplayBlood();
        GameControl.control!.currency = 4321;

        // Asking only opens the window. Cancelling closes it with nothing deleted, which the 7
        // gadgets show.
        m.Admin.ConfirmDeleteShop();
        Assert.True(m.Admin.ConfirmReset!.Visible);
        m.Admin.CancelDeleteShop();
        Assert.False(m.Admin.ConfirmReset.Visible);
        Assert.Equal(7, prefs.GetInt(PrefKeys.Gadget(0)));

        // Put on the upgrading screen on purpose, so that the reset has something to switch back.
        m.Admin.TheShop!.InUpgrades = true;
        m.Admin.ConfirmDeleteShop();
        m.Admin.ConfirmReset.Transform.Children[0].Children[^1].Object.Get<Button>()!.Click(); // RESET
        Assert.False(m.Admin.TheShop.InUpgrades); // back on the shopping screen
        // Keys are sorted by ordinal value to give a fixed order. Comparing the whole list also
        // proves that refreshing the screen after the reset writes no default back, not even the
        // frame rate.
        Assert.Equal(["ApologyPack", "StarterPack", "User"], prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Ann", prefs.GetString(PrefKeys.User));
        Assert.Equal(1, prefs.GetInt(PrefKeys.StarterPack));
        Assert.Equal(4321, GameControl.control.currency);
        Assert.False(m.Admin.ConfirmReset.Visible);
        Assert.Equal("Shop Reverted. Glitches Should Be Fixed!", m.Admin.MsgPrompt!.PromptText!.Text);
        // The screen and the game show the defaults at once.
        Assert.Equal("Show Blood: Off", m.Admin.BloodOnOrOff!.Text);
        Assert.Equal(1f, h.Rt.Audio.MusicVolume);
        Assert.Equal("100 %", m.Desktop.MusicValue!.Text);
        Assert.Equal("60", m.Fps.CurrentFpsDisplay!.Text); // the rate in force, with no key stored
    }

    [Fact]
    public void The_full_wipe_asks_first_and_takes_the_progress_too_so_the_starter_pack_cannot_be_farmed()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        h.Rt.Prefs.SetString(PrefKeys.User, "Ann");
        // Claims the pack before the wipe, so gold stands at 100. If the wipe left it there, the
        // second claim below would end at 200.
        m.Admin.StarterPackF();
        // This object outlives the menu's restart, so the same reference is read after the wipe,
        // while the menu's parts must be fetched anew.
        var c = GameControl.control!;
        c.highscore = 900;
        c.level = 7;

        m.Admin.ConfirmDeleteAll();
        Assert.True(m.Admin.ConfirmWipe!.Visible);
        Assert.Equal("Ann", h.Rt.Prefs.GetString(PrefKeys.User)); // nothing happens before the answer
        m.Admin.DeleteAllData();
        // The restarted menu is read after one more frame; the parts in m belong to the old one.
        h.Frame(0.02f);
        var m2 = SettingsMenu.Last!;

        Assert.NotSame(m, m2); // the menu starts over as for a new player
        Assert.Equal("", h.Rt.Prefs.GetString(PrefKeys.User));
        Assert.True(m2.Admin.ForceNameEnter!.Visible);
        Assert.True(m2.StarterPack.VisibleInTree);
        // Level goes back to 1 and not to 0, unlike the four amounts beside it.
        Assert.Equal((0f, 0f, 0f, 0f, 1f), (c.gold, c.currency, c.diamond, c.highscore, c.level));
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(c.SavePath!, out var saved, out _));
        Assert.Equal(0f, saved.gold);

        m2.Admin.StarterPackF();
        Assert.Equal(100, c.gold); // one pack's worth, not two
    }

    [Fact]
    public void The_free_grant_is_out_of_reach_unless_the_game_was_started_in_developer_mode()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var c = GameControl.control!;
        // Both ways to the grant are tried, the method itself and the F9 key, and neither may
        // change the gold.
        m.Admin.InfiniteMoney();
        h.Input.Press(Key.F9);
        h.Frame(0.02f);
        h.Input.Release(Key.F9);
        Assert.Equal(0f, c.gold);
        Assert.Null(h.Rt.FindByName("DeveloperKeys"));

        // The flag is set before the scene is loaded again, because the first menu was built
        // without the DeveloperKeys object. The key is down for a single frame, so the grant is
        // paid once.
        h.Rt.Host.DeveloperMode = true;
        h.Load(MenuScene.Name);
        h.Input.Press(Key.F9);
        h.Frame(0.02f);
        h.Input.Release(Key.F9);
        Assert.Equal((50f, 10000f, 5f), (c.gold, c.currency, c.diamond));
    }

    /// <summary>
    /// Rates are clamped to 30 to 240, so 5 becomes 30 and 100000 becomes 240. Zero is a case of
    /// its own and is not raised to 30: it stays 0 with vsync and becomes 240 without.
    /// </summary>
    [Theory]
    [InlineData(null, true, 60)]      // missing: the default, never "as fast as possible"
    [InlineData(0, true, 0)]          // unlimited, paced by vsync
    [InlineData(0, false, 240)]       // unlimited without vsync would spin: the top rate
    [InlineData(-5, true, 30)]
    [InlineData(5, true, 30)]
    [InlineData(144, false, 144)]
    [InlineData(100000, true, 240)]
    public void The_stored_frame_rate_is_kept_inside_the_sliders_range(int? stored, bool vsync, int applied)
    {
        var prefs = new PreferenceStore(null, new Log { ToConsole = false });
        // Null leaves the key unset, which must give 60; a stored 0 is a different case and means
        // unlimited.
        if (stored is { } s) prefs.SetInt(PrefKeys.TargetFPS, s);
        prefs.SetInt(PrefKeys.VSync, vsync ? 1 : 0);
        Assert.Equal(applied, LimitFps.Rate(prefs));
    }

    [Fact]
    public void The_frame_rate_slider_stores_and_applies_at_once_and_offers_unlimited_only_with_vsync()
    {
        using var h = new GameHarness();
        var m = Menu(h);
        var s = m.Fps.s!;
        // Setting the value runs the slider's handler at once, with no frame needed, and 143.6 is
        // rounded to 144 before it is shown, stored and applied.
        s.Value = 143.6f;
        Assert.Equal("144", m.Fps.CurrentFpsDisplay!.Text);
        Assert.Equal(144, h.Rt.Prefs.GetInt(PrefKeys.TargetFPS));
        Assert.Equal(144, h.Rt.Time.TargetFrameRate);

        // The far end of the slider stands for unlimited while vsync is on, and the engine
        // receives 0 for it.
        s.Value = s.Max;
        Assert.Equal("Unlimited", m.Fps.CurrentFpsDisplay.Text);
        Assert.Equal(0, h.Rt.Time.TargetFrameRate);

        m.Desktop.ToggleVSync(); // off: unlimited becomes the top rate
        Assert.Equal(240, h.Rt.Prefs.GetInt(PrefKeys.TargetFPS));
        Assert.Equal(240, h.Rt.Time.TargetFrameRate);
        Assert.Equal("240", m.Fps.CurrentFpsDisplay.Text);
        // With vsync off 240 is the top, so a nudge up changes nothing. A nudge down takes one
        // step of 10, to 230.
        m.Fps.Nudge(up: true);
        Assert.Equal(240, h.Rt.Time.TargetFrameRate);
        Assert.Equal(240f, s.Value);
        m.Fps.Nudge(up: false);
        Assert.Equal(230, h.Rt.Time.TargetFrameRate);
    }

    /// <summary>
    /// One sixtieth of a second is 16.67 ms, shown as 16.7. A frame time of zero has no rate, so
    /// dashes stand in for both numbers.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.004f, "4.0 ms (250 fps)")]
    [InlineData(0f, "– ms (– fps)")]
    public void The_frame_time_read_out(float frame, string text) => Assert.Equal(text, FpsDisplay.Text(frame));

    [Theory]
    [InlineData("game", 800, 600)]
    [InlineData("game", 1280, 720)]
    [InlineData("game", 3840, 2160)]
    [InlineData("menu", 800, 600)]
    [InlineData("menu", 1280, 720)]
    [InlineData("menu", 3840, 2160)]
    [InlineData("settings", 800, 600)]
    [InlineData("settings", 1280, 720)]
    [InlineData("settings", 3840, 2160)]
    [InlineData("paused", 800, 600)]
    [InlineData("paused", 1280, 720)]
    [InlineData("shop", 800, 600)]
    [InlineData("shop", 1280, 720)]
    [InlineData("shop", 3840, 2160)]
    [InlineData("leaderboard", 800, 600)]
    [InlineData("leaderboard", 1280, 720)]
    [InlineData("pages", 800, 600)]
    [InlineData("pages", 1280, 720)]
    public void The_read_out_shows_only_while_on_in_light_text_on_a_plate_big_enough_and_over_nothing(string screen, int w, int h)
    {
        using var g = new GameHarness();
        // The size is set before any scene loads, and a stored name keeps the name entry from
        // covering the menu.
        g.Input.ScreenSize = new System.Numerics.Vector2(w, h);
        g.Rt.Prefs.SetString(PrefKeys.User, "Ann");
        if (screen is "game" or "paused")
        {
            g.Load(GameScene.Name);
            g.Frames(10); // the intermission's card is up
            if (screen == "paused") g.Rt.FindByName("PauseMenu")!.Get<PauseMenu>()!.PauseOrPlay(false);
            // This last frame is exactly a sixtieth of a second long, which is where the expected
            // 16.7 ms comes from.
            g.Frame(1f / 60f);
        }
        else
        {
            var m = Menu(g);
            if (screen == "settings") m.Admin.EnableDisableSettings(true);
            if (screen == "shop") MenuScene.Last!.Shop.OpenCloseShop();
            if (screen == "leaderboard") m.Admin.EnableDisableLeaderboard(true);
            if (screen == "pages") m.Tutorial.Handler.OpenTutorial();
            g.Frame(1f / 60f);
        }
        Assert.DoesNotContain(g.Rt.Labels.Entries, l => l.Text.Contains("fps"));

        g.Rt.Prefs.SetInt(PrefKeys.ShowFps, 1);
        g.Frame(1f / 60f);
        var entries = g.Rt.Labels.Entries;
        // A missing label gives -1, and the index on the next line then fails the test.
        var at = entries.ToList().FindIndex(l => l.Text.Contains("fps"));
        var label = entries[at];
        Assert.Equal(screen == "paused" ? "– ms (– fps)" : "16.7 ms (60 fps)", label.Text); // a stopped game's frames take no time
        Assert.True(label.FontSize >= 16f, $"{label.FontSize} px");
        Assert.True(Luma(label.Color) > 0.7f);
        var plate = entries[at - 1]; // drawn first, under the text
        Assert.True(plate.Fill.A > 0.8f && Luma(plate.Fill) < 0.2f);
        Assert.True(plate.X >= 0 && plate.Y >= 0 && plate.X + plate.W <= w && plate.Y + plate.H <= h);
        Assert.True(label.Y >= plate.Y && label.Y + label.H <= plate.Y + plate.H);

        // Nothing that shows a word or takes a press lies under it (on a screen over the menu:
        // nothing of that screen, which covers the menu; the bar of read-outs stays on top).
        var ui = g.Rt.Ui;
        // Picks the root of the screen that is open. Null, for the arena and the bare menu, means
        // that everything laid out is checked.
        var top = screen switch
        {
            "settings" => SettingsMenu.Last!.Panel.Transform,
            "shop" => g.Rt.FindByName("ShopCanvas")!.Transform,
            "leaderboard" => SettingsMenu.Last!.Admin.Leaderboard!.Transform,
            "pages" => g.Rt.Ui.Navigation.Screen!.Object.Transform,
            "paused" => g.Rt.FindByName("PauseMenu")!.Get<PauseMenu>()!.pauseMenuUI!.Transform,
            _ => null,
        };
        foreach (var n in ui.Layout())
        {
            if (n.Alpha <= 0.01f) continue;
            var o = n.Rect.Object;
            if (top != null && !Under(o.Transform, top) && !(screen == "shop" && Under(o.Transform, g.Rt.FindByName("TopCanvas")!.Transform))) continue;
            // The && binds tighter than the ||: a node counts if it has text that is not blank, or
            // is a button, or is the joystick.
            var shows = o.Get<UiText>() is { } t && !t.Chars.IsWhiteSpace() || o.Get<Button>() != null || o.Get<VirtuaJoystick>() != null;
            if (!shows) continue;
            var s = ui.Scale;
            // Layout areas are in unscaled units with y going up, while the plate is in pixels
            // with y going down. On a 600 pixel high screen at scale 1, an area with Y 500 and H
            // 50 runs from 600 - 550 = 50 to 600 - 500 = 100.
            var (x0, y0, x1, y1) = (n.Area.X * s, h - (n.Area.Y + n.Area.H) * s, (n.Area.X + n.Area.W) * s, h - n.Area.Y * s);
            // The comparisons are strict, so edges that merely touch are no overlap.
            var overlaps = x0 < plate.X + plate.W && plate.X < x1 && y0 < plate.Y + plate.H && plate.Y < y1;
            Assert.False(overlaps, $"the read-out lies over {o.Name} ({x0:0},{y0:0})-({x1:0},{y1:0})");
        }
    }

    /// <summary>
    /// Walks up the parents; the root counts as being under itself.
    /// </summary>
    static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1. Alpha is left out, which is why
    /// the plate's is checked separately.
    /// </summary>
    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
}
