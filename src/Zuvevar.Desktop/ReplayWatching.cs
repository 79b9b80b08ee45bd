using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// The window's replay, when one is being watched: opened from the death screen's request or the
/// command line, drawn through renderers of its own runtime (made again when a backward jump gives
/// it a new one), and closed when the player leaves it. It is heard through a sound group of its
/// own on the game's device, while the game's own voices are held, and given back when it closes.
/// Used on the main thread between ticks.
/// </summary>
internal sealed class ReplayWatching(AtlasTexture atlas, Fonts fonts, DrawList draws, Log log, SharedSound sound, SoundGroup gameSound) : IDisposable
{
    WorldRenderer? world;
    UiRenderer? ui;
    int drawnRestarts = -1;

    public ReplayViewer? Viewer { get; private set; }
    /// <summary>The window shows only this replay (--replay) and closes with it.</summary>
    public bool Only { get; private set; }
    public WorldRenderer? World => world;
    public UiRenderer? Ui => ui;

    /// <summary>Opens a replay read from a file; throws <see cref="ReplayException"/> when this build cannot play it.</summary>
    public void Start(ReplayFile file, Runtime game, bool only)
    {
        Watch(() => new ReplayViewer(file, log, game.Pictures, sound.Group(), game.Audio));
        Only = only;
    }

    /// <summary>The game's voices are held before the replay's first sound (its music starts as it opens).</summary>
    void Watch(Func<ReplayViewer> open)
    {
        log.Info($"watching a replay: {gameSound.VoiceCount} voices of the game held");
        gameSound.Held = true;
        try { Viewer = open(); }
        catch
        {
            gameSound.Held = false;
            throw;
        }
    }

    /// <summary>Between ticks: takes the game's request to watch, lets a closed replay go, keeps
    /// the renderers on the replay's runtime. False once the window should close.</summary>
    public bool Update(Runtime game)
    {
        if (Viewer == null && RunStart.Of(game).TakeWatch() is { } asked)
        {
            try { Watch(() => ReplayViewer.Open(asked, log, game.Pictures, sound.Group(), game.Audio)); }
            catch (ReplayException e)
            {
                log.Warn($"replay refused: {e.Message}");
                RunStart.Tell(game, "The replay cannot be shown: " + e.Message);
            }
        }
        if (Viewer is { Closed: true })
        {
            Close();
            if (Only) return false;
        }
        if (Viewer != null && Viewer.Restarts != drawnRestarts)
        {
            world?.Dispose();
            world = new WorldRenderer(Viewer.Runtime, atlas, fonts, draws, log);
            ui = new UiRenderer(Viewer.Runtime, atlas, fonts, draws);
            drawnRestarts = Viewer.Restarts;
        }
        return true;
    }

    void Close()
    {
        if (Viewer == null) return;
        Viewer.Dispose(); // stops all the replay started
        gameSound.Held = false;
        log.Info($"replay closed: the game's voices given back, {sound.ClipsLoaded} clips in the sound device");
        world?.Dispose();
        (Viewer, world, ui, drawnRestarts) = (null, null, null, -1);
    }

    public void Dispose() => Close();
}
