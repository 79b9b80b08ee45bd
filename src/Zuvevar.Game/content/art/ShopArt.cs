/*
 * Paints the shop's icons in code and stores them in a PictureBook under string names. Register is
 * the entry point: it adds the fixed icons first, then walks ShopCatalogue.Sections() and adds a
 * placeholder for each row whose ArenaPicture is null. IconName builds the key for those
 * placeholders, and ShopCatalogue.Picture falls back to the same key, so the two sides meet only
 * through that string.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Shop pictures: the tile of a row the arena draws nothing for (items show their arena picture),
/// the three currency icons, the three lock icons and the two icons of the screen switch.
/// </summary>
public static class ShopArt
{
    public const string Coin = "shop-coin", GoldBar = "shop-gold", Diamond = "shop-diamond", Empty = "shop-empty";
    public const string LevelLock = "shop-lock-level", ScoreLock = "shop-lock-score", EggLock = "shop-lock-egg";
    public const string UpgradeIcon = "shop-upgrade", ShopIcon = "shop-bag", Arrow = "shop-arrow";
    /// <summary>
    /// Size of a placeholder tile. DrawNothing has the centre (64, 48) written out, so change both
    /// together.
    /// </summary>
    const int W = 128, H = 96;

    static readonly Color Outline = Palette.LineInk;
    static readonly Color Steel = Palette.Steel;
    static readonly Color Yellow = Color.FromHex("#E8B62A");

    /// <summary>The picture name of a catalogue row's tile icon.</summary>
    public static string IconName(string type, int arrayId) => "shop-" + type.ToLowerInvariant() + "-" + NumberText.Int(arrayId);

    /// <summary>
    /// With the present tables the closing loop adds two tiles, "shop-item-0" and "shop-helmet-0",
    /// as only those rows have a null arena picture.
    /// </summary>
    public static void Register(PictureBook book)
    {
        // Coin stands for the whole set: once the book has it, a repeated call adds nothing.
        if (book.TryGet(Coin, out _)) return;
        book.Add(Empty, 4, 4, _ => { });
        book.Add(Coin, 64, 64, c =>
        {
            // The dark disc goes first; the green one, 3 pixels smaller in radius, leaves it
            // showing as a rim.
            c.FillCircle(32, 32, 29, Outline);
            c.FillCircle(32, 32, 26, Color.FromHex("#7FC25A"));
            c.StrokeCircle(32, 32, 18, 3, Color.FromHex("#3F7A2C"));
            c.FillRect(29, 20, 6, 24, Color.FromHex("#3F7A2C"));
        });
        book.Add(GoldBar, 64, 64, c =>
        {
            Vector2[] bar = [new(8, 46), new(16, 24), new(48, 24), new(56, 46)];
            c.FillPolygon(bar, Palette.Gold);
            c.StrokePolyline(bar, 3, Outline, true);
            c.FillRect(20, 28, 24, 4, Color.FromHex("#FFF0A8"));
        });
        book.Add(Diamond, 64, 64, DrawDiamond);
        // Padlock must run first, because its yellow body would cover the mark. The two bars cross
        // at (32, 42) to form a plus.
        book.Add(LevelLock, 64, 64, c => { Padlock(c); c.FillRect(26, 40, 12, 4, Outline); c.FillRect(30, 36, 4, 12, Outline); });
        book.Add(ScoreLock, 64, 64, c => { Padlock(c); c.FillCircle(32, 42, 6, Outline); c.FillRect(29, 46, 6, 6, Outline); });
        book.Add(EggLock, 64, 64, c => { Padlock(c); c.FillEllipse(32, 43, 6, 8, Outline); });
        book.Add(UpgradeIcon, 64, 64, c =>
        {
            Vector2[] up = [new(32, 6), new(56, 32), new(42, 32), new(42, 58), new(22, 58), new(22, 32), new(8, 32)];
            c.FillPolygon(up, Palette.Diamond);
            c.StrokePolyline(up, 3, Outline, true);
        });
        book.Add(ShopIcon, 64, 64, c =>
        {
            // A shopping cart: handle, basket, two wheels.
            c.Line(4, 12, 14, 12, 5, Outline);
            Vector2[] basket = [new(12, 16), new(58, 20), new(52, 40), new(18, 42)];
            c.FillPolygon(basket, Palette.Gold);
            c.StrokePolyline(basket, 4, Outline, true);
            c.Line(20, 42, 50, 46, 4, Outline);
            c.FillCircle(24, 54, 6, Outline);
            c.FillCircle(48, 54, 6, Outline);
        });
        book.Add(Arrow, 48, 48, c =>
        {
            Vector2[] up = [new(24, 4), new(44, 26), new(32, 26), new(32, 44), new(16, 44), new(16, 26), new(4, 26)];
            c.FillPolygon(up, Palette.Toxic);
            c.StrokePolyline(up, 3, Outline, true);
        });

        // Tiles for the rows the arena draws nothing for (the bare head, an empty back): a faint ring.
        foreach (var section in ShopCatalogue.Sections())
            foreach (var row in section.Rows)
                if (ShopCatalogue.ArenaPicture(row) == null && !book.TryGet(IconName(row.Type, row.ArrayID), out _))
                    book.Add(IconName(row.Type, row.ArrayID), W, H, c => DrawNothing(c, slashed: row.Type != "Helmet"));
    }

    /// <summary>
    /// The slash runs 20 pixels each way from the centre on both axes, about 28 along the diagonal,
    /// so it ends just inside the ring's radius of 30.
    /// </summary>
    static void DrawNothing(PixelCanvas c, bool slashed)
    {
        var faint = Color.White.WithAlpha(0.35f);
        c.StrokeCircle(64, 48, 30, 4, faint);
        if (slashed) c.Line(44, 28, 84, 68, 4, faint);
    }

    static void DrawDiamond(PixelCanvas c)
    {
        Vector2[] gem = [new(16, 22), new(26, 10), new(38, 10), new(48, 22), new(32, 56)];
        c.FillPolygon(gem, Palette.Diamond);
        c.StrokePolyline(gem, 3, Outline, true);
        // Joins the two widest corners at y 22, parting the crown from the point; the glint below
        // stays above this line.
        c.Line(16, 22, 48, 22, 2, Outline);
        c.FillPolygon([new(26, 12), new(32, 20), new(22, 20)], Color.White.WithAlpha(0.7f));
    }

    /// <summary>
    /// The shackle is a full circle whose lower part the body then hides, leaving an arch. Callers
    /// add their keyhole mark afterwards.
    /// </summary>
    static void Padlock(PixelCanvas c)
    {
        c.StrokeCircle(32, 24, 12, 5, Outline);
        c.StrokeCircle(32, 24, 12, 2, Steel);
        c.FillRoundedRect(12, 28, 40, 30, 6, Outline);
        c.FillRoundedRect(15, 31, 34, 24, 5, Yellow);
    }
}
