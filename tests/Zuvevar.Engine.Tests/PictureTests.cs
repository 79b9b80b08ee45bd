/*
 * Checks drawing, picture naming, atlas packing and PNG output by rendering in memory and
 * measuring the resulting bytes. The canvas tests draw a shape on a fresh PixelCanvas and compare
 * its pixels, read through CanvasProbe, with areas and blends worked out by hand. The atlas tests
 * fill a PictureBook with draw callbacks, let Atlas.Build run them and set every picture's Region,
 * then draw the pictures again on their own canvases to compare. The PNG tests walk the encoded
 * chunks themselves before handing the bytes to StbImageSharp. Draw callbacks must be repeatable,
 * because the atlas comparison runs them twice.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using StbImageSharp;

namespace Zuvevar.Engine.Tests;

static class CanvasProbe
{
    public static (int R, int G, int B, int A) At(PixelCanvas c, int x, int y)
    {
        // Pixels lie row by row, four bytes each in R, G, B, A order: on a 64-wide canvas (32, 8)
        // starts at byte (8 * 64 + 32) * 4 = 2176. An x past the width is not caught here; it
        // lands in the next row.
        int i = (y * c.Width + x) * 4;
        return (c.Pixels[i], c.Pixels[i + 1], c.Pixels[i + 2], c.Pixels[i + 3]);
    }

    public static int Alpha(PixelCanvas c, int x, int y) => c.Pixels[(y * c.Width + x) * 4 + 3];

    /// <summary>Covered area in pixels, reading alpha as coverage (shapes drawn opaque on a clear canvas).</summary>
    public static double Area(PixelCanvas c)
    {
        double sum = 0;
        // Starts at byte 3 and steps by 4 to visit alpha bytes alone. A half-covered pixel of
        // alpha 128 adds about 0.5, so edge pixels count by their share.
        for (int i = 3; i < c.Pixels.Length; i += 4) sum += c.Pixels[i] / 255.0;
        return sum;
    }

    /// <summary>
    /// Returns twice as many points as tips, with even indices on the outer radius and odd ones on
    /// the inner. The pentagram test relies on that alternation to pick out the tips.
    /// </summary>
    public static Vector2[] Star(Vector2 centre, float outer, float inner, int tips)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Rows grow downwards, so -π/2 points straight up and point 0 is the top tip. With 5
            // tips the step is 36 degrees.
            double a = -Math.PI / 2 + i * Math.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * r;
        }
        return pts;
    }
}

public class PixelCanvasTests
{
    [Theory]
    [InlineData(32f, 32f, 10f)]
    [InlineData(20.3f, 17.7f, 6.25f)]
    [InlineData(8.5f, 8.5f, 1.5f)]
    [InlineData(40f, 40f, 30f)]
    public void Circle_covers_pi_r_squared_with_smooth_edge(float cx, float cy, float r)
    {
        var c = new PixelCanvas(80, 80);
        c.FillCircle(cx, cy, r, Color.White);

        double expected = Math.PI * r * r;
        // The relative part scales with size and the fixed 0.3 carries small circles: radius 1.5
        // has area 7.07 and may be off by about 0.34, radius 30 by about 14.
        Assert.InRange(CanvasProbe.Area(c), expected * 0.995 - 0.3, expected * 1.005 + 0.3);

        int partial = 0;
        for (int y = 0; y < c.Height; y++)
        for (int x = 0; x < c.Width; x++)
        {
            int a = CanvasProbe.Alpha(c, x, y);
            if (a is > 0 and < 255) partial++;
            // Each pixel's alpha must match its true covered fraction, measured on a fine grid.
            double d = Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
            // No point of a pixel is more than 0.707 from its middle, so beyond 0.75 from the edge
            // a pixel is wholly in or out. The costly grid count runs just for the thin band
            // between.
            double truth = d < r - 0.75 ? 1 : d > r + 0.75 ? 0 : ReferenceCoverage(x, y, cx, cy, r);
            Assert.True(Math.Abs(a / 255.0 - truth) < 0.08, $"pixel ({x},{y}) alpha {a} vs coverage {truth:F3}");
        }
        // The outline is 2πr long, and at least half that many pixels must be partly covered: 32
        // for radius 10. A hard-edged circle would leave none.
        Assert.True(partial >= Math.PI * r, $"only {partial} partially covered edge pixels");
    }

    /// <summary>
    /// Estimates coverage without using the canvas, by counting which of 48 × 48 = 2304 points in
    /// the pixel fall inside the circle.
    /// </summary>
    static double ReferenceCoverage(int px, int py, float cx, float cy, float r)
    {
        const int n = 48;
        int inside = 0;
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // The added 0.5 puts samples in the middle of their grid cells, so the estimate does
            // not lean towards one corner. Subtracting the centre here leaves a plain radius test
            // below.
            double x = px + (i + 0.5) / n - cx, y = py + (j + 0.5) / n - cy;
            if (x * x + y * y < r * r) inside++;
        }
        return inside / (double)(n * n);
    }

    /// <summary>
    /// The L is a 24 × 8 bar plus an 8 × 16 leg, 192 + 128 = 320 pixels, whatever the offset.
    /// Reversing the points flips the winding direction, which must not change the fill.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    public void Concave_L_fills_its_arms_and_leaves_the_notch_empty(float offset, bool reversed)
    {
        Vector2[] l = [new(4, 4), new(28, 4), new(28, 12), new(12, 12), new(12, 28), new(4, 28)];
        for (int i = 0; i < l.Length; i++) l[i] += new Vector2(offset);
        if (reversed) Array.Reverse(l);
        var c = new PixelCanvas(32, 32);
        c.FillPolygon(l, Color.White);

        Assert.Equal(320, CanvasProbe.Area(c), 0.5);
        Assert.Equal(255, CanvasProbe.Alpha(c, 20, 7));
        Assert.Equal(255, CanvasProbe.Alpha(c, 7, 20));
        // The notch begins at 12, or 12.5 with the offset, so pixels from 14 on are clear of its
        // edges in every case.
        for (int y = 14; y < 32; y++)
        for (int x = 14; x < 32; x++)
            Assert.Equal(0, CanvasProbe.Alpha(c, x, y));
        // A half-pixel offset puts the outer edges across pixel middles.
        Assert.Equal(offset == 0 ? 255 : 128, CanvasProbe.Alpha(c, 4, 20));
    }

    [Fact]
    public void Star_leaves_gaps_between_tips_and_a_crossing_pentagram_fills_like_its_outline()
    {
        var centre = new Vector2(32, 32);
        const float outer = 28;
        // This is the radius where lines joining every second tip cross: 28 * 0.309 / 0.809 ≈
        // 10.7. With any other value the outline and the pentagram would be different shapes and
        // the last comparison would fail.
        float inner = outer * MathF.Cos(MathF.PI * 2 / 5) / MathF.Cos(MathF.PI / 5);
        var outline = CanvasProbe.Star(centre, outer, inner, 5);
        // The same star drawn as five crossing lines; its middle has winding 2, which non-zero fills.
        var pentagram = new Vector2[5];
        // Tips sit at even indices, so stepping by 4 visits every second tip: 0, 4, 8, 2, 6.
        // Joining them in that order makes the lines cross.
        for (int i = 0; i < 5; i++) pentagram[i] = outline[(i * 4) % 10];

        var a = new PixelCanvas(64, 64);
        a.FillPolygon(outline, Color.White);
        var b = new PixelCanvas(64, 64);
        b.FillPolygon(pentagram, Color.White);

        foreach (var c in new[] { a, b })
        {
            // An even-odd fill would leave the pentagram's middle empty, so this pixel tells the
            // two fill rules apart.
            Assert.Equal(255, CanvasProbe.Alpha(c, 32, 32));
            Assert.Equal(255, CanvasProbe.Alpha(c, 32, 8)); // inside the top tip
            // Between two tips, well inside the tips' circle.
            double gap = -Math.PI / 2 + Math.PI / 5;
            // The angle is -54 degrees, which gives pixel (44, 14). In that direction the star
            // reaches about 10.7 from the centre, so 22 is well outside it.
            Assert.Equal(0, CanvasProbe.Alpha(c, (int)(32 + Math.Cos(gap) * 22), (int)(32 + Math.Sin(gap) * 22)));
        }
        // Compares alpha bytes alone. Two steps of slack allow for edge rounding, since the same
        // boundary is described by different line segments.
        for (int i = 3; i < a.Pixels.Length; i += 4)
            Assert.InRange(b.Pixels[i] - a.Pixels[i], -2, 2);
    }

    /// <summary>
    /// Expected colours are divided by the resulting alpha. In the third row, alpha is 0.5 + 0.502
    /// * 0.5 = 0.751, or 191; blue is 0.5 / 0.751, or 170; red is 0.251 / 0.751, or 85.
    /// </summary>
    [Theory]
    // destination RGBA bytes, source colour, expected RGBA bytes
    [InlineData(255, 0, 0, 255, 0f, 0f, 1f, 0.5f, 128, 0, 128, 255)]
    [InlineData(0, 0, 0, 0, 0f, 0f, 1f, 0.5f, 0, 0, 255, 128)]      // over nothing: colour kept, not darkened
    [InlineData(255, 0, 0, 128, 0f, 0f, 1f, 0.5f, 85, 0, 170, 191)]  // both translucent
    [InlineData(10, 200, 30, 77, 0f, 1f, 0f, 1f, 0, 255, 0, 255)]    // opaque replaces
    [InlineData(10, 200, 30, 77, 1f, 1f, 1f, 0f, 10, 200, 30, 77)]   // invisible leaves alone
    public void Source_over_blends_straight_alpha(
        int dr, int dg, int db, int da, float sr, float sg, float sb, float sa, int er, int eg, int eb, int ea)
    {
        var c = new PixelCanvas(4, 4);
        c.Clear(Color.FromBytes((byte)dr, (byte)dg, (byte)db, (byte)da));
        // The rectangle ends exactly on the canvas borders, so every pixel has full coverage and
        // the colour's own alpha alone decides the mix.
        c.FillRect(0, 0, 4, 4, new Color(sr, sg, sb, sa));
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
        {
            var (r, g, b, a) = CanvasProbe.At(c, x, y);
            Assert.InRange(r, er - 1, er + 1);
            Assert.InRange(g, eg - 1, eg + 1);
            Assert.InRange(b, eb - 1, eb + 1);
            Assert.InRange(a, ea - 1, ea + 1);
        }
    }

    /// <summary>
    /// Expected areas in pixels for a 64 × 64 canvas, keyed by the names the switch below matches.
    /// Rounding four corners of radius r removes (4 - π)r² in total, which is about 31 for radius
    /// 6. The bent line is two 40 × 4 bars less their shared 2 × 2 corner, 316, plus two half-disc
    /// caps (4π) and a quarter disc outside the join (π).
    /// </summary>
    public static readonly TheoryData<string, double> Shapes = new()
    {
        { "fractional rect", 20.5 * 7.25 },
        { "rounded rect", 40 * 30 - (4 - Math.PI) * 36 },
        { "rounded rect, radius clamped to a stadium", 40 * 20 - (4 - Math.PI) * 100 },
        { "ellipse", Math.PI * 20 * 10 },
        { "circle clipped by the corner", Math.PI * 100 / 4 },
        { "rect far off the canvas", 0 },
        { "line with far-away ends", 64 * 4 },
        { "line with round caps", Math.Sqrt(30 * 30 + 12 * 12) * 6 + Math.PI * 9 },
        { "ring", 2 * Math.PI * 20 * 4 },
        { "ring thicker than its radius", Math.PI * 9 * 9 },
        { "one-point polyline is a dot", Math.PI * 16 },
        { "bent polyline with round join", 316 + 5 * Math.PI },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Filled_area_matches_geometry(string shape, double expected)
    {
        var c = new PixelCanvas(64, 64);
        var w = Color.White;
        switch (shape)
        {
            case "fractional rect": c.FillRect(10.25f, 10.5f, 20.5f, 7.25f, w); break;
            case "rounded rect": c.FillRoundedRect(8, 8, 40, 30, 6, w); break;
            // Radius 100 cannot fit in a height of 20, so it must shrink to 10, which is why the
            // expected area uses 10² = 100.
            case "rounded rect, radius clamped to a stadium": c.FillRoundedRect(8, 8, 40, 20, 100, w); break;
            case "ellipse": c.FillEllipse(32, 32, 20, 10, w); break;
            // Centred on the canvas corner, so a quarter of the disc is visible.
            case "circle clipped by the corner": c.FillCircle(0, 0, 10, w); break;
            case "rect far off the canvas": c.FillRect(-1e6f, -1e6f, 10, 10, w); break;
            // The ends lie a million pixels away, yet the visible part must stay exactly 64 long
            // and 4 thick. It shows whether clipping loses precision.
            case "line with far-away ends": c.Line(-1e6f, 16, 1e6f, 16, 4, w); break;
            // The segment is √(30² + 12²) ≈ 32.3 long. The two half-disc caps of radius 3 add one
            // full disc, 9π.
            case "line with round caps": c.Line(10, 10, 40, 22, 6, w); break;
            case "ring": c.StrokeCircle(32, 32, 20, 4, w); break;
            // The stroke reaches 6 to either side of radius 3, so the inner edge would be at -3.
            // The hole must vanish and leave a full disc of radius 9.
            case "ring thicker than its radius": c.StrokeCircle(32, 32, 3, 12, w); break;
            // A single point has no segment to draw, but its round caps still make a disc of
            // radius 4.
            case "one-point polyline is a dot": c.StrokePolyline([new(32, 32)], 8, w, closed: false); break;
            case "bent polyline with round join":
                c.StrokePolyline([new(10, 10), new(50, 10), new(50, 50)], 4, w, closed: false); break;
            // A row added to Shapes without a case here fails loudly instead of measuring an empty
            // canvas.
            default: throw new ArgumentException(shape);
        }
        Assert.InRange(CanvasProbe.Area(c), expected * 0.995 - 0.5, expected * 1.005 + 0.5);
    }

    [Fact]
    public void Round_cap_and_ring_hole_leave_the_right_pixels_empty()
    {
        var c = new PixelCanvas(64, 64);
        // Width 12 gives caps of radius 6, so the right cap ends at x = 36. Pixel (35, 25) has its
        // nearest corner 7.07 from the end point, outside the cap.
        c.Line(10, 20, 30, 20, 12, Color.White);
        Assert.Equal(255, CanvasProbe.Alpha(c, 34, 20)); // the cap reaches 6 px past the end
        Assert.Equal(0, CanvasProbe.Alpha(c, 35, 25));   // inside a square cap, outside a round one
        Assert.InRange(CanvasProbe.Alpha(c, 35, 20), 64, 254);
        Assert.InRange(CanvasProbe.Alpha(c, 36, 20), 0, 2); // at most a sliver from the rounding of the arc

        var ring = new PixelCanvas(64, 64);
        // The ring spans distances 18 to 22 from the centre. Pixel (32, 15) lies 16 to 17 above
        // it, in the hole, and (32, 12) lies 19 to 20 above, in the band.
        ring.StrokeCircle(32, 32, 20, 4, Color.White);
        Assert.Equal(0, CanvasProbe.Alpha(ring, 32, 32));
        Assert.Equal(0, CanvasProbe.Alpha(ring, 32, 15));
        Assert.Equal(255, CanvasProbe.Alpha(ring, 32, 12)); // centre row of the ring, straight above
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Translucent_stroke_does_not_darken_where_its_pieces_overlap(bool closed)
    {
        // Sharp zig-zags and a segment that doubles back make the capsules overlap heavily.
        Vector2[] pts = [new(8, 8), new(56, 12), new(10, 20), new(54, 40), new(20, 56), new(54, 40), new(30, 30)];
        var c = new PixelCanvas(64, 64);
        // The stroke has to be merged into one coverage before the colour is applied. Blending the
        // pieces one after another would raise alpha from 0.5 to 0.75, or 191, where two overlap.
        c.StrokePolyline(pts, 7, new Color(1, 0.5f, 0, 0.5f), closed);

        int solid = 0;
        for (int i = 0; i < c.Pixels.Length; i += 4)
        {
            Assert.InRange(c.Pixels[i + 3], 0, 128);
            // Colour is checked at full coverage, where alpha is 0.5 * 255 rounded to 128.
            if (c.Pixels[i + 3] == 128)
            {
                solid++;
                Assert.Equal(255, c.Pixels[i]);
                Assert.InRange(c.Pixels[i + 1], 127, 128);
            }
        }
        // Without a minimum count, a stroke that drew nothing would pass the loop above.
        Assert.True(solid > 300, $"only {solid} fully covered pixels");
    }

    [Fact]
    public void Radial_fade_to_transparent_keeps_its_colour_and_falls_off_with_distance()
    {
        var c = new PixelCanvas(64, 64);
        // Alpha should fade while the colour stays near 0.8 * 255 = 204 green and 51 blue. Mixing
        // the colour channels apart from alpha would pull them towards those of the clear end.
        c.FillCircleRadial(32, 32, 30, new Color(1, 0.8f, 0.2f), Color.Clear);

        // One above the highest alpha, so the first pixel passes the not-rising check.
        int last = 256;
        for (int x = 32; x < 64; x++)
        {
            var (r, g, b, a) = CanvasProbe.At(c, x, 32);
            Assert.True(a <= last, $"alpha rises at x={x}");
            last = a;
            if (a < 3) continue; // too faint for its colour bytes to mean much
            Assert.InRange(r, 252, 255);
            Assert.InRange(g, 200, 206);
            Assert.InRange(b, 48, 54);
        }
        // The pixel's middle is 0.7 from the circle's centre, so alpha is already a little under
        // 255, at about 249.
        Assert.True(CanvasProbe.Alpha(c, 32, 32) > 245);
        Assert.InRange(CanvasProbe.Alpha(c, 46, 32), 128, 136); // 14.5 px out of 30: about 0.52 left
        Assert.True(CanvasProbe.Alpha(c, 61, 32) < 12);
        Assert.Equal(0, CanvasProbe.Alpha(c, 63, 63));
    }

    [Fact]
    public void Radial_between_opaque_colours_mixes_by_distance()
    {
        var c = new PixelCanvas(64, 64);
        c.FillCircleRadial(32, 32, 30, Color.Red, Color.Blue);
        var (r, _, b, a) = CanvasProbe.At(c, 32, 32);
        // The sampled middle lies 0.7 px from the centre, t ≈ 0.02, so a trace of blue is allowed.
        Assert.True(r > 245 && b < 10 && a == 255);
        (r, _, b, a) = CanvasProbe.At(c, 32, 32 + 14); // centre 14.5 px out, t ≈ 0.48
        Assert.InRange(r, 128, 138);
        Assert.InRange(b, 118, 128);
        Assert.Equal(255, a);
    }

    [Fact]
    public void Linear_gradient_runs_top_to_bottom_and_is_flat_across()
    {
        var c = new PixelCanvas(8, 64);
        // The ends differ in alpha as well as colour, so the mix must be weighted by alpha. At t =
        // 0.5 alpha is 0.75, red is 0.5 / 0.75 or 170, and blue is 0.25 / 0.75 or 85.
        c.FillRectLinear(0, 0, 8, 64, Color.Red, new Color(0, 0, 1, 0.5f));
        for (int y = 0; y < 64; y++)
        {
            // The gradient is sampled at pixel middles, so the first row is already 1/128 of the
            // way down and neither end colour appears unmixed.
            double t = (y + 0.5) / 64;
            double alpha = 1 - 0.5 * t;
            var (r, g, b, a) = CanvasProbe.At(c, 0, y);
            Assert.InRange(a, alpha * 255 - 1, alpha * 255 + 1);
            Assert.InRange(r, (1 - t) / alpha * 255 - 1, (1 - t) / alpha * 255 + 1);
            Assert.InRange(b, 0.5 * t / alpha * 255 - 1, 0.5 * t / alpha * 255 + 1);
            Assert.Equal(0, g);
            for (int x = 1; x < 8; x++) Assert.Equal((r, g, b, a), CanvasProbe.At(c, x, y));
        }
    }

    [Fact]
    public void Non_finite_coordinates_are_rejected()
    {
        var c = new PixelCanvas(8, 8);
        // NaN and infinity must throw, whereas finite coordinates as far out as a million are
        // accepted and clipped, as the area test shows.
        Assert.Throws<ArgumentException>(() => c.FillPolygon([new(1, 1), new(float.NaN, 5), new(6, 6)], Color.White));
        Assert.Throws<ArgumentException>(() => c.Line(0, 0, float.PositiveInfinity, 4, 2, Color.White));
    }
}

public class PictureBookTests
{
    [Fact]
    public void New_book_holds_white_and_numbers_pictures_in_order()
    {
        var book = new PictureBook();
        var white = Assert.Single(book.All);
        Assert.Same(white, book.Get(PictureBook.WhiteName));
        Assert.Equal(0, white.Id);

        // The callbacks are empty because adding a picture does not draw it; that happens in
        // Atlas.Build. Ids follow the order of adding, with 0 taken by white, and the pivot
        // defaults to the middle.
        var a = book.Add("zombie", 32, 24, _ => { });
        var b = book.Add("bullet", 4, 2, _ => { }, new Vector2(0, 0.5f));
        Assert.Equal(new[] { white, a, b }, book.All);
        Assert.Equal((1, 2), (a.Id, b.Id));
        Assert.Equal(new Vector2(0.5f, 0.5f), a.Pivot);
        Assert.Equal(new Vector2(0, 0.5f), b.Pivot);
        Assert.True(book.TryGet("bullet", out var found));
        Assert.Same(b, found);
        // Names are matched by exact case.
        Assert.False(book.TryGet("Bullet", out _));
    }

    [Theory]
    [InlineData("zombie")]
    [InlineData(PictureBook.WhiteName)]
    public void Duplicate_name_is_refused_with_its_name(string name)
    {
        var book = new PictureBook();
        // White is present from the start, so its name must be refused on the first Add; any other
        // name needs one successful Add before.
        if (name != PictureBook.WhiteName) book.Add(name, 8, 8, _ => { });
        var e = Assert.Throws<ArgumentException>(() => book.Add(name, 4, 4, _ => { }));
        Assert.Contains($"'{name}'", e.Message);
    }

    [Fact]
    public void Unknown_name_is_reported()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => new PictureBook().Get("ghoul"));
        Assert.Contains("'ghoul'", e.Message);
    }
}

public class AtlasTests
{
    /// <summary>
    /// The picture depends on nothing but the seed and the canvas size, so the atlas and the test
    /// can each draw it and get identical bytes.
    /// </summary>
    static void Draw(PixelCanvas c, int seed)
    {
        // Distinct colours on every border so the extrusion check can tell neighbours apart.
        var rng = new Random(seed);
        // Alpha runs from 0.3 up to 1, so blending is exercised but nothing is invisible. Each
        // call takes four numbers from the generator, so reordering the shapes changes the
        // picture.
        Color Any() => new((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 0.3f + 0.7f * (float)rng.NextDouble());
        c.FillRectLinear(0, 0, c.Width, c.Height, Any(), Any());
        c.FillCircle(c.Width * 0.5f, c.Height * 0.5f, Math.Min(c.Width, c.Height) * 0.4f, Any());
        c.Line(0, 0, c.Width, c.Height, 1.5f, Any());
    }

    static PictureBook MixedBook(int count)
    {
        var book = new PictureBook();
        // A fixed seed gives the same sizes on every run: widths 1 to 89 and heights 1 to 69, as
        // the upper bounds are exclusive.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            // The callback runs later, in Atlas.Build. Capturing i itself would give every picture
            // the loop's final value and so the same drawing.
            int seed = i;
            book.Add($"p{i}", rng.Next(1, 90), rng.Next(1, 70), c => Draw(c, seed));
        }
        book.Add("wide", 200, 3, c => Draw(c, 1000));
        book.Add("tall", 5, 150, c => Draw(c, 1001));
        return book;
    }

    [Fact]
    public void Packed_regions_are_disjoint_inside_and_hold_each_picture_with_extruded_border()
    {
        var book = MixedBook(40);
        var atlas = Atlas.Build(book);

        Assert.True(BitOperations.IsPow2(atlas.Width) && BitOperations.IsPow2(atlas.Height));
        Assert.Equal(atlas.Width * atlas.Height * 4, atlas.Pixels.Length);
        var all = book.All;
        foreach (var p in all)
        {
            var r = p.Region;
            // Region covers the picture itself; the extruded ring and the padding lie outside it.
            Assert.Equal((p.Width, p.Height), (r.W, r.H));
            // The extruded ring must stay inside too.
            Assert.True(r.X >= 1 && r.Y >= 1 && r.X + r.W + 1 <= atlas.Width && r.Y + r.H + 1 <= atlas.Height, $"{p} at {r}");
        }
        // Visits each pair once. A picture at X = 1 with W = 10 fills columns 0 to 11 with its
        // ring, so a neighbour to its right needs X of at least 13.
        for (int i = 0; i < all.Count; i++)
        for (int j = i + 1; j < all.Count; j++)
        {
            AtlasRect a = all[i].Region, b = all[j].Region;
            // Grown by their one-pixel rings, two pictures still must not touch the same pixel.
            bool apart = a.X + a.W + 1 <= b.X - 1 || b.X + b.W + 1 <= a.X - 1 || a.Y + a.H + 1 <= b.Y - 1 || b.Y + b.H + 1 <= a.Y - 1;
            Assert.True(apart, $"{all[i]} at {a} overlaps {all[j]} at {b}");
        }

        foreach (var p in all)
        {
            var own = new PixelCanvas(p.Width, p.Height);
            p.Draw(own);
            var r = p.Region;
            // Runs one pixel past each side, so the ring is compared along with the picture.
            for (int y = -1; y <= p.Height; y++)
            for (int x = -1; x <= p.Width; x++)
            {
                // Clamping maps a ring pixel to the nearest border pixel: for width 4, x = -1
                // reads 0 and x = 4 reads 3, and corners repeat the corner pixel.
                int sx = Math.Clamp(x, 0, p.Width - 1), sy = Math.Clamp(y, 0, p.Height - 1);
                var want = own.Pixels.AsSpan((sy * p.Width + sx) * 4, 4);
                var got = atlas.Pixels.AsSpan(((r.Y + y) * atlas.Width + r.X + x) * 4, 4);
                Assert.True(want.SequenceEqual(got), $"{p} pixel ({x},{y})");
            }
        }

        var white = book.Get(PictureBook.WhiteName).Region;
        Assert.True(atlas.Pixels.AsSpan((white.Y * atlas.Width + white.X) * 4, 4).SequenceEqual(new byte[] { 255, 255, 255, 255 }));
    }

    [Fact]
    public void Packing_is_reasonably_tight()
    {
        var book = MixedBook(120);
        var atlas = Atlas.Build(book);
        // Summed in long and with the padding counted, since padding is needed space and not
        // waste.
        long used = book.All.Sum(p => (long)(p.Width + Atlas.Padding) * (p.Height + Atlas.Padding));
        // A packer that wasted most of the sheet would double the atlas size.
        Assert.True(used * 2 > (long)atlas.Width * atlas.Height, $"{used} px² used of {atlas.Width}×{atlas.Height}");
    }

    [Theory]
    [InlineData(252, 200, true)]  // 252 + 2 px padding each side is exactly 256
    [InlineData(253, 200, false)]
    [InlineData(20, 300, false)]
    public void One_large_picture_fits_only_with_its_padding(int w, int h, bool fits)
    {
        var book = new PictureBook();
        var p = book.Add("big", w, h, c => c.Clear(Color.Red));
        if (fits)
        {
            var atlas = Atlas.Build(book, maxSize: 256);
            // The height of 200 needs 204 with padding and is rounded up to the next power of two.
            Assert.Equal((256, 256), (atlas.Width, atlas.Height));
            Assert.Equal(new AtlasRect(2, 2, w, h), p.Region);
        }
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => Atlas.Build(book, maxSize: 256));
            Assert.Contains("256×256", e.Message);
        }
    }

    [Fact]
    public void Too_many_pictures_throw_and_leave_regions_alone()
    {
        var book = new PictureBook();
        // Three tiles need 300 px in a row, so a 256 sheet holds four at most and eight cannot
        // fit.
        for (int i = 0; i < 8; i++) book.Add($"tile{i}", 100, 100, c => c.Clear(Color.Gray));
        Assert.Throws<InvalidOperationException>(() => Atlas.Build(book, maxSize: 256));
        // A failed build must not place some pictures and give up on the rest: no Region may
        // change until the whole layout has succeeded. The same book can then be built again with
        // more room.
        Assert.All(book.All, p => Assert.Equal(default, p.Region));
        Atlas.Build(book, maxSize: 512);
        Assert.All(book.All, p => Assert.NotEqual(default, p.Region));
    }

    [Fact]
    public void A_picture_that_fails_to_draw_is_named()
    {
        var book = new PictureBook();
        // Add succeeds because the callback is not run yet. Build must wrap the failure with the
        // picture's name and keep the cause as the inner exception.
        book.Add("broken", 8, 8, _ => throw new InvalidDataException("boom"));
        var e = Assert.Throws<InvalidOperationException>(() => Atlas.Build(book));
        Assert.Contains("'broken'", e.Message);
        Assert.IsType<InvalidDataException>(e.InnerException);
    }
}

public class PngTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(300, 7)]
    public void Png_has_valid_chunks_and_decodes_to_the_same_pixels(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Random bytes include colour under low alpha, which must survive unchanged. The seed
        // comes from the size, so a failure can be repeated.
        new Random(w * 31 + h).NextBytes(rgba);
        var png = Atlas.EncodePng(w, h, rgba);

        var (dw, dh, pixels) = Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, pixels);
    }

    [Fact]
    public void Atlas_png_round_trips()
    {
        var book = new PictureBook();
        book.Add("head", 40, 40, c =>
        {
            c.FillCircle(20, 20, 16, Color.FromHex("#6b8f4e"));
            c.StrokeCircle(20, 20, 16, 2, Color.Black);
        });
        var atlas = Atlas.Build(book);
        var (w, h, pixels) = Decode(atlas.EncodePng());
        Assert.Equal((atlas.Width, atlas.Height), (w, h));
        Assert.Equal(atlas.Pixels, pixels);
    }

    [Fact]
    public void Wrong_buffer_size_is_refused()
    {
        // 48 bytes is three per pixel, while 4 × 4 RGBA needs 64.
        Assert.Throws<ArgumentException>(() => Atlas.EncodePng(4, 4, new byte[4 * 4 * 3]));
    }

    /// <summary>Reads back an 8-bit RGBA, non-interlaced PNG, checking every chunk's CRC first.</summary>
    static (int W, int H, byte[] Pixels) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8;
        var types = new List<string>();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data alone.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var typeAndData = png.AsSpan(pos + 4, 4 + len);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            // The CRC covers type and data but not the length, hence the span starting at pos + 4.
            Assert.Equal(BitwiseCrc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)));
            types.Add(type);
            // After the type, width and height (12 bytes) come bit depth 8, colour type 6 for
            // RGBA, then compression, filter and interlace, all 0.
            if (type == "IHDR") Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, typeAndData[12..17].ToArray());
            pos += 12 + len;
        }
        // Holds when the last chunk ends exactly at the end of the data, with no stray bytes after
        // it.
        Assert.Equal(png.Length, pos);
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // Asking for RGBA makes the decoder convert other formats, so this checks that the file
        // itself held four channels.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Computes the standard CRC-32 bit by bit, without a table, so it shares nothing with the
    /// encoder under test.
    /// </summary>
    static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Subtracting the low bit from zero gives all ones when it is 1 and zero otherwise, so
            // the polynomial is mixed in just when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (0u - (crc & 1)));
        }
        return ~crc;
    }
}
