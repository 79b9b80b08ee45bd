/*
 * Paints the basic scene and menu pictures and adds them to a PictureBook under the names declared
 * here. Register does all the adding, with short drawings inline and longer ones in their own
 * methods. The random-looking pictures use generators with fixed seeds, so the order of their
 * random calls is part of the result.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Pictures drawn in code at start-up. Each is a few shapes with an outline and shading.</summary>
public static class Art
{
    public const string Soft = "soft";
    public const string Ground = "ground";
    public const string Vignette = "vignette";
    public const string Splat = "splat";
    public const string Hand = "hand";
    public const string Wall = "wall";

    public static void Register(PictureBook book)
    {
        // Soft is added first and stands for the whole set, so a second call returns without
        // adding anything twice.
        if (book.TryGet(Soft, out _)) return;
        book.Add(Soft, 64, 64, c => c.FillCircleRadial(32, 32, 32, Color.White, Color.White.WithAlpha(0)));
        book.Add(Ground, 256, 256, DrawGround);
        book.Add(Vignette, 512, 288, c =>
        {
            c.Clear(Color.Clear);
            // The radius must reach the corners, which lie about 294 pixels from the centre (256
            // across, 144 down). With less than that they would stay clear instead of darkest.
            c.FillCircleRadial(256, 144, 300, Color.Black.WithAlpha(0), Color.Black.WithAlpha(0.85f));
        });
        book.Add(Splat, 128, 128, DrawSplat);
        book.Add(Hand, 96, 160, DrawHand, new Vector2(0.5f, 1f));
        book.Add(Wall, 64, 64, c =>
        {
            c.FillRect(0, 0, 64, 64, Color.FromHex("#3A3F3A"));
            c.FillRect(0, 0, 64, 6, Color.FromHex("#545A53"));
            c.FillRect(0, 58, 64, 6, Color.FromHex("#262A26"));
            c.Line(0, 32, 64, 32, 2, Color.FromHex("#2B302B"));
            // The upright joint spans only the upper half, so the lower course is one unbroken
            // block.
            c.Line(32, 0, 32, 32, 2, Color.FromHex("#2B302B"));
        });
    }

    static void DrawGround(PixelCanvas c)
    {
        // Cracked dark earth: a base, blotches and a few cracks, seeded so it is the same every run.
        var rng = new System.Random(7);
        c.Clear(Color.FromHex("#26302A"));
        for (var i = 0; i < 60; i++)
        {
            float x = rng.Next(256), y = rng.Next(256), r = 6 + rng.Next(20);
            var shade = rng.NextDouble() < 0.5 ? Color.FromHex("#2E3A31") : Color.FromHex("#1F2822");
            c.FillCircle(x, y, r, shade.WithAlpha(0.35f));
        }
        for (var i = 0; i < 220; i++)
            c.FillCircle(rng.Next(256), rng.Next(256), 1 + (float)rng.NextDouble() * 1.5f, Color.FromHex("#3D4A3F").WithAlpha(0.6f));
        for (var i = 0; i < 5; i++)
        {
            var p = new Vector2(rng.Next(256), rng.Next(256));
            for (var s = 0; s < 5; s++)
            {
                // The upper bound is left out, so each step is -24 to 24 on both axes, and p = q
                // below joins the segments into one crack.
                var q = p + new Vector2(rng.Next(-24, 25), rng.Next(-24, 25));
                c.Line(p.X, p.Y, q.X, q.Y, 1.4f, Color.FromHex("#161C18").WithAlpha(0.8f));
                p = q;
            }
        }
    }

    static void DrawSplat(PixelCanvas c)
    {
        var rng = new System.Random(3);
        c.Clear(Color.Clear);
        Span<Vector2> pts = stackalloc Vector2[24];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i / (float)pts.Length * MathF.PI * 2;
            // Even points reach 30 to 52 pixels out and odd ones only 30 to about 39, which gives
            // the ragged spikes. The longest still ends at 116 of 128.
            var r = 30 + (float)rng.NextDouble() * 22 * (i % 2 == 0 ? 1 : 0.4f);
            pts[i] = new Vector2(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
        }
        c.FillPolygon(pts, Palette.BloodDark);
        c.FillCircle(64, 64, 26, Palette.Blood);
        for (var i = 0; i < 7; i++)
            c.FillCircle(64 + rng.Next(-58, 58), 64 + rng.Next(-58, 58), 3 + rng.Next(6), Palette.Blood);
    }

    static void DrawHand(PixelCanvas c)
    {
        // A zombie arm reaching up out of the ground, for the menu.
        var skin = Color.FromHex("#6E8F5A");
        var dark = Color.FromHex("#2C3B25");
        c.Clear(Color.Clear);
        // Both the dark arm and the skin over it end at y = 160, the bottom of the picture, so no
        // dark rim closes the arm off where it meets the ground.
        c.FillRoundedRect(34, 70, 28, 90, 10, dark);
        c.FillRoundedRect(37, 72, 22, 88, 9, skin);
        c.FillEllipse(48, 62, 26, 22, dark);
        c.FillEllipse(48, 62, 23, 19, skin);
        ReadOnlySpan<(float x, float len, float tilt)> fingers = [(28, 34, -10), (39, 44, -3), (51, 46, 3), (62, 38, 9)];
        foreach (var (x, len, tilt) in fingers)
        {
            // Fingers start at y = 52 and rise by len while leaning by tilt: (39, 44, -3) runs
            // from (39, 52) to (36, 8). Coming after the palm, their skin breaks through its dark
            // rim and joins the hand.
            c.Line(x, 52, x + tilt, 52 - len, 10, dark);
            c.Line(x, 52, x + tilt, 52 - len, 7, skin);
        }
        c.Line(72, 66, 86, 50, 10, dark);
        c.Line(72, 66, 86, 50, 7, skin);
        c.FillRoundedRect(30, 130, 36, 8, 3, Color.FromHex("#4A2F1F"));
    }
}
