using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The game's icon: a zombie's head, face on, over a blood-red disc. Drawn in proportion to the
/// canvas, so it renders crisp at any size, from the 16-pixel window corner to the 1024-pixel
/// dock; at the smallest sizes the green head and its two pale eyes are what still reads.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes the desktops ask for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    static readonly Color Ink = Palette.LineInk;
    static readonly Color Disc = Color.FromHex("#8E1A14");
    static readonly Color DiscLight = Color.FromHex("#C0281E");
    static readonly Color Skin = Color.FromHex("#6E8F5A");
    static readonly Color SkinLight = Color.FromHex("#93B57B");
    static readonly Color SkinShade = Color.FromHex("#4C6B3E");
    static readonly Color Eye = Color.FromHex("#F2E9A0");
    static readonly Color Mouth = Color.FromHex("#1B1210");
    static readonly Color Tooth = Color.FromHex("#E8E2D0");

    /// <summary>The icon drawn into a new square canvas of <paramref name="size"/> pixels.</summary>
    public static PixelCanvas Render(int size)
    {
        var c = new PixelCanvas(size, size);
        Draw(c);
        return c;
    }

    public static void Draw(PixelCanvas c)
    {
        float s = MathF.Min(c.Width, c.Height), cx = c.Width / 2f, cy = c.Height / 2f;
        // Outlines keep at least a pixel, so the shapes stay apart at 16 pixels.
        var line = MathF.Max(1f, s * 0.035f);
        c.Clear(Color.Clear);

        // The disc behind, lit from the top left.
        c.FillCircle(cx, cy, s * 0.48f, Ink);
        c.FillCircle(cx, cy, s * 0.48f - line, Disc);
        c.FillCircleRadial(cx - s * 0.08f, cy - s * 0.1f, s * 0.3f, DiscLight, DiscLight.WithAlpha(0));

        // The head: a skull-wide top, a narrower jaw.
        var head = new Vector2(cx, cy + s * 0.02f);
        float rx = s * 0.31f, ry = s * 0.36f;
        c.FillEllipse(head.X, head.Y, rx + line, ry + line, Ink);
        c.FillEllipse(head.X, head.Y, rx, ry, SkinShade);
        c.FillEllipse(head.X - s * 0.02f, head.Y - s * 0.04f, rx * 0.9f, ry * 0.86f, Skin);
        c.FillEllipse(head.X - s * 0.1f, head.Y - s * 0.2f, rx * 0.35f, ry * 0.18f, SkinLight);

        // Sunken eyes with a pale glow, one drooping lower than the other.
        ReadOnlySpan<(float x, float y, float r)> eyes = [(-0.13f, -0.05f, 0.085f), (0.13f, -0.02f, 0.075f)];
        foreach (var (x, y, r) in eyes)
        {
            if (s < 32)
            {
                // A pale dot each: outlines and pupils would only blur them together at this size.
                c.FillCircle(head.X + s * x, head.Y + s * y, s * r * 1.3f, Eye);
                continue;
            }
            c.FillCircle(head.X + s * x, head.Y + s * y + s * 0.01f, s * r * 1.35f, SkinShade);
            c.FillCircle(head.X + s * x, head.Y + s * y, s * r + line * 0.6f, Ink);
            c.FillCircle(head.X + s * x, head.Y + s * y, s * r, Eye);
            c.FillCircle(head.X + s * x + s * 0.012f, head.Y + s * y + s * 0.012f, s * r * 0.3f, Ink);
        }

        // A crooked, gaping mouth with a few teeth; below 32 pixels a dark slot stands for it.
        if (s < 32) c.Line(head.X - s * 0.11f, head.Y + s * 0.19f, head.X + s * 0.11f, head.Y + s * 0.17f, MathF.Max(1.5f, s * 0.07f), Mouth);
        else
        {
            ReadOnlySpan<Vector2> lips =
            [
                new(-0.15f, 0.14f), new(-0.05f, 0.12f), new(0.06f, 0.13f), new(0.15f, 0.11f),
                new(0.12f, 0.22f), new(0.02f, 0.25f), new(-0.1f, 0.23f),
            ];
            Span<Vector2> mouth = stackalloc Vector2[lips.Length];
            for (var i = 0; i < lips.Length; i++) mouth[i] = head + lips[i] * s;
            c.FillPolygon(mouth, Mouth);
            for (var i = 0; i < 3; i++)
            {
                var x = head.X + s * (-0.09f + i * 0.08f);
                var top = head.Y + s * (0.125f - i * 0.003f);
                c.FillRect(x, top, s * 0.04f, s * 0.045f, Tooth);
            }
        }

        // An old stitched gash over the brow.
        if (s >= 48)
        {
            var a = head + new Vector2(0.04f, -0.26f) * s;
            var b = head + new Vector2(0.2f, -0.14f) * s;
            c.Line(a.X, a.Y, b.X, b.Y, line, Ink.WithAlpha(0.85f));
            // Stitches across it.
            var across = Vector2.Normalize(new Vector2(a.Y - b.Y, b.X - a.X)) * s * 0.035f;
            for (var i = 1; i <= 3; i++)
            {
                var p = Vector2.Lerp(a, b, i / 4f);
                c.Line(p.X - across.X, p.Y - across.Y, p.X + across.X, p.Y + across.Y, line * 0.7f, Ink.WithAlpha(0.85f));
            }
        }
    }
}
