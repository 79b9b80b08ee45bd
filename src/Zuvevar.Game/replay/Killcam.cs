using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The moment the player fell, shown behind the death screen: the run as recorded up to the fall is
/// played again on a runtime of its own, unseen and as fast as the machine allows up to
/// <see cref="Lead"/> seconds before the fall, then at the pace it was played up to the fall itself;
/// it holds there a moment and fades. The live game and its recording are never touched: the
/// killcam only reads its copy of the tape, silent, on a runtime that shares nothing with the game's.
/// </summary>
/// <remarks>
/// The catching up runs aside, on a thread of the pool, from the moment of the fall: the revive
/// offer and the death screen's fade give it seconds. It runs beside the game's frames, waiting for
/// none of them. Once caught up it is played from the game's frames.
/// </remarks>
public sealed class Killcam : IDisposable
{
    /// <summary>Seconds shown before the fall.</summary>
    public const double Lead = 4;
    /// <summary>Seconds the fall stays on screen once reached, then the seconds it fades over.</summary>
    public const float Hold = 1.5f, FadeTime = 0.8f;

    readonly ReplayFile fall;
    readonly double fallAt;
    readonly Log log;
    readonly PictureBook? pictures;
    ReplayPlayer? player;
    Task? aside;
    volatile bool ready;
    // Who lets the replayed runtime go: the catching up, when it is let go of while still under way
    // (a revive, the scene left), or whoever lets go of the killcam. Never a wait: the game's frame
    // that lets go would stand still for as long as a catching up frame takes.
    const int CatchingUp = 0, CaughtUp = 1, LetGo = 2;
    int state;
    double owed;
    float after;

    /// <param name="fall">The run as recorded up to the fall.</param>
    /// <param name="fallAt">Seconds of recorded play up to the fall.</param>
    /// <param name="pictures">The game's picture book, so the host draws the killcam with the game's atlas.</param>
    public Killcam(ReplayFile fall, double fallAt, Log log, PictureBook? pictures)
    {
        this.fall = fall;
        this.fallAt = fallAt;
        this.log = log;
        this.pictures = pictures;
    }

    /// <summary>Starts catching up aside; <see cref="Ready"/> turns true once it is there.</summary>
    public void Prepare() => aside ??= Task.Run(CatchUp);

    void CatchUp()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var p = new ReplayPlayer(fall, log, pictures);
            player = p;
            var from = fallAt - Lead;
            while (Volatile.Read(ref state) != LetGo && p.Played < from && p.Step()) { }
            log.Info($"killcam ready: {p.Played:0.0} s of play caught up in {clock.ElapsedMilliseconds} ms");
        }
        catch (Exception e)
        {
            // Nothing of the game hangs on it: the death screen shows as it always did.
            if (e is ReplayException) log.Warn($"no killcam: {e.Message}");
            else log.Error($"the killcam failed: {e}");
            player?.Dispose();
            player = null;
        }
        ready = true;
        if (Interlocked.CompareExchange(ref state, CaughtUp, CatchingUp) == LetGo) LetThePlayerGo();
    }

    /// <summary>Caught up (or given up): from here it is played from the game's frames.</summary>
    public bool Ready => ready;

    /// <summary>Seconds of the recording played so far.</summary>
    public double Played => ready && player != null ? player.Played : 0;

    /// <summary>How long before the fall the showing starts.</summary>
    public double StartsAt => Math.Max(0, fallAt - Lead);

    /// <summary>The recording has reached the fall.</summary>
    public bool AtTheFall => ready && player != null && player.Ended;

    /// <summary>Something to show now.</summary>
    public bool Showing => ready && player != null && after < Hold + FadeTime;

    /// <summary>1 while it plays and holds, down to 0 over its fade.</summary>
    public float Opacity => after <= Hold ? 1f : Math.Clamp(1f - (after - Hold) / FadeTime, 0f, 1f);

    /// <summary>Shown and faded, or nothing to show: it can go.</summary>
    public bool Done => ready && !Showing;

    /// <summary>The replayed game's parts, once caught up (null before, or when there is nothing to show).</summary>
    public GameScene.Parts? Parts => ready ? player?.Parts : null;

    /// <summary>The runtime to draw while showing.</summary>
    public Runtime? Runtime => Showing ? player!.Runtime : null;

    /// <summary>One frame of the game: the recorded frames that fall due at the recording's own pace.</summary>
    public void Frame(float realDelta)
    {
        if (!ready || player == null) return;
        if (player.Ended)
        {
            after += realDelta;
            return;
        }
        owed += Math.Min(realDelta, 0.1f);
        while (!player.Ended && owed > 0)
        {
            var before = player.Played;
            if (!player.Step()) break;
            owed -= player.Played - before;
        }
    }

    public void Dispose()
    {
        // Still catching up: it sees this and lets its runtime go itself when it stops.
        if (Interlocked.Exchange(ref state, LetGo) == CatchingUp && aside != null) return;
        LetThePlayerGo();
    }

    void LetThePlayerGo()
    {
        ready = false;
        player?.Dispose();
        player = null;
    }
}
