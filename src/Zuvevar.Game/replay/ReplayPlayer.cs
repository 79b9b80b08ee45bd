using System.Diagnostics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>How far a re-play of outside input may go before it is given up.</summary>
public sealed record ReplayLimits
{
    /// <summary>Two hours of frames at 240 a second.</summary>
    public long MaxFrames { get; init; } = 2L * 3600 * 240;
    /// <summary>Two hours of game time.</summary>
    public long MaxSteps { get; init; } = 2L * 3600 * 50;
    public TimeSpan TimeOut { get; init; } = TimeSpan.FromMinutes(2);
    /// <summary>Most bytes the frames may unpack to: a still frame takes two or three bytes, a busy
    /// one rarely twenty, so two hours at 240 frames a second fit.</summary>
    public int MaxTapeBytes { get; init; } = 16 << 20;

    public static readonly ReplayLimits Default = new();
}

/// <summary>
/// A recorded run played again in a runtime of its own, frame by frame: the same seed, settings
/// and progress to start from, then each frame's devices, time and advert answers. It shares
/// nothing with other runtimes, so any number play at once on threads of their own. Its runtime is
/// the thread's current one only while it builds and plays a frame (<see cref="Runtime.Use"/>):
/// whatever runtime the calling thread had is its own again afterwards.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    readonly InputTapeReader reader;
    readonly InputSnapshot input = new();
    readonly List<FrameEvent> events = new();
    readonly RecordedAds? ads;
    int micros;

    /// <param name="pictures">A picture book to share (a watcher draws with the host's atlas).</param>
    /// <param name="sound">Where the run is heard (a watcher's); silent when null. The rules never read it back.</param>
    public ReplayPlayer(ReplayFile file, Log? log = null, PictureBook? pictures = null, ISoundDevice? sound = null)
    {
        if (file.BuildProblem() is { } problem) throw new ReplayException(problem);
        File = file;
        reader = new InputTapeReader(new MemoryStream(file.Tape, writable: false));
        var h = file.Header;
        Runtime = new Runtime(new RuntimeOptions { Seed = h.Seed, Offline = true, Log = log, Input = input, Pictures = pictures, Sound = sound });
        using var _ = Runtime.Use();
        Runtime.Ads = RunStart.AdsFor(h.Ads, Runtime) ?? throw new ReplayException($"the replay's advert service '{h.Ads}' is not known to this build");
        ads = Runtime.Ads as RecordedAds;
        GameContent.Install(Runtime);
        Runtime.AfterStep += Sample;
        try
        {
            using (var settings = new BinaryReader(new MemoryStream(h.Settings, writable: false)))
                Runtime.Prefs.ReadSnapshot(settings);
            // The control a game keeps across scenes, holding the run's starting progress.
            Runtime.CreateObject("GameControl").Add(RunStart.Control(h));
            RunStart.Of(Runtime).Forced = h;
            Runtime.Scenes.Load(GameScene.Name);
            Runtime.Tick(0);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            Runtime.Dispose();
            throw new ReplayException($"the replay's settings are damaged ({e.Message})");
        }
        catch (Exception e) when (e is not (ReplayException or OutOfMemoryException))
        {
            Runtime.Dispose();
            throw Unplayable(e);
        }
    }

    // A replay is outside input: whatever its frames or settings make the runtime do, a failure is
    // told as the replay's, never as a crash of whoever plays it.
    static ReplayException Unplayable(Exception e) => new($"the replay cannot be played ({e.GetType().Name}: {e.Message})");

    public ReplayFile File { get; }
    public Runtime Runtime { get; }
    /// <summary>Recorded frames played so far.</summary>
    public long Frame { get; private set; }
    /// <summary>Recorded time played so far, in seconds (what the frames' times add up to).</summary>
    public double Played { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>The running check of sampled whole-state hashes, as the recorder made it.</summary>
    public ulong Check { get; private set; }
    /// <summary>Every sampled hash, when set before playing (tests compare runs step by step).</summary>
    public List<ulong>? Samples;
    /// <summary>The replayed game's parts (null before its game scene is built).</summary>
    public GameScene.Parts? Parts => GameScene.Of(Runtime);

    /// <summary>Plays one recorded frame; false once the recording is over.</summary>
    public bool Step()
    {
        if (Ended) return false;
        using var _ = Runtime.Use();
        try
        {
            if (!reader.Read(input, out micros, events))
            {
                Ended = true;
                return false;
            }
            TakeFocus();
            ads?.BeginFrame(events);
            var dt = micros / 1_000_000f;
            Runtime.Tick(dt);
            Frame++;
            Played += dt;
            return true;
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException($"the replay's frames are damaged ({e.Message})");
        }
        catch (Exception e) when (e is not (ReplayException or OutOfMemoryException))
        {
            throw Unplayable(e);
        }
    }

    // The window's focus as the run had it; the rest of the events are the advert's.
    void TakeFocus()
    {
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (events[i].Kind != ReplayRecorder.FocusEvent) continue;
            Runtime.Host.HasFocus = events[i].Value != 0;
            events.RemoveAt(i);
        }
    }

    void Sample()
    {
        if (Runtime.Time.StepCount % ReplayRecorder.HashEvery != 0) return;
        var h = StateHash.Of(Runtime);
        Check = StateHash.Chain(Check, h);
        Samples?.Add(h);
    }

    /// <summary>How the re-played run stands now: its outcome once it has one, and the frames played.</summary>
    public RunResult Result => Replays.ResultOf(Runtime, Parts, Frame, Check, RunStart.Of(Runtime).Outcome);

    /// <summary>Played again, an advert answer was asked for that the recording does not hold.</summary>
    public bool WentAstray => ads?.WentAstray == true;

    public void Dispose() => Runtime.Dispose();
}

