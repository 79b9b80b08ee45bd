using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Pictures of the heads-up display: stick rings and knobs, pointers.</summary>
public static class UiArt
{
    public const string StickBase = "stick-base";
    public const string StickKnob = "stick-knob";
    public const string Pointer = "pointer";

    public static void Register(PictureBook book)
    {
        if (book.TryGet(StickBase, out _)) return;
        book.Add(StickBase, 256, 256, c =>
        {
            c.FillCircle(128, 128, 124, Color.Black.WithAlpha(0.28f));
            c.StrokeCircle(128, 128, 118, 6, Color.White.WithAlpha(0.55f));
            c.StrokeCircle(128, 128, 70, 2, Color.White.WithAlpha(0.25f));
        });
        book.Add(StickKnob, 128, 128, c =>
        {
            c.FillCircle(64, 64, 60, Color.Black.WithAlpha(0.35f));
            c.FillCircleRadial(64, 60, 54, Color.White.WithAlpha(0.95f), Color.FromHex("#B8C0B8E6"));
            c.StrokeCircle(64, 64, 54, 4, Color.White);
        });
        book.Add(Pointer, 64, 64, c =>
        {
            // A plain wedge: a notch makes the back corners read as a point the other way.
            System.Numerics.Vector2[] tri = [new(60, 32), new(10, 10), new(10, 54)];
            c.FillPolygon(tri, Color.White);
            c.StrokePolyline(tri, 3, Color.Black.WithAlpha(0.6f), true);
        });
    }
}
