/*
 * Paints the music toggle's icons, the easter egg with the ground it unlocks, and the highlight
 * glow, and registers them in a picture book. Register skips the work if the set is already
 * present. Both music icons come from Note, which draws one shape and varies only its colour and
 * the strike-through, so the two states stay aligned.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Pictures of the settings, tutorial and patch-notes screens: the music toggle's two
/// states, the easter egg, and the glow that marks what a tutorial page or guided slide is about.</summary>
public static class MenuArt
{
    public const string MusicOn = "icon-music-on", MusicOff = "icon-music-off", Egg = "easter-egg", Glow = "highlight-glow";
    /// <summary>The arena ground the easter egg unlocks: spring grass strewn with painted eggs.</summary>
    public const string EggGround = "ground-egg";

    /// <summary>
    /// Bone and Blood are slightly different shades from the Palette colours of the same names;
    /// only Ink is shared.
    /// </summary>
    static readonly Color Bone = Color.FromHex("#E8E2D0");
    static readonly Color Blood = Color.FromHex("#C0281E");
    static readonly Color Ink = Palette.LineInk;

    public static void Register(PictureBook book)
    {
        if (book.TryGet(MusicOn, out _)) return;
        book.Add(MusicOn, 96, 96, c => Note(c, muted: false));
        book.Add(MusicOff, 96, 96, c => Note(c, muted: true));
        book.Add(Egg, 96, 120, c =>
        {
            // The dark ellipse is 4 pixels larger in both radii, and what the next one leaves
            // uncovered becomes the outline.
            c.FillEllipse(48, 64, 40, 52, Ink);
            c.FillEllipse(48, 64, 36, 48, Color.FromHex("#F2D16B"));
            c.FillEllipse(40, 48, 12, 16, Color.FromHex("#FFF1B8"));
            // A zig-zag band of painted spots.
            ReadOnlySpan<Vector2> band = [new(14, 70), new(26, 60), new(38, 72), new(50, 60), new(62, 72), new(74, 60), new(84, 70)];
            c.StrokePolyline(band, 6, Blood, closed: false);
            c.FillCircle(34, 90, 5, Color.FromHex("#3F8FD0"));
            c.FillCircle(60, 92, 5, Color.FromHex("#3F8FD0"));
        });
        book.Add(EggGround, 256, 256, c =>
        {
            c.Clear(Color.FromHex("#5E8F4A"));
            // A fixed seed keeps the ground identical on every run; patches and eggs draw from the
            // same sequence, so changing the patch count also moves the eggs.
            var rng = new System.Random(17);
            for (var i = 0; i < 60; i++)
                c.FillCircle(rng.Next(256), rng.Next(256), 6 + rng.Next(14), Color.FromHex(i % 2 == 0 ? "#6FA357" : "#537F41"));
            ReadOnlySpan<string> paints = ["#F2D16B", "#E58FB0", "#8FC7E5", "#B79BE0"];
            for (var i = 0; i < 9; i++)
            {
                // Centres stay between 16 and 239, and the largest radius is 9, so no egg is cut
                // by the tile's border.
                float x = 16 + rng.Next(224), y = 16 + rng.Next(224);
                c.FillEllipse(x, y, 7, 9, Ink);
                // Colours repeat in turn: with nine eggs and four paints, the first colour appears
                // three times and the others twice.
                c.FillEllipse(x, y, 6, 8, Color.FromHex(paints[i % paints.Length]));
            }
        });
        book.Add(Glow, 128, 128, c =>
        {
            c.Clear(Color.Clear);
            c.StrokeCircle(64, 64, 56, 10, Color.FromHex("#FFE36AFF"));
            c.FillCircleRadial(64, 64, 64, Color.FromHex("#FFE36A00"), Color.FromHex("#FFE36A60"));
        });
    }

    static void Note(PixelCanvas c, bool muted)
    {
        var ink = muted ? Color.FromHex("#8A8F88") : Bone;
        c.FillEllipse(30, 70, 14, 11, ink);
        c.FillEllipse(66, 62, 14, 11, ink);
        c.FillRect(40, 20, 6, 50, ink);
        c.FillRect(76, 12, 6, 50, ink);
        // The slanted beam starts at the stems' tops, y 20 on the left and 12 on the right, and
        // spans their outer edges from x 40 to 82.
        ReadOnlySpan<Vector2> beam = [new(40, 20), new(82, 12), new(82, 24), new(40, 32)];
        c.FillPolygon(beam, ink);
        // Struck last so that the red line lies over the greyed note.
        if (muted) c.Line(12, 12, 86, 86, 8, Blood);
    }
}
