using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The guided first run in the real game scene, each task done the way a player does it.</summary>
public class GuidedRunTests
{
    static ArenaRig Guided(Action<PreferenceStore>? more = null) => new(p =>
    {
        p.SetInt(PrefKeys.GiveTut, 1);
        more?.Invoke(p);
    });

    static Director Guide(ArenaRig a) => a.H.Rt.FindByName("Director")!.Get<Director>()!;

    static void Tap(ArenaRig a, Key k)
    {
        a.H.Input.Press(k);
        a.Frames(1);
        a.H.Input.Release(k);
        a.Frames(1);
    }

    static void StepsUntil(ArenaRig a, Func<bool> done, int most = 400)
    {
        for (var i = 0; i < most && !done(); i++) a.Frames(1);
        Assert.True(done());
    }

    [Fact]
    public void Every_slide_completes_from_play_and_the_end_brings_the_interface_back_and_clears_GiveTut()
    {
        // Nothing in stock: the use-a-gadget slide must lend one.
        using var a = Guided(p => { for (var n = 0; n < 8; n++) p.SetInt(PrefKeys.Gadget(n), 0); });
        var d = Guide(a);
        var score = a.H.Rt.FindByName("Score")!;
        Assert.False(score.Visible);
        Assert.False(a.H.Rt.FindByName("ScoreCaption")!.Visible); // no caption over a hidden number
        Assert.False(a.H.Rt.FindByName("GemBonus")!.Visible);      // nor the level-up gold without its bar
        a.Parts.ZombieManager.NewHighscore!.Object.Visible = true;            // a new best during the guide...
        Assert.False(a.H.Rt.FindByName("NewHighscore")!.VisibleInTree); // ...waits with the best
        Assert.Equal(0, d.a);

        a.H.Input.Press(Key.W);                     // 1: move
        StepsUntil(a, () => d.a == 1);
        a.H.Input.Release(Key.W);

        var gun = a.H.Rt.FindWithTag("Weapon")!;    // 2: pick up a gun
        a.Player.Transform.Position = gun.Transform.Position;
        StepsUntil(a, () => d.a == 2);

        var target = a.Zombie(a.Player.Transform.Position + new Vector2(3f, 0f), 1f);
        a.Player.Transform.Rotation = 0f;
        a.Aim(true);                                // 3: kill a zombie with it
        StepsUntil(a, () => d.a == 3);
        a.Aim(false);
        Assert.True(target.Object.IsRemoved);

        Tap(a, Key.Q);                              // 4: switch gadget
        Assert.Equal(4, d.a);
        a.Frames(1);
        var lent = a.Melee.SelectedGadget();
        Assert.Equal(1, a.Stock(lent));             // lent for the slide
        Tap(a, Key.F);                              // 5: use it
        Assert.Equal(5, d.a);
        Assert.Equal(0, a.Stock(lent));

        Tap(a, Key.G);                              // 6: drop the gun
        Assert.Equal(6, d.a);

        a.Parts.ZombieManager.IntermissionStarted = false;
        a.Zombie(a.Player.Transform.Position + new Vector2(1.0f, -0.05f), 30f);
        a.Aim(true);                                // 7: a melee kill
        StepsUntil(a, () => d.a == 7);
        a.Aim(false);
        Assert.Equal(1f, a.Player.MeleeKillCount);
        a.Frames(10);
        Assert.Equal(7, d.a);

        a.Parts.ZombieManager.IntermissionStarted = true; // 8: the wave is survived
        StepsUntil(a, () => d.a == 8, 3);

        // The last bar fills for a second before the closing starts, which takes another second.
        a.Frames(40);
        Assert.False(d.exiting);
        Assert.Equal(1, a.Prefs.GetInt(PrefKeys.GiveTut));
        StepsUntil(a, () => d.exiting, 20);
        Assert.True(score.Visible);
        StepsUntil(a, () => d.Finished, 60);
        Assert.Equal(0, a.Prefs.GetInt(PrefKeys.GiveTut));
        Assert.Equal(1f, score.Get<OpacityGroup>()!.Alpha);
        Assert.False(d.Object.Visible);
        Assert.All(d.Graphic, g => Assert.Equal(1f, g!.FillAmount, 2));
    }

