/*
 * Turns the node list of the engine's UI layout into calls on the shared draw list, one node after
 * another, so later nodes cover earlier ones. Prepare runs before the world is drawn: it makes the
 * layout and notes the first node that wants a blurred backdrop. Draw uses up both results and
 * clears them, so neither carries over into the next frame. The scissor state is shared by the
 * node methods, so one that narrows it must put it back before it returns. Nodes are measured in
 * canvas units and converted on the way out, while the labels drawn last are used as screen pixels
 * directly.
 */
using System.Numerics;
using Raylib_cs;
using Zuvevar.Engine;
using Color = Zuvevar.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zuvevar.Desktop;

/// <summary>
/// Draws the UI canvas from the engine's layout, in its order: images (pictures or plain panels,
/// partly filled, turned about their pivot), sliders, text fields and texts, each clipped by its
/// scrolling panel; then the immediate-mode labels. Canvas y points up, the screen's down: the
/// UI's own conversions do the flip.
/// </summary>
internal sealed class UiRenderer
{
    const float ShadowAlpha = 0.45f;
    const float OutlineAlpha = 0.85f;

    enum Edge { None, Shadow, Outline }
    const float PlaceholderAlpha = 0.45f;

    readonly Runtime rt;
    readonly AtlasTexture atlas;
    readonly Fonts fonts;
    readonly DrawList draws;
    /// <summary>
    /// Mirrors the scissor now open in the draw list. currentClip is in canvas units and means
    /// something only while clipping is true.
    /// </summary>
    bool clipping;
    Rect currentClip;
    int screenH;

    public UiRenderer(Runtime rt, AtlasTexture atlas, Fonts fonts, DrawList draws)
    {
        this.rt = rt;
        this.atlas = atlas;
        this.fonts = fonts;
        this.draws = draws;
        // What the game measures its texts by is what they are drawn in.
        rt.Ui.TextMetrics = fonts;
        // The constructor of SmoothShapes looks its disc up in the picture book, so
        // SmoothShapes.Register must have run on rt.Pictures before this.
        shapes = new SmoothShapes(atlas, rt.Pictures, draws);
    }

    readonly SmoothShapes shapes;

    /// <summary>
    /// The layout carried from Prepare to Draw, so a frame that calls both lays out once. Null when
    /// nothing was prepared or the scale was not above zero.
    /// </summary>
    IReadOnlyList<UiNode>? laidOut;
    /// <summary>
    /// Index in laidOut of the node whose backdrop is blurred, or -1 for none.
    /// </summary>
    int blurAt = -1;

    /// <summary>
    /// Lays the UI out for this frame, before the world is drawn: true when an open screen wants
    /// what lies under it blurred, so the frame must go through the blur's layer.
    /// </summary>
    public bool Prepare()
    {
        laidOut = rt.Ui.Scale > 0f ? rt.Ui.Layout() : null;
        blurAt = -1;
        if (laidOut == null) return false;
        // The search stops at the first match, so with two blurring screens open the lower one
        // sets where the blur happens. Nodes too faint for Draw to paint are passed over by the
        // same alpha limit.
        for (var i = 0; i < laidOut.Count; i++)
        {
            var n = laidOut[i];
            if (n.Alpha > 0.001f && n.Rect.Object.Get<UiImage>() is { BlurSize: > 0f }) { blurAt = i; break; }
        }
        return blurAt >= 0;
    }

    public void Draw(int screenW, int screenH, BackdropBlur? blur = null)
    {
        this.screenH = screenH;
        var ui = rt.Ui;
        var scale = ui.Scale;
        // Without a Prepare this frame the layout is made here. blurAt is then -1, so no node
        // triggers the blur.
        var nodes = laidOut ?? (scale > 0f ? ui.Layout() : null);
        laidOut = null;
        if (scale > 0f && nodes != null)
        {
            for (var i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                // The layer is ended just before this node is painted: what was drawn earlier lies
                // under the blur, and the node and those after it stay sharp. The clip is closed
                // first, or the scissor of the previous node's panel would still be in force.
                if (i == blurAt && blur != null)
                {
                    SetClip(null, scale);
                    blur.End(n.Rect.Object.Get<UiImage>()!.BlurSize, scale);
                }
                if (n.Alpha <= 0.001f) continue;
                SetClip(n.Clip, scale);
                var obj = n.Rect.Object;
                // One object may carry several of these parts. They are painted in this order, so
                // a text lies over an image on the same object.
                if (obj.Get<UiImage>() is { } img) DrawImage(n, img, obj.Get<Button>(), scale);
                if (obj.Get<Slider>() is { } slider) DrawSlider(n, slider, scale);
                if (obj.Get<TextInput>() is { } input) DrawTextInput(n, input, scale);
                if (obj.Get<UiText>() is { } text) DrawText(n, text, scale);
            }
            SetClip(null, scale);
        }
        blur?.End(0f, scale); // a layer not yet on the screen goes there sharp
        blurAt = -1;
        DrawLabels();
    }

