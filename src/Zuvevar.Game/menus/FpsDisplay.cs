using System.Globalization;
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The frame-time read-out, while "ShowFps" is 1: the last frame's length in milliseconds and the
/// rate it makes, in light text on a dark plate so it reads over any ground. A frame of no time (a
/// paused game) reads as a dash. Where it sits on each screen is written in one place, below.
/// </summary>
public sealed class FpsDisplay : Behaviour
{
    // ---- where it sits ----
    /// <summary>A point of the screen (0..1 each way, from the bottom left), an offset from it in
    /// canvas units, and the point of the plate (0..1 of its size) that goes there.</summary>
    public readonly record struct Spot(Vector2 Anchor, Vector2 Offset, Vector2 Pivot);

    /// <summary>The game: its own place in the bottom left corner, under the move stick.</summary>
    public static readonly Spot InGame = new(HudRegions.FrameTime.AnchorMin, HudRegions.FrameTime.Min, new(0f, 0f));
    /// <summary>The menu: the bottom left corner over the message line, under the reward offer.</summary>
    public static readonly Spot InMenu = new(new(0f, 0f), new(30f, MenuScene.PromptBottom + MenuScene.PromptHeight + 10f), new(0f, 0f));
    /// <summary>Any screen over the menu (the settings, the shop, the pages, the leaderboard): the
    /// bottom right corner under the message line, which they all leave free; the boxes of some reach
    /// near the top of a wide window.</summary>
    public static readonly Spot Covered = new(new(1f, 0f), new(-16f, 2f), new(1f, 0f));

    /// <summary>Where it sits on its scene.</summary>
    public Spot Home = InGame;
    /// <summary>The scene's own screen (the menu's); any other open above it moves the read-out to <see cref="Covered"/>.</summary>
    public FocusScreen? Base;
    /// <summary>Screens that take the read-out onto a spot of their own while they are open.</summary>
    public readonly List<(SceneObject Screen, Spot Spot)> Over = new();

    // ---- how it looks ----
    /// <summary>Text size in canvas units, and the least it may be in pixels on a small window.</summary>
    public float FontSize = 28f, MinPixels = 16f;
    static readonly Color Ink = Palette.Bone;
    static readonly Color Plate = Palette.PanelDark.WithAlpha(0.88f);
    static readonly Color Rim = Color.Black.WithAlpha(0.6f);
    /// <summary>The plate's width in text heights: room for "999.9 ms (999 fps)".</summary>
    const float PlateEms = 10f;
    const float PadEms = 0.3f;

    float d;
    int shownTenths = int.MinValue, shownRate = int.MinValue;
    string text = "";

    protected override void OnFrame()
    {
        d = Time.Delta;
        if (Prefs.GetInt(PrefKeys.ShowFps) != 1) return;
        var (x, y, w, h, px) = Place(Input.ScreenSize, Runtime.Ui.Scale, Where());
        Runtime.Labels.Box(x, y, w, h, Plate, Rim);
        Runtime.Labels.Draw(x, y + (h - px) / 2f, w, px, Current(), px, Ink, TextAlign.Center);
    }

    /// <summary>The spot for what is open now.</summary>
    Spot Where()
    {
        foreach (var (screen, spot) in Over)
            if (screen.VisibleInTree) return spot;
        var top = Runtime.Ui.Navigation.Screen;
        return Base != null && top != null && top != Base ? Covered : Home;
    }

    /// <summary>The plate on a screen of that size, in pixels (y down), and its text size.</summary>
    public (float X, float Y, float W, float H, float Px) Place(Vector2 screen, float scale, Spot spot)
    {
        var px = MathF.Round(MathF.Max(MinPixels, FontSize * scale));
        var w = px * PlateEms;
        var h = px * (1f + 2f * PadEms);
        // The spot in screen pixels, then the plate's own anchor point put on it.
        var ax = spot.Anchor.X * screen.X + spot.Offset.X * scale;
        var ay = screen.Y - (spot.Anchor.Y * screen.Y + spot.Offset.Y * scale);
        return (MathF.Round(ax - spot.Pivot.X * w), MathF.Round(ay - (1f - spot.Pivot.Y) * h), w, h, px);
    }

    // The text changes only when what it shows does, so a steady rate makes no garbage.
    string Current()
    {
        var ok = d > 0f && float.IsFinite(d);
        var tenths = ok ? (int)MathF.Round(d * 10000f) : -1;
        var rate = ok ? (int)MathF.Round(1f / d) : -1;
        if (tenths != shownTenths || rate != shownRate)
        {
            shownTenths = tenths;
            shownRate = rate;
            text = Text(d);
        }
        return text;
    }

    /// <summary>The read-out for a frame of that many seconds.</summary>
    public static string Text(float frame) => frame > 0f && float.IsFinite(frame)
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", frame * 1000f, 1f / frame)
        : "– ms (– fps)";
}
