using System.Numerics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// The world renderer of the killcam the death screen plays, made when one starts showing and let
/// go when it ends; the game's own screens are drawn over it as ever. Used on the main thread
/// between ticks, when the game's runtime (which says what to show) stands still.
/// </summary>
internal sealed class KillcamDrawing(AtlasTexture atlas, Fonts fonts, DrawList draws, Log log) : IDisposable
{
    Runtime? drawn;
    WorldRenderer? world;

    /// <summary>The renderer to draw in place of the game's world this frame, or null.</summary>
    public WorldRenderer? WorldFor(Runtime game)
    {
        var shown = RunStart.Of(game).KillcamShown;
        if (shown != drawn)
        {
            world?.Dispose();
            // Closer than play, and with the character off to the left of the death screen's lines.
            world = shown != null ? new WorldRenderer(shown, atlas, fonts, draws, log) { ViewZoom = 1.5f, ViewAt = new(0.27f, 0.55f) } : null;
            drawn = shown;
        }
        return world;
    }

    public void Dispose()
    {
        world?.Dispose();
        (world, drawn) = (null, null);
    }
}
