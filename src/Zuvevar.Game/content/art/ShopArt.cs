using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Shop pictures: a tile icon per catalogue row (by type and index; rows added later get a tinted
/// variant of their kind's drawing), the three currency icons, the three lock icons and the two
/// icons of the screen switch.
/// </summary>
public static class ShopArt
{
    public const string Coin = "shop-coin", GoldBar = "shop-gold", Diamond = "shop-diamond", Empty = "shop-empty";
    public const string LevelLock = "shop-lock-level", ScoreLock = "shop-lock-score", EggLock = "shop-lock-egg";
    public const string UpgradeIcon = "shop-upgrade", ShopIcon = "shop-bag", Arrow = "shop-arrow";
    const int W = 128, H = 96;

    static readonly Color Outline = Palette.LineInk;
    static readonly Color Wood = Palette.Wood;
    static readonly Color Steel = Palette.Steel;
    static readonly Color SteelDark = Palette.SteelDark;
    static readonly Color Cloth = Color.FromHex("#5B6E3A");
    static readonly Color Leather = Color.FromHex("#6B4326");
    static readonly Color Yellow = Color.FromHex("#E8B62A");

    /// <summary>The picture name of a catalogue row's tile icon.</summary>
    public static string IconName(string type, int arrayId) => "shop-" + type.ToLowerInvariant() + "-" + NumberText.Int(arrayId);

    public static void Register(PictureBook book)
    {
        if (book.TryGet(Coin, out _)) return;
        book.Add(Empty, 4, 4, _ => { });
        book.Add(Coin, 64, 64, c =>
        {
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

        for (var i = 0; i < Catalogue.MeleeWeapons.Length; i++) { var n = i; book.Add(IconName("Weapon", n), W, H, c => DrawWeapon(c, n)); }
        for (var i = 0; i < Catalogue.Accessories.Length; i++) { var n = i; book.Add(IconName("Item", n), W, H, c => DrawAccessory(c, n)); }
        for (var i = 0; i < Catalogue.Helmets.Length; i++) { var n = i; book.Add(IconName("Helmet", n), W, H, c => DrawHelmet(c, n)); }
        for (var i = 0; i < Catalogue.Terrains.Length; i++) { var n = i; book.Add(IconName("Terrain", n), W, H, c => DrawTerrain(c, n)); }
        for (var i = 0; i < Catalogue.Gadgets.Length; i++) { var n = i; book.Add(IconName("Gadget", n), W, H, c => DrawGadget(c, n)); }
    }

    /// <summary>A tint for rows past the drawings of their kind, so each still looks its own.</summary>
    static Color Variant(Color c, int n)
    {
        if (n == 0) return c;
        ReadOnlySpan<string> tints = ["#C8483A", "#3A8FC8", "#8A4AC8", "#C8B43A", "#3AC88A"];
        return Color.Lerp(c, Color.FromHex(tints[(n - 1) % tints.Length]), 0.5f);
    }

    static void Part(PixelCanvas c, float x, float y, float w, float h, float r, Color fill)
    {
        c.FillRoundedRect(x - 2, y - 2, w + 4, h + 4, r + 1, Outline);
        c.FillRoundedRect(x, y, w, h, r, fill);
    }

    static void Poly(PixelCanvas c, ReadOnlySpan<Vector2> pts, Color fill)
    {
        c.FillPolygon(pts, fill);
        c.StrokePolyline(pts, 3, Outline, true);
    }

    static void DrawWeapon(PixelCanvas c, int n)
    {
        var tint = Variant(Steel, n / 5);
        switch (n % 5)
        {
            case 0: // bat
                Poly(c, [new(14, 58), new(104, 30), new(112, 40), new(18, 66)], Variant(Wood, n / 5));
                c.FillRect(10, 56, 12, 12, Color.FromHex("#2A2D30"));
                break;
            case 1: // machete
                Part(c, 10, 50, 30, 12, 3, Color.FromHex("#2A2D30"));
                Poly(c, [new(40, 48), new(110, 36), new(118, 48), new(40, 62)], tint);
                break;
            case 2: // crowbar
                Part(c, 16, 44, 86, 8, 3, Color.FromHex("#B23A22"));
                Poly(c, [new(100, 42), new(114, 30), new(120, 36), new(106, 52)], Color.FromHex("#B23A22"));
                break;
            case 3: // katana
                Part(c, 8, 48, 28, 8, 3, Color.FromHex("#2A2D30"));
                Part(c, 36, 42, 6, 20, 2, Yellow);
                Poly(c, [new(42, 48), new(120, 40), new(120, 46), new(42, 56)], tint);
                break;
            default: // axe
                Part(c, 12, 50, 96, 8, 3, Variant(Wood, n / 5));
                Poly(c, [new(84, 22), new(116, 16), new(118, 70), new(84, 60)], tint);
                break;
        }
    }

    static void DrawAccessory(PixelCanvas c, int n)
    {
        switch (n % 4)
        {
            case 0: // nothing on the back
                c.StrokeCircle(64, 48, 30, 4, Color.White.WithAlpha(0.35f));
                c.Line(44, 28, 84, 68, 4, Color.White.WithAlpha(0.35f));
                break;
            case 1: // backpack
                Part(c, 38, 18, 52, 64, 12, Variant(Cloth, n / 4));
                Part(c, 46, 50, 36, 22, 6, Color.FromHex("#465829"));
                break;
            case 2: // ammo belt
                Part(c, 14, 40, 100, 16, 4, Variant(Leather, n / 4));
                for (var i = 0; i < 7; i++) Part(c, 22 + i * 13, 30, 7, 18, 2, Yellow);
                break;
            default: // armour plate
                Poly(c, [new(36, 16), new(92, 16), new(98, 60), new(64, 84), new(30, 60)], Variant(SteelDark, n / 4));
                c.FillRect(50, 30, 28, 5, Steel);
                break;
        }
    }

    static void DrawHelmet(PixelCanvas c, int n)
    {
        switch (n % 4)
        {
            case 0: // bare head
                c.StrokeCircle(64, 50, 28, 4, Color.White.WithAlpha(0.35f));
                break;
            case 1: // cap
                c.FillEllipse(64, 54, 32, 24, Outline);
                c.FillEllipse(64, 54, 29, 21, Variant(Color.FromHex("#2F5FA8"), n / 4));
                Part(c, 64, 62, 44, 10, 4, Color.FromHex("#22467E"));
                break;
            case 2: // hard hat
                c.FillEllipse(64, 52, 34, 26, Outline);
                c.FillEllipse(64, 52, 31, 23, Variant(Yellow, n / 4));
                Part(c, 24, 62, 80, 10, 4, Color.FromHex("#C99A1E"));
                break;
            default: // riot helmet
                c.FillEllipse(64, 50, 34, 30, Outline);
                c.FillEllipse(64, 50, 31, 27, Variant(Color.FromHex("#2B3036"), n / 4));
                Part(c, 40, 46, 48, 18, 6, Color.FromHex("#6FD3F5").WithAlpha(0.8f));
                break;
        }
    }

    static void DrawTerrain(PixelCanvas c, int n)
    {
        Color[] grounds = [Color.FromHex("#3E6B34"), Color.FromHex("#C9A865"), Color.FromHex("#DCE6EA")];
        var ground = n < grounds.Length ? grounds[n] : Variant(grounds[0], n);
        c.FillRoundedRect(10, 10, 108, 76, 10, Outline);
        c.FillRoundedRect(13, 13, 102, 70, 8, ground);
        var rng = new Random(n + 3);
        for (var i = 0; i < 14; i++)
            c.FillCircle(20 + rng.Next(88), 20 + rng.Next(56), 2 + rng.Next(5), Color.Lerp(ground, Outline, 0.25f).WithAlpha(0.6f));
    }

    static void DrawGadget(PixelCanvas c, int n)
    {
        switch (n % 5)
        {
            case 0: // grenade
                c.FillCircle(64, 54, 26, Outline);
                c.FillCircle(64, 54, 23, Variant(Cloth, n / 5));
                Part(c, 56, 22, 16, 10, 2, SteelDark);
                c.StrokeCircle(80, 24, 8, 3, Steel);
                break;
            case 1: // claymore
                Poly(c, [new(24, 40), new(104, 40), new(96, 70), new(32, 70)], Variant(Cloth, n / 5));
                c.Line(40, 70, 34, 84, 4, Outline);
                c.Line(88, 70, 94, 84, 4, Outline);
                break;
            case 2: // rocket
                Poly(c, [new(18, 42), new(96, 42), new(118, 50), new(96, 58), new(18, 58)], Variant(SteelDark, n / 5));
                Poly(c, [new(18, 42), new(8, 30), new(30, 42)], Color.FromHex("#B23A22"));
                Poly(c, [new(18, 58), new(8, 70), new(30, 58)], Color.FromHex("#B23A22"));
                break;
            case 3: // shove shield: a push ring
                c.StrokeCircle(64, 48, 34, 6, Variant(Palette.Diamond, n / 5));
                c.StrokeCircle(64, 48, 20, 4, Variant(Palette.Diamond, n / 5).WithAlpha(0.6f));
                c.FillCircle(64, 48, 8, Color.White);
                break;
            default: // shield pack
                Poly(c, [new(64, 12), new(100, 24), new(96, 60), new(64, 84), new(32, 60), new(28, 24)], Variant(Color.FromHex("#3A78C8"), n / 5));
                c.FillRect(58, 30, 12, 36, Color.White);
                c.FillRect(46, 42, 36, 12, Color.White);
                break;
        }
    }

    static void DrawDiamond(PixelCanvas c)
    {
        Vector2[] gem = [new(16, 22), new(26, 10), new(38, 10), new(48, 22), new(32, 56)];
        c.FillPolygon(gem, Palette.Diamond);
        c.StrokePolyline(gem, 3, Outline, true);
        c.Line(16, 22, 48, 22, 2, Outline);
        c.FillPolygon([new(26, 12), new(32, 20), new(22, 20)], Color.White.WithAlpha(0.7f));
    }

    static void Padlock(PixelCanvas c)
    {
        c.StrokeCircle(32, 24, 12, 5, Outline);
        c.StrokeCircle(32, 24, 12, 2, Steel);
        c.FillRoundedRect(12, 28, 40, 30, 6, Outline);
        c.FillRoundedRect(15, 31, 34, 24, 5, Yellow);
    }
}
