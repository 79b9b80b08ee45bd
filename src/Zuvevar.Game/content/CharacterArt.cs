/*
 * Paints the top-down player, zombies, hands and sludge puddle from simple shapes, so none of them
 * needs an image file. Register gives a PictureBook a key, a pixel size and a drawing method for
 * each picture, and other code asks the book by key. The drawing methods share only constant
 * colours and paint back to front, a dark shape first and a smaller light one over it, so the
 * order of calls decides what stays visible. DrawBody is the common torso and head; the giant and
 * the jumper add their own parts to it, while the speedy and the sludge are drawn from polygons.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Top-down characters, all facing +x (right). Zombie bodies are drawn in light greys with dark
/// outlines because the game tints them by health; what tells the kinds apart is the silhouette
/// and the untinted details drawn on top (clothes, the bombie's charges, the sludge's drips).
/// </summary>
public static class CharacterArt
{
    public const string PlayerBody = "player-body";
    public const string PlayerHands = "player-hands";
    public const string ZombieHand = "zombie-hand";
    public const string BasicBody = "zombie-basic";
    public const string GiantBody = "zombie-giant";
    public const string SpeedyBody = "zombie-speedy";
    public const string JumperBody = "zombie-jumper";
    public const string BombieBody = "zombie-bombie";
    public const string SludgeBody = "zombie-sludge";
    /// <summary>
    /// Completed with an index from 0 to 2 in Register, as in "zombie-shirt-0"; another shirt
    /// colour there adds the next key.
    /// </summary>
    public const string ShirtPrefix = "zombie-shirt-";
    public const string BombieCharges = "zombie-bombie-charges";
    public const string SludgeDrips = "zombie-sludge-drips";
    public const string SludgePuddle = "sludge-puddle";
    public const string Eyes = "zombie-eyes";

    /// <summary>
    /// Side of the square canvas shared by zombie bodies and the layers laid over them (shirts,
    /// charges, drips, eyes). Equal size and centre are what make a layer land on its body, so
    /// change them together.
    /// </summary>
    public const int BodyPixels = 192;

    static readonly Color Outline = Color.FromHex("#101410");
    static readonly Color Skin = Color.FromHex("#E4E8E0");
    static readonly Color SkinShade = Color.FromHex("#AEB5A9");
    static readonly Color SkinLight = Color.FromHex("#FFFFFF");

    public static void Register(PictureBook book)
    {
        // BasicBody stands for the whole set: a book that already holds it is left alone, so
        // calling again adds nothing twice.
        if (book.TryGet(BasicBody, out _)) return;
        const int P = BodyPixels;
        book.Add(PlayerBody, 128, 128, DrawPlayer);
        book.Add(PlayerHands, 64, 64, c =>
        {
            c.FillCircle(32, 32, 14, Outline);
            c.FillCircle(32, 32, 10, Color.FromHex("#D9A77A"));
        });
        book.Add(ZombieHand, 64, 64, DrawZombieHand);
        book.Add(BasicBody, P, P, c => DrawBody(c, shoulders: 0.36f, depth: 0.22f, head: 0.17f, hunch: 0.04f));
        book.Add(GiantBody, P, P, DrawGiant);
        book.Add(SpeedyBody, P, P, DrawSpeedy);
        book.Add(JumperBody, P, P, DrawJumper);
        // Depth nearly equals shoulders (radii of about 63 and 65 pixels), which gives the bombie
        // its round, bloated shape.
        book.Add(BombieBody, P, P, c => DrawBody(c, shoulders: 0.34f, depth: 0.33f, head: 0.15f, hunch: 0.0f));
        book.Add(SludgeBody, P, P, DrawSludgeBody);
        ReadOnlySpan<string> shirts = ["#5B3A8C", "#3E6E9E", "#8C5A2E"];
        for (var i = 0; i < shirts.Length; i++)
        {
            // Declared inside the loop so that each drawing lambda captures its own colour instead
            // of sharing one variable.
            var colour = Color.FromHex(shirts[i]);
            book.Add(ShirtPrefix + i, P, P, c => DrawShirt(c, colour));
        }
        book.Add(BombieCharges, P, P, DrawCharges);
        book.Add(SludgeDrips, P, P, DrawDrips);
        book.Add(SludgePuddle, 128, 128, DrawPuddle);
        book.Add(Eyes, P, P, c =>
        {
            // Two small glowing eyes on the head, looking forward.
            var cx = P * 0.5f + P * 0.1f;
            // The eyes sit at x 124.8, about 10.6 pixels either side of the middle line. That is
            // inside DrawBody's head even at the giant's small 0.12, so a smaller or shifted head
            // needs this checked again.
            c.FillCircle(cx + P * 0.05f, P * 0.5f - P * 0.055f, P * 0.022f, Color.FromHex("#FFE36B"));
            c.FillCircle(cx + P * 0.05f, P * 0.5f + P * 0.055f, P * 0.022f, Color.FromHex("#FFE36B"));
        });
    }

    /// <summary>Shoulders seen from above with the head a little forward.</summary>
    static void DrawBody(PixelCanvas c, float shoulders, float depth, float head, float hunch)
    {
        // Sizes are fractions of the width and serve both axes, so the canvas must be square. The
        // character faces +x, so depth runs along x and shoulders along y.
        float s = c.Width, cx = s / 2, cy = s / 2;
        // Hunch moves only the shoulders back; the head stays 0.09 ahead of the centre, so a
        // larger hunch makes it jut further. The 5 added here is a rim in pixels and does not
        // scale with the canvas.
        c.FillEllipse(cx - s * hunch, cy, s * depth + 5, s * shoulders + 5, Outline);
        c.FillEllipse(cx - s * hunch, cy, s * depth, s * shoulders, SkinShade);
        c.FillEllipse(cx - s * hunch - s * 0.03f, cy - s * 0.03f, s * depth * 0.8f, s * shoulders * 0.85f, Skin);
        c.FillCircle(cx + s * 0.09f, cy, s * head + 5, Outline);
        c.FillCircle(cx + s * 0.09f, cy, s * head, Skin);
        c.FillCircle(cx + s * 0.07f, cy - s * head * 0.3f, s * head * 0.45f, SkinLight.WithAlpha(0.6f));
    }

    static void DrawGiant(PixelCanvas c)
    {
        // Hulking: very broad shoulders, a small sunken head and knuckle humps.
        float s = c.Width, cx = s / 2, cy = s / 2;
        DrawBody(c, shoulders: 0.45f, depth: 0.26f, head: 0.12f, hunch: 0.06f);
        for (var side = -1; side <= 1; side += 2)
        {
            // The humps reach 0.36 + 0.11 of the width from the middle plus a 4 pixel rim, about
            // 94 of the 96 pixels available, so there is hardly room to enlarge them.
            c.FillCircle(cx - s * 0.02f, cy + side * s * 0.36f, s * 0.11f + 4, Outline);
            c.FillCircle(cx - s * 0.02f, cy + side * s * 0.36f, s * 0.11f, SkinShade);
        }
        ReadOnlySpan<float> spine = [-0.18f, -0.1f, -0.02f];
        foreach (var x in spine) c.FillCircle(cx + s * x - s * 0.06f, cy, s * 0.035f, Outline.WithAlpha(0.8f));
    }

    static void DrawSpeedy(PixelCanvas c)
    {
        // Lean and stretched forward, with speed streaks behind.
        float s = c.Width, cx = s / 2, cy = s / 2;
        for (var i = 0; i < 3; i++)
            c.Line(s * 0.08f, cy + (i - 1) * s * 0.12f, s * 0.3f, cy + (i - 1) * s * 0.1f, 5, SkinShade.WithAlpha(0.55f));
        // Points run in order round the edge. The last one lies ahead of the two rear corners
        // (-0.12 against -0.2), which cuts a notch into the back.
        Span<Vector2> torso = [new(cx - s * 0.2f, cy - s * 0.25f), new(cx + s * 0.1f, cy - s * 0.18f), new(cx + s * 0.18f, cy), new(cx + s * 0.1f, cy + s * 0.18f), new(cx - s * 0.2f, cy + s * 0.25f), new(cx - s * 0.12f, cy)];
        c.FillPolygon(torso, Outline);
        c.StrokePolyline(torso, 8, Outline, true);
        // The same six points drawn inwards by 0.02 to 0.04 of the width, leaving the dark torso
        // showing as a rim; move both lists together.
        Span<Vector2> inner = [new(cx - s * 0.17f, cy - s * 0.21f), new(cx + s * 0.08f, cy - s * 0.15f), new(cx + s * 0.14f, cy), new(cx + s * 0.08f, cy + s * 0.15f), new(cx - s * 0.17f, cy + s * 0.21f), new(cx - s * 0.09f, cy)];
        c.FillPolygon(inner, Skin);
        c.FillEllipse(cx + s * 0.2f, cy, s * 0.13f + 5, s * 0.1f + 5, Outline);
        c.FillEllipse(cx + s * 0.2f, cy, s * 0.13f, s * 0.1f, Skin);
    }

    static void DrawJumper(PixelCanvas c)
    {
        // Crouched with long splayed legs folded at the sides, ready to spring.
        float s = c.Width, cx = s / 2, cy = s / 2;
        for (var side = -1; side <= 1; side += 2)
        {
            var hip = new Vector2(cx - s * 0.08f, cy + side * s * 0.16f);
            var knee = new Vector2(cx + s * 0.18f, cy + side * s * 0.38f);
            var foot = new Vector2(cx - s * 0.3f, cy + side * s * 0.4f);
            // Both dark strokes come before either light one, otherwise the shin's outline would
            // cut across the thigh at the knee. The width difference leaves a rim of about 3
            // pixels on each side.
            c.Line(hip.X, hip.Y, knee.X, knee.Y, s * 0.1f, Outline);
            c.Line(knee.X, knee.Y, foot.X, foot.Y, s * 0.09f, Outline);
            c.Line(hip.X, hip.Y, knee.X, knee.Y, s * 0.07f, SkinShade);
            c.Line(knee.X, knee.Y, foot.X, foot.Y, s * 0.06f, SkinShade);
        }
        // Drawn after the legs so that the body covers the hip ends.
        DrawBody(c, shoulders: 0.2f, depth: 0.2f, head: 0.15f, hunch: 0.02f);
    }

    static void DrawSludgeBody(PixelCanvas c)
    {
        // A slumped, melting blob: a lumpy outline rather than clean shoulders.
        float s = c.Width, cx = s / 2, cy = s / 2;
        // A fixed seed gives the same lumps on every run.
        var rng = new System.Random(11);
        Span<Vector2> blob = stackalloc Vector2[28];
        for (var i = 0; i < blob.Length; i++)
        {
            var a = i / (float)blob.Length * MathF.PI * 2;
            // The random part gives 0.30 to 0.35 of the width, and the cosine swells it by up to
            // 12% at three evenly spaced angles. The radius thus stays between about 0.26 and
            // 0.39, inside the canvas.
            var r = s * (0.3f + 0.05f * (float)rng.NextDouble()) * (1 + 0.12f * MathF.Cos(a * 3));
            blob[i] = new Vector2(cx - s * 0.03f + MathF.Cos(a) * r * 0.85f, cy + MathF.Sin(a) * r);
        }
        // Stroked before the fill, which then hides the inner half of the 9 pixel line and leaves
        // a rim of about 4.5.
        c.StrokePolyline(blob, 9, Outline, true);
        c.FillPolygon(blob, SkinShade);
        c.FillCircle(cx - s * 0.06f, cy - s * 0.05f, s * 0.2f, Skin);
        c.FillCircle(cx + s * 0.12f, cy, s * 0.14f + 5, Outline);
        c.FillCircle(cx + s * 0.12f, cy, s * 0.14f, Skin);
    }

    static void DrawShirt(PixelCanvas c, Color colour)
    {
        // A torn shirt over the shoulders, with ragged holes.
        float s = c.Width, cx = s / 2, cy = s / 2;
        // Slightly narrower than the basic body's shoulders (0.34 against 0.36) and short of its
        // back edge, so skin shows around the cloth.
        c.FillEllipse(cx - s * 0.06f, cy, s * 0.18f, s * 0.34f, colour);
        c.FillEllipse(cx - s * 0.09f, cy - s * 0.1f, s * 0.08f, s * 0.1f, colour.WithAlpha(0) );
        var dark = new Color(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f);
        c.FillCircle(cx - s * 0.12f, cy + s * 0.14f, s * 0.05f, dark);
        c.FillCircle(cx - s * 0.02f, cy - s * 0.2f, s * 0.035f, dark);
        c.Line(cx - s * 0.2f, cy - s * 0.05f, cx - s * 0.08f, cy + s * 0.02f, 3, dark);
    }

    static void DrawCharges(PixelCanvas c)
    {
        // Red charges strapped round the bloated body, and a lit fuse.
        float s = c.Width, cx = s / 2, cy = s / 2;
        c.FillRect(cx - s * 0.28f, cy - s * 0.05f, s * 0.3f, s * 0.1f, Color.FromHex("#3A2A1A"));
        for (var i = -2; i <= 2; i++)
        {
            // Charges are 21 pixels apart and 15 high, which leaves a gap of about 6 where the
            // strap drawn beneath shows through.
            var y = cy + i * s * 0.11f;
            c.FillRoundedRect(cx - s * 0.22f, y - s * 0.04f, s * 0.16f, s * 0.08f, 4, Outline);
            c.FillRoundedRect(cx - s * 0.21f, y - s * 0.032f, s * 0.14f, s * 0.064f, 3, Color.FromHex("#D23A2A"));
        }
        // The fuse runs back to 0.36 behind the centre, past the body's 0.33, so the spark at its
        // end stands clear of the silhouette.
        c.Line(cx - s * 0.22f, cy, cx - s * 0.36f, cy - s * 0.12f, 3, Outline);
        c.FillCircleRadial(cx - s * 0.36f, cy - s * 0.12f, s * 0.07f, Color.FromHex("#FFF2A0"), Color.FromHex("#FF8A00").WithAlpha(0));
    }

    static void DrawDrips(PixelCanvas c)
    {
        float s = c.Width, cx = s / 2, cy = s / 2;
        var slime = Color.FromHex("#8BD14ACC");
        var rng = new System.Random(5);
        for (var i = 0; i < 9; i++)
        {
            // Each drip takes three random numbers in turn: angle, distance, size. An extra draw
            // or another order would change the drips that follow. The furthest edge is 0.30 +
            // 0.06 of the width from the centre.
            var a = (float)rng.NextDouble() * MathF.PI * 2;
            var r = s * (0.18f + 0.12f * (float)rng.NextDouble());
            c.FillCircle(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, s * (0.03f + 0.03f * (float)rng.NextDouble()), slime);
        }
        c.FillCircle(cx - s * 0.08f, cy + s * 0.04f, s * 0.09f, slime);
    }

    static void DrawPuddle(PixelCanvas c)
    {
        var rng = new System.Random(9);
        Span<Vector2> pts = stackalloc Vector2[20];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = i / (float)pts.Length * MathF.PI * 2;
            // Radii of 46 to 60 round the centre at 64 keep at least 4 pixels clear of the edge.
            // These are plain pixels for the 128 canvas set in Register, so they do not follow a
            // change of size.
            var r = 46 + (float)rng.NextDouble() * 14;
            pts[i] = new Vector2(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
        }
        c.FillPolygon(pts, Color.FromHex("#4E8A2ACC"));
        c.FillCircle(64, 64, 34, Color.FromHex("#7CC241CC"));
        c.FillCircle(52, 52, 10, Color.FromHex("#C8F08A99"));
        c.FillCircle(78, 74, 5, Color.FromHex("#C8F08A99"));
    }

    static void DrawZombieHand(PixelCanvas c)
    {
        c.FillEllipse(30, 32, 18, 14, Outline);
        c.FillEllipse(30, 32, 14, 10, Skin);
        for (var i = -1; i <= 1; i++)
        {
            // Fingers start at x 38, inside the palm's edge at 44, so they join it without a seam,
            // and spread from 7 to 9 pixels apart at the tips.
            c.Line(38, 32 + i * 7, 56, 32 + i * 9, 7, Outline);
            c.Line(38, 32 + i * 7, 55, 32 + i * 9, 4, Skin);
        }
    }

    static void DrawPlayer(PixelCanvas c)
    {
        // A survivor in a dark jacket with a backpack, cap brim forward.
        float s = c.Width, cx = s / 2, cy = s / 2;
        // The backpack goes first so that the jacket overlaps its front edge.
        c.FillRoundedRect(cx - s * 0.38f, cy - s * 0.2f, s * 0.22f, s * 0.4f, 8, Outline);
        c.FillRoundedRect(cx - s * 0.36f, cy - s * 0.18f, s * 0.18f, s * 0.36f, 6, Color.FromHex("#6B5B3A"));
        c.FillEllipse(cx - s * 0.04f, cy, s * 0.2f + 4, s * 0.36f + 4, Outline);
        c.FillEllipse(cx - s * 0.04f, cy, s * 0.2f, s * 0.36f, Color.FromHex("#2F5D62"));
        c.FillEllipse(cx - s * 0.07f, cy - s * 0.05f, s * 0.13f, s * 0.26f, Color.FromHex("#3E7A80"));
        c.FillCircle(cx + s * 0.06f, cy, s * 0.17f + 4, Outline);
        c.FillCircle(cx + s * 0.06f, cy, s * 0.17f, Color.FromHex("#D9A77A"));
        c.FillEllipse(cx + s * 0.03f, cy, s * 0.15f, s * 0.16f, Color.FromHex("#3B3026"));
        // The brim reaches 0.26 ahead of the centre, beyond the face's 0.23, and so shows which
        // way the player faces.
        c.FillEllipse(cx + s * 0.19f, cy, s * 0.07f, s * 0.11f, Color.FromHex("#3B3026"));
    }
}
