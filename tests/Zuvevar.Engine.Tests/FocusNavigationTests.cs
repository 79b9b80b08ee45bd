/*
 * Checks how keys, gamepad and pointer move the focus between buttons and press them. The fixture
 * builds full-canvas screens with buttons whose clicks add their names to Pressed, so a test sends
 * input, runs frames, and reads both the focused button and the presses so far. The screen with
 * the highest sort order among the visible ones gets the input. A focused text field or a key
 * capture takes the keys away from navigation for as long as it lasts.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class FocusNavigationTests
{
    /// <summary>A full-canvas screen with buttons at the given canvas centres, pressing into a shared journal.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly Harness H = new();
        public readonly List<string> Pressed = new();
        public ScriptedInput Input => H.Input;
        public FocusNavigation Nav => H.Rt.Ui.Navigation;

        /// <summary>
        /// The sort order decides which of several open screens is on top; the rectangle is
        /// stretched over the whole canvas.
        /// </summary>
        public FocusScreen Screen(string name, int sortOrder = 0)
        {
            var o = H.Rt.CreateObject(name);
            o.Add<UiRect>().Stretch().SortOrder = sortOrder;
            return o.Add<FocusScreen>();
        }

        /// <summary>
        /// Centres are measured from the canvas's lower left corner with y upwards, so a larger y
        /// is a button higher up. The button is a child of its screen's object, so hiding the
        /// screen hides it too.
        /// </summary>
        public Button Button(FocusScreen screen, string name, Vector2 centre)
        {
            var o = screen.Object.AddChild(name);
            o.Add<UiRect>().Place(new Vector2(0, 0), centre, new Vector2(200, 80));
            o.Add<UiImage>();
            var b = o.Add<Button>();
            b.OnClick = () => Pressed.Add(name);
            return b;
        }

        /// <summary>
        /// The release follows the frame, so the tick sees the key go down and the next use of the
        /// same key counts as a new press.
        /// </summary>
        public void Key(Key k) { Input.Press(k); H.Frame(0.016f); Input.Release(k); }
        public void Pad(PadButton b) { Input.PadPress(b); H.Frame(0.016f); Input.PadRelease(b); }
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Arrows_tab_and_enter_work_the_buttons_of_the_topmost_screen_only()
    {
        using var f = new Fixture();
        var under = f.Screen("under");
        var hidden = f.Button(under, "hidden", new Vector2(960, 900));
        var top = f.Screen("top", sortOrder: 1);
        // A 2 × 2 grid; the bottom-right one is disabled.
        var a = f.Button(top, "a", new Vector2(700, 600));
        var b = f.Button(top, "b", new Vector2(1200, 600));
        var c = f.Button(top, "c", new Vector2(700, 300));
        var d = f.Button(top, "d", new Vector2(1200, 300));
        d.Interactable = false;
        // The screen takes its first focus during a frame, so one has to run before Focused is
        // read.
        f.H.Frame(0.016f);

        Assert.Same(top, f.Nav.Screen);
        Assert.Same(a, f.Nav.Focused); // the first button when the screen opens
        Assert.True(a.IsFocused);

        f.Key(Key.Right); Assert.Same(b, f.Nav.Focused);
        f.Key(Key.Right); Assert.Same(b, f.Nav.Focused); // nothing further that way
        f.Key(Key.Down); Assert.Same(c, f.Nav.Focused); // the disabled one below is passed over
        f.Key(Key.Tab); Assert.Same(a, f.Nav.Focused); // round the end
        // With Shift held, Tab runs backwards: from a, the first button, it wraps to c, the last
        // one enabled.
        f.Input.Press(Key.LeftShift); f.Key(Key.Tab); f.Input.Release(Key.LeftShift);
        Assert.Same(c, f.Nav.Focused);

        f.Key(Key.Enter);
        f.Key(Key.Space);
        // Enter and Space each press the focused button once.
        Assert.Equal(["c", "c"], f.Pressed);
        Assert.False(hidden.IsFocused);

        // The top screen closes: the focus goes to the one under it.
        top.Object.Visible = false;
        // The same frame has to move the focus to the lower screen and then deliver Enter there,
        // or the press would be lost.
        f.Key(Key.Enter);
        Assert.Same(hidden, f.Nav.Focused);
        Assert.Equal(["c", "c", "hidden"], f.Pressed);
    }

    [Fact]
    public void Escape_calls_the_topmost_screens_way_back_and_is_taken_only_when_there_is_one()
    {
        using var f = new Fixture();
        var backs = new List<string>();
        var menu = f.Screen("menu");
        menu.Back = () => backs.Add("menu");
        f.Button(menu, "play", new Vector2(960, 500));
        var confirm = f.Screen("confirm", sortOrder: 1);
        f.Button(confirm, "yes", new Vector2(960, 500));
        // Hidden before the first tick, so the menu is the topmost screen to begin with.
        confirm.Object.Visible = false;

        f.Input.Press(Key.Escape);
        // Ticked by hand instead of through Key, so that Took is asked before EndFrame closes the
        // input frame.
        f.H.Rt.Tick(0.016f);
        Assert.True(f.Nav.Took(Key.Escape));
        f.Input.EndFrame(); f.Input.Release(Key.Escape);
        Assert.Equal(["menu"], backs);

        // A screen with no way back leaves Esc to the game.
        confirm.Object.Visible = true;
        f.Input.Press(Key.Escape);
        f.H.Rt.Tick(0.016f);
        Assert.False(f.Nav.Took(Key.Escape));
        f.Input.EndFrame(); f.Input.Release(Key.Escape);
        // The menu lies open under the confirm screen, yet its way back must not be called in
        // place of the missing one.
        Assert.Equal(["menu"], backs);

        // No screen open: nothing focused, nothing taken.
        confirm.Object.Visible = false;
        menu.Object.Visible = false;
        f.Input.Press(Key.Enter);
        f.H.Rt.Tick(0.016f);
        Assert.Null(f.Nav.Focused);
        Assert.False(f.Nav.Took(Key.Enter));
        f.Input.EndFrame();
        Assert.Empty(f.Pressed);
    }

    [Fact]
    public void The_gamepad_moves_with_the_dpad_and_once_per_stick_push_presses_with_south_and_backs_out_with_east()
    {
        using var f = new Fixture();
        var backs = 0;
        var s = f.Screen("pause");
        s.Back = () => backs++;
        var up = f.Button(s, "up", new Vector2(960, 700));
        var mid = f.Button(s, "mid", new Vector2(960, 500));
        var low = f.Button(s, "low", new Vector2(960, 300));
        // Without this the focus would start on up, the first button made.
        s.First = mid;
        f.H.Frame(0.016f);
        Assert.Same(mid, f.Nav.Focused);

        f.Pad(PadButton.DpadUp);
        Assert.Same(up, f.Nav.Focused);

        // Held down for several frames: one move, not one per frame.
        f.Input.SetAxis(PadAxis.LeftY, -0.9f);
        for (var i = 0; i < 5; i++) f.H.Frame(0.016f);
        Assert.Same(mid, f.Nav.Focused);
        // One frame with the stick at rest ends the first push. Without it the second -0.9 would
        // count as the same push still held, and the focus would stay on mid.
        f.Input.SetAxis(PadAxis.LeftY, 0f);
        f.H.Frame(0.016f);
        f.Input.SetAxis(PadAxis.LeftY, -0.9f);
        f.H.Frame(0.016f);
        Assert.Same(low, f.Nav.Focused);
        f.Input.SetAxis(PadAxis.LeftY, 0f);

        f.Pad(PadButton.South);
        f.Pad(PadButton.East);
        // South pressed the button the stick had reached, and East called the way back without
        // pressing anything.
        Assert.Equal(["low"], f.Pressed);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_pointer_press_moves_the_focus_and_a_text_field_keeps_the_keys()
    {
        using var f = new Fixture();
        var s = f.Screen("name entry");
        var ok = f.Button(s, "ok", new Vector2(500, 500));
        var cancel = f.Button(s, "cancel", new Vector2(1400, 500));
        var field = s.Object.AddChild("field");
        field.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(960, 800), new Vector2(400, 80));
        var text = field.Add<TextInput>();
        f.H.Frame(0.016f);

        // Canvas (1400, 500) on a 1920 × 1080 screen, y down.
        f.Input.PointerPress(new Vector2(1400, 580));
        // Press and lift fall in separate frames; the click is checked only after the second.
        f.H.Frame(0.016f);
        f.Input.PointerLift();
        f.H.Frame(0.016f);
        Assert.Same(cancel, f.Nav.Focused);
        Assert.Equal(["cancel"], f.Pressed);

        text.Focus();
        // Typed text and key presses are separate inputs, so a real space bar is imitated with
        // both. The field must take the character, while the key must not press cancel.
        f.Input.Type(" ");
        f.Key(Key.Space);
        f.Key(Key.Left);
        Assert.Equal(" ", text.Text);
        // Left would have moved the focus to ok if navigation had seen it.
        Assert.Same(cancel, f.Nav.Focused);
        Assert.Equal(["cancel"], f.Pressed);
        Assert.False(ok.IsFocused);
    }

    [Fact]
    public void A_key_capture_keeps_every_key_and_pad_button_from_the_focus_until_it_ends()
    {
        using var f = new Fixture();
        var s = f.Screen("keys");
        var a = f.Button(s, "a", new Vector2(500, 500));
        var b = f.Button(s, "b", new Vector2(1400, 500));
        var backs = 0;
        s.Back = () => backs++;
        f.H.Frame(0.016f);

        // While this is set, navigation ignores the input and also does not claim it, so Took
        // stays false for Escape.
        f.Nav.KeyCapture = true;
        f.Key(Key.Right);
        f.Key(Key.Enter);
        f.Key(Key.Escape);
        f.Pad(PadButton.South);
        Assert.Same(a, f.Nav.Focused);
        Assert.Empty(f.Pressed);
        Assert.Equal(0, backs);
        Assert.False(f.Nav.Took(Key.Escape));

        f.Nav.KeyCapture = false;
        // The same two keys work again once the capture ends: Right moves from a to b, and Enter
        // presses it.
        f.Key(Key.Right);
        f.Key(Key.Enter);
        Assert.Equal(["b"], f.Pressed);
    }

    [Fact]
    public void A_disabled_button_is_drawn_grey_and_fainter_whatever_its_colour()
    {
        using var f = new Fixture();
        var s = f.Screen("revive");
        var gold = f.Button(s, "gold", new Vector2(500, 500));
        var dull = new Color(0.3f, 0.32f, 0.36f);
        // Taken while the button can still be used, as the live colour to compare with.
        var live = gold.Shade(dull);
        gold.Interactable = false;
        var bright = gold.Shade(new Color(0.72f, 0.53f, 0.12f));
        // Three equal channels make a grey, so no gold is left.
        Assert.Equal(bright.R, bright.G);
        Assert.Equal(bright.G, bright.B);
        // Blue is the strongest channel of the dull colour. A bright gold button must come out
        // darker when disabled than a dull one does when live, so brightness alone tells them
        // apart.
        Assert.True(bright.R < live.B, $"disabled {bright} against live {live}");
        // The button and what sits on it (its label) are drawn fainter.
        var label = gold.Object.AddChild("label");
        label.Add<UiRect>();
        label.Add<UiText>().Text = "REVIVE";
        var layout = f.H.Rt.Ui.Layout();
        Assert.All(layout.Where(n => n.Rect.Object == gold.Object || n.Rect.Object == label), n => Assert.True(n.Alpha < 1f));
        // The fading goes down to the label but not up to the screen that holds the button.
        Assert.All(layout.Where(n => n.Rect.Object == s.Object), n => Assert.Equal(1f, n.Alpha));
    }
}
