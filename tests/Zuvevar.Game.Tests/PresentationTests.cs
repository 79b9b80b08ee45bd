/*
 * Steps small scenes frame by frame through GameHarness and checks what the player would see:
 * blur, blinks, fades, glow, decorations, pinned labels and queued panels. A test builds its
 * objects with Make or Rig, or loads a whole scene, then calls Frame and reads the components
 * back. Times are counted as frames times frame length, so frame lengths, loop counts and asserted
 * ranges have to change together. GameScene.Last and MenuScene.Last are static, so the tests read
 * them only after their own Load.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The presentation behaviours, each in the smallest fixture that shows it.</summary>
public class PresentationTests
{
    /// <summary>
    /// The set callback runs inside the same Build, right after the behaviour is added, so a test
    /// can add sibling components and fill fields before it steps a frame. The object is named
    /// after the type.
    /// </summary>
    static T Make<T>(GameHarness h, Action<SceneObject, T>? set = null) where T : Behaviour, new()
    {
        T b = null!;
        h.Rt.Build(() =>
        {
            var o = h.Rt.CreateObject(typeof(T).Name);
            b = o.Add<T>();
            set?.Invoke(o, b);
        });
        return b;
    }

    // ---- background blur ----

    [Theory]
    [InlineData(1f, 60, 20)]
    [InlineData(12f, 60, 20)]
    [InlineData(4f, 30, 10)] // per second, not per frame: half the frame rate, half the frames
    public void A_closed_panel_lets_a_full_blur_go_in_a_third_of_a_second_whatever_its_strength(float maxBlur, int fps, int frames)
    {
        using var h = new GameHarness();
        SceneObject panel = null!;
        UiImage img = null!;
        var blur = Make<BlurScript>(h, (o, b) =>
        {
            panel = h.Rt.CreateObject("Shop");
            img = o.Add<UiImage>();
            b.rend = img;
            b.InGame = false;
            b.Shop = panel;
            b.maxBlur = maxBlur;
        });
        var dt = 1f / fps;
        // Two seconds is ample for the blur to reach full, and the exact comparison below means it
        // has to stop at maxBlur and not overshoot.
        h.Frames(fps * 2, dt);
        Assert.True(blur.Blur);
        Assert.Equal(maxBlur, img.BlurSize);

        panel.Visible = false;
        var n = 0;
        // The cap of 1000 frames ends the loop if the blur never reaches zero, so a broken fade
        // fails the range check and does not hang the run.
        while (img.BlurSize > 0f && n < 1000) { h.Frame(dt); n++; }
        Assert.False(blur.Blur);
        // A third of a second is 20 frames at 60 fps and 10 at 30 fps. One frame either way allows
        // for rounding in the summed steps.
        Assert.InRange(n, frames - 1, frames + 1);
    }

    [Fact]
    public void Pausing_blurs_the_game_under_the_pause_screen_even_with_time_stopped()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var parts = GameScene.Last!;
        var blur = h.Rt.FindByName("BackgroundBlur")!.Get<UiImage>()!;
        h.Frames(5);
        Assert.Equal(0f, blur.BlurSize);

        parts.Player.PauseM!.PauseOrPlay(false);
        h.Frames(60);
        // With the scale at zero, scaled time does not advance, so the blur can only have grown on
        // time that ignores the pause.
        Assert.Equal(0f, h.Rt.Time.Scale);
        Assert.True(blur.BlurSize > 0f);

        // Drawn in this order: the wave banner, then the blur, then the pause screen on top of it.
        var order = h.Rt.Ui.Layout().Select(n => n.Rect.Object.Name).ToList();
        Assert.True(order.IndexOf("WaveBanner") < order.IndexOf("BackgroundBlur"));
        Assert.True(order.IndexOf("BackgroundBlur") < order.IndexOf("PauseScreen"));
        // The revive and death screens, hidden now, are blurred over too.
        var screens = parts.Hud.Transform.Children.Select(c => c.Object.Name).ToList();
        // These screens are hidden, so their order is read from the HUD's children and not from
        // the layout.
        Assert.True(screens.IndexOf("BackgroundBlur") < screens.IndexOf("ReviveScreen"));
        Assert.True(screens.IndexOf("BackgroundBlur") < screens.IndexOf("DeathScreen"));
    }

    [Fact]
    public void The_menu_blurs_while_the_shop_is_open_and_clears_when_it_closes()
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetString(PrefKeys.User, "Tester");
        h.Load(MenuScene.Name);
        var blur = h.Rt.FindByName("BackgroundBlur")!.Get<UiImage>()!;
        h.Frames(30);
        Assert.Equal(0f, blur.BlurSize);
        var shop = MenuScene.Last!.Shop;
        // The same call opens and closes the shop, so this first one opens it and the second,
        // below, closes it.
        shop.OpenCloseShop();
        h.Frames(60);
        Assert.True(blur.BlurSize > 0f);
        shop.OpenCloseShop();
        h.Frames(90);
        Assert.Equal(0f, blur.BlurSize);
    }

    // ---- blinking eye ----

    [Fact]
    public void An_eye_with_equal_bounds_blinks_every_interval_plus_the_time_of_one_blink()
    {
        using var h = new GameHarness();
        var eye = Make<EyeBlink>(h, (_, e) =>
        {
            // Equal bounds leave no randomness in the wait, which makes the period exact: 0.5 s of
            // waiting plus 0.1 s of blinking is 0.6 s.
            e.BlinkIntervalMin = e.BlinkIntervalMax = 0.5f;
            e.EyeBlinkSpeed = 10f; // closes in 0.1 s
        });
        var starts = new List<double>();
        var was = false;
        var minScale = 1f;
        // 250 frames of 0.01 s make 2.5 s, room for at least three starts 0.6 s apart.
        for (var i = 0; i < 250; i++)
        {
            h.Frame(0.01f);
            // Only the change from open to blinking is recorded, since one blink spans several
            // frames and would otherwise be counted in each.
            if (eye.IsBlinking && !was) starts.Add(h.Rt.Time.Elapsed);
            was = eye.IsBlinking;
            minScale = MathF.Min(minScale, eye.Transform.LocalScale.Y);
            // The lid closes by vertical scale alone, so the width must hold still in every frame.
            Assert.Equal(1f, eye.Transform.LocalScale.X);
        }
        Assert.True(starts.Count >= 3);
        // Both sides are rounded to two decimals, so a period that slips by a whole 0.01 s frame
        // fails.
        for (var i = 1; i < starts.Count; i++) Assert.Equal(0.6, starts[i] - starts[i - 1], 2);
        Assert.Equal(0f, minScale, 2); // shut all the way
    }

    // ---- floating text ----

    [Fact]
    public void A_floating_text_shows_green_at_full_then_fades_out_over_a_second_and_is_removed()
    {
        using var h = new GameHarness();
        WorldText text = null!;
        var fade = Make<Fade>(h, (o, f) => { text = o.Add<WorldText>(); f.c = text; });
        h.Frame(0.1f);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), text.Color);
        var last = 1f;
        // Starts at 0.1 because one frame has already been stepped above.
        var t = 0.1f;
        while (!fade.Object.IsRemoved && t < 3f)
        {
            h.Frame(0.1f);
            t += 0.1f;
            // Leaves before the checks below, so the text of a removed object is not read.
            if (fade.Object.IsRemoved) break;
            Assert.True(text.Color.A <= last, $"fading at {t} s");
            // Green has to stay at full, so the fade shows in alpha and not as a darkening colour.
            Assert.Equal(1f, text.Color.G);
            last = text.Color.A;
        }
        Assert.True(fade.Object.IsRemoved);
        Assert.InRange(t, 1f, 1.35f); // one frame at full while it turns to fading out, then a second of fading
    }

    // ---- glow ----

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void A_glow_swings_between_its_floor_and_white_at_the_same_pace_at_any_frame_rate(int fps)
    {
        using var h = new GameHarness();
        UiImage img = null!;
        // Starts at white and heads down, so the first half second is the fall to the floor.
        var g = Make<glow>(h, (o, b) => { img = o.Add<UiImage>(); b.i = img; b.maxColorShift = 0.5f; b.shiftSpeed = 1f; b.down = true; });
        float low = 1f, high = 0f;
        var atThreeQuarters = 0f;
        for (var i = 0; i < fps * 2; i++)
        {
            h.Frame(1f / fps);
            low = MathF.Min(low, img.Tint.B);
            high = MathF.Max(high, img.Tint.B);
            Assert.Equal(1f, img.Tint.R);
            Assert.Equal(1f, img.Tint.G);
            // Frame i ends at (i + 1) / fps seconds. Integer division gives 22 frames, or 0.733 s,
            // at 30 fps and 90 frames, or 0.75 s, at 120 fps; both land within the range checked
            // below.
            if (i == fps * 3 / 4 - 1) atThreeQuarters = g.cur;
        }
        // The tint may pass the floor by up to one step: at 30 fps a step is 0.033, which still
        // stays above 0.45.
        Assert.InRange(low, 0.45f, 0.5f);
        Assert.Equal(1f, high);
        // One unit per second from white: down to the floor by 0.5 s, three quarters back up by 0.75 s.
        Assert.InRange(atThreeQuarters, 0.7f, 0.8f);
    }

    // ---- ground decorations ----

    [Theory]
    [InlineData(0, 25)]
    [InlineData(3, 0)]
    public void Decorations_are_scattered_on_the_default_terrain_only_but_the_count_always_runs_out(int terrain, int made)
    {
        using var h = new GameHarness();
        h.Rt.Prefs.SetInt(PrefKeys.EquippedT, terrain);
        var pics = new[] { h.Rt.Pictures.Get(PresentationArt.Deco(0)), h.Rt.Pictures.Get(PresentationArt.Deco(2)) };
        var deco = Make<GenerateDeco>(h, (_, d) =>
        {
            d.DecorationSetOne = pics;
            d.DecorationPrefab = new Template("Deco", r => r.Add<Sprite>());
            // The scale bounds are percentages: 50 to 150 comes out as a local scale of 0.5 to
            // 1.5.
            d.min = -5; d.max = 5; d.minScale = 50; d.maxScale = 150;
            d.TargetGeneratedObjects = 25;
        });
        h.Frame(0.02f);
        // The counter reaches the target within a single frame on both terrains, even when no
        // child is made.
        Assert.Equal(25f, deco.j);
        var children = deco.Transform.Children;
        Assert.Equal(made, children.Count);
        foreach (var c in children)
        {
            Assert.InRange(c.LocalPosition.X, -5f, 5f);
            Assert.InRange(c.LocalPosition.Y, -5f, 5f);
            Assert.InRange(c.LocalScale.X, 0.5f, 1.5f);
            // One random scale serves both axes, so pictures keep their proportions.
            Assert.Equal(c.LocalScale.X, c.LocalScale.Y);
            Assert.Contains(c.Object.Get<Sprite>()!.Picture, pics);
        }
    }

    // ---- pinned element ----

    [Fact]
    public void A_pinned_element_stays_over_its_world_object_as_the_camera_moves()
    {
        using var h = new GameHarness();
        // Must match the size given to WorldToScreen below, or the expected point is worked out
        // for another screen.
        h.Input.ScreenSize = new Vector2(1280, 720);
        Camera cam = null!;
        SceneObject thing = null!;
        var pin = Make<LockToPos>(h, (o, _) => { });
        h.Rt.Build(() =>
        {
            cam = h.Rt.CreateObject("Cam").Add<Camera>();
            cam.OrthographicSize = 5f;
            thing = h.Rt.CreateObject("Thing");
            thing.Transform.Position = new Vector2(2f, 1f);
            var canvas = UiKit.Canvas(h.Rt, "ui");
            var label = UiKit.Node(canvas, "Label", UiKit.Center, Vector2.Zero, new Vector2(10, 10));
            var l = label.Add<LockToPos>();
            l.Target = thing.Transform;
            pin = l;
        });
        // The second camera position shows that the label is placed anew as the camera moves, not
        // just once at the start.
        foreach (var at in new[] { Vector2.Zero, new Vector2(3f, -2f) })
        {
            cam.Transform.Position = at;
            h.Frame(0.02f);
            var expected = h.Rt.Ui.ScreenToCanvas(cam.WorldToScreen(thing.Transform.Position, 1280, 720));
            Assert.Equal(expected, pin.rt!.AnchoredPosition);
            // Checks where the label really ends up on the canvas as well as the offset it was
            // given.
            Assert.Equal(expected.X, pin.rt.CanvasPivot.X, 2);
            Assert.Equal(expected.Y, pin.rt.CanvasPivot.Y, 2);
        }
    }
}

/// <summary>A place several passing panels share: who shows, where, and who waits.</summary>
public class RegionQueueTests
{
    /// <summary>
    /// Builds one place with a queue and up to four panels, the size of both arrays. A test flips
    /// Wants[i] and steps a frame; the queue reads the flag through the slot's callback. The rig
    /// owns its harness and disposes it.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly bool[] Wants = new bool[4];
        public readonly QueueSlot[] Slots = new QueueSlot[4];
        public UiRect Rect(int i) => Slots[i].Object.Get<UiRect>()!;

        public Rig(float room, float[] heights, int first = -1)
        {
            H.Rt.Build(() =>
            {
                var canvas = UiKit.Canvas(H.Rt, "Canvas");
                var place = UiKit.Node(canvas, "Place", UiKit.Top, Vector2.Zero, new Vector2(600, room));
                for (var i = 0; i < heights.Length; i++)
                {
                    // A for loop has one variable for all its turns, so the callback needs its own
                    // copy. Capturing i with three panels would make each of them read Wants[3].
                    var k = i;
                    Slots[i] = RegionQueue.Slot(place, "Panel" + i, heights[i], () => Wants[k], first: i == first).Get<QueueSlot>()!;
                }
                place.Add<RegionQueue>().Gap = 10f;
            });
            // One frame with nothing wanted, so each test begins from an empty place.
            H.Frame(0.02f);
        }

        public void Frame() => H.Frame(0.02f);
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Panels_stack_in_the_order_they_came_as_many_as_fit_and_the_rest_wait_then_move_up()
    {
        // With the gap of 10, two panels take 210 of the 300 and three would take 320.
        using var r = new Rig(300f, [100, 100, 100]);
        r.Wants[1] = true;
        r.Frame();
        r.Wants[0] = r.Wants[2] = true; // the first slot and the last come together, after the second
        r.Frame();
        Assert.True(r.Slots[1].Shown);
        Assert.Equal(0f, r.Rect(1).AnchoredPosition.Y);
        Assert.True(r.Slots[0].Shown);
        // Y runs downwards as negative: the second panel sits below 100 of height and 10 of gap.
        Assert.Equal(-110f, r.Rect(0).AnchoredPosition.Y);
        Assert.False(r.Slots[2].Shown); // 320 would not fit in 300: it waits, hidden
        Assert.Equal(0f, r.Slots[2].Gate.Alpha);

        r.Wants[1] = false; // the first to come leaves: the second glides up, the third gets its room
        r.Frame();
        Assert.False(r.Slots[1].Shown);
        Assert.True(r.Slots[2].Shown);
        // The upper bound of -1 shows that the panel is still on its way after one frame and has
        // not jumped to the top.
        Assert.InRange(r.Rect(0).AnchoredPosition.Y, -110f, -1f);
        // 30 frames of 0.02 s give the glide 0.6 s to finish, after which the positions must be
        // exact.
        for (var i = 0; i < 30; i++) r.Frame();
        Assert.Equal(0f, r.Rect(0).AnchoredPosition.Y);
        Assert.Equal(-110f, r.Rect(2).AnchoredPosition.Y);
    }

    [Fact]
    public void A_panel_that_goes_first_sends_the_others_away_while_it_shows()
    {
        // Slot 1 is the one that goes first, so it has to win over slot 0 although slot 0 came
        // earlier.
        using var r = new Rig(400f, [150, 300], first: 1);
        r.Wants[0] = true;
        r.Frame();
        Assert.True(r.Slots[0].Shown);
        r.Wants[1] = true;
        r.Frame();
        Assert.True(r.Slots[1].Shown);
        Assert.Equal(0f, r.Rect(1).AnchoredPosition.Y);
        Assert.False(r.Slots[0].Shown); // room enough for both, but the card's place is its own while it shows
        // A panel sent away must also stop taking input, not merely turn invisible.
        Assert.False(r.Slots[0].Gate.Interactable);
        r.Wants[1] = false;
        r.Frame();
        // Wants[0] was never cleared, so the panel returns by itself as soon as the place is free.
        Assert.True(r.Slots[0].Shown);
        Assert.Equal(0f, r.Rect(0).AnchoredPosition.Y);

        // Something drawn over the game takes the place: the panel waits until it is let go.
        var queue = r.Slots[0].Object.Transform.Parent!.Object.Get<RegionQueue>()!;
        // Holding hides the panel without touching its flag, which is why letting go is enough to
        // bring it back in one frame.
        queue.Held = true;
        r.Frame();
        Assert.False(r.Slots[0].Shown);
        queue.Held = false;
        r.Frame();
        Assert.True(r.Slots[0].Shown);
    }
}
