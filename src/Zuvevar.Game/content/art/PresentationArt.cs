/*
 * Fills a picture book with named drawing callbacks, and separately edits a painted canvas to give
 * its shape a rim and shadow. Register pairs each name with a canvas size and a routine that
 * paints in that canvas's fixed pixel coordinates, so changing a size means reworking the numbers
 * in its routine. Irregular shapes draw from a random generator with a fixed seed, so a picture
 * comes out the same each time it is painted. RimAndShadow stands apart from the book: it reads
 * the alpha already on the canvas, so it must run after the painting.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Pictures for the look of the fight: ground decorations of the default field, blood splats,
/// the crosshair, the special zombies' eyes; and the pale rim with a soft shadow round every
/// zombie, which keeps it apart from any ground, dark or light.
/// </summary>
public static class PresentationArt
{
    public const string DecoPrefix = "deco-";
    /// <summary>
    /// Register adds decorations 0 to 5 by hand, so raising this count also needs a new Add there;
    /// the blood loop follows its own count.
    /// </summary>
    public const int DecoCount = 6;
    public const string BloodPrefix = "decal-blood-";
    public const int BloodCount = 3;
    public const string Crosshair = "crosshair";
    public const string Eyes = "zombie-eyes";
    public const string HealthBar = "health-bar";
    /// <summary>The arc on the side a bite came from; it bulges toward +x, the way it points.</summary>
    public const string BiteArc = "bite-arc";

    public static string Deco(int i) => DecoPrefix + i;
    public static string Blood(int i) => BloodPrefix + i;

    public static void Register(PictureBook book)
    {
        // The crosshair stands for the whole set: once the book has it, a repeat call adds
        // nothing.
        if (book.TryGet(Crosshair, out _)) return;
        book.Add(Deco(0), 64, 64, c => Stone(c, 7));
        book.Add(Deco(1), 64, 64, c => Stone(c, 13));
        book.Add(Deco(2), 64, 64, Tuft);
        book.Add(Deco(3), 64, 64, Flowers);
        book.Add(Deco(4), 64, 64, Bones);
        book.Add(Deco(5), 64, 64, Leaves);
        for (var i = 0; i < BloodCount; i++)
        {
            // Declared inside the loop so each callback captures its own seed: 31, 48 and 65.
            var seed = 31 + i * 17;
            book.Add(Blood(i), 128, 128, c => Splat(c, seed));
        }
        book.Add(Crosshair, 64, 64, DrawCrosshair);
        book.Add(BiteArc, 64, 128, DrawBiteArc);
        book.Add(Eyes, 64, 32, c =>
        {
            // Two glowing eyes side by side; the blink squashes them top to bottom.
            for (var side = -1; side <= 1; side += 2)
            {
                c.FillCircle(32 + side * 11, 16, 9, Color.FromHex("#101410"));
                c.FillCircle(32 + side * 11, 16, 6, Color.FromHex("#F4E25A"));
                c.FillCircle(32 + side * 11 + 1, 15, 2.5f, Color.White);
            }
        });
    }

    /// <summary>
    /// The ring's centre is (-46, 64) with outer radius 100, so the arc's middle reaches x = 54 and
    /// its tips, 38 degrees either way, lie near y = 2 and y = 126, just inside the 128-pixel
    /// height.
    /// </summary>
    static void DrawBiteArc(PixelCanvas c)
    {
        // A slice of a ring round a centre off the picture's left: thick in the middle, thin at the tips.
        const int n = 24;
        Span<Vector2> outer = stackalloc Vector2[n + 1];
        Span<Vector2> ring = stackalloc Vector2[2 * (n + 1)];
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            var a = (t - 0.5f) * 76f * MathF.PI / 180f;
            // The sine is 0 at both ends and 1 halfway, giving 4 pixels at the tips and 16 in the
            // middle.
            var thick = 4f + 12f * MathF.Sin(t * MathF.PI);
            outer[i] = new Vector2(-46 + 100 * MathF.Cos(a), 64 + 100 * MathF.Sin(a));
            ring[i] = outer[i];
            // Inner points fill the array from the back, so the outline runs down the outer edge
            // and returns along the inner one: step 0 writes slots 0 and 49, step 24 writes 24 and
            // 25. In the same order as the outer points, the polygon would cross itself.
            ring[2 * (n + 1) - 1 - i] = new Vector2(-46 + (100 - thick) * MathF.Cos(a), 64 + (100 - thick) * MathF.Sin(a));
        }
        c.FillPolygon(ring, Color.FromHex("#FF3B30"));
        c.StrokePolyline(outer, 2.5f, Color.FromHex("#FFD0C8"), false);
    }

    /// <summary>
    /// Nine corners 40 degrees apart, each 16 to 24 pixels out and flattened to 0.8 in height; the
    /// seed alone makes one stone differ from another.
    /// </summary>
    static void Stone(PixelCanvas c, int seed)
    {
        var rng = new System.Random(seed);
        Span<Vector2> pts = stackalloc Vector2[9];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i / (float)pts.Length * MathF.PI * 2;
            var r = 16 + (float)rng.NextDouble() * 8;
            pts[i] = new Vector2(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r * 0.8f);
        }
        c.FillPolygon(pts, Color.FromHex("#3B3E38"));
        c.FillCircle(28, 28, 10, Color.FromHex("#555A50"));
        c.FillCircle(25, 25, 4, Color.FromHex("#6E7468"));
    }

    static void Tuft(PixelCanvas c)
    {
        // Each blade takes two draws, angle then length, so an extra draw in the loop would
        // reshape the whole tuft.
        var rng = new System.Random(3);
        for (var i = 0; i < 9; i++)
        {
            var a = (float)(rng.NextDouble() * MathF.PI * 2);
            var len = 12 + (float)rng.NextDouble() * 14;
            c.Line(32, 32, 32 + MathF.Cos(a) * len, 32 + MathF.Sin(a) * len, 3, Color.FromHex(i % 2 == 0 ? "#4E6B2E" : "#3A5424"));
        }
    }

    static void Flowers(PixelCanvas c)
    {
        // Grass goes first so the blooms lie on top; it is the same tuft as the plain decoration,
        // as the seed is fixed.
        Tuft(c);
        ReadOnlySpan<Vector2> at = [new(22, 24), new(42, 30), new(30, 44)];
        foreach (var p in at)
        {
            c.FillCircle(p.X, p.Y, 5, Color.FromHex("#D8C84A"));
            c.FillCircle(p.X, p.Y, 2, Color.FromHex("#8A5A1A"));
        }
    }

    static void Bones(PixelCanvas c)
    {
        var bone = Color.FromHex("#B8B2A0");
        c.Line(14, 20, 50, 44, 5, bone);
        c.FillCircle(14, 18, 4, bone); c.FillCircle(12, 23, 4, bone);
        c.FillCircle(51, 42, 4, bone); c.FillCircle(49, 47, 4, bone);
        c.Line(20, 46, 44, 18, 4, bone.WithAlpha(0.8f));
    }

    static void Leaves(PixelCanvas c)
    {
        var rng = new System.Random(8);
        for (var i = 0; i < 5; i++)
        {
            float x = 12 + (float)rng.NextDouble() * 40, y = 12 + (float)rng.NextDouble() * 40;
            c.FillEllipse(x, y, 6, 3.5f, Color.FromHex(i % 2 == 0 ? "#6B4A22" : "#7A5A2A"));
        }
    }

    /// <summary>
    /// Drops centred 18 to 54 pixels out either merge with the 26-pixel pool or land apart from it,
    /// depending on their own radius of 4 to 13.
    /// </summary>
    static void Splat(PixelCanvas c, int seed)
    {
        var rng = new System.Random(seed);
        var dark = Color.FromHex("#5A0C0AE0");
        var wet = Color.FromHex("#7E1410E0");
        c.FillCircle(64, 64, 26, dark);
        for (var i = 0; i < 14; i++)
        {
            var a = (float)(rng.NextDouble() * MathF.PI * 2);
            var r = 18 + (float)rng.NextDouble() * 36;
            var s = 4 + (float)rng.NextDouble() * 9;
            c.FillCircle(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r, s, i % 3 == 0 ? wet : dark);
        }
        c.FillCircle(58, 58, 12, wet);
    }

    static void DrawCrosshair(PixelCanvas c)
    {
        var dark = Color.Black.WithAlpha(0.7f);
        var light = Color.FromHex("#F2F0E6");
        c.StrokeCircle(32, 32, 14, 6, dark);
        c.StrokeCircle(32, 32, 14, 2.5f, light);
        ReadOnlySpan<(float, float, float, float)> ticks = [(32, 2, 32, 12), (32, 52, 32, 62), (2, 32, 12, 32), (52, 32, 62, 32)];
        foreach (var (x0, y0, x1, y1) in ticks)
        {
            // The wide dark line goes under the narrow light one, leaving a dark border that keeps
            // the mark visible on pale ground.
            c.Line(x0, y0, x1, y1, 6, dark);
            c.Line(x0, y0, x1, y1, 2.5f, light);
        }
        c.FillCircle(32, 32, 3, dark);
        c.FillCircle(32, 32, 1.6f, light);
    }

    /// <summary>
    /// Adds a pale rim just outside a picture's shape and a soft dark shadow beyond it, under what
    /// is painted. Distances come from one two-pass chamfer sweep, so a 192-pixel body takes
    /// well under a millisecond.
    /// </summary>
    public static void RimAndShadow(PixelCanvas c, float rim, float shadow, Color rimColour, float shadowAlpha)
    {
        // Works in place on four bytes per pixel with alpha last. A second run would count an
        // opaque rim as part of the shape and grow another round it.
        int w = c.Width, h = c.Height;
        var px = c.Pixels;
        var d = new float[w * h];
        const float far = 1e6f, diag = 1.4142f;
        // Pixels at least half opaque are the shape, at distance 0. Fainter edge pixels count as
        // outside, so the rim also fills in beneath them. With no shape at all, distances stay
        // huge and normal widths change nothing.
        for (var i = 0; i < d.Length; i++) d[i] = px[i * 4 + 3] >= 128 ? 0f : far;
        // This pass carries distances right and down, using only neighbours already settled; the
        // reverse pass covers the other directions, and both are needed. A pixel 3 across and 1
        // down from the shape gets 1.4142 + 2 = 3.4142, against a true 3.16.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = y * w + x;
            var v = d[i];
            if (x > 0) v = MathF.Min(v, d[i - 1] + 1);
            if (y > 0)
            {
                v = MathF.Min(v, d[i - w] + 1);
                if (x > 0) v = MathF.Min(v, d[i - w - 1] + diag);
                if (x < w - 1) v = MathF.Min(v, d[i - w + 1] + diag);
            }
            d[i] = v;
        }
        for (var y = h - 1; y >= 0; y--)
        for (var x = w - 1; x >= 0; x--)
        {
            var i = y * w + x;
            var v = d[i];
            if (x < w - 1) v = MathF.Min(v, d[i + 1] + 1);
            if (y < h - 1)
            {
                v = MathF.Min(v, d[i + w] + 1);
                if (x < w - 1) v = MathF.Min(v, d[i + w + 1] + diag);
                if (x > 0) v = MathF.Min(v, d[i + w - 1] + diag);
            }
            d[i] = v;
        }
        for (var i = 0; i < d.Length; i++)
        {
            var dist = d[i];
            if (dist <= 0f || dist > rim + shadow) continue;
            Color under;
            if (dist <= rim) under = rimColour;
            else
            {
                // Shadow cannot be zero here, because the range check above has then skipped
                // everything past the rim. With rim 2, shadow 6 and distance 5, t is 0.5 and the
                // alpha is a quarter of shadowAlpha.
                var t = (dist - rim) / shadow;
                under = new Color(0f, 0f, 0f, shadowAlpha * (1f - t) * (1f - t));
            }
            // The new colour goes under what is there.
            var o = i * 4;
            float ta = px[o + 3] / 255f, ua = under.A;
            var a = ta + ua * (1f - ta);
            // Avoids dividing by zero in Mix, as at the shadow's outer end over an empty pixel.
            if (a <= 0f) continue;
            // Weights each colour by its share of the final alpha: a quarter-opaque pixel over an
            // opaque rim keeps a quarter of its own colour and takes three quarters of the rim's.
            float Mix(float top, float bottom) => (top * ta + bottom * ua * (1f - ta)) / a;
            px[o] = (byte)(Math.Clamp(Mix(px[o] / 255f, under.R), 0f, 1f) * 255f + 0.5f);
            px[o + 1] = (byte)(Math.Clamp(Mix(px[o + 1] / 255f, under.G), 0f, 1f) * 255f + 0.5f);
            px[o + 2] = (byte)(Math.Clamp(Mix(px[o + 2] / 255f, under.B), 0f, 1f) * 255f + 0.5f);
            px[o + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
        }
    }
}
