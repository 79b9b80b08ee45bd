using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Top-down characters, all facing +x (right). Zombie bodies are drawn in light greys with dark
/// outlines because the game tints them by health; what tells the kinds apart is the silhouette
/// and the details on top (clothes, the bombie's charges, the sludge's drips). Each kind (each
/// basic look) is one picture with its details and eyes painted in, so a zombie is one quad
/// besides its hands: with thousands on screen the quad count is what the frame pays for.
/// The tint then falls on the details too, so they are painted divided by the tint the kind
/// usually wears and come out near their own colours under it.
/// </summary>
public static class CharacterArt
{
    public const string PlayerBody = "player-body";
    public const string PlayerHands = "player-hands";
    public const string ZombieHand = "zombie-hand";
    /// <summary>A basic zombie in one of its looks (0 .. <see cref="BasicLooks"/> - 1).</summary>
    public const string BasicPrefix = "zombie-basic-";
    public const string GiantBody = "zombie-giant";
    /// <summary>The giant's creases and highlights, drawn untinted over its tinted body.</summary>
    public const string GiantDetail = "zombie-giant-detail";
    public const string SpeedyBody = "zombie-speedy";
    public const string JumperBody = "zombie-jumper";
    public const string BombieBody = "zombie-bombie";
    public const string SludgeBody = "zombie-sludge";
    public const string SludgePuddle = "sludge-puddle";
    /// <summary>The ring under a special zombie, in its kind's colour (drawn untinted, so the colour holds at any health).</summary>
    public const string KindRing = "kind-ring";

    public const int BodyPixels = 192;

    /// <summary>What a small basic zombie of each look is tinted with; its shirt is painted against it.</summary>
    public static readonly Color[] BasicTints = [new(0.45f, 0.62f, 0.32f), new(0.52f, 0.6f, 0.4f), new(0.38f, 0.55f, 0.36f)];
    public static int BasicLooks => BasicTints.Length;
    public static string BasicBody(int look) => BasicPrefix + look;

    // Above 50 health the rules tint by health: these are a fresh bombie's (90) and sludger's (70).
    static readonly Color BombieTint = new(0.33f, 0.54f, 0.08f);
    static readonly Color SludgeTint = new(0.31f, 0.56f, 0.08f);

    static readonly Color Outline = Color.FromHex("#101410");
    static readonly Color Skin = Color.FromHex("#E4E8E0");
    static readonly Color SkinShade = Color.FromHex("#AEB5A9");
    static readonly Color SkinLight = Color.FromHex("#FFFFFF");

    /// <summary>The pale rim round a zombie, then its soft shadow, in picture pixels.</summary>
    const float RimPixels = 7f, ShadowPixels = 12f;
    static readonly Color Rim = Color.FromHex("#F4F1E4");

    /// <summary>A zombie picture with its rim and shadow under what it paints.</summary>
    static Action<PixelCanvas> Readable(Action<PixelCanvas> draw, float shadow = ShadowPixels) => c =>
    {
        draw(c);
        PresentationArt.RimAndShadow(c, RimPixels * c.Width / BodyPixels, shadow * c.Width / BodyPixels, Rim, 0.55f);
    };

