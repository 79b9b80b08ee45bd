using System.Numerics;

namespace Zuvevar.Engine;

/// <summary>One UI element ready to draw: where it is on the canvas, how opaque, what clips it.</summary>
public struct UiNode
{
    public UiRect Rect;
    public Rect Area;
    public float Alpha;
    public Rect? Clip;
    /// <summary>World rotation in degrees about the pivot (turned pointers and arrows).</summary>
    public float Rotation;
    public bool Interactable;
    /// <summary>One past the last layout index of this element's descendants (they follow it directly).</summary>
    public int SubtreeEnd;
}

/// <summary>
/// The canvas: a 1920 × 1080 reference area scaled to fit the window (the longer side gets the
/// extra room), the UI tree in drawing order, and pointer delivery with capture.
/// </summary>
public sealed class UiSystem
{
    readonly Runtime runtime;
    readonly List<UiRect> rects = new();
    readonly List<UiNode> nodes = new();
    readonly List<UiRect> roots = new();
    UiRect? captured;
    bool pointerHeld;
    IPointerHandler[] capturedHandlers = [];
    bool layoutStale = true;

    public Vector2 ReferenceSize = new(1920, 1080);

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public TextInput? Focused { get; set; }

    /// <summary>Keyboard and gamepad focus among the buttons of the topmost open screen.</summary>
    public FocusNavigation Navigation { get; } = new();

    /// <summary>The widths of the faces the host draws text in; none in a runtime without a window, unless a check gives some.</summary>
    public ITextMetrics? TextMetrics { get; set; }

    /// <summary>
    /// Where a text's lines lie on the canvas when drawn in <paramref name="area"/> at the current
    /// scale, and whether they stay inside it (a line wider than the box, or more lines than it is
    /// tall, spills or is cut). False without <see cref="TextMetrics"/>, or for an empty text.
    /// </summary>
    public bool MeasureText(UiText text, Rect area, out Rect ink, out bool fits)
    {
        ink = default;
        fits = true;
        var scale = Scale;
        if (TextMetrics is not { } metrics || scale <= 0 || text.Chars.IsEmpty) return false;
        var px = TextLayout.Pixels(text.FontSize, scale);
        var face = TextLayout.Face(metrics, text.FontSize);
        var width = area.W * scale;
        var block = TextLayout.Block(face, text.Chars, px, text.Wrap ? MathF.Max(1f, width) : 0f);
        if (block.Lines == 0) return false;
        // In pixels from the box's top left (y down), then back to canvas units (y up).
        var top = TextLayout.Top(text.VAlign, 0f, area.H * scale, block.Height);
        var left = TextLayout.Left(text.Align, 0f, width, block.Widest);
        ink = new Rect(area.X + left / scale, area.Y + area.H - (top + block.Height) / scale, block.Widest / scale, block.Height / scale);
        // Half a pixel either way is rounding, not a fault.
        fits = block.Widest <= width + 0.5f && block.Height <= area.H * scale + 0.5f;
        return true;
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float Scale
    {
        get
        {
            var s = runtime.Input.ScreenSize;
            return MathF.Min(s.X / ReferenceSize.X, s.Y / ReferenceSize.Y);
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            var sc = Scale;
            return sc <= 0 ? ReferenceSize : runtime.Input.ScreenSize / sc;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var sc = Scale;
        var h = runtime.Input.ScreenSize.Y;
        return sc <= 0 ? Vector2.Zero : new Vector2(screen.X / sc, (h - screen.Y) / sc);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var sc = Scale;
        return new Vector2(canvas.X * sc, runtime.Input.ScreenSize.Y - canvas.Y * sc);
    }

    /// <summary>The canvas point over a world point, as the camera shows it.</summary>
    public Vector2 WorldToCanvas(Camera cam, Vector2 world)
    {
        var s = runtime.Input.ScreenSize;
        return ScreenToCanvas(cam.WorldToScreen(world, s.X, s.Y));
    }

    internal void Add(UiRect r) { rects.Add(r); layoutStale = true; }
    internal void Remove(UiRect r)
    {
        rects.Remove(r);
        if (captured == r) { captured = null; capturedHandlers = []; }
        layoutStale = true;
    }

    /// <summary>The UI in drawing order (later entries are on top), rebuilt every call.</summary>
    public IReadOnlyList<UiNode> Layout()
    {
        nodes.Clear();
        roots.Clear();
        foreach (var r in rects)
            if (r.ParentRect == null && r.Object.VisibleInTree) roots.Add(r);
        // Stable: equal sort orders keep creation order.
        for (var i = 1; i < roots.Count; i++)
        {
            var x = roots[i]; var j = i - 1;
            while (j >= 0 && roots[j].SortOrder > x.SortOrder) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = x;
        }
        foreach (var r in roots) Visit(r, 1f, null, true);
        layoutStale = false;
        return nodes;
    }

    void Visit(UiRect r, float alpha, Rect? clip, bool interactable)
    {
        var o = r.Object;
        if (!o.VisibleInTree) return;
        var group = o.Get<OpacityGroup>();
        if (group != null) { alpha *= Math.Clamp(group.Alpha, 0f, 1f) * Math.Clamp(group.Dim, 0f, 1f); interactable &= group.Interactable; }
        // A disabled button fades with everything on it (its label, its icon).
        if (o.Get<Button>() is { Interactable: false } disabled) alpha *= Math.Clamp(disabled.DisabledTint.A, 0f, 1f);
        var area = r.CanvasRect;
        var index = nodes.Count;
        nodes.Add(new UiNode { Rect = r, Area = area, Alpha = alpha, Clip = clip, Rotation = r.Transform.Rotation, Interactable = interactable });
        if (o.Get<ScrollPanel>() != null) clip = Intersect(clip, area);
        var kids = o.Transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var cr = kids[i].Object.Get<UiRect>();
            if (cr != null) Visit(cr, alpha, clip, interactable);
        }
        var n = nodes[index];
        n.SubtreeEnd = nodes.Count;
        nodes[index] = n;
    }

    static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Max(r.X, b.X); var y0 = MathF.Max(r.Y, b.Y);
        var x1 = MathF.Min(r.X + r.W, b.X + b.W); var y1 = MathF.Min(r.Y + r.H, b.Y + b.H);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The topmost rectangle under a canvas point that takes the pointer.</summary>
    public UiRect? HitTest(Vector2 canvas)
    {
        var list = Layout();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var n = list[i];
            if (!n.Interactable || n.Alpha <= 0.001f && !Catches(n.Rect)) continue;
            if (n.Clip is { } c && !c.Contains(canvas)) continue;
            if (!n.Area.Contains(canvas)) continue;
            if (Catches(n.Rect)) return n.Rect;
        }
        return null;
    }

