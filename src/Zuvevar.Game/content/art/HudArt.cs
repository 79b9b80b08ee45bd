/*
 * Paints the full-screen damage and slime overlays, the tombstone, the shield bubble and the HUD
 * icons, and registers them in a picture book. Everything happens in Register, which returns early
 * if the set is present and otherwise adds each picture with a size and a paint callback. Shapes
 * are layered from back to front, so the order of calls within a callback is part of the picture.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Screen overlays and HUD icons.</summary>
public static class HudArt
{
    public const string DamageVignette = "hud-damage", SlimeOverlay = "hud-slime", Tombstone = "tombstone",
        ShieldBubble = "shield-bubble", Heart = "icon-heart", Coin = "icon-coin", Gem = "icon-gem", Skull = "icon-skull";

    public static void Register(PictureBook book)
    {
        // One key answers for all the pictures here, so a new one belongs below this check.
        if (book.TryGet(DamageVignette, out _)) return;
        book.Add(DamageVignette, 384, 216, c =>
        {
            c.Clear(Color.Clear);
            // Both ends share one red and differ only in alpha, leaving the middle of the screen
            // clear. The corners lie about 220 pixels from the centre, just inside the radius of
            // 230, so they come out almost fully red.
            c.FillCircleRadial(192, 108, 230, Color.FromHex("#B0100C00"), Color.FromHex("#B0100CFF"));
        });
        book.Add(SlimeOverlay, 384, 216, c =>
        {
            c.Clear(Color.Clear);
            c.FillCircleRadial(192, 108, 240, Color.FromHex("#4E8A2A00"), Color.FromHex("#4E8A2AFF"));
            // The fixed seed repeats the same blobs on every run. Adding or reordering draws from
            // rng moves all the blobs after that point.
            var rng = new System.Random(4);
            for (var i = 0; i < 26; i++)
            {
                var edge = rng.Next(4);
                // Edges 0 and 1 pin y to the top or bottom and let x roam; 2 and 3 pin x to the
                // left or right. Edge 1, for instance, gives y = 208 and x from 0 to 383.
                float x = edge < 2 ? rng.Next(384) : (edge == 2 ? 8 : 376), y = edge < 2 ? (edge == 0 ? 8 : 208) : rng.Next(216);
                c.FillCircle(x, y, 10 + rng.Next(22), Color.FromHex("#6FAF3ACC"));
            }
        });
        book.Add(Tombstone, 96, 112, c =>
        {
            c.FillRoundedRect(14, 10, 68, 96, 30, Color.FromHex("#1A1D1B"));
            c.FillRoundedRect(18, 14, 60, 88, 26, Color.FromHex("#7D857F"));
            c.FillRect(44, 30, 8, 40, Color.FromHex("#3D423E"));
            c.FillRect(32, 40, 32, 8, Color.FromHex("#3D423E"));
        });
        book.Add(ShieldBubble, 128, 128, c =>
        {
            c.FillCircleRadial(64, 64, 62, Color.FromHex("#5FD4F000"), Color.FromHex("#5FD4F080"));
            c.StrokeCircle(64, 64, 60, 4, Color.FromHex("#A8EEFFD0"));
        });
        book.Add(Heart, 64, 64, c =>
        {
            c.FillCircle(22, 24, 14, Color.FromHex("#E23B36"));
            c.FillCircle(42, 24, 14, Color.FromHex("#E23B36"));
            // At y 30 the two lobes reach from about x 9 to 55, so the triangle's top corners meet
            // their outline without a step.
            System.Numerics.Vector2[] tip = [new(9, 30), new(55, 30), new(32, 56)];
            c.FillPolygon(tip, Color.FromHex("#E23B36"));
            c.FillCircle(20, 20, 5, Color.FromHex("#FF9C94"));
        });
        book.Add(Coin, 64, 64, c =>
        {
            c.FillCircle(32, 32, 28, Color.FromHex("#9C7414"));
            c.FillCircle(32, 32, 24, Palette.Gold);
            c.StrokeCircle(32, 32, 16, 3, Color.FromHex("#C99A22"));
        });
        book.Add(Gem, 64, 64, c =>
        {
            System.Numerics.Vector2[] g = [new(32, 4), new(58, 24), new(32, 60), new(6, 24)];
            c.FillPolygon(g, Palette.Diamond);
            System.Numerics.Vector2[] hi = [new(32, 8), new(50, 24), new(32, 24)];
            c.FillPolygon(hi, Color.FromHex("#C9F4FF"));
        });
        book.Add(Skull, 64, 64, c =>
        {
            c.FillCircle(32, 28, 22, Palette.Bone);
            // The jaw starts at y 38, inside the cranium that ends at y 50, so the two shapes
            // merge into one.
            c.FillRoundedRect(20, 38, 24, 18, 4, Palette.Bone);
            c.FillCircle(24, 28, 6, Palette.Ink);
            c.FillCircle(40, 28, 6, Palette.Ink);
        });
    }
}