    // ---------------------------------------------------------------- geometry

    /// <summary>A canvas rectangle (y up) as a screen rectangle (y down).</summary>
    Rectangle ToScreen(Rect a, float scale)
    {
        // The top edge is Y + H because canvas y points up. With Y = 100 and H = 50, the point
        // converted is at canvas height 150, and at scale 2 the result is 100 pixels high.
        var topLeft = rt.Ui.CanvasToScreen(new Vector2(a.X, a.Y + a.H));
        return new Rectangle(topLeft.X, topLeft.Y, a.W * scale, a.H * scale);
    }

    /// <summary>
    /// The pivot is a fraction of the area, counted from its lower left corner on the canvas: (0.5,
    /// 0.5) gives the centre.
    /// </summary>
    Vector2 PivotOnScreen(in UiNode n) => rt.Ui.CanvasToScreen(n.Area.Min + n.Area.Size * n.Rect.Pivot);

    void SetClip(Rect? clip, float scale)
    {
        if (clip is not { } c)
        {
            if (clipping) draws.EndScissor();
            clipping = false;
            return;
        }
        // Neighbouring nodes in one panel share a clip, so an unchanged one is left open. A
        // different one calls Scissor again without an EndScissor between; only a null clip ends
        // it.
        if (clipping && c == currentClip) return;
        var r = ToScreen(c, scale);
        draws.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        clipping = true;
        currentClip = c;
    }