    static bool Catches(UiRect r)
    {
        foreach (var c in r.Object.components)
        {
            if (c is IPointerHandler) return true;
            if (c is UiImage { BlocksPointer: true }) return true;
            if (c is Behaviour && c is IPointerHandler) return true;
        }
        return false;
    }

    static IPointerHandler[] HandlersOf(UiRect r)
    {
        // The pressed rectangle's own handlers; a bare blocker passes the press to the nearest parent that handles it.
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var list = new List<IPointerHandler>();
            foreach (var c in t.Object.components) if (c is IPointerHandler h) list.Add(h);
            if (list.Count > 0) return list.ToArray();
        }
        return [];
    }

    /// <summary>Something waits for a mouse button of its own (a button being bound): no widget gets
    /// a press, a drag or the click that would follow, and a hold already going is let go without one.</summary>
    public bool PointerCapture;

    internal void ProcessInput()
    {
        var input = runtime.Input;
        var screen = input.PointerPosition;
        var canvas = ScreenToCanvas(screen);

        if (PointerCapture)
        {
            if (captured != null)
            {
                foreach (var h in capturedHandlers) if (h is Button b) b.CancelPress();
                captured = null;
                capturedHandlers = [];
            }
            pointerHeld = input.PointerDown;
            Navigation.Update(this, input, null);
            return;
        }

        // Presses and lifts are edges of the frame, so a click may begin and end inside one frame:
        // a lift that ends the hold of an earlier frame comes first, then the press, then the lift
        // of a quick click.
        UiRect? pressed = null;
        if (captured != null && pointerHeld && input.PointerReleased) Lift(screen, canvas);
        if (input.PointerPressed)
        {
            pressed = Press(screen, canvas);
            if (captured != null && input.PointerReleased && (!pointerHeld || !input.PointerDown))
            {
                Lift(screen, canvas);
                // Down again by the frame's end: a second press followed the quick click.
                if (input.PointerDown && !pointerHeld) Press(screen, canvas);
            }
        }
        else if (captured != null && input.PointerDown)
        {
            Deliver(1, new PointerEvent(screen, canvas, captured));
        }
        if (captured != null && !input.PointerDown) Lift(screen, canvas);
        pointerHeld = input.PointerDown;

        if (input.Wheel != 0)
        {
            var hit = HitTest(canvas);
            for (var t = hit?.Transform; t != null; t = t.Parent)
            {
                var sp = t.Object.Get<ScrollPanel>();
                if (sp != null) { sp.Offset -= input.Wheel * sp.WheelSpeed; break; }
            }
        }

        if (Focused != null)
        {
            if (Focused.Object.IsRemoved || !Focused.Object.VisibleInTree || !Focused.Interactable) Focused = null;
            else Focused.Take(input);
        }
        Navigation.Update(this, input, pressed);
    }

    UiRect? Press(Vector2 screen, Vector2 canvas)
    {
        var hit = HitTest(canvas);
        if (Focused != null && (hit == null || hit.Object != Focused.Object)) Focused = null;
        if (hit == null) return null;
        captured = hit;
        capturedHandlers = HandlersOf(hit);
        Deliver(0, new PointerEvent(screen, canvas, hit));
        return hit;
    }

    void Lift(Vector2 screen, Vector2 canvas)
    {
        var target = captured!;
        Deliver(2, new PointerEvent(screen, canvas, target));
        captured = null;
        capturedHandlers = [];
    }

    void Deliver(int phase, PointerEvent e)
    {
        foreach (var h in capturedHandlers)
        {
            if (h is Component c && (c.Object.IsRemoved || !c.Object.VisibleInTree)) continue;
            if (h is Behaviour b && !b.GetsCalls) continue;
            try
            {
                if (phase == 0) h.OnPointerPress(e);
                else if (phase == 1) h.OnPointerDrag(e);
                else h.OnPointerLift(e);
            }
            catch (Exception ex) { runtime.Log.Error($"pointer handler {h.GetType().Name} failed: {ex}"); }
        }
    }

    internal void AfterFrame() { }

    /// <summary>True while the pointer is held on some UI element (the world should not react to it).</summary>
    public bool PointerCaptured => captured != null;
    public bool LayoutStale => layoutStale;
}
