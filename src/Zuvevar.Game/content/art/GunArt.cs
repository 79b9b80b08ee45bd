/*
 * Paints the six guns and the small shot, hit and pickup pictures, and files them in a picture
 * book under constant keys. Register is the way in: it checks whether the set is already there,
 * then hands the book a size and a paint callback for each picture. Guns are stacked from outlined
 * blocks made by Part, so within a callback later blocks cover earlier ones. Spark, chunk, flame
 * and trail are painted in white, which leaves their hue to whoever draws them.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Guns seen from above, barrel pointing +x, plus the small pictures of shots and hits.</summary>
public static class GunArt
{
    public const string Pistol = "gun-pistol", Shotgun = "gun-shotgun", Smg = "gun-smg", Rifle = "gun-rifle",
        Flamethrower = "gun-flamethrower", Chaingun = "gun-chaingun";
    public const string Clip = "fx-clip", Spark = "fx-spark", Chunk = "fx-chunk", Flame = "fx-flame",
        Trail = "fx-trail", Scorch = "fx-scorch", PickupGlow = "fx-pickup-glow";

    static readonly Color Outline = Palette.LineInk;
    /// <summary>
    /// Darker than Palette.Steel, which serves here as SteelLight for highlights. Wood below also
    /// differs from the palette's colour of that name, so swapping either for its namesake changes
    /// the guns.
    /// </summary>
    static readonly Color Steel = Color.FromHex("#5C646B");
    static readonly Color SteelLight = Palette.Steel;
    static readonly Color Wood = Color.FromHex("#7A4E2A");
    static readonly Color Grip = Color.FromHex("#2A2D30");

    public static void Register(PictureBook book)
    {
        // The pistol stands for the whole set: if its key is found, everything below is skipped.
        // That makes repeated calls harmless only while the pistol is registered nowhere else.
        if (book.TryGet(Pistol, out _)) return;
        book.Add(Pistol, 96, 48, c =>
        {
            Part(c, 22, 16, 56, 14, Steel);
            Part(c, 24, 28, 16, 16, Grip);
            c.FillRect(26, 18, 48, 4, SteelLight);
        });
        book.Add(Shotgun, 192, 48, c =>
        {
            Part(c, 8, 14, 52, 20, Wood);
            // The barrels fill y 15 to 23 and 25 to 33. Their outlines meet in the two pixels
            // between and draw the dark seam.
            Part(c, 56, 15, 120, 8, Steel);
            Part(c, 56, 25, 120, 8, Steel);
            Part(c, 84, 12, 40, 24, Wood);
            c.FillRect(60, 16, 112, 2, SteelLight);
        });
        book.Add(Smg, 144, 64, c =>
        {
            Part(c, 16, 20, 84, 22, Steel);
            Part(c, 96, 26, 34, 10, Grip);
            Part(c, 52, 40, 14, 22, Grip);
            Part(c, 4, 24, 16, 14, Grip);
            c.FillRect(20, 23, 76, 4, SteelLight);
        });
        book.Add(Rifle, 224, 48, c =>
        {
            Part(c, 6, 14, 64, 20, Wood);
            Part(c, 66, 17, 150, 12, Steel);
            Part(c, 90, 8, 56, 10, Grip); // scope
            c.FillCircle(146, 13, 5, Color.FromHex("#6FD3F5"));
            c.FillRect(70, 19, 140, 3, SteelLight);
        });
        book.Add(Flamethrower, 192, 80, c =>
        {
            Part(c, 8, 10, 52, 60, Color.FromHex("#B23A22")); // tank
            c.FillRect(14, 16, 40, 8, Color.FromHex("#E0704F"));
            Part(c, 56, 32, 110, 16, Steel);
            Part(c, 158, 28, 28, 24, Grip);
            c.FillCircle(182, 40, 6, Color.FromHex("#FFB347"));
        });
        book.Add(Chaingun, 224, 96, c =>
        {
            Part(c, 10, 20, 80, 56, Grip);
            // Barrels start at y 26, 38, 50 and 62, each 9 high, so the 3-pixel gaps are filled by
            // outline. The block drawn next runs from y 22 to 74 and clamps all four together.
            for (var i = 0; i < 4; i++) Part(c, 84, 26 + i * 12, 132, 9, i % 2 == 0 ? Steel : SteelLight);
            Part(c, 196, 22, 16, 52, Grip);
            Part(c, 30, 70, 40, 22, Color.FromHex("#B8962E")); // ammo box
        });

        book.Add(Clip, 32, 16, c => Part(c, 2, 2, 28, 12, Color.FromHex("#3A3F44")));
        book.Add(Spark, 32, 32, c => c.FillCircleRadial(16, 16, 16, Color.White, Color.White.WithAlpha(0)));
        book.Add(Chunk, 24, 24, c =>
        {
            // Uneven corners make the chunk look broken off, and its turning visible when it
            // spins.
            Vector2[] pts = [new(3, 6), new(14, 2), new(22, 9), new(18, 21), new(6, 19)];
            c.FillPolygon(pts, Color.White);
        });
        book.Add(Flame, 64, 64, c =>
        {
            c.FillCircleRadial(32, 32, 32, Color.White, Color.White.WithAlpha(0));
            // A second, half-size gradient over the first keeps the core bright while the rim
            // still fades to nothing.
            c.FillCircleRadial(32, 32, 16, Color.White, Color.White.WithAlpha(0.2f));
        });
        book.Add(Trail, 128, 16, c => c.FillRectLinear(0, 0, 128, 16, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0.2f)));
        book.Add(Scorch, 128, 128, c =>
        {
            c.FillCircleRadial(64, 64, 64, Color.FromHex("#120A06D0"), Color.FromHex("#12090600"));
        });
        book.Add(PickupGlow, 128, 128, c =>
        {
            c.FillCircleRadial(64, 64, 64, Color.FromHex("#FFE08A90"), Color.FromHex("#FFE08A00"));
            c.StrokeCircle(64, 64, 54, 3, Color.FromHex("#FFE08AB0"));
        });
    }

    /// <summary>
    /// The outline is a larger rounded box painted first, reaching 2 pixels past the given
    /// rectangle on each side. Leave that margin inside the canvas: the SMG block at y 40 with
    /// height 22 has its outline end at y 64, exactly the canvas edge.
    /// </summary>
    static void Part(PixelCanvas c, float x, float y, float w, float h, Color fill)
    {
        c.FillRoundedRect(x - 2, y - 2, w + 4, h + 4, 4, Outline);
        c.FillRoundedRect(x, y, w, h, 3, fill);
    }
}