    public static void Register(PictureBook book)
    {
        if (book.TryGet(BasicBody(0), out _)) return;
        const int P = BodyPixels;
        book.Add(PlayerBody, 128, 128, DrawPlayer);
        book.Add(PlayerHands, 64, 64, c =>
        {
            c.FillCircle(32, 32, 14, Outline);
            c.FillCircle(32, 32, 10, Color.FromHex("#D9A77A"));
        });
        book.Add(ZombieHand, 64, 64, c => { DrawZombieHand(c); PresentationArt.RimAndShadow(c, 3f, 0f, Rim, 0f); });
        ReadOnlySpan<string> shirts = ["#5B3A8C", "#3E6E9E", "#8C5A2E"]; // one per look
        for (var i = 0; i < BasicLooks; i++)
        {
            var tint = BasicTints[i];
            var shirt = Untinted(Color.FromHex(shirts[i]), tint);
            book.Add(BasicBody(i), P, P, Readable(c =>
            {
                DrawBody(c, shoulders: 0.36f, depth: 0.22f, head: 0.17f, hunch: 0.04f);
                DrawShirt(c, shirt);
                DrawEyes(c);
            }));
        }
        // The giant fills its picture nearly to the edge: a short shadow, so none is cut off square.
        book.Add(GiantBody, P, P, Readable(c => { DrawGiant(c); DrawEyes(c); }, shadow: 3f));
        book.Add(GiantDetail, P, P, DrawGiantDetail);
        book.Add(SpeedyBody, P, P, Readable(c => { DrawSpeedy(c); DrawEyes(c); }));
        book.Add(JumperBody, P, P, Readable(c => { DrawJumper(c); DrawEyes(c); }));
        book.Add(BombieBody, P, P, Readable(c =>
        {
            DrawBody(c, shoulders: 0.34f, depth: 0.33f, head: 0.15f, hunch: 0.0f);
            DrawCharges(c, BombieTint);
            DrawEyes(c);
        }));
        book.Add(SludgeBody, P, P, Readable(c => { DrawSludgeBody(c); DrawDrips(c, SludgeTint); DrawEyes(c); }));
        book.Add(KindRing, 128, 128, c =>
        {
            c.StrokeCircle(64, 64, 56, 10, Color.White.WithAlpha(0.9f));
            c.FillCircleRadial(64, 64, 62, Color.White.WithAlpha(0f), Color.White.WithAlpha(0.35f));
        });
        book.Add(SludgePuddle, 128, 128, DrawPuddle);
    }

    /// <summary>
    /// The colour to paint so that <paramref name="tint"/> times it gives <paramref name="wanted"/>.
    /// Where the tint keeps a channel too low for that, the wanted colour is darkened as a whole
    /// until it fits: its hue is what tells it apart, more than its brightness.
    /// </summary>
    public static Color Untinted(Color wanted, Color tint)
    {
        // A channel the tint wipes out comes out black whatever is painted: it sets no limit.
        static float Ratio(float w, float t) => w <= 0f || t <= 0f ? 0f : w / t;
        var over = MathF.Max(1f, MathF.Max(Ratio(wanted.R, tint.R), MathF.Max(Ratio(wanted.G, tint.G), Ratio(wanted.B, tint.B))));
        static float Channel(float w, float t, float over) => t <= 0f ? 0f : Math.Clamp(w / over / t, 0f, 1f);
        return new Color(Channel(wanted.R, tint.R, over), Channel(wanted.G, tint.G, over), Channel(wanted.B, tint.B, over), wanted.A);
    }

    /// <summary>
    /// Two dark eyes on the head, looking forward. Dark because the tint only ever darkens: a
    /// bright colour would end up the skin's own.
    /// </summary>
    static void DrawEyes(PixelCanvas c)
    {
        float s = c.Width, x = s * 0.65f;
        for (var side = -1; side <= 1; side += 2)
        {
            c.FillCircle(x, s * 0.5f + side * s * 0.055f, s * 0.03f, Outline);
            c.FillCircle(x + s * 0.006f, s * 0.5f + side * s * 0.055f, s * 0.012f, SkinLight);
        }
    }

    /// <summary>Shoulders seen from above with the head a little forward.</summary>
    static void DrawBody(PixelCanvas c, float shoulders, float depth, float head, float hunch)
    {
        float s = c.Width, cx = s / 2, cy = s / 2;
        c.FillEllipse(cx - s * hunch, cy, s * depth + 5, s * shoulders + 5, Outline);
        c.FillEllipse(cx - s * hunch, cy, s * depth, s * shoulders, SkinShade);
        c.FillEllipse(cx - s * hunch - s * 0.03f, cy - s * 0.03f, s * depth * 0.8f, s * shoulders * 0.85f, Skin);
        c.FillCircle(cx + s * 0.09f, cy, s * head + 5, Outline);
        c.FillCircle(cx + s * 0.09f, cy, s * head, Skin);
        c.FillCircle(cx + s * 0.07f, cy - s * head * 0.3f, s * head * 0.45f, SkinLight.WithAlpha(0.6f));
    }