public static class Replays
{
    /// <summary>What a run scored: its <paramref name="outcome"/> when it has ended with its score
    /// (what the frames after the end add does not count), else how it stands; with its frames,
    /// steps and check so far.</summary>
    public static RunResult ResultOf(Runtime rt, GameScene.Parts? parts, long frames, ulong check, RunResult? outcome = null) =>
        outcome is { } o ? o with { Frames = frames, Steps = rt.Time.StepCount, CheckHash = check }
        : parts == null ? new RunResult(0, 0, 0, false, frames, rt.Time.StepCount, check)
        : new RunResult(parts.Director.TotalScore, parts.Director.wave, (int)parts.Player.KillCount, parts.Player.IsDead,
            frames, rt.Time.StepCount, check);

    /// <summary>
    /// Plays a replay to its end as fast as the machine allows and gives what it scored. Throws
    /// <see cref="ReplayException"/> when the replay is of another build, damaged, or goes past the limits.
    /// </summary>
    /// <param name="stop">Ends the re-play early with <see cref="OperationCanceledException"/> (a service going down).</param>
    public static RunResult Check(ReplayFile file, ReplayLimits? limits = null, Log? log = null, CancellationToken stop = default)
    {
        limits ??= ReplayLimits.Default;
        if (file.Result.Frames > limits.MaxFrames) throw new ReplayException($"the replay holds {file.Result.Frames} frames, more than the {limits.MaxFrames} allowed");
        var clock = Stopwatch.StartNew();
        using var player = new ReplayPlayer(file, log ?? new Log { ToConsole = false });
        while (player.Step())
        {
            if (player.Frame > limits.MaxFrames) throw new ReplayException($"the replay runs past {limits.MaxFrames} frames");
            if (player.Runtime.Time.StepCount > limits.MaxSteps) throw new ReplayException($"the replay runs past {limits.MaxSteps} steps of play");
            if ((player.Frame & 255) == 0)
            {
                stop.ThrowIfCancellationRequested();
                if (clock.Elapsed > limits.TimeOut) throw new ReplayException($"the replay took longer than {limits.TimeOut.TotalSeconds:0} s to play");
            }
        }
        if (player.WentAstray) throw new ReplayException("the replay does not play the same way in this build (an advert answer is missing)");
        return player.Result;
    }

    /// <summary>How long the run took as it was played, in seconds: its frames' times added up, as a
    /// re-play adds them. Reads the frames only; damaged ones throw <see cref="ReplayException"/>.</summary>
    public static double RecordedSeconds(ReplayFile f)
    {
        var reader = new InputTapeReader(new MemoryStream(f.Tape, writable: false));
        var s = new InputSnapshot();
        var events = new List<FrameEvent>();
        double total = 0;
        try { while (reader.Read(s, out var m, events)) total += m / 1_000_000f; }
        catch (InvalidDataException e) { throw new ReplayException($"the replay's frames are damaged ({e.Message})"); }
        return total;
    }
}
