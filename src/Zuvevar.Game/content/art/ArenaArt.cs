/*
 * Draws the arena's pictures from simple shapes and registers them in a picture book under
 * constant names. Register links each name to a size and a drawing method, and the perk icons all
 * pass through Badge, which paints a common disc before the icon's own glyph. Coordinates are
 * pixels on the registered size, with y growing downwards, so changing a size means redrawing the
 * shapes.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Pictures of the arena's events: the loot crate, the perk icons, the dead-zone wall and the glitch.</summary>
public static class ArenaArt
{
    public const string Crate = "loot-crate", CrateShadow = "loot-crate-shadow", Spark = "spark";
    public const string PerkBash = "perk-bash", PerkForce = "perk-force", PerkEye = "perk-eye",
        PerkArmour = "perk-armour", PerkChaingun = "perk-chaingun", PerkFire = "perk-fire";
    public const string DeadWall = "deadzone-wall", Glitch = "glitch";

    static readonly Color Wood = Color.FromHex("#8A5A2B"), WoodDark = Color.FromHex("#5A3716"), Metal = Color.FromHex("#C9CFC9"),
        Outline = Color.FromHex("#141816"), Icon = Color.FromHex("#E9E4D4");

    /// <summary>
    /// The crate stands for the whole set: if it is already in the book, nothing is added, which
    /// makes repeated calls harmless. A new picture belongs after this check with the others.
    /// </summary>
    public static void Register(PictureBook book)
    {
        if (book.TryGet(Crate, out _)) return;
        book.Add(Crate, 128, 128, DrawCrate);
        book.Add(CrateShadow, 64, 64, c => c.FillCircleRadial(32, 32, 32, Color.Black.WithAlpha(0.55f), Color.Black.WithAlpha(0)));
        book.Add(Spark, 32, 32, c => c.FillCircleRadial(16, 16, 16, Color.White, Color.White.WithAlpha(0)));
        book.Add(PerkBash, 96, 96, c => Badge(c, Color.FromHex("#B3201C"), DrawFist));
        book.Add(PerkForce, 96, 96, c => Badge(c, Color.FromHex("#C46A1A"), DrawForce));
        book.Add(PerkEye, 96, 96, c => Badge(c, Color.FromHex("#2B7FA6"), DrawEye));
        book.Add(PerkArmour, 96, 96, c => Badge(c, Color.FromHex("#3E6FB8"), DrawArmour));
        book.Add(PerkChaingun, 96, 96, c => Badge(c, Color.FromHex("#5E6A63"), DrawBarrels));
        book.Add(PerkFire, 96, 96, c => Badge(c, Color.FromHex("#D4561A"), DrawFlame));
        book.Add(DeadWall, 64, 64, DrawDeadWall);
        book.Add(Glitch, 256, 144, DrawGlitch);
    }

    /// <summary>
    /// Painted from back to front, so each shape covers the earlier ones: planks, crossed braces,
    /// metal bands over the brace ends, then the gold plate with its cross.
    /// </summary>
    static void DrawCrate(PixelCanvas c)
    {
        c.FillRoundedRect(8, 8, 112, 112, 10, Outline);
        c.FillRoundedRect(14, 14, 100, 100, 6, Wood);
        for (var i = 0; i < 4; i++) c.Line(18, 36 + i * 22, 110, 36 + i * 22, 2, WoodDark);
        c.Line(20, 20, 108, 108, 9, WoodDark);
        c.Line(20, 108, 108, 20, 9, WoodDark);
        c.FillRect(14, 14, 100, 10, Metal);
        c.FillRect(14, 104, 100, 10, Metal);
        c.FillRoundedRect(46, 46, 36, 36, 8, Palette.Gold);
        c.FillRect(60, 52, 8, 24, Outline);
        c.FillRect(52, 60, 24, 8, Outline);
    }

    delegate void Glyph(PixelCanvas c);

    /// <summary>
    /// The glyph comes last, on top of the disc. The fill sits 4 pixels higher than the outline and
    /// is 4 smaller in radius, so both begin at y = 2, while at the bottom the fill ends at 86 and
    /// the outline at 94, leaving a thicker dark rim below.
    /// </summary>
    static void Badge(PixelCanvas c, Color fill, Glyph glyph)
    {
        c.Clear(Color.Clear);
        c.FillCircle(48, 48, 46, Outline);
        c.FillCircleRadial(48, 44, 42, fill, Color.Lerp(fill, Color.Black, 0.35f));
        glyph(c);
    }

    static void DrawFist(PixelCanvas c)
    {
        c.FillRoundedRect(28, 30, 40, 34, 10, Icon);
        for (var i = 0; i < 4; i++) c.Line(32 + i * 10, 32, 32 + i * 10, 46, 2, Outline);
        c.FillRoundedRect(36, 60, 24, 14, 4, Icon);
    }

    static void DrawForce(PixelCanvas c)
    {
        // Shaft from y 40 to 56 and head from 28 to 68, both centred on 48. The outline has inward
        // corners where they meet, so the points must stay in this order round the edge.
        ReadOnlySpan<Vector2> arrow = [new(22, 40), new(52, 40), new(52, 28), new(76, 48), new(52, 68), new(52, 56), new(22, 56)];
        c.FillPolygon(arrow, Icon);
    }

    static void DrawEye(PixelCanvas c)
    {
        c.FillEllipse(48, 48, 30, 17, Icon);
        c.FillCircle(48, 48, 11, Outline);
        c.FillCircle(44, 44, 3, Icon);
    }

    static void DrawArmour(PixelCanvas c)
    {
        ReadOnlySpan<Vector2> shield = [new(26, 26), new(70, 26), new(70, 50), new(48, 76), new(26, 50)];
        c.FillPolygon(shield, Icon);
        c.Line(48, 30, 48, 68, 4, Outline);
    }

    static void DrawBarrels(PixelCanvas c)
    {
        // Bars 9 high at y 30, 43 and 56 leave gaps of 4. The dark block drawn afterwards spans 28
        // to 68 and so covers all three ends.
        for (var i = 0; i < 3; i++) c.FillRoundedRect(24, 30 + i * 13, 48, 9, 4, Icon);
        c.FillRect(22, 28, 8, 40, Outline);
    }

    static void DrawFlame(PixelCanvas c)
    {
        ReadOnlySpan<Vector2> flame = [new(48, 18), new(66, 44), new(64, 66), new(48, 78), new(32, 66), new(30, 46), new(40, 52)];
        c.FillPolygon(flame, Palette.Gold);
        c.FillEllipse(48, 64, 9, 12, Icon);
    }

    static void DrawDeadWall(PixelCanvas c)
    {
        // Red hazard with dark stripes; tiles seamlessly.
        c.Clear(Color.FromHex("#5E0F0DD0"));
        // Stripes rise one full tile height over one tile width and repeat every 32 pixels, which
        // divides 64, so opposite edges match. Starting at -64 and running past the right edge
        // fills the corners with the stripes of the neighbouring tiles.
        for (var k = -64; k < 128; k += 32) c.Line(k, 64, k + 64, 0, 10, Color.FromHex("#2A0606D0"));
    }

    static void DrawGlitch(PixelCanvas c)
    {
        c.Clear(Color.Clear);
        // The fixed seed gives the same bars each time the picture is drawn.
        var rng = new System.Random(11);
        for (var i = 0; i < 26; i++)
        {
            // The order of these draws is part of the picture, as swapping or adding one changes
            // every later bar. Bars may start 40 pixels left of the canvas or run past its right
            // and bottom edges, such as y 143 with height 6, so drawing relies on FillRect
            // accepting such rectangles.
            float y = rng.Next(144), h = 1 + rng.Next(6), x = rng.Next(-40, 200), w = 30 + rng.Next(160);
            var tint = rng.Next(3) switch { 0 => Color.FromHex("#FF204080"), 1 => Color.FromHex("#20FFE060"), _ => Color.FromHex("#FFFFFF50") };
            c.FillRect(x, y, w, h, tint);
        }
    }
}
