/*
 * Paints weapons, worn gear, grounds, explosives and icons from plain shapes and stores them in a
 * PictureBook under the string constants of the class. Register is the way in: it passes the book
 * to one method per group, and these add a name, a pixel size and a drawing callback for each
 * picture. Within a callback later shapes cover earlier ones, so the ink goes down first and the
 * colour laid over it leaves a dark rim. Coordinates are fixed pixels, so a picture's size and the
 * numbers in its callback have to change together.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Pictures of the arsenal: melee weapons (seen from above, grip at the left, pointing +x), the gear
/// drawn on the character, the terrains' grounds, the explosives and the gadget icons.
/// </summary>
public static class ArsenalArt
{
    public const string Bat = "melee-bat", Machete = "melee-machete", Crowbar = "melee-crowbar", Katana = "melee-katana", Axe = "melee-axe";
    public const string Backpack = "gear-backpack", AmmoBelt = "gear-belt", ArmourPlate = "gear-plate";
    public const string Cap = "gear-cap", HardHat = "gear-hardhat", RiotHelmet = "gear-riot";
    public const string Sand = "ground-sand", Snow = "ground-snow";
    public const string Grenade = "ex-grenade", Claymore = "ex-claymore", Rocket = "ex-rocket", ShoveRing = "ex-shove", Flash = "ex-flash";
    public const string IconGrenade = "icon-grenade", IconClaymore = "icon-claymore", IconRocket = "icon-rocket",
        IconShove = "icon-shove", IconShield = "icon-shield";
    public const string Outline = "zombie-outline";

    static readonly Color Ink = Palette.LineInk;
    static readonly Color Steel = Palette.Steel;
    static readonly Color SteelDark = Palette.SteelDark;
    /// <summary>
    /// Used for sharpened metal: the strip along the machete, the axe's bit and the whole katana
    /// blade, so a change here shows on all three.
    /// </summary>
    static readonly Color Edge = Color.FromHex("#D8E0E6");
    static readonly Color Wood = Palette.Wood;
    static readonly Color WoodLight = Color.FromHex("#B07A44");
    static readonly Color Grip = Color.FromHex("#2A2D30");
    /// <summary>
    /// Olive and OliveLight are shared by the explosives and their icons, which keeps a picture and
    /// its icon in matching colours.
    /// </summary>
    static readonly Color Olive = Color.FromHex("#4F5E33");
    static readonly Color OliveLight = Color.FromHex("#6E8146");

    public static void Register(PictureBook book)
    {
        // Bat is the first picture added, so finding it means the set was already registered and a
        // repeated call does nothing. If Bat is renamed or moved out of this class, the check
        // needs another name from this set.
        if (book.TryGet(Bat, out _)) return;
        MeleePictures(book);
        GearPictures(book);
        // Sand and Snow differ only in seed and colours. Both must stay 256 by 256, because Ground
        // scatters its shapes over exactly that range.
        book.Add(Sand, 256, 256, c => Ground(c, 11, "#8E7348", "#A0845A", "#7A6140", "#B59A6C", "#6A5236"));
        book.Add(Snow, 256, 256, c => Ground(c, 13, "#C9D3DA", "#DCE4EA", "#AEBBC4", "#F2F6F8", "#8D9BA6"));
        ExplosivePictures(book);
        IconPictures(book);
        book.Add(Outline, 128, 128, c =>
        {
            c.Clear(Color.Clear);
            // A faint glow reaches the picture's edge at radius 64, and the solid ring is stroked
            // over it further in. White paint lets a multiplying tint come out at its full colour.
            c.FillCircleRadial(64, 64, 64, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0));
            c.StrokeCircle(64, 64, 46, 6, Color.White);
        });
    }

    static void MeleePictures(PictureBook book)
    {
        book.Add(Bat, 256, 48, c =>
        {
            // Thin at the grip, swelling to a fat barrel.
            Vector2[] body = [new(4, 20), new(90, 18), new(250, 8), new(252, 40), new(90, 30), new(4, 28)];
            c.FillPolygon(Outlined(body, 3), Ink);
            c.FillPolygon(body, Wood);
            c.FillRect(100, 17, 140, 5, WoodLight);
            // The grip goes on last to hide the thin end of the wood. It is 16 pixels high, while
            // the body is only 8 high at that end.
            c.FillRoundedRect(2, 16, 56, 16, 5, Grip);
        });
        book.Add(Machete, 256, 48, c =>
        {
            // An ink box with a smaller box inside makes the rim: moving in by 2 and cutting width
            // and height by 4 turns 70 by 16 at (2, 16) into 66 by 12 at (4, 18), which leaves 2
            // pixels of ink on every side.
            c.FillRoundedRect(2, 16, 70, 16, 5, Ink);
            c.FillRoundedRect(4, 18, 66, 12, 4, Grip);
            Vector2[] blade = [new(70, 14), new(230, 10), new(252, 22), new(236, 36), new(70, 34)];
            c.FillPolygon(Outlined(blade, 3), Ink);
            c.FillPolygon(blade, Steel);
            c.FillRect(74, 14, 160, 4, Edge);
        });
        book.Add(Crowbar, 256, 48, c =>
        {
            // Each part is the same line drawn twice, wide in ink and then narrower in red; widths
            // 14 and 9 leave about 2.5 pixels of ink along each side.
            c.Line(8, 24, 232, 24, 14, Ink);
            c.Line(8, 24, 232, 24, 9, Color.FromHex("#B2342C"));
            c.Line(232, 24, 250, 8, 12, Ink);
            c.Line(232, 24, 250, 8, 7, Color.FromHex("#B2342C"));
            c.Line(14, 24, 4, 36, 10, Ink);
            c.Line(14, 24, 4, 36, 6, Color.FromHex("#B2342C"));
            c.FillRect(20, 21, 200, 2, Color.FromHex("#E06A5C"));
        });
        book.Add(Katana, 320, 32, c =>
        {
            c.FillRoundedRect(2, 10, 78, 12, 4, Ink);
            // Seven wraps, at x = 6, 16 up to 66. Each is 6 wide in a step of 10, so 4 pixels of
            // the ink handle show between them, and the last ends at 72, short of the guard at 78.
            for (var x = 6; x < 76; x += 10) c.FillRect(x, 12, 6, 8, Color.FromHex("#3A2D5C"));
            c.FillRoundedRect(78, 4, 10, 24, 3, Color.FromHex("#C9A43A"));
            Vector2[] blade = [new(88, 11), new(300, 9), new(318, 16), new(300, 22), new(88, 21)];
            c.FillPolygon(Outlined(blade, 2), Ink);
            c.FillPolygon(blade, Edge);
            c.FillRect(90, 17, 206, 3, Steel);
        });
        book.Add(Axe, 256, 96, c =>
        {
            c.FillRoundedRect(2, 42, 230, 14, 5, Ink);
            c.FillRoundedRect(4, 44, 226, 10, 4, Wood);
            c.FillRect(8, 45, 200, 3, WoodLight);
            Vector2[] head = [new(176, 36), new(214, 30), new(252, 4), new(252, 92), new(214, 66), new(176, 60)];
            c.FillPolygon(Outlined(head, 3), Ink);
            c.FillPolygon(head, SteelDark);
            // The bit shares the corners (252, 4) and (252, 92) with the head, so reshaping the
            // cutting side means moving both polygons.
            Vector2[] bit = [new(236, 14), new(252, 4), new(252, 92), new(236, 82)];
            c.FillPolygon(bit, Edge);
        });
    }

    static void GearPictures(PictureBook book)
    {
        // Packs sit on the character's back (toward -x); 64 pixels span the character's 1.1 units.
        book.Add(Backpack, 64, 96, c =>
        {
            c.FillRoundedRect(6, 8, 46, 80, 12, Ink);
            c.FillRoundedRect(9, 11, 40, 74, 10, Color.FromHex("#7A5A2A"));
            c.FillRoundedRect(14, 20, 22, 56, 6, Color.FromHex("#94703A"));
            // The two straps run from the pack to x = 60, toward the wearer's front.
            c.FillRect(48, 22, 12, 6, Ink);
            c.FillRect(48, 68, 12, 6, Ink);
        });
        book.Add(AmmoBelt, 64, 96, c =>
        {
            c.FillRoundedRect(10, 4, 30, 88, 10, Ink);
            c.FillRoundedRect(13, 7, 24, 82, 8, Color.FromHex("#4A3A22"));
            // Eight rounds, at y = 12, 22 up to 82. The last ends at 88, just inside the belt's
            // inner box, which ends at 89.
            for (var y = 12; y < 84; y += 10) c.FillRoundedRect(16, y, 18, 6, 2, Color.FromHex("#D2A63A"));
        });
        book.Add(ArmourPlate, 64, 96, c =>
        {
            c.FillRoundedRect(4, 4, 54, 88, 14, Ink);
            c.FillRoundedRect(7, 7, 48, 82, 12, Color.FromHex("#3E4A52"));
            c.FillRoundedRect(12, 14, 38, 68, 8, Color.FromHex("#58666F"));
            c.FillRect(16, 44, 30, 6, Color.FromHex("#2C353B"));
        });
        // Helmets cover the head from above; a brim or visor points forward (+x).
        book.Add(Cap, 64, 64, c =>
        {
            // The brim is painted before the crown, so the crown covers its back half and only the
            // front shows, out to x = 62.
            c.FillEllipse(48, 32, 14, 18, Ink);
            c.FillEllipse(48, 32, 11, 15, Color.FromHex("#B3201C"));
            c.FillCircle(30, 32, 24, Ink);
            c.FillCircle(30, 32, 21, Color.FromHex("#C8342A"));
            c.FillCircle(30, 32, 4, Color.FromHex("#E9E4D4"));
        });
        book.Add(HardHat, 64, 64, c =>
        {
            c.FillCircle(32, 32, 29, Ink);
            c.FillCircle(32, 32, 26, Color.FromHex("#E8B31E"));
            c.FillRoundedRect(10, 28, 44, 8, 3, Color.FromHex("#C99414"));
            c.FillCircle(24, 24, 7, Color.FromHex("#F6D46A"));
        });
        book.Add(RiotHelmet, 64, 64, c =>
        {
            c.FillCircle(30, 32, 29, Ink);
            c.FillCircle(30, 32, 26, Color.FromHex("#2B3338"));
            // Unlike the cap's brim, the visor comes after the dome and lies over its front. Its
            // blue is slightly see-through, so the ink ellipse beneath darkens it.
            c.FillEllipse(46, 32, 14, 24, Ink);
            c.FillEllipse(46, 32, 11, 21, Color.FromHex("#6FB7D6").WithAlpha(0.9f));
            c.FillRect(10, 30, 24, 4, Color.FromHex("#4A565E"));
        });
    }

    static void Ground(PixelCanvas c, int seed, string baseHex, string light, string dark, string speck, string crack)
    {
        // Same recipe as the default field, in another earth: blotches, specks and a few cracks.
        var rng = new System.Random(seed);
        c.Clear(Color.FromHex(baseHex));
        for (var i = 0; i < 60; i++)
        {
            // Next leaves out its upper bound, so centres fall on 0 to 255 and radii run from 6 to
            // 27.
            float x = rng.Next(256), y = rng.Next(256), r = 6 + rng.Next(22);
            var shade = rng.NextDouble() < 0.5 ? Color.FromHex(light) : Color.FromHex(dark);
            c.FillCircle(x, y, r, shade.WithAlpha(0.35f));
        }
        for (var i = 0; i < 240; i++)
            c.FillCircle(rng.Next(256), rng.Next(256), 1 + (float)rng.NextDouble() * 1.5f, Color.FromHex(speck).WithAlpha(0.6f));
        for (var i = 0; i < 4; i++)
        {
            // A crack is a chain of four segments, each starting where the last one ended and
            // moving at most 22 pixels along either axis. It can therefore wander up to 88 pixels
            // from its start and leave the picture.
            var p = new Vector2(rng.Next(256), rng.Next(256));
            for (var s = 0; s < 4; s++)
            {
                var q = p + new Vector2(rng.Next(-22, 23), rng.Next(-22, 23));
                c.Line(p.X, p.Y, q.X, q.Y, 1.4f, Color.FromHex(crack).WithAlpha(0.7f));
                p = q;
            }
        }
    }

    static void ExplosivePictures(PictureBook book)
    {
        book.Add(Grenade, 48, 48, DrawGrenade);
        book.Add(Claymore, 96, 64, c =>
        {
            Vector2[] body = [new(10, 12), new(86, 12), new(78, 52), new(18, 52)];
            c.FillPolygon(Outlined(body, 3), Ink);
            c.FillPolygon(body, Olive);
            c.FillRect(20, 18, 56, 6, OliveLight);
            c.FillCircle(48, 38, 6, Color.FromHex("#E0362C"));
            c.Line(30, 52, 24, 62, 3, Ink);
            c.Line(66, 52, 72, 62, 3, Ink);
        });
        book.Add(Rocket, 128, 40, c =>
        {
            Vector2[] fins = [new(4, 2), new(30, 14), new(30, 26), new(4, 38)];
            c.FillPolygon(fins, Ink);
            // The body covers the narrow ends of the fins, and the nose starts at x = 100, 4
            // pixels before the body ends at 104, so the body's rounded corners do not leave a
            // gap.
            c.FillRoundedRect(20, 10, 84, 20, 8, Ink);
            c.FillRoundedRect(22, 12, 80, 16, 7, Olive);
            Vector2[] nose = [new(100, 10), new(126, 20), new(100, 30)];
            c.FillPolygon(nose, Ink);
            Vector2[] tip = [new(100, 13), new(121, 20), new(100, 27)];
            c.FillPolygon(tip, Color.FromHex("#C8342A"));
            c.FillRect(40, 13, 50, 4, OliveLight);
        });
        book.Add(ShoveRing, 256, 256, c =>
        {
            c.Clear(Color.Clear);
            // The last two hex digits are alpha: the fill goes from clear in the middle to 0x70,
            // about 44%, at the rim, so what lies under the ring's centre stays visible.
            c.FillCircleRadial(128, 128, 128, Color.FromHex("#9FE6FF00"), Color.FromHex("#9FE6FF70"));
            c.StrokeCircle(128, 128, 120, 10, Color.FromHex("#D8F6FFE0"));
            c.StrokeCircle(128, 128, 100, 4, Color.FromHex("#9FE6FF90"));
        });
        book.Add(Flash, 128, 128, c =>
        {
            c.Clear(Color.Clear);
            // Colour and alpha fade together, from nearly solid pale yellow in the middle to fully
            // clear orange at the edge, so the flash has no hard border.
            c.FillCircleRadial(64, 64, 64, Color.FromHex("#FFF2C0F0"), Color.FromHex("#FF8A2000"));
        });
    }

    static void DrawGrenade(PixelCanvas c)
    {
        c.FillCircle(22, 24, 18, Ink);
        c.FillCircle(22, 24, 15, Olive);
        c.Line(10, 24, 34, 24, 2, Color.FromHex("#3A4526"));
        c.Line(22, 12, 22, 36, 2, Color.FromHex("#3A4526"));
        c.FillCircle(17, 19, 4, OliveLight);
        // The cap's ink starts at x = 36 while the body reaches 40, and this overlap joins the
        // two. The cap points toward +x.
        c.FillRoundedRect(36, 18, 10, 12, 3, Ink);
        c.FillRoundedRect(37, 20, 8, 8, 2, Steel);
    }

    static void IconPictures(PictureBook book)
    {
        // The shared backing of the icons. It clears the canvas, so it has to be the first call in
        // a callback; anything painted before it would be lost.
        static void Disc(PixelCanvas c, Color ring)
        {
            c.Clear(Color.Clear);
            c.FillCircle(64, 64, 62, Ink.WithAlpha(0.85f));
            c.StrokeCircle(64, 64, 58, 4, ring);
        }
        book.Add(IconGrenade, 128, 128, c =>
        {
            Disc(c, Color.FromHex("#8BD14A"));
            c.FillCircle(58, 70, 34, Ink);
            c.FillCircle(58, 70, 30, Olive);
            c.FillCircle(48, 60, 9, OliveLight);
            c.FillRoundedRect(48, 26, 26, 16, 4, Steel);
            c.StrokeCircle(86, 34, 10, 4, Steel);
        });
        book.Add(IconClaymore, 128, 128, c =>
        {
            Disc(c, Color.FromHex("#E0362C"));
            Vector2[] body = [new(24, 44), new(104, 44), new(94, 90), new(34, 90)];
            c.FillPolygon(Outlined(body, 3), Ink);
            c.FillPolygon(body, Olive);
            c.FillCircle(64, 70, 8, Color.FromHex("#E0362C"));
        });
        book.Add(IconRocket, 128, 128, c =>
        {
            Disc(c, Color.FromHex("#F2C33D"));
            c.Line(30, 98, 88, 40, 22, Ink);
            c.Line(30, 98, 88, 40, 16, Olive);
            Vector2[] nose = [new(80, 32), new(104, 24), new(96, 48)];
            // The nose and the flame are painted after the body to cover the two ends of its thick
            // line.
            c.FillPolygon(nose, Color.FromHex("#C8342A"));
            c.FillCircle(26, 102, 12, Color.FromHex("#FFB347"));
        });
        book.Add(IconShove, 128, 128, c =>
        {
            Disc(c, Color.FromHex("#9FE6FF"));
            c.StrokeCircle(64, 64, 40, 8, Color.FromHex("#D8F6FF"));
            c.StrokeCircle(64, 64, 24, 5, Color.FromHex("#9FE6FF"));
            c.FillCircle(64, 64, 10, Color.FromHex("#E9E4D4"));
        });
        book.Add(IconShield, 128, 128, c =>
        {
            Disc(c, Color.FromHex("#5FD4F0"));
            Vector2[] shield = [new(64, 22), new(100, 36), new(94, 80), new(64, 106), new(34, 80), new(28, 36)];
            c.FillPolygon(Outlined(shield, 4), Ink);
            c.FillPolygon(shield, Color.FromHex("#3C8FB0"));
            c.FillRect(58, 34, 12, 60, Color.FromHex("#9FE6FF"));
        });
    }

    /// <summary>The same polygon pushed out from its centre by <paramref name="by"/> pixels, for its outline.</summary>
    static Vector2[] Outlined(Vector2[] points, float by)
    {
        // The centre is the average of the corners, not the centre of area, so corners crowded on
        // one side pull it that way. For the shield icon it is (64, 60).
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var o = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var d = points[i] - centre;
            var l = d.Length();
            // Each corner moves along the ray from the centre: with by = 4 the shield's top (64,
            // 22) goes to (64, 18) and its bottom (64, 106) to (64, 110). Edges between corners
            // can shift by less than that. A corner lying on the centre has no direction and stays
            // put, which avoids dividing zero by zero.
            o[i] = l > 0 ? points[i] + d / l * by : points[i];
        }
        return o;
    }
}