    [Fact]
    public void A_gun_already_in_hand_completes_two_slides_in_one_step_and_the_drop_slide_waits_its_turn()
    {
        using var a = Guided();
        var d = Guide(a);
        a.HoldDummyGun();
        a.Frames(5);
        Assert.Equal(0, d.a);
        a.H.Input.Press(Key.W);
        StepsUntil(a, () => d.a != 0, 5);
        Assert.Equal(2, d.a); // straight from the first to the third

        // Dropping now is no kill: the guide stays on its kill slide.
        a.Player.WeaponScript = null;
        a.Frames(20);
        Assert.Equal(2, d.a);
    }

    [Fact]
    public void The_guide_is_skipped_from_its_first_slide_or_the_pause_screen_and_a_restart_begins_it_again()
    {
        using (var a = Guided())
        {
            var d = Guide(a);
            a.H.Rt.FindByName("SkipGuide")!.Get<Button>()!.Click();
            a.Frames(1);
            Assert.Equal(0, a.Prefs.GetInt(PrefKeys.GiveTut));
            Assert.False(a.H.Rt.FindByName("GuidePanel")!.Visible);
            Assert.True(a.H.Rt.FindByName("Score")!.Visible);
            Assert.True(a.H.Rt.FindByName("BestCaption")!.Visible);
            Assert.True(a.H.Rt.FindByName("GemBonus")!.Visible);
            Assert.False(a.H.Rt.FindByName("SkipGuideFromPause")!.Visible);
        }

        using (var a = Guided())
        {
            var d = Guide(a);
            a.H.Input.Press(Key.W);
            a.Frames(2);
            Assert.Equal(1, d.a);
            a.H.Input.Release(Key.W);
            // A run left before the end keeps the guide for the next one, from its start.
            a.H.Load(GameScene.Name);
            var again = Guide(a);
            Assert.Equal(1, a.Prefs.GetInt(PrefKeys.GiveTut));
            Assert.Equal(0, again.a);

            var pause = a.H.Rt.FindByName("PauseMenu")!.Get<PauseMenu>()!;
            pause.Pause();
            a.Frames(1);
            var fromPause = a.H.Rt.FindByName("SkipGuideFromPause")!;
            Assert.True(fromPause.VisibleInTree);
            fromPause.Get<Button>()!.Click();
            Assert.Equal(0, a.Prefs.GetInt(PrefKeys.GiveTut));
            Assert.False(fromPause.Visible);
        }
    }

    [Fact]
    public void Without_GiveTut_the_guide_and_its_pause_button_stay_out_of_sight()
    {
        using var a = new ArenaRig();
        Assert.False(a.H.Rt.FindByName("Director")!.Visible);
        Assert.False(a.H.Rt.FindByName("GuidePanel")!.Visible);
        Assert.False(a.H.Rt.FindByName("SkipGuideFromPause")!.Visible);
        Assert.True(a.H.Rt.FindByName("Score")!.Visible);
    }

    [Fact]
    public void The_guide_lends_one_gadget_per_player_not_one_per_run()
    {
        using var a = Guided(p => { for (var n = 0; n < 8; n++) p.SetInt(PrefKeys.Gadget(n), 0); });
        void ToTheGadgetSlide()
        {
            a.Frames(2);
            var d = Guide(a);
            for (var i = 0; i < 4; i++) d.CompleteSlide();
            a.Frames(20);
        }

        ToTheGadgetSlide();
        Assert.Equal(4, Guide(a).a);
        var lent = a.Melee.SelectedGadget();
        Assert.Equal(1, a.Stock(lent));

        // Used up and the run left before the end: the guide is still pending, but lends nothing more,
        // and a slide that cannot be done with an empty stock is passed rather than kept in front of them.
        a.Prefs.SetInt(PrefKeys.Gadget(lent), 0);
        a.H.Load(GameScene.Name);
        ToTheGadgetSlide();
        Assert.Equal(0, a.Stock(a.Melee.SelectedGadget()));
        Assert.True(Guide(a).a > 4);

        // Nor once the settings ask for the guide again, before or after a shop reset.
        a.H.Load(MenuScene.Name);
        var admin = SettingsMenu.Last!.Admin;
        admin.ShowTut();
        admin.DeleteShopPrefs();
        admin.ShowTut();
        a.H.Load(GameScene.Name);
        ToTheGadgetSlide();
        Assert.Equal(0, a.Stock(a.Melee.SelectedGadget()));
        Assert.True(Guide(a).a > 4);
    }