    // The giant's parts, as fractions of the picture: the back, the shoulders, the fists reaching forward, the head.
    const float GiantBackX = -0.07f, GiantBackRx = 0.24f, GiantBackRy = 0.3f;
    const float GiantShoulderX = -0.01f, GiantShoulderY = 0.29f, GiantShoulderR = 0.14f;
    const float GiantFistX = 0.31f, GiantFistY = 0.27f, GiantFistR = 0.1f;
    const float GiantHeadX = 0.13f, GiantHeadR = 0.1f;
    /// <summary>The giant's shadowed side: much darker than the lit skin, so the shape holds under a tint that keeps one channel.</summary>
    static readonly Color GiantShade = Color.FromHex("#7C8378");

    static void DrawGiant(PixelCanvas c)
    {
        // Hulking: a broad hunched back, huge shoulders, arms hanging forward to big fists, a small sunken head.
        float s = c.Width, cx = s / 2, cy = s / 2;
        for (var pass = 0; pass < 3; pass++)
        {
            // Outline, then the shadowed side, then the lit top set a little back and left of it.
            var grow = pass == 0 ? 5f : 0f;
            var col = pass == 0 ? Outline : pass == 1 ? GiantShade : Skin;
            var k = pass == 2 ? 0.8f : 1f;
            var off = pass == 2 ? -s * 0.025f : 0f;
            c.FillEllipse(cx + s * GiantBackX + off, cy + off, s * GiantBackRx * k + grow, s * GiantBackRy * k + grow, col);
            for (var side = -1; side <= 1; side += 2)
            {
                float sx = cx + s * GiantShoulderX, sy = cy + side * s * GiantShoulderY, fx = cx + s * GiantFistX, fy = cy + side * s * GiantFistY;
                c.Line(sx, sy, fx, fy, s * 0.15f * k + grow * 2, col);
                c.FillCircle(sx + off, sy + off, s * GiantShoulderR * k + grow, col);
                c.FillCircle(fx + off * 0.5f, fy + off * 0.5f, s * GiantFistR * k + grow, col);
            }
        }
        // The head sits low between the shoulders, in their shadow.
        c.FillCircle(cx + s * GiantHeadX, cy, s * GiantHeadR + 5, Outline);
        c.FillCircle(cx + s * GiantHeadX, cy, s * GiantHeadR, GiantShade);
        c.FillCircle(cx + s * GiantHeadX - s * 0.015f, cy - s * 0.015f, s * GiantHeadR * 0.75f, Skin);
    }

