using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Records every run of the game scene as it is played. The runtime reads its input from
/// <see cref="Input"/>, a snapshot of the devices taken before each tick, and its frame time is the
/// one given back by <see cref="BeforeTick"/>: exactly what the recording keeps, so playing the
/// recording again gives the same run. The file is written when the run is over (game over, or
/// the scene left).
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Every this many steps the whole state is hashed into the run's check.</summary>
    public const int HashEvery = 50;

    readonly Runtime rt;
    readonly RecordedAds? ads;
    readonly ReplayKeeper? keeper;
    MemoryStream? tape;
    InputTapeWriter? writer;
    ReplayHeader? header;
    int runsSeen;
    int micros;
    ulong check;
    // Seconds of play on the tape (added up as a re-play adds them), and whether the player was down.
    double played;
    bool wasDown;

    /// <param name="keeper">Where finished runs go; null keeps them in <see cref="LastRun"/> only.</param>
    public ReplayRecorder(Runtime rt, ReplayKeeper? keeper)
    {
        this.rt = rt;
        this.keeper = keeper;
        // Only an outside advert service's answers go on the tape: with none every answer is "no",
        // and the house advert is part of the run, answering the same when it is played again.
        if (rt.Ads is not (NoAds or HouseAds)) rt.Ads = ads = new RecordedAds(rt.Ads);
        rt.Input = Input;
        rt.AfterStep += Sample;
    }

    /// <summary>What the runtime reads as its devices.</summary>
    public InputSnapshot Input { get; } = new();
    public bool Recording => writer != null;
    /// <summary>The last finished run (also kept on disk when there is a keeper).</summary>
    public ReplayFile? LastRun { get; private set; }

    /// <summary>Takes the frame's devices and returns the frame time the tick must use.</summary>
    public float BeforeTick(IInput devices, float realDelta)
    {
        Input.CaptureFrom(devices);
        ads?.BeginFrame();
        micros = FrameMicros(realDelta);
        return micros / 1_000_000f;
    }

    /// <summary>A frame time as the recording keeps it, in whole microseconds (never below 0,
    /// long stalls cut to a second: the runtime clamps them further).</summary>
    public static int FrameMicros(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Round(MathF.Min(seconds, 1f) * 1_000_000f) : 0;

    public void AfterTick()
    {
        if (writer != null)
        {
            writer.Write(Input, micros, ads == null ? default : ads.Events);
            played += micros / 1_000_000f;
            var parts = GameScene.Last;
            NoteFall(parts);
            var left = RunStart.Of(rt).Runs != runsSeen || rt.Scenes.Current != GameScene.Name;
            if (left || parts == null || parts.Director.GameOver) Finish(parts);
        }
        var start = RunStart.Of(rt);
        if (start.Runs != runsSeen)
        {
            runsSeen = start.Runs;
            if (rt.Scenes.Current == GameScene.Name && start.Current is { } h) Begin(h);
        }
    }

    /// <summary>The game is closing: a run under way is kept as it stands.</summary>
    public void Close()
    {
        if (writer != null) Finish(GameScene.Last);
    }

    void Begin(ReplayHeader h)
    {
        header = h;
        tape = new MemoryStream(64 * 1024);
        writer = new InputTapeWriter(tape);
        check = 0;
        played = 0;
        wasDown = false;
    }

    /// <summary>
    /// The frame the player fell in: the tape so far is kept aside for the killcam, whose runtime of
    /// its own plays it again up to this moment. Only copied when a host draws one; play never reads it.
    /// </summary>
    void NoteFall(GameScene.Parts? parts)
    {
        var down = parts != null && parts.Player.IsDead;
        if (down && !wasDown)
        {
            var start = RunStart.Of(rt);
            if (start.DrawsKillcam)
            {
                start.LastFall = new ReplayFile { Header = header!, Tape = tape!.ToArray(), Result = Replays.ResultOf(rt, parts, writer!.Frames, check) };
                start.LastFallAt = played;
                start.Falls++;
            }
        }
        wasDown = down;
    }

    void Sample()
    {
        if (writer != null && rt.Time.StepCount % HashEvery == 0) check = StateHash.Chain(check, StateHash.Of(rt));
    }

    void Finish(GameScene.Parts? parts)
    {
        var file = new ReplayFile
        {
            Header = header!,
            Tape = tape!.ToArray(),
            Result = Replays.ResultOf(rt, parts, writer!.Frames, check),
        };
        writer = null;
        tape = null;
        LastRun = file;
        if (keeper != null) RunStart.Of(rt).LastReplay = keeper.Keep(file);
    }
}
