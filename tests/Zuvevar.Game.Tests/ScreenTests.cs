/*
 * Plays the menu and game scenes through simulated input and checks which screen is open, which
 * button has the focus and whether time runs. StartRun goes through the menu into a run and
 * returns the parts of the scene just built; ButtonNamed and ScreenPointOf find the controls by
 * object name. QuickClick and the two Tap helpers feed input and advance a single frame, so a test
 * must add frames itself where focus, a fade or a scene change needs longer. Down brings the
 * player to the revive offer, from which CancelRevive or the give-up button leads to the death
 * screen.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The screens of the real scenes, worked as a player would: quick clicks, keys and a gamepad.</summary>
public class ScreenTests
{
    static GameScene.Parts StartRun(GameHarness h)
    {
        h.Load(MenuScene.Name);
        h.Load(GameScene.Name);
        h.Frames(3);
        return GameScene.Last!;
    }

    static Button ButtonNamed(GameHarness h, string name) => h.Rt.FindByName(name)!.Get<Button>()!;

    /// <summary>
    /// Pointer input is given in screen points while layout rectangles are in canvas units, so the
    /// centre has to be converted.
    /// </summary>
    static Vector2 ScreenPointOf(GameHarness h, string name) =>
        h.Rt.Ui.CanvasToScreen(h.Rt.FindByName(name)!.Get<UiRect>()!.CanvasRect.Center);

    /// <summary>A press and its lift between two frames, at a screen point.</summary>
    static void QuickClick(GameHarness h, Vector2 at)
    {
        // The button is already up again when the frame reads the input, so the click counts only
        // if the press itself was remembered.
        h.Input.PointerPress(at);
        h.Input.PointerLift();
        h.Frame(0.02f);
    }

    static void Tap(GameHarness h, Key key)
    {
        // The key is held for exactly one frame. Its release is seen by the following frame, which
        // lets two taps in a row count as two presses.
        h.Input.Press(key);
        h.Frame(0.02f);
        h.Input.Release(key);
    }

    static void Tap(GameHarness h, PadButton button)
    {
        h.Input.PadPress(button);
        h.Frame(0.02f);
        h.Input.PadRelease(button);
    }

    static void Down(GameHarness h, Player p)
    {
        // The health is set directly, and the frames let the player's own code notice it. IsDead
        // is already true during the revive offer, so it does not mean that the run is over.
        p.Health = -10;
        h.Frames(5);
        Assert.True(p.IsDead);
    }

    [Fact]
    public void While_down_or_dead_the_pause_is_refused_and_the_screen_takes_every_press_meant_for_what_lies_under_it()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        var p = parts.Player;
        // Taken while the run is still going; later clicks go to this same point although another
        // screen covers it.
        var pauseButton = ScreenPointOf(h, "PauseButton");
        Down(h, p);

        foreach (var stage in new[] { "revive offer", "death screen" })
        {
            Tap(h, Key.Escape);
            Tap(h, PadButton.Start);
            QuickClick(h, pauseButton);
            Assert.False(p.PauseM!.GameIsPaused, stage);
            Assert.False(p.PauseM.pauseMenuUI!.Visible, stage);
            Assert.Equal(1f, h.Rt.Time.Scale);
            Assert.True(p.IsDead, stage);
            // On the first pass this turns the revive offer into the death screen, so the second
            // pass tries the same presses there.
            p.CancelRevive();
            h.Frames(3);
        }
        Assert.True(parts.ZombieManager.GameOver);
    }

    [Fact]
    public void One_screen_at_a_time_and_a_double_click_on_give_up_does_not_skip_the_death_screen()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        var p = parts.Player;
        Down(h, p);
        h.Frames(20);

        // No button of the revive offer lies where a death-screen button appears.
        var deathButtons = new[] { "BackToMenu" }.Select(n => h.Rt.FindByName(n)!.Get<UiRect>()!.CanvasRect).ToArray();
        foreach (var name in new[] { "ReviveGold", "ReviveAd", "GiveUp" })
        {
            var r = h.Rt.FindByName(name)!.Get<UiRect>()!.CanvasRect;
            // Two rectangles overlap only if they do so on both axes; edges that merely touch are
            // allowed.
            foreach (var d in deathButtons)
                Assert.False(r.X < d.X + d.W && d.X < r.X + r.W && r.Y < d.Y + d.H && d.Y < r.Y + r.H, $"{name} {r} under {d}");
        }

        var giveUp = ScreenPointOf(h, "GiveUp");
        QuickClick(h, giveUp);
        h.Frames(2);
        // The second click falls on the same spot after the screens have changed, as in a double
        // click.
        QuickClick(h, giveUp);
        h.Frames(2);
        Assert.True(p.DeathScreen!.Object.Visible);
        Assert.False(p.ReviveScreen!.Object.Visible);
        // While it fades in, its button is dead, to the pointer and to Esc alike.
        QuickClick(h, ScreenPointOf(h, "BackToMenu"));
        Tap(h, Key.Escape);
        // Long enough for the fade to finish. The scene must still be the game, so the early click
        // and Esc were dropped and not kept for later.
        h.Frames(150);
        Assert.Equal(GameScene.Name, h.Rt.Scenes.Current);

        Tap(h, Key.Escape); // faded in: Esc is the way back
        h.Frames(80);
        Assert.Equal(MenuScene.Name, h.Rt.Scenes.Current);
    }

    [Fact]
    public void The_message_line_is_drawn_over_the_pause_revive_and_death_screens()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        // The screens are switched on directly, because only their drawing order matters here and
        // they would not be open together in play.
        foreach (var screen in new[] { "PauseScreen", "ReviveScreen", "DeathScreen" })
            h.Rt.FindByName(screen)!.Visible = true;
        var layout = h.Rt.Ui.Layout();
        // The layout lists things in drawing order, so a higher index is drawn on top. Single also
        // fails if a name is missing or appears twice.
        int IndexOf(string name) => layout.Select((n, i) => (n, i)).Single(x => x.n.Rect.Object.Name == name).i;
        var prompt = IndexOf("Prompt");
        Assert.All(new[] { "PauseScreen", "ReviveScreen", "DeathScreen" }, s => Assert.True(IndexOf(s) < prompt, s));
        Assert.True(prompt < IndexOf("FadeScreen"));
    }

    [Fact]
    public void An_unaffordable_revive_is_dead_and_looks_it_and_the_advert_button_waits_for_adverts()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        // The price is 10 and the player must own more than that: 10 is refused here, while 11 is
        // enough in the next test and leaves 1.
        GameControl.control!.gold = 10; // not more than the price
        Down(h, parts.Player);
        var gold = ButtonNamed(h, "ReviveGold");
        var giveUp = ButtonNamed(h, "GiveUp");
        Assert.False(gold.Interactable);
        Assert.False(h.Rt.FindByName("ReviveAd")!.Visible);
        // As drawn: the button's shade at its opacity in the layout.
        var layout = h.Rt.Ui.Layout();
        // Weighs red, green and blue by how bright they look (0.3 + 0.59 + 0.11 = 1), then
        // multiplies by the colour's own opacity and the one inherited in the layout, since any of
        // these can dim a button.
        float Drawn(Button b)
        {
            var c = b.Shade(b.Object.Get<UiImage>()!.Tint);
            return (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) * c.A * layout.Single(n => n.Rect.Object == b.Object).Alpha;
        }
        Assert.True(Drawn(gold) < Drawn(giveUp), $"{Drawn(gold)} against {Drawn(giveUp)}");

        // The keys pass over it: Enter lands on the give-up button.
        Tap(h, Key.Enter);
        h.Frames(2);
        Assert.Equal(10f, GameControl.control.gold);
        Assert.True(parts.Player.DeathScreen!.Object.Visible);
    }

    [Fact]
    public void The_revive_offer_takes_enter_and_the_gamepad_and_esc_does_not_throw_it_away()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        var p = parts.Player;
        GameControl.control!.gold = 11;
        Down(h, p);
        Tap(h, Key.Escape);
        Tap(h, PadButton.East);
        h.Frames(2);
        Assert.True(p.IsDead);
        Assert.True(p.ttr > 0f);
        // The player counts as dead on the death screen too, so the focus on this button is what
        // shows that the offer is still open.
        Assert.True(ButtonNamed(h, "ReviveGold").IsFocused);
        Tap(h, PadButton.South);
        Assert.False(p.IsDead);
        Assert.Equal(1f, GameControl.control.gold);
    }

    [Fact]
    public void The_pause_screen_works_with_keys_and_gamepad_and_esc_closes_it_once()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        var pause = parts.Player.PauseM!;

        Tap(h, Key.Escape);
        h.Frame(0.02f); // the focus comes with the next frame's input
        Assert.True(pause.GameIsPaused);
        Assert.True(ButtonNamed(h, "Resume").IsFocused);
        Tap(h, Key.Escape); // closes it, and does not open it again in the same frame
        h.Frames(2);
        Assert.False(pause.GameIsPaused);
        Assert.Equal(1f, h.Rt.Time.Scale);

        Tap(h, PadButton.Start);
        // Focus arrives with this frame's input and moves in the same frame, from the first button
        // to the one below it.
        Tap(h, PadButton.DpadDown);
        Assert.True(ButtonNamed(h, "ResumeOnTouch").IsFocused);
        Tap(h, PadButton.South);
        Assert.False(pause.GameIsPaused);
        Assert.True(parts.Player.RequireInputToMove); // waits for a stick

        // Opens the gate by hand, so the checks that follow start from a normal run.
        parts.Player.RequireInputToMove = false;
        Tap(h, Key.Escape);
        Tap(h, PadButton.East);
        Assert.False(pause.GameIsPaused);
        Assert.Null(parts.Player.WeaponScript); // East backed out; it did not also drop a gun (none held) or pause

        // A quick click on RESUME is not lost.
        Tap(h, Key.Escape);
        QuickClick(h, ScreenPointOf(h, "Resume"));
        Assert.False(pause.GameIsPaused);
    }

    [Fact]
    public void Leaving_from_the_pause_screen_reaches_the_menu_even_while_the_input_gate_holds_time()
    {
        using var h = new GameHarness();
        var parts = StartRun(h);
        // Time is now held by the input gate as well as by the pause, so leaving must work without
        // a single fixed step.
        parts.Player.RequireInputToMove = true;
        Tap(h, Key.Escape);
        h.Frame(0.02f);
        // Taken once the pause screen is open; the count must be unchanged after the arrow keys.
        var steps = h.Rt.Time.StepCount;
        Tap(h, Key.Down);
        Tap(h, Key.Down);
        Assert.True(ButtonNamed(h, "Leave").IsFocused);
        // The arrows worked the screen, not the move stick: the gate stayed shut and time stood still.
        Assert.True(parts.Player.RequireInputToMove);
        Assert.Equal(steps, h.Rt.Time.StepCount);
        Tap(h, Key.Enter);
        h.Frames(80);
        Assert.Equal(MenuScene.Name, h.Rt.Scenes.Current);
    }

    [Fact]
    public void From_the_start_of_a_run_the_gun_pointer_and_its_distance_show_on_the_guns_side()
    {
        // Several seeds, so that the nearest gun is not tested in one direction only.
        foreach (var seed in new[] { 1, 7, 12 })
        {
            using var h = new GameHarness(seed: seed);
            var p = StartRun(h).Player;
            h.Frames(20); // standing still
            var finder = p.ObjectFinder!;
            Assert.True(finder.Visible);
            var gun = h.Rt.FindAllWithTag("Weapon").MinBy(g => Vector2.Distance(g.Transform.Position, p.Transform.Position))!;
            var toGun = Vector2.Normalize(gun.Transform.Position - p.Transform.Position);
            var arrow = finder.Get<Sprite>()!;
            // The sprite is drawn at an offset from its object, so the arrow's drawn place is
            // worked out and not the object's position.
            arrow.Transform.WorldPose(arrow.Offset, out var arrowAt, out _, out _);
            var label = p.ObjText!.Transform.Position;
            foreach (var (what, at) in new[] { ("arrow", arrowAt), ("distance", label) })
            {
                var out_ = at - p.Transform.Position;
                Assert.True(out_.Length() > 0.6f, $"seed {seed}: the {what} sits on the character");
                // Both directions have length 1, so the dot product is the cosine of the angle
                // between them; 0.95 allows about 18 degrees.
                Assert.True(Vector2.Dot(Vector2.Normalize(out_), toGun) > 0.95f, $"seed {seed}: the {what} at {out_} for a gun towards {toGun}");
            }
        }
    }

    [Fact]
    public void A_shield_fades_its_bubble_in_on_the_character_and_out_again()
    {
        using var h = new GameHarness();
        var p = StartRun(h).Player;
        var bubble = p.ShieldPlayerGraphic[0];
        // Tint and opacity both thin the sprite, so only their product tells what is seen.
        static float Drawn(Sprite s) => s.Tint.A * s.Opacity;
        Assert.Equal(0f, Drawn(bubble));
        p.Shield = 50f;
        h.Frames(60);
        Assert.InRange(Drawn(bubble), 0.75f, 0.85f);
        p.Shield = 0f;
        h.Frames(60);
        Assert.True(Drawn(bubble) <= 0.02f);
    }

    [Fact]
    public void The_intermission_takes_five_more_seconds_from_its_button_and_the_key_and_not_during_a_wave()
    {
        using var h = new GameHarness();
        var zm = StartRun(h).ZombieManager;
        Assert.True(h.Rt.FindByName("AddTime")!.VisibleInTree);
        var before = zm.Intermission;
        QuickClick(h, ScreenPointOf(h, "AddTime"));
        Tap(h, DesktopKeys.AddTimeKey);
        // Two presses add 5 s each, and the two frames they take use up 0.02 s each.
        Assert.Equal(before + 10f - 0.04f, zm.Intermission, 3);

        zm.Intermission = 0f;
        h.Frames(5); // the wave starts: the panel and its button go
        Assert.False(zm.IntermissionStarted);
        Assert.False(h.Rt.FindByName("AddTime")!.VisibleInTree);
        var during = zm.Intermission;
        Tap(h, DesktopKeys.AddTimeKey);
        // The value keeps running down during a wave, so one frame takes 0.02 s; an accepted key
        // press would show as 4.98 s more.
        Assert.Equal(during - 0.02f, zm.Intermission, 3);
    }

    [Fact]
    public void The_menu_plays_with_enter_and_quits_through_a_confirm()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "ann"); // past the first start's name entry
        h.Load(MenuScene.Name);
        h.Frames(2);
        Assert.True(ButtonNamed(h, "PlayButton").IsFocused);

        Tap(h, Key.Escape);
        h.Frame(0.02f);
        Assert.True(h.Rt.FindByName("QuitCanvas")!.Visible);
        // The focus starts on the harmless choice, so a hasty Enter does not quit.
        Assert.True(ButtonNamed(h, "Stay").IsFocused);
        Tap(h, Key.Escape); // backs out of the confirm
        Assert.False(h.Rt.FindByName("QuitCanvas")!.Visible);
        Assert.False(h.Rt.QuitRequested);

        QuickClick(h, ScreenPointOf(h, "QuitButton"));
        Assert.True(h.Rt.FindByName("QuitCanvas")!.Visible);
        // Moves the focus from Stay to the button beside it, which Space then presses.
        Tap(h, Key.Right);
        Tap(h, Key.Space);
        Assert.True(h.Rt.QuitRequested);
    }

    [Fact]
    public void A_quick_click_on_play_starts_a_run()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "ann");
        h.Load(MenuScene.Name);
        h.Frames(2);
        QuickClick(h, ScreenPointOf(h, "PlayButton"));
        h.Frames(80);
        Assert.Equal(GameScene.Name, h.Rt.Scenes.Current);

        // A fresh harness starts at the menu again, so Enter is tested apart from the click.
        using var k = new GameHarness();
        k.Rt.Prefs.SetString(PrefKeys.User, "ann");
        k.Load(MenuScene.Name);
        k.Frames(2);
        Tap(k, Key.Enter);
        k.Frames(80);
        Assert.Equal(GameScene.Name, k.Rt.Scenes.Current);
    }
}