    /// <summary>
    /// What the giant's health tint must not swallow, drawn untinted over the body: the spine and
    /// the shoulder blades, the creases at the shoulders, the knuckles, and pale highlights on top.
    /// </summary>
    static void DrawGiantDetail(PixelCanvas c)
    {
        float s = c.Width, cx = s / 2, cy = s / 2;
        var crease = Outline.WithAlpha(0.75f);
        var light = SkinLight.WithAlpha(0.32f);
        // The spine down the back, with its knobs.
        c.Line(cx - s * 0.27f, cy, cx + s * 0.01f, cy, 4f, crease);
        ReadOnlySpan<float> knobs = [-0.24f, -0.17f, -0.1f, -0.03f];
        foreach (var x in knobs) c.FillCircle(cx + s * x, cy, s * 0.018f, crease);
        for (var side = -1; side <= 1; side += 2)
        {
            // A shoulder blade either side of the spine.
            Span<Vector2> blade = [new(cx - s * 0.22f, cy + side * s * 0.06f), new(cx - s * 0.15f, cy + side * s * 0.17f), new(cx - s * 0.04f, cy + side * s * 0.16f)];
            c.StrokePolyline(blade, 3.5f, crease, false);
            // Where the shoulder meets the back, and the arm meets the shoulder.
            Span<Vector2> arm = [new(cx - s * 0.1f, cy + side * s * 0.22f), new(cx + s * 0.0f, cy + side * s * 0.17f), new(cx + s * 0.1f, cy + side * s * 0.21f)];
            c.StrokePolyline(arm, 3.5f, crease, false);
            // Knuckles on the front of each fist.
            for (var k = -1; k <= 1; k++)
            {
                var y = cy + side * s * GiantFistY + k * s * 0.045f;
                c.Line(cx + s * (GiantFistX + 0.04f), y, cx + s * (GiantFistX + 0.085f), y, 3f, crease);
            }
            // Light on the shoulder tops and the fists.
            c.FillEllipse(cx + s * (GiantShoulderX - 0.03f), cy + side * s * (GiantShoulderY - 0.03f), s * 0.06f, s * 0.045f, light);
            c.FillCircle(cx + s * (GiantFistX - 0.02f), cy + side * s * (GiantFistY - 0.02f), s * 0.035f, light);
        }
        c.FillEllipse(cx + s * (GiantBackX - 0.06f), cy - s * 0.1f, s * 0.1f, s * 0.06f, light);
        // An old stitched gash across the back.
        c.Line(cx - s * 0.2f, cy + s * 0.2f, cx - s * 0.05f, cy + s * 0.07f, 3f, crease);
        for (var i = 1; i <= 3; i++)
        {
            float t = i / 4f, x = cx - s * (0.2f - 0.15f * t), y = cy + s * (0.2f - 0.13f * t);
            c.Line(x - s * 0.02f, y - s * 0.025f, x + s * 0.02f, y + s * 0.025f, 2.5f, crease);
        }
    }