    [Fact]
    public void With_a_gadget_of_another_kind_in_stock_the_gadget_slide_waits_to_be_done()
    {
        using var a = Guided(p =>
        {
            for (var n = 0; n < 8; n++) p.SetInt(PrefKeys.Gadget(n), 0);
            p.SetInt(PrefKeys.Gadget(2), 3);
            p.SetInt(PrefKeys.GuideGadgetLent, 1);
        });
        var d = Guide(a);
        for (var i = 0; i < 4; i++) d.CompleteSlide();
        a.Frames(20);
        Assert.Equal(4, d.a);
        Tap(a, Key.F);   // the empty kind selected: refused, and said so
        Assert.Equal(4, d.a);
        Tap(a, Key.Q);   // to the kind in stock
        Assert.Equal(2, a.Melee.SelectedGadget());
        Tap(a, Key.F);
        Assert.True(d.a > 4); // used (and the drop slide, with no gun in hand, done with it)
    }

    /// <summary>The real game scene at its start, the first intermission running as it is built.</summary>
    static GameHarness Start(bool guide)
    {
        var h = new GameHarness();
        if (guide) h.Rt.Prefs.SetInt(PrefKeys.GiveTut, 1);
        h.Load(GameScene.Name);
        return h;
    }

    [Fact]
    public void A_new_player_standing_still_to_read_is_not_bitten_and_wave_one_comes_once_they_move()
    {
        using var h = Start(guide: true);
        var zm = GameScene.Last!.ZombieManager;
        var p = GameScene.Last.Player;
        h.Frames(50 * 40); // forty seconds of reading
        Assert.Equal(0, zm.wave);
        Assert.Equal(0f, zm.TotalZombiesAlive);
        Assert.Equal(p.MaxHealth, p.Health);
        Assert.Equal(zm.IntermissionTime, zm.Intermission);
        Assert.Equal("Wave 1 starts when you move", zm.IntermissionText!.Text);
        Assert.Equal("Wave 1", zm.WaveCounter!.Text); // the HUD names the wave the card announces

        h.Input.Press(Key.W);
        h.Frames(10);
        h.Input.Release(Key.W);
        Assert.StartsWith("Wave 1 is starting in ", zm.IntermissionText.Text);
        // Held once, never again: standing still after a step lets the count run out.
        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(1, zm.wave);
        Assert.True(zm.TotalZombiesAlive >= 1);
    }

    [Theory]
    [InlineData(true, true)]    // the guide, and a player who moves at once: the usual countdown
    [InlineData(false, false)]  // no guide: nothing holds the count, standing still or not
    [InlineData(false, true)]
    public void The_first_countdown_is_never_held_for_a_player_who_moves_nor_without_the_guide(bool guide, bool moves)
    {
        using var h = Start(guide);
        var zm = GameScene.Last!.ZombieManager;
        if (moves) h.Input.Press(Key.W);
        h.Frames((int)(zm.IntermissionTime / 0.02f) + 5);
        Assert.Equal(1, zm.wave);
    }

    [Fact]
    public void The_slide_list_shows_whole_slides_only()
    {
        using var a = Guided();
        var view = a.H.Rt.FindByName("GuideView")!.Get<UiRect>()!.CanvasRect;
        var slides = a.H.Rt.FindByName("GuideContent")!.Transform.Children.Select(c => c.Object.Get<UiRect>()!.CanvasRect).ToList();
        Assert.Equal(Director.Slides, slides.Count);
        // The first slides lie wholly inside the view or wholly outside it: none is cut in half.
        foreach (var r in slides)
        {
            var inside = r.Y >= view.Y - 0.5f && r.Y + r.H <= view.Y + view.H + 0.5f;
            var outside = r.Y >= view.Y + view.H - 0.5f || r.Y + r.H <= view.Y + 0.5f;
            Assert.True(inside || outside, $"a slide at {r.Y}..{r.Y + r.H} is cut by the view {view.Y}..{view.Y + view.H}");
        }
        Assert.Equal(GuidedRun.SlidesShown, slides.Count(r => r.Y >= view.Y - 0.5f && r.Y + r.H <= view.Y + view.H + 0.5f));
    }
}
