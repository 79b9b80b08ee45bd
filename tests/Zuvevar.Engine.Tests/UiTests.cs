/*
 * Drives the UI through a harness to check where rectangles land, how screen points map into them,
 * and how pointer and keyboard input reach widgets. The tests build a stretched canvas root, hang
 * rectangles on it with Node, queue input on h.Input and call h.Frame, which is when that input is
 * handled. Canvas coordinates start at the bottom left with y up, while pointer positions start at
 * the top left with y down: a press at (100, 1000) in a window 1080 high is canvas (100, 80).
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Adds a child with a UiRect under parent, runs set on it and returns the rectangle. A sibling
    /// added later lies above the earlier ones, which the pointer tests depend on.
    /// </summary>
    static UiRect Node(Harness h, SceneObject parent, Action<UiRect> set)
    {
        var o = parent.AddChild("n");
        var r = o.Add<UiRect>();
        set(r);
        return r;
    }

    [Fact]
    public void Anchors_pivot_offsets_and_scale_place_a_rectangle()
    {
        using var h = new Harness();
        h.Input.ScreenSize = new Vector2(1920, 1080);
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();

        // bottom-right corner anchor, pivot at its own bottom-right, pulled 20 in from both edges
        var corner = Node(h, root, r => r.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100)));
        // With no pivot passed, Place takes the anchor as the pivot too, so the right edge is at
        // 1920 − 20 = 1900 and the left at 1900 − 200 = 1700.
        Assert.Equal(new Rect(1700, 20, 200, 100), corner.CanvasRect);

        // stretched across the top band with offsets
        var band = Node(h, root, r =>
        {
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
            r.Size = Vector2.Zero; r.AnchoredPosition = Vector2.Zero;
            r.OffsetMin = new Vector2(10, -80);
            r.OffsetMax = new Vector2(-10, 0);
        });
        // Both anchors lie on the top edge, y 1080. The lower-left corner is (0 + 10, 1080 − 80)
        // and the upper-right (1920 − 10, 1080), which leaves 1900 × 80.
        Assert.Equal(new Rect(10, 1000, 1900, 80), band.CanvasRect);
        // Setting OffsetMax afterwards must leave the lower-left corner where OffsetMin put it.
        Assert.Equal(new Vector2(10, -80), band.OffsetMin);

        // a child centred in a scaled parent shrinks around the parent's pivot
        var box = Node(h, root, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200), new Vector2(0.5f, 0.5f)));
        box.Transform.LocalScale = new Vector2(0.5f, 0.5f);
        var inner = Node(h, box.Object, r => r.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(1, 1)));
        // 400 × 200 at half scale is 200 × 100 around the centre (960, 540).
        Assert.Equal(new Rect(860, 490, 200, 100), box.CanvasRect);
        // The scaled parent's top-right corner is (1060, 590). The child's 100 × 100 is halved as
        // well and reaches back from that corner to (1010, 540).
        Assert.Equal(new Rect(1010, 540, 50, 50), inner.CanvasRect);
    }

    [Fact]
    public void A_screen_point_converts_into_local_coordinates_from_the_pivot()
    {
        using var h = new Harness();
        h.Input.ScreenSize = new Vector2(960, 540); // half the reference size: scale 0.5
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();
        var stick = Node(h, root, r => r.Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 300), new Vector2(0, 0)));

        // canvas (250, 250) is the middle of the stick; on screen y runs down
        Assert.True(stick.ScreenToLocal(new Vector2(125, 540 - 125), out var local));
        // Screen (125, 415) is 125 px up from the bottom. Divided by the scale of 0.5 that is
        // canvas (250, 250), and less the pivot at (100, 100) it is (150, 150).
        Assert.Equal(new Vector2(150, 150), local);
        Assert.True(stick.ScreenToLocal(new Vector2(50, 540 - 50), out local));
        Assert.Equal(Vector2.Zero, local);

        // A zero scale cannot be undone, so there is no local point to give. The scale is put back
        // before the object is hidden, so that the second refusal can only come from Visible.
        stick.Transform.LocalScale = Vector2.Zero;
        Assert.False(stick.ScreenToLocal(new Vector2(125, 415), out _));
        stick.Transform.LocalScale = Vector2.One;
        stick.Object.Visible = false;
        Assert.False(stick.ScreenToLocal(new Vector2(125, 415), out _));
    }

    /// <summary>
    /// Records the pointer calls it gets in order, so a test can compare the whole sequence.
    /// </summary>
    sealed class Pad : Behaviour, IPointerHandler
    {
        public List<string> Seen = new();
        public void OnPointerPress(PointerEvent e) => Seen.Add("press");
        public void OnPointerDrag(PointerEvent e) => Seen.Add("drag");
        public void OnPointerLift(PointerEvent e) => Seen.Add("lift");
    }

    [Fact]
    public void Pointer_press_drag_lift_go_to_the_topmost_target_which_keeps_the_pointer()
    {
        using var h = new Harness();
        h.Input.ScreenSize = new Vector2(1920, 1080);
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();
        Pad under = null!, over = null!;
        var clicks = 0;
        h.Rt.Build(() =>
        {
            under = Node(h, root, r => r.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(400, 400), Vector2.Zero)).Object.Add<Pad>();
            over = Node(h, root, r => r.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(200, 200), Vector2.Zero)).Object.Add<Pad>();
            var button = Node(h, root, r => r.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(200, 100), new Vector2(1, 1))).Object.Add<Button>();
            button.OnClick = () => clicks++;
        });

        // Canvas (100, 80) lies inside both pads, and over was added last, so it takes the press.
        h.Input.PointerPress(new Vector2(100, 1000)); h.Frame(0.02f);
        h.Input.PointerMove(new Vector2(700, 300)); h.Frame(0.02f); // dragged far outside: still captured
        h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(new[] { "press", "drag", "lift" }, over.Seen);
        Assert.Empty(under.Seen);

        // At x 300 the press is outside over, which is 200 wide, so under gets it. The pointer
        // does not move before the lift, so no drag is sent.
        h.Input.PointerPress(new Vector2(300, 1000)); h.Frame(0.02f);
        h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(new[] { "press", "lift" }, under.Seen);

        // a button clicks only when lifted over itself
        h.Input.PointerPress(new Vector2(1850, 30)); h.Frame(0.02f);
        h.Input.PointerLift(); h.Frame(0.02f);
        h.Input.PointerPress(new Vector2(1850, 30)); h.Frame(0.02f);
        h.Input.PointerMove(new Vector2(900, 500)); h.Frame(0.02f);
        h.Input.PointerLift(); h.Frame(0.02f);
        // The first lift was over the button and the second came after a move to (900, 500), so
        // one click counts.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void While_the_pointer_is_captured_no_widget_is_pressed_or_clicked_even_by_a_hold_begun_before()
    {
        using var h = new Harness();
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();
        var clicks = 0;
        var button = Node(h, root, r => r.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0, 1))).Object.Add<Button>();
        button.OnClick = () => clicks++;
        var at = new Vector2(100, 100);

        h.Input.PointerPress(at); h.Frame(0.02f); // a hold on the button...
        // PointerCapture is set from outside to keep the pointer from the widgets, while
        // PointerCaptured tells whether a widget holds it. The next frame must drop the running
        // hold, or the later lift would click the button.
        h.Rt.Ui.PointerCapture = true;             // ...when something wants the pointer
        h.Frame(0.02f);
        Assert.False(button.IsPressed);
        Assert.False(h.Rt.Ui.PointerCaptured);
        h.Input.PointerLift(); h.Frame(0.02f);
        // A complete new click is ignored too while the flag is up, not just the hold that was cut
        // off.
        h.Input.PointerPress(at); h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(0, clicks);

        h.Rt.Ui.PointerCapture = false;
        h.Input.PointerPress(at); h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Presses_and_lifts_that_fall_inside_one_frame_are_taken_in_order()
    {
        // The window size is left at the harness's starting value, and the points below depend on
        // it.
        using var h = new Harness();
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();
        var clicks = 0;
        var button = Node(h, root, r => r.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0, 1))).Object.Add<Button>();
        button.OnClick = () => clicks++;
        var pad = Node(h, root, r => r.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(200, 200), new Vector2(1, 0))).Object.Add<Pad>();

        // A quick click (a tap): down and up between two frames.
        h.Input.PointerPress(new Vector2(100, 100)); h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(1, clicks);
        Assert.False(h.Rt.Ui.PointerCaptured);

        // A hold on the pad ends, and a new press starts, inside one frame: the old hold is lifted first.
        h.Input.PointerPress(new Vector2(1850, 1000)); h.Frame(0.02f);
        // Looking only at the state at the frame's end would show a pointer that stayed down and
        // miss the lift. Taking the events in order gives the pad a lift and then a press.
        h.Input.PointerLift(); h.Input.PointerPress(new Vector2(1850, 1000)); h.Frame(0.02f);
        h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(new[] { "press", "lift", "press", "lift" }, pad.Seen);

        // A quick click followed by a press that is still held at the frame's end.
        h.Input.PointerPress(new Vector2(100, 100)); h.Input.PointerLift(); h.Input.PointerPress(new Vector2(100, 100)); h.Frame(0.02f);
        // The first press and lift make the second click. The last press is still held, so the
        // third click comes only with the next lift.
        Assert.Equal(2, clicks);
        Assert.True(h.Rt.Ui.PointerCaptured);
        h.Input.PointerLift(); h.Frame(0.02f);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Text_input_takes_typed_characters_only_while_focused()
    {
        using var h = new Harness();
        var root = h.Rt.CreateObject("canvas");
        root.Add<UiRect>().Stretch();
        var field = Node(h, root, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 80))).Object.Add<TextInput>();
        field.CharacterLimit = 5;
        string? submitted = null;
        field.OnSubmit = s => submitted = s;

        // Typed before the field has focus, so the characters are dropped, and they do not turn up
        // after the click either.
        h.Input.Type("ab"); h.Frame(0.02f);
        Assert.Equal("", field.Text);
        h.Input.PointerPress(new Vector2(960, 540)); h.Frame(0.02f);
        // Focus comes from the press and outlasts the lift, so text typed in the same frame as the
        // lift still arrives.
        h.Input.PointerLift();
        h.Input.Type("hello world"); h.Frame(0.02f);
        // The limit of 5 keeps the first five of the eleven typed characters instead of refusing
        // them all.
        Assert.Equal("hello", field.Text);
        h.Input.Press(Key.Backspace); h.Frame(0.02f); h.Input.Release(Key.Backspace);
        h.Input.Press(Key.Enter); h.Frame(0.02f);
        Assert.Equal("hell", submitted);
    }
}