    static void DrawSpeedy(PixelCanvas c)
    {
        // Lean and stretched forward, with speed streaks behind.
        float s = c.Width, cx = s / 2, cy = s / 2;
        for (var i = 0; i < 3; i++)
            c.Line(s * 0.08f, cy + (i - 1) * s * 0.12f, s * 0.3f, cy + (i - 1) * s * 0.1f, 5, SkinShade.WithAlpha(0.55f));
        Span<Vector2> torso = [new(cx - s * 0.2f, cy - s * 0.25f), new(cx + s * 0.1f, cy - s * 0.18f), new(cx + s * 0.18f, cy), new(cx + s * 0.1f, cy + s * 0.18f), new(cx - s * 0.2f, cy + s * 0.25f), new(cx - s * 0.12f, cy)];
        c.FillPolygon(torso, Outline);
        c.StrokePolyline(torso, 8, Outline, true);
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
            c.Line(hip.X, hip.Y, knee.X, knee.Y, s * 0.1f, Outline);
            c.Line(knee.X, knee.Y, foot.X, foot.Y, s * 0.09f, Outline);
            c.Line(hip.X, hip.Y, knee.X, knee.Y, s * 0.07f, SkinShade);
            c.Line(knee.X, knee.Y, foot.X, foot.Y, s * 0.06f, SkinShade);
        }
        DrawBody(c, shoulders: 0.2f, depth: 0.2f, head: 0.15f, hunch: 0.02f);
    }

    static void DrawSludgeBody(PixelCanvas c)
    {
        // A slumped, melting blob: a lumpy outline rather than clean shoulders.
        float s = c.Width, cx = s / 2, cy = s / 2;
        var rng = new System.Random(11);
        Span<Vector2> blob = stackalloc Vector2[28];
        for (var i = 0; i < blob.Length; i++)
        {
            var a = i / (float)blob.Length * MathF.PI * 2;
            var r = s * (0.3f + 0.05f * (float)rng.NextDouble()) * (1 + 0.12f * MathF.Cos(a * 3));
            blob[i] = new Vector2(cx - s * 0.03f + MathF.Cos(a) * r * 0.85f, cy + MathF.Sin(a) * r);
        }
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
        c.FillEllipse(cx - s * 0.06f, cy, s * 0.18f, s * 0.34f, colour);
        c.FillEllipse(cx - s * 0.09f, cy - s * 0.1f, s * 0.08f, s * 0.1f, colour.WithAlpha(0) );
        var dark = new Color(colour.R * 0.55f, colour.G * 0.55f, colour.B * 0.55f);
        c.FillCircle(cx - s * 0.12f, cy + s * 0.14f, s * 0.05f, dark);
        c.FillCircle(cx - s * 0.02f, cy - s * 0.2f, s * 0.035f, dark);
        c.Line(cx - s * 0.2f, cy - s * 0.05f, cx - s * 0.08f, cy + s * 0.02f, 3, dark);
    }

    static void DrawCharges(PixelCanvas c, Color tint)
    {
        // Red charges strapped round the bloated body, and a lit fuse.
        float s = c.Width, cx = s / 2, cy = s / 2;
        c.FillRect(cx - s * 0.28f, cy - s * 0.05f, s * 0.3f, s * 0.1f, Untinted(Color.FromHex("#3A2A1A"), tint));
        var charge = Untinted(Color.FromHex("#D23A2A"), tint);
        for (var i = -2; i <= 2; i++)
        {
            var y = cy + i * s * 0.11f;
            c.FillRoundedRect(cx - s * 0.22f, y - s * 0.04f, s * 0.16f, s * 0.08f, 4, Outline);
            c.FillRoundedRect(cx - s * 0.21f, y - s * 0.032f, s * 0.14f, s * 0.064f, 3, charge);
        }
        c.Line(cx - s * 0.22f, cy, cx - s * 0.36f, cy - s * 0.12f, 3, Outline);
        // A glow wants brightness more than hue, and white is the brightest the tint leaves.
        c.FillCircleRadial(cx - s * 0.36f, cy - s * 0.12f, s * 0.07f, Color.White, Color.White.WithAlpha(0));
    }

    static void DrawDrips(PixelCanvas c, Color tint)
    {
        float s = c.Width, cx = s / 2, cy = s / 2;
        // Under the sludger's yellow-green tint no slime can be lighter than the skin, so it is a purer green instead.
        var slime = Untinted(Color.FromHex("#2E9E0ACC"), tint);
        var rng = new System.Random(5);
        for (var i = 0; i < 9; i++)
        {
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
            c.Line(38, 32 + i * 7, 56, 32 + i * 9, 7, Outline);
            c.Line(38, 32 + i * 7, 55, 32 + i * 9, 4, Skin);
        }
    }

    static void DrawPlayer(PixelCanvas c)
    {
        // A survivor in a dark jacket with a backpack, cap brim forward.
        float s = c.Width, cx = s / 2, cy = s / 2;
        c.FillRoundedRect(cx - s * 0.38f, cy - s * 0.2f, s * 0.22f, s * 0.4f, 8, Outline);
        c.FillRoundedRect(cx - s * 0.36f, cy - s * 0.18f, s * 0.18f, s * 0.36f, 6, Color.FromHex("#6B5B3A"));
        c.FillEllipse(cx - s * 0.04f, cy, s * 0.2f + 4, s * 0.36f + 4, Outline);
        c.FillEllipse(cx - s * 0.04f, cy, s * 0.2f, s * 0.36f, Color.FromHex("#2F5D62"));
        c.FillEllipse(cx - s * 0.07f, cy - s * 0.05f, s * 0.13f, s * 0.26f, Color.FromHex("#3E7A80"));
        c.FillCircle(cx + s * 0.06f, cy, s * 0.17f + 4, Outline);
        c.FillCircle(cx + s * 0.06f, cy, s * 0.17f, Color.FromHex("#D9A77A"));
        c.FillEllipse(cx + s * 0.03f, cy, s * 0.15f, s * 0.16f, Color.FromHex("#3B3026"));
        c.FillEllipse(cx + s * 0.19f, cy, s * 0.07f, s * 0.11f, Color.FromHex("#3B3026"));
    }
}