    /// <summary>A picture region into a screen rectangle, turned about a screen point.</summary>
    void Quad(Rectangle src, Rectangle dest, Vector2 pivot, float rotation, RColor tint) =>
        draws.Quad(atlas.Texture, src, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height),
            new Vector2(pivot.X - dest.X, pivot.Y - dest.Y), rotation, tint);

    // ---------------------------------------------------------------- images

    void DrawImage(in UiNode n, UiImage img, Button? button, float scale)
    {
        var tint = button != null ? button.Shade(img.Tint) : img.Tint;
        // Comes before the early returns below, so a focused button shows its ring even when its
        // image is fully transparent or empty.
        if (button is { IsFocused: true }) FocusRing(n, img, scale);
        var color = Gfx.ToRl(tint, n.Alpha * img.Opacity);
        if (color.A == 0) return;
        var amount = img.Fill == FillMode.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        if (amount <= 0f) return;

        var dest = ToScreen(n.Area, scale);
        if (dest.Width <= 0f || dest.Height <= 0f) return;
        var pivot = PivotOnScreen(n);
        // Flipping y reverses the sense of turning, so 30 degrees on the canvas becomes -30 on the
        // screen.
        var rotation = -n.Rotation;
        // A plain panel samples the atlas's white region, so it is tinted and drawn through the
        // same texture as the pictures.
        var src = img.Picture != null ? AtlasTexture.Source(img.Picture) : atlas.White;

        if (img.Picture != null && img.PreserveAspect && img.Picture.Width > 0 && img.Picture.Height > 0)
        {
            // The smaller ratio makes the whole picture fit. A 50 by 50 picture in a 200 by 100
            // area gets fit = 2, becomes 100 by 100 and moves 50 pixels right to be centred. The
            // pivot still comes from the full area.
            var fit = MathF.Min(dest.Width / img.Picture.Width, dest.Height / img.Picture.Height);
            float w = img.Picture.Width * fit, h = img.Picture.Height * fit;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2f, dest.Y + (dest.Height - h) / 2f, w, h);
        }

        if (img.Fill == FillMode.Radial && amount < 1f)
        {
            DrawRadial(src, dest, pivot, rotation, amount, img.FillFromEnd, color);
            return;
        }
        // Cropping follows the aspect fit, so the share is taken from the picture as fitted, not
        // from the empty margins beside it.
        if (amount < 1f) Crop(ref src, ref dest, img.Fill, amount, img.FillFromEnd);

        // RoundedRect takes no rotation, so a panel that is turned goes through Quad below and has
        // square corners.
        if (img.Picture == null && img.CornerRadius > 0f && MathF.Abs(rotation) < 0.01f)
        {
            shapes.RoundedRect(dest, img.CornerRadius * scale, color);
            return;
        }
        Quad(src, dest, pivot, rotation, color);
    }

    /// <summary>A ring just outside the focused button, under its picture.</summary>
    void FocusRing(in UiNode n, UiImage img, float scale)
    {
        var ring = Gfx.ToRl(rt.Ui.Navigation.RingColor, n.Alpha);
        if (ring.A == 0) return;
        var r = ToScreen(n.Area, scale);
        var grow = MathF.Max(3f, 8f * scale);
        r = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        var radius = (img.CornerRadius + 8f) * scale;
        // Roundness is the radius as a share of half the shorter side, at most 1: a radius of 20
        // on a side of 80 gives 0.5. The inner Max keeps a tiny rectangle from dividing by zero.
        var roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));
        draws.RoundedLines(r, roundness, 0, MathF.Max(2f, 5f * scale), ring);
    }

    /// <summary>Keeps the filled part of a horizontal (from the left) or vertical (from the bottom) fill.</summary>
    static void Crop(ref Rectangle src, ref Rectangle dest, FillMode fill, float amount, bool fromEnd)
    {
        // Source and destination lose the same share, so the picture is uncovered rather than
        // squeezed. At amount 0.25 a 200 pixel wide image keeps 50 pixels, starting 150 further
        // right when filled from the end. The shift uses the full width, so it must come before
        // the width is reduced.
        if (fill == FillMode.Horizontal)
        {
            var cut = 1f - amount;
            if (fromEnd)
            {
                src.X += src.Width * cut;
                dest.X += dest.Width * cut;
            }
            src.Width *= amount;
            dest.Width *= amount;
        }
        else if (fill == FillMode.Vertical)
        {
            var cut = 1f - amount;
            if (!fromEnd)
            {
                // Picture rows run top down, so the bottom part starts lower in both.
                src.Y += src.Height * cut;
                dest.Y += dest.Height * cut;
            }
            src.Height *= amount;
            dest.Height *= amount;
        }
    }

    /// <summary>A pie from twelve o'clock, clockwise (counter-clockwise from the end), covering the rectangle.</summary>
    void DrawRadial(Rectangle src, Rectangle dest, Vector2 pivot, float rotation, float amount, bool fromEnd, RColor color)
    {
        var centre = new Vector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        float hw = dest.Width / 2f, hh = dest.Height / 2f;
        var total = amount * MathF.Tau;
        // The angle from twelve o'clock to the upper right corner; symmetry gives the other three,
        // in rising order. A 200 by 100 rectangle has them at about 63, 117, 243 and 297 degrees.
        var corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        var step = MathF.Tau / 64f;
        var (rs, rc) = MathF.SinCos(rotation * MathF.PI / 180f);
        float invW = 1f / atlas.Texture.Width, invH = 1f / atlas.Texture.Height;

        draws.BeginTriangles(atlas.Texture.Id);
        var a = 0f;
        var prev = Edge(0f);
        while (a < total)
        {
            var next = MathF.Min(a + step, total);
            // A slice that would pass a corner stops on it, since a straight edge past it would
            // cut the corner off. The small margin keeps the corner just reached from being picked
            // again.
            foreach (var c in corners) if (c > a + 1e-5f && c < next) { next = c; break; }
            var p = Edge(next);
            Vertex(centre);
            Vertex(prev);
            Vertex(p);
            prev = p;
            a = next;
        }
        draws.EndTriangles();

        Vector2 Edge(float angle)
        {
            var (s, c) = MathF.SinCos(angle);
            var dir = new Vector2(fromEnd ? -s : s, -c);
            // The ray ends at whichever side it meets first. A direction nearly parallel to a side
            // never meets it, hence the huge value in place of a division by almost zero.
            var t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue,
                MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue);
            return centre + dir * t;
        }

        void Vertex(Vector2 q)
        {
            // Texture coordinates are taken from the point before it is turned, so the picture
            // rotates together with the pie.
            var u = (src.X + (q.X - dest.X) / dest.Width * src.Width) * invW;
            var v = (src.Y + (q.Y - dest.Y) / dest.Height * src.Height) * invH;
            var d = q - pivot;
            draws.Vertex(pivot.X + d.X * rc - d.Y * rs, pivot.Y + d.X * rs + d.Y * rc, u, v, color);
        }
    }

    // ---------------------------------------------------------------- widgets

    void DrawSlider(in UiNode n, Slider slider, float scale)
    {
        var r = ToScreen(n.Area, scale);
        if (r.Width <= 0f || r.Height <= 0f) return;
        var trackH = MathF.Max(2f, r.Height * 0.36f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2f, r.Width, trackH);
        shapes.RoundedRect(track, trackH / 2f, Gfx.ToRl(slider.Track, n.Alpha));
        var t = Math.Clamp(slider.Normalized, 0f, 1f);
        // The fill is never narrower than the track is high; below that, RoundedRect would shrink
        // the radius and the round end would be lost.
        if (t > 0f)
            shapes.RoundedRect(track with { Width = MathF.Max(trackH, track.Width * t) }, trackH / 2f, Gfx.ToRl(slider.FillColor, n.Alpha));
        var knob = new Vector2(r.X + r.Width * t, r.Y + r.Height / 2f);
        var radius = r.Height * 0.42f;
        shapes.Circle(knob + new Vector2(0, radius * 0.08f), radius * 1.06f, Gfx.ToRl(Color.Black, 0.35f * n.Alpha));
        shapes.Circle(knob, radius, Gfx.ToRl(slider.Knob, n.Alpha));
    }

    void DrawTextInput(in UiNode n, TextInput input, float scale)
    {
        var box = ToScreen(n.Area, scale);
        if (box.Width <= 0f || box.Height <= 0f) return;
        var alpha = n.Alpha * (input.Interactable ? 1f : 0.6f);
        var radius = MathF.Min(box.Height * 0.2f, 14f * scale);
        shapes.RoundedRect(box, radius, Gfx.ToRl(input.Background, alpha));
        if (input.IsFocused)
            draws.RoundedLines(box, MathF.Min(1f, 2f * radius / MathF.Min(box.Width, box.Height)), 0,
                MathF.Max(1f, 2f * scale), Gfx.ToRl(input.TextColor, 0.35f * alpha));

        var px = TextLayout.Pixels(input.FontSize, scale);
        var font = fonts.Regular;
        var pad = MathF.Max(4f, px * 0.35f);
        var empty = input.Text.Length == 0;
        var text = empty ? input.Placeholder.AsSpan() : input.Text.AsSpan();
        var width = font.Measure(text, px);
        // With a 200 pixel box and a pad of 10 there is room for 180. A 250 pixel entry then
        // starts 60 pixels left of the box, so that its end lands on the right pad. A placeholder
        // stays at the left however long it is.
        var room = box.Width - 2f * pad;
        // A long entry shows its end, where the caret is.
        var x = width > room && !empty ? box.X + box.Width - pad - width : box.X + pad;
        var y = MathF.Round(box.Y + (box.Height - px) / 2f);

        // Clips are kept in canvas units, so the pixel padding is divided by the scale.
        var inner = new Rect(n.Area.X + pad / scale, n.Area.Y, MathF.Max(0f, n.Area.W - 2f * pad / scale), n.Area.H);
        // Remembered before SetClip overwrites currentClip. The field is clipped to its overlap
        // with this one, so a half-scrolled field does not spill out of its panel.
        var restore = clipping ? currentClip : (Rect?)null;
        SetClip(Intersect(restore, inner), scale);
        var color = empty ? Gfx.ToRl(input.TextColor, PlaceholderAlpha * alpha) : Gfx.ToRl(input.TextColor, alpha);
        font.Draw(text, new Vector2(MathF.Round(x), y), px, color);
        if (input.IsFocused && rt.Time.UnscaledElapsed % 1.0 < 0.55)
        {
            // In an empty field the caret stands where typing will begin, not after the
            // placeholder.
            var caretX = empty ? box.X + pad : x + width + px * 0.06f;
            draws.Rect(new Rectangle(MathF.Round(caretX), y, MathF.Max(2f, px * 0.07f), px), Gfx.ToRl(input.TextColor, alpha));
        }
        // A text on the same object is drawn next without another SetClip in between, so it needs
        // the node's own clip back.
        SetClip(restore, scale);
    }

    static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        var x0 = MathF.Max(r.X, b.X); var y0 = MathF.Max(r.Y, b.Y);
        var x1 = MathF.Min(r.X + r.W, b.X + b.W); var y1 = MathF.Min(r.Y + r.H, b.Y + b.H);
        // Rectangles that do not meet give a size of zero instead of a negative one: spans 0 to 10
        // and 20 to 30 would otherwise have width -10.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---------------------------------------------------------------- text

    void DrawText(in UiNode n, UiText t, float scale)
    {
        if (t.Chars.IsEmpty) return;
        var px = TextLayout.Pixels(t.FontSize, scale);
        if (px < 1f) return;
        var alpha = t.Color.A * n.Alpha;
        if (alpha <= 0.001f) return;
        var box = ToScreen(n.Area, scale);
        // Outline wins when a text asks for both, and the edge colour below follows the same
        // choice. Its alpha includes the text's own, so both fade together.
        var edge = t.Outline ? Edge.Outline : t.Shadow ? Edge.Shadow : Edge.None;
        var shadow = Gfx.ToRl(Color.Black, (t.Outline ? OutlineAlpha : ShadowAlpha) * alpha);
        DrawBlock(fonts.ForCanvasSize(t.FontSize), t.Chars, box, px, t.Align, t.VAlign, t.Wrap, Gfx.ToRl(t.Color, n.Alpha), edge, shadow);
    }

    void DrawLabels()
    {
        var labels = rt.Labels.Entries;
        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Fill.A > 0f || l.Edge.A > 0f)
            {
                var box = new Rectangle(l.X, l.Y, l.W, l.H);
                // This keeps the corner radius near 8 pixels whatever the size: a shorter side of
                // 40 gives 0.4 of its half, 20. Sides of 16 or less are fully round.
                var roundness = MathF.Min(1f, 16f / MathF.Max(1f, MathF.Min(l.W, l.H)));
                if (l.Fill.A > 0f) draws.Rounded(box, roundness, 6, Gfx.ToRl(l.Fill));
                if (l.Edge.A > 0f) draws.RoundedLines(box, roundness, 6, MathF.Max(2f, l.H * 0.05f), Gfx.ToRl(l.Edge));
            }
            if (string.IsNullOrEmpty(l.Text) || l.FontSize <= 0f) continue;
            DrawBlock(fonts.ForPixels(l.FontSize), l.Text, new Rectangle(l.X, l.Y, l.W, l.H), l.FontSize, l.Align, VerticalAlign.Top, false,
                Gfx.ToRl(l.Color), Edge.Shadow, Gfx.ToRl(Color.Black, ShadowAlpha * l.Color.A));
        }
    }

    /// <summary>Lines of text laid into a screen box: wrapped to its width if asked, aligned both ways.</summary>
    // Drawn from the label's characters: a text set from characters (a score) never becomes a string.
    static void DrawBlock(GameFont font, ReadOnlySpan<char> text, Rectangle box, float px, TextAlign align, VerticalAlign valign, bool wrap, RColor color, Edge edge, RColor shadow)
    {
        // Zero stands for no wrapping, so a box asked to wrap is given at least 1 even when it has
        // no width.
        var maxWidth = wrap ? MathF.Max(1f, box.Width) : 0f;
        var lineGap = px * TextLayout.LineSpacing;

        // The whole block is measured before any line is drawn, because vertical alignment needs
        // its full height.
        var block = TextLayout.Block(font, text, px, maxWidth);
        if (block.Lines == 0) return;
        var y = TextLayout.Top(valign, box.Y, box.Height, block.Height);
        var offset = MathF.Max(1f, px * 0.045f);

        for (var start = 0; font.NextLine(text, start, px, maxWidth, out var end, out var next); start = next)
        {
            var line = text[start..end];
            var x = TextLayout.Left(align, box.X, box.Width, font.Measure(line, px));
            // Whole pixels keep small letters crisp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (edge == Edge.Outline && shadow.A > 0)
            {
                // Four diagonal copies close round every stroke; the lower right one a little further, as a drop.
                var o = MathF.Max(1f, MathF.Round(px * 0.06f));
                font.Draw(line, at + new Vector2(-o, -o), px, shadow);
                font.Draw(line, at + new Vector2(o, -o), px, shadow);
                font.Draw(line, at + new Vector2(-o, o), px, shadow);
                font.Draw(line, at + new Vector2(o + 1f, o + 1f), px, shadow);
            }
            else if (edge == Edge.Shadow && shadow.A > 0)
            {
                // Two offsets at part strength read as a soft drop shadow.
                var half = new RColor(shadow.R, shadow.G, shadow.B, (byte)(shadow.A * 0.6f));
                font.Draw(line, at + new Vector2(offset, offset), px, half);
                font.Draw(line, at + new Vector2(offset * 0.5f, offset * 0.5f), px, half);
            }
            font.Draw(line, at, px, color);
            // y itself is left unrounded, so rounding errors do not add up: with a gap of 18.4 the
            // lines fall at 0, 18 and 37.
            y += lineGap;
        }
    }
}
