using System.Globalization;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The frame-time read-out in the top left corner, while "ShowFps" is 1: the last frame's length
/// in milliseconds and the rate it makes. A frame of no time (a paused game) reads as a dash.
/// </summary>
public sealed class FpsDisplay : Behaviour
{
    static readonly Color Ink = new(0f, 0f, 0.5f, 1f);
    float d;

    protected override void OnFrame()
    {
        d = Time.Delta;
        if (Prefs.GetInt(PrefKeys.ShowFps) != 1) return;
        var screen = Input.ScreenSize;
        var w = (int)screen.X;
        var k = (int)screen.Y * 2 / 100;
        Runtime.Labels.Draw(0, 0, w, k, Text(d), k, Ink, TextAlign.Left);
    }

    /// <summary>The read-out for a frame of that many seconds.</summary>
    public static string Text(float frame) => frame > 0f && float.IsFinite(frame)
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", frame * 1000f, 1f / frame)
        : "– ms (– fps)";
}
