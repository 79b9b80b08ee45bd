using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Records every run of the game scene as it is played. The runtime reads its input from
/// <see cref="Input"/>, a snapshot of the devices taken before each tick, and its frame time is the
/// one given back by <see cref="BeforeTick"/>: exactly what the recording keeps, so playing the
/// recording again gives the same run.
/// When the run ends with its score (the game over, or leaving with it) the replay is written at
/// the end of that frame, then the progress is saved, then the replay is marked a personal best if
/// the saved best is its score. Recording goes on until the end is seen (the death screen in,
/// at most <see cref="TailSeconds"/>), the scene is left, the replay is asked for, or the game
/// closes; the file is then written again with those frames.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Every this many steps the whole state is hashed into the run's check.</summary>
    public const int HashEvery = 50;
    /// <summary>Longest the recording goes on after the run's end (real seconds, for an advert left up).</summary>
    public const float TailSeconds = 10f;
    /// <summary>A frame event (after the advert answers' kinds): the window's focus changed to the value, 1 or 0.
    /// The game pauses when it loses the focus, so the tape must say when.</summary>
    public const byte FocusEvent = 5;

    readonly Runtime rt;
    readonly RecordedAds? ads;
    readonly ReplayKeeper? keeper;
    MemoryStream? tape;
    InputTapeWriter? writer;
    ReplayHeader? header;
    int runsSeen;
    int micros;
    ulong check;
    // The replays folder has been squared with the progress saved before this start.
    bool completed;
    // This frame's events, and the focus as the frame had it and as the tape last said.
    readonly List<FrameEvent> events = new();
    bool focus = true, taped = true;
    // The run's end: the save that waits for the replay, and the replay once written.
    GameControl? saveDue;
    ReplayFile? ended;
    string? endedPath;
    float tail;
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
        RunStart.Of(rt).Recorder = this;
    }

    /// <summary>What the runtime reads as its devices.</summary>
    public InputSnapshot Input { get; } = new();
    public bool Recording => writer != null;
    /// <summary>The last finished run, with the frames after its end (also kept on disk when there is a keeper).</summary>
    public ReplayFile? LastRun { get; private set; }

    /// <summary>Takes the frame's devices and returns the frame time the tick must use.</summary>
    public float BeforeTick(IInput devices, float realDelta)
    {
        Input.CaptureFrom(devices);
        focus = rt.Host.HasFocus;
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
        CompleteLastStart();
        if (writer != null)
        {
            writer.Write(Input, micros, FrameEvents());
            played += micros / 1_000_000f;
            var parts = GameScene.Of(rt);
            NoteFall(parts);
            var start = RunStart.Of(rt);
            var left = start.Runs != runsSeen || rt.Scenes.Current != GameScene.Name;
            if (ended == null && (saveDue != null || start.Outcome != null)) KeepEnd(parts);
            if (ended != null) tail += rt.Time.UnscaledDelta;
            if (left || parts == null || start.WatchAsked || EndSeen(parts)) Finish(parts);
        }
        var runs = RunStart.Of(rt);
        if (runs.Runs != runsSeen)
        {
            runsSeen = runs.Runs;
            if (rt.Scenes.Current == GameScene.Name && runs.Current is { } h) Begin(h);
        }
    }

    ReadOnlySpan<FrameEvent> FrameEvents()
    {
        events.Clear();
        if (ads != null) events.AddRange(ads.Events);
        if (focus != taped)
        {
            events.Add(new FrameEvent(FocusEvent, focus ? 1 : 0));
            taped = focus;
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);
    }

    // The death screen has come fully in (or the end has been shown long enough).
    bool EndSeen(GameScene.Parts parts) =>
        ended != null && (tail >= TailSeconds || (parts.Director.GameOver && (parts.Player.DeathScreen?.Alpha ?? parts.Player.a) >= 1f));

    /// <summary>The game is closing: a run whose character is down ends as given up, and the run
    /// is kept as it stands.</summary>
    public void Close()
    {
        if (writer == null) return;
        RunStart.Closing(rt);
        Finish(GameScene.Of(rt));
    }

    /// <summary>The run's end saves the progress through here: after its replay is on disk.</summary>
    internal void SaveAfterRecord(GameControl control)
    {
        if (ended != null) control.Save(); // already kept: nothing to wait for
        else saveDue = control;
    }

    void Begin(ReplayHeader h)
    {
        header = h;
        tape = new MemoryStream(64 * 1024);
        writer = new InputTapeWriter(tape);
        check = 0;
        taped = true; // a run played again starts with the focus
        (saveDue, ended, endedPath, tail) = (null, null, null, 0f);
        played = 0;
        wasDown = false;
        RunStart.Of(rt).RecordingOver = false;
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

    ReplayFile Take(GameScene.Parts? parts) => new()
    {
        Header = header!,
        Tape = tape!.ToArray(),
        Result = Replays.ResultOf(rt, parts, writer!.Frames, check, RunStart.Of(rt).Outcome),
    };

    /// <summary>
    /// The run's end, in the order that loses least to a kill: the replay first (not yet a best),
    /// then the progress, then the best mark. Killed before the save, the run counts for nothing,
    /// as one killed a moment earlier, and its replay is no best; killed before the mark, the next
    /// start marks it (<see cref="ReplayKeeper.Complete"/>).
    /// </summary>
    void KeepEnd(GameScene.Parts? parts)
    {
        var file = Take(parts);
        ended = file;
        endedPath = keeper?.Keep(file, best: false);
        var saved = false;
        if (saveDue is { } control)
        {
            saveDue = null;
            saved = control.TrySave();
        }
        if (endedPath != null && saved && ReplayKeeper.BeatsStartBest(file)) endedPath = keeper!.MarkBest(endedPath);
        if (keeper != null) RunStart.Of(rt).LastReplay = endedPath;
    }

    void Finish(GameScene.Parts? parts)
    {
        if (ended == null && (saveDue != null || RunStart.Of(rt).Outcome != null)) KeepEnd(parts);
        ReplayFile file;
        if (ended == null)
        {
            // Left or closed without an end: no progress went with it, so it is no best.
            file = Take(parts);
            if (keeper != null) RunStart.Of(rt).LastReplay = keeper.Keep(file, best: false);
        }
        else if (writer!.Frames == ended.Result.Frames) file = ended;
        else
        {
            // Again with the frames after the end; the run's outcome is the same.
            file = Take(parts);
            if (endedPath != null) keeper!.Rewrite(endedPath, file);
        }
        writer = null;
        tape = null;
        (saveDue, ended, endedPath, tail) = (null, null, null, 0f);
        LastRun = file;
        RunStart.Of(rt).RecordingOver = true;
    }

    // Once the saved progress is loaded: a replay left unmarked by a kill after its best was saved is marked now.
    void CompleteLastStart()
    {
        if (completed || keeper == null || GameControl.Of(rt) is not { } control) return;
        completed = true;
        keeper.Complete(control.highscore);
    }
}
