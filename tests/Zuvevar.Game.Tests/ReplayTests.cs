using Zuvevar.Engine;
using Zuvevar.Leaderboard;

namespace Zuvevar.Game.Tests;

public class ReplayTests
{
    [Fact]
    public void A_recorded_three_minute_run_plays_again_the_same_way_in_a_new_runtime()
    {
        // A seed the pilot lives through three minutes with.
        var run = PilotRun.Record(180, seed: 9);
        Assert.Equal(0, run.Errors);
        // Goes through bytes, so the playback below depends on what the file holds and not on
        // objects left in memory.
        var file = ReplayFile.Parse(run.Replay.ToBytes());
        Assert.False(file.Result.Died);
        // Three minutes at 50 steps a second, sampled every 50th step.
        Assert.InRange(run.Samples.Count, 179, 181);

        // Giving the player a Samples list lets the samples be compared one by one: 180 s at 50
        // steps a second is 9000 steps, or about 180 samples. A run that drifts midway shows up
        // there even if its final result happens to match.
        using var again = new ReplayPlayer(file) { Samples = new() };
        while (again.Step()) { }
        Assert.Equal(run.Samples, again.Samples);
        Assert.Equal(file.Result, again.Result);
        // Keeps the comparison meaningful: a run without any fighting would exercise far less of
        // the game.
        Assert.True(file.Result.Kills > 0, "the pilot should have fought");
    }

    [Fact]
    public void A_run_played_again_beside_a_live_game_leaves_the_live_game_its_own_references()
    {
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var live = SharedNames.Take();
        Assert.Same(GameScene.Of(h.Rt), live.Game);
        var run = PilotRun.Record(5, seed: 3);
        using var again = new ReplayPlayer(run.Replay);
        while (again.Step()) { }
        Assert.Equal(live, SharedNames.Take());
        Assert.Equal(run.Replay.Result, again.Result);
    }
}

public class ReplayFileTests
{
    /// <summary>
    /// Three seconds of play, recorded once for the class. Slicing and Clone both give new arrays,
    /// so the damaged versions leave these bytes as they were.
    /// </summary>
    static readonly byte[] Good = PilotRun.Record(3, seed: 2).Replay.ToBytes();

    public static TheoryData<string, byte[]> Damaged()
    {
        var cut = Good[..(Good.Length / 2)];
        var flipped = (byte[])Good.Clone();
        // XOR with a non-zero value is sure to change the byte, ten from the end, while the length
        // stays the same.
        flipped[^10] ^= 0x5A;
        var otherFormat = (byte[])Good.Clone();
        // The byte at offset 4 carries the format number, which is why the expected message names
        // format 9.
        otherFormat[4] = 9;
        // Pairs part of the expected message with the bytes that should cause it. The oversized
        // array holds nothing but zeros, yet it must be refused for its size and not as an unknown
        // file, so the size has to be checked before the content.
        return new()
        {
            { "not a replay file", "hello"u8.ToArray() },
            { "not a replay file", [] },
            { "format 9", otherFormat },
            { "damaged", cut },
            { "damaged", flipped },
            { "more than", new byte[ReplayFile.MaxFileBytes + 1] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_replay_is_refused_with_what_is_wrong(string why, byte[] bytes)
    {
        // Parsing and playing share one lambda, so a refusal at either stage counts.
        var e = Assert.Throws<ReplayException>(() =>
        {
            // Some damage only shows once the frames are played.
            using var p = new ReplayPlayer(ReplayFile.Parse(bytes));
            while (p.Step()) { }
        });
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_replay_from_another_build_is_refused_by_name()
    {
        var f = ReplayFile.Parse(Good);
        f.Header.Build = "0.0-old";
        // The changed build name is written out and parsed again, so it travels inside a
        // well-formed file. This parse stands outside Assert.Throws: reading such a file must
        // succeed, and the refusal must come from Check.
        var again = ReplayFile.Parse(f.ToBytes());
        var e = Assert.Throws<ReplayException>(() => Replays.Check(again));
        Assert.Contains("recorded by build 0.0-old", e.Message);
    }

    [Fact]
    public void A_replay_past_its_limits_is_given_up()
    {
        // Three seconds at 50 steps a second is about 150 steps, far beyond the 20 allowed here.
        var e = Assert.Throws<ReplayException>(() => Replays.Check(ReplayFile.Parse(Good), new ReplayLimits { MaxSteps = 20 }));
        Assert.Contains("steps", e.Message);
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_runs_and_every_personal_best()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-replays-").FullName;
        try
        {
            var keeper = new ReplayKeeper(dir, new Log { ToConsole = false });
            var run = ReplayFile.Parse(Good);
            var kept = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                // Runs 3 and 7 beat the best the player had when they started.
                run.Header.Progress[6] = i is 3 or 7 ? -1 : float.MaxValue;
                run.Result = run.Result with { Score = i + 1 };
                kept.Add(keeper.Keep(run, best: ReplayKeeper.BeatsStartBest(run))!);
            }
            var left = keeper.All();
            Assert.Equal(22, left.Length);
            Assert.Equal(kept[10..].Append(kept[3]).Append(kept[7]).Order(StringComparer.Ordinal), left);
            Assert.Equal(30, ReplayFile.Parse(File.ReadAllBytes(kept[^1])).Result.Score);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class VerifiedMarksTests
{
    [Fact]
    public void The_top_list_marks_the_entries_whose_best_a_replay_checked()
    {
        using var board = new LiveBoard();
        board.Seed(("ann", 900), ("bob", 500), ("cat", 300));
        Assert.True(board.Verify("bob", 500));
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        var table = h.Rt.FindByName("Leaderboard")!.Get<DisplayHighscores>()!;
        LiveBoard.RunUntil(h, () => table.highscoreFields[1].Text.EndsWith(VerifiedMarks.Mark, StringComparison.Ordinal));
        Assert.Equal(["1. ann - 900", "2. bob - 500" + VerifiedMarks.Mark, "3. cat - 300"], table.highscoreFields[..3].Select(r => r.Text));
    }
}

public class ReplayUploadTests
{
    /// <summary>A session as the desktop plays it: the menu, then the pilot's run, a minute of fighting and
    /// then standing still until the zombies finish it. Returns the run's replay.</summary>
    static ReplayFile PlayToTheEnd(GameHarness h, ReplayRecorder recorder, Action? atStart = null)
    {
        var rt = h.Rt;
        var pilot = new SmokePilot();
        var input = h.Input;
        var started = false;
        for (var frame = 0; frame < 60 * 600 && recorder.LastRun == null; frame++)
        {
            if (!started && rt.Scenes.Current == GameScene.Name)
            {
                started = true;
                atStart?.Invoke();
            }
            if (rt.Scenes.Current != GameScene.Name || rt.Time.Elapsed < 60) pilot.Drive(rt, input);
            else
            {
                foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) input.Release(k);
                input.PointerLift();
            }
            rt.Tick(recorder.BeforeTick(input, 1 / 60f));
            input.EndFrame();
            recorder.AfterTick();
        }
        var run = recorder.LastRun!;
        Assert.True(run.Result.Died && run.Result.Score > 0, run.Result.ToString());
        return run;
    }

    [Theory]
    [InlineData(5.0)] // the board answers once its check is done
    [InlineData(0.0)] // the board answers "checking" at once, the game asks again later
    public void A_new_best_played_on_the_boards_ticket_reaches_the_board_with_its_replay_and_is_marked_verified(double answerSeconds)
    {
        using var board = new LiveBoard(answerSeconds);
        // A name taken before tickets: on the board, never claimed. The first claim takes it.
        board.Seed(("Pilot", 0));
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var rt = h.Rt;
        rt.Prefs.SetString(PrefKeys.User, "Pilot");
        var recorder = new ReplayRecorder(rt, ReplayKeeper.In(h.DataDir, rt.Log));
        h.Load(MenuScene.Name);
        // The menu asks for the name's key, then for a ticket; PLAY never waits for them, so the test does.
        var desk = RunTickets.Of(rt);
        LiveBoard.RunUntil(h, () => desk.HasFresh("Pilot"));
        var ticket = desk.Held!;

        // The run lasts minutes and is played here in seconds: the board's clock goes on an hour.
        var run = PlayToTheEnd(h, recorder, () => board.Clock.Ahead = TimeSpan.FromHours(1));
        Assert.Equal((ticket.Text, ticket.Seed), (run.Header.Ticket, run.Header.Seed));
        Assert.Null(desk.Held); // a ticket serves one run

        LiveBoard.RunUntil(h, () => board.TopVerified.Count > 0, seconds: 20);
        var score = NumberText.RoundToInt(run.Result.Score);
        Assert.Equal(new Entry("Pilot", score), Assert.Single(board.TopVerified));
        Assert.Equal(score, board.Find("Pilot")?.Score);
        LiveBoard.RunUntil(h, () => h.Lines.Any(l => l.Contains("Replay checked: OK verified")), seconds: 10);
        Assert.Contains(h.Lines, l => l.Contains($"Replay checked: OK verified {score}"));
        h.Warnings.Clear();
    }

    [Fact]
    public void A_run_without_a_ticket_starts_at_once_unverified_and_its_score_still_posts()
    {
        // A board that gives no tickets (one set up without a ticket key).
        using var board = new LiveBoard(ticketKey: "");
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var rt = h.Rt;
        rt.Prefs.SetString(PrefKeys.User, "Pilot");
        var recorder = new ReplayRecorder(rt, ReplayKeeper.In(h.DataDir, rt.Log));
        h.Load(MenuScene.Name);
        var run = PlayToTheEnd(h, recorder);
        Assert.Equal("", run.Header.Ticket);

        LiveBoard.RunUntil(h, () => board.Find("Pilot")?.Score > 0, seconds: 10);
        LiveBoard.Settle(h);
        Assert.Equal(NumberText.RoundToInt(run.Result.Score), board.Find("Pilot")?.Score);
        Assert.Empty(board.TopVerified);
        Assert.Equal(0, board.Requests("replay"));
        Assert.Contains(h.Lines, l => l.Contains("Replay not sent: the run was played without a ticket"));
        h.Warnings.Clear();
    }
}

/// <summary>The ticket held for the next run: used once, only by its name, only while fresh.</summary>
public class RunTicketDeskTests
{
    static RunTicket Ticket(string name, int seed) =>
        RunTicket.Parse(RunTicket.Join(RunTicket.Compose(name, seed, new byte[16], DateTimeOffset.UnixEpoch), new byte[32]))!;

    [Fact]
    public void A_ticket_serves_one_run_of_its_own_name_while_it_is_fresh()
    {
        using var h = new GameHarness();
        var desk = RunTickets.Of(h.Rt);
        desk.Hold(Ticket("ann", 42));
        Assert.Null(desk.Take("bob"));
        Assert.Equal(42, desk.Take("ann")?.Seed);
        Assert.Null(desk.Take("ann"));

        desk.Hold(Ticket("ann", 7));
        desk.Age(RunTickets.Desk.FreshSeconds + 1);
        Assert.Null(desk.Take("ann"));

        desk.Hold(Ticket("ann", 8));
        desk.Off = true; // a fixed seed was asked for
        Assert.Null(desk.Take("ann"));
    }

    [Fact]
    public void A_run_started_on_a_ticket_plays_its_seed_and_its_replay_carries_it()
    {
        using var h = new GameHarness(seed: 5);
        h.Rt.Prefs.SetString(PrefKeys.User, "ann");
        RunTickets.Of(h.Rt).Hold(Ticket("ann", 1234));
        h.Load(GameScene.Name);
        var header = RunStart.Of(h.Rt).Current!;
        Assert.Equal(1234, header.Seed);
        Assert.Equal(Ticket("ann", 1234).Text, header.Ticket);
        // The next run has no ticket left: the runtime's own seed, no ticket.
        h.Load(GameScene.Name);
        Assert.Equal("", RunStart.Of(h.Rt).Current!.Ticket);
        Assert.NotEqual(1234, RunStart.Of(h.Rt).Current!.Seed);
    }
}

public class RecordedAdsTests
{
    /// <summary>An outside advert service: ready on odd asks, and a shown advert's result arrives
    /// whenever the test says (as a network's would, between frames).</summary>
    sealed class SlowService : IAdService
    {
        int asks;
        public readonly List<Action<AdResult>> Waiting = new();
        public void Initialize(string gameId, bool testMode) { }
        /// <summary>
        /// The first ask gives true, the second false and so on, so a playback that repeated one
        /// fixed answer would be caught.
        /// </summary>
        public bool IsReady(string? placement = null) => ++asks % 2 == 1;
        public void Show() { }
        public void Show(string placement, Action<AdResult> onResult)
        {
            // Covers both kinds of callback: "now" answers before Show returns, and any other
            // placement waits in the list until the test calls it.
            if (placement == "now") onResult(AdResult.Skipped);
            else Waiting.Add(onResult);
        }
    }

    /// <summary>What the game does with the service in each of six frames; answers are noted by frame.</summary>
    static void Frame(IAdService ads, int frame, List<string> seen)
    {
        if (frame == 0) seen.Add($"0 ready {ads.IsReady("r")}");
        // The label "1+" tells which Show the answer belongs to, not when it came. The time can be
        // read from the "frame N" lines around it.
        if (frame == 1) ads.Show("r", r => seen.Add($"{frame}+ later {r}"));
        if (frame == 2) { ads.Show("now", r => seen.Add($"2 at once {r}")); seen.Add($"2 ready {ads.IsReady("r")}"); }
    }

    [Fact]
    public void An_outside_services_answers_come_back_at_the_same_frames_when_played_again()
    {
        var service = new SlowService();
        var live = new RecordedAds(service);
        var seenLive = new List<string>();
        var tape = new List<List<FrameEvent>>();
        for (var frame = 0; frame < 6; frame++)
        {
            // The service answers before BeginFrame(4), and the wrapper holds the answer until
            // that call hands it to the game.
            if (frame == 4) service.Waiting[0](AdResult.Finished); // arrives between frames 3 and 4
            live.BeginFrame();
            seenLive.Add($"frame {frame}");
            Frame(live, frame, seenLive);
            // Copies the frame's events into a list of its own, so the tape does not depend on
            // what live does with Events in later frames.
            tape.Add(live.Events.ToArray().ToList());
        }

        // Built without a service: its answers can come only from the events passed to BeginFrame.
        var again = new RecordedAds();
        var seenAgain = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            again.BeginFrame(tape[frame]);
            seenAgain.Add($"frame {frame}");
            Frame(again, frame, seenAgain);
        }
        Assert.Equal(seenLive, seenAgain);
        // The callback runs inside BeginFrame, which comes before the "frame 4" line is added, so
        // its entry must sit between the two frame markers.
        Assert.Contains("1+ later Finished", seenLive);
        // Handed over at the start of the frame after it arrived, before that frame's own work.
        Assert.Equal(["frame 3", "1+ later Finished", "frame 4"], seenLive[seenLive.IndexOf("frame 3")..(seenLive.IndexOf("frame 4") + 1)]);
        Assert.False(again.WentAstray);

        // A replay that asks for an answer the recording lacks has gone another way, and says so.
        var astray = new RecordedAds();
        // With an empty frame, IsReady does not throw: it answers false and sets WentAstray, which
        // the caller can look at afterwards.
        astray.BeginFrame([]);
        Assert.False(astray.IsReady("r"));
        Assert.True(astray.WentAstray);
    }
}

public class ReplayViewerTests
{
    static readonly ReplayFile Run = PilotRun.Record(30, seed: 9).Replay;

    /// <summary>
    /// The same script runs once for each kind of device, so keys, pad and on-screen bar must all
    /// lead to the same viewer state.
    /// </summary>
    public enum Way { Keys, Pad, Mouse }

    [Theory]
    [InlineData(Way.Keys)]
    [InlineData(Way.Pad)]
    [InlineData(Way.Mouse)]
    public void Watching_keeps_the_recorded_pace_at_each_speed_pauses_jumps_to_the_end_and_leaves(Way way)
    {
        using var viewer = new ReplayViewer(Run, new Log { ToConsole = false });
        var devices = new ScriptedInput();
        // EndFrame follows each viewer frame, so a press counts as new for one frame and not for
        // the ones after it.
        void Frames(int n) { for (var i = 0; i < n; i++) { viewer.Frame(1 / 60f, devices); devices.EndFrame(); } }
        // The mouse clicks the middle of the bar's button for the same control.
        void Press(Key key, PadButton button, ReplayViewer.BarButton onBar)
        {
            var slot = ReplayViewer.Bar(devices.ScreenSize).Single(s => s.Button == onBar);
            if (way == Way.Pad) devices.PadPress(button);
            else if (way == Way.Keys) devices.Press(key);
            else devices.PointerPress(new(slot.X + slot.W / 2, slot.Y + slot.H / 2));
            Frames(1);
            // Lets go on all three devices whichever one was used, and moves the pointer away so
            // it does not rest on a bar button.
            devices.PadRelease(button);
            devices.Release(key);
            devices.PointerLift();
            devices.PointerMove(default);
        }

        Frames(120);
        Assert.InRange(viewer.Player.Played, 1.9, 2.1); // two seconds of the run in two seconds

        Press(Key.Num2, PadButton.RightBumper, ReplayViewer.BarButton.Speed2);
        // Read after the press has had its own frame, so the 60 frames that follow measure speed 2
        // alone: one second of watching, about two of the run.
        var before = viewer.Player.Played;
        Frames(60);
        Assert.Equal(2, viewer.Speed);
        Assert.True(viewer.Shows(ReplayViewer.BarButton.Speed2).On);
        Assert.False(viewer.Shows(ReplayViewer.BarButton.Speed1).On);
        Assert.InRange(viewer.Player.Played - before, 1.9, 2.1);

        Press(Key.Space, PadButton.South, ReplayViewer.BarButton.Pause);
        before = viewer.Player.Played;
        Frames(30);
        Assert.True(viewer.Paused);
        Assert.Equal(("PAUSED", true), viewer.Shows(ReplayViewer.BarButton.Pause));
        Assert.Equal(before, viewer.Player.Played);

        // Pressed while paused at speed 2: the jump has to lift the pause and put the speed back
        // to 1 as well as move. It can take several frames, so the loop waits for it, up to 600.
        Press(Key.K, PadButton.North, ReplayViewer.BarButton.Last10);
        for (var i = 0; i < 600 && viewer.Jumping; i++) Frames(1);
        Assert.False(viewer.Paused);
        Assert.Equal(1, viewer.Speed);
        // Landing may overshoot by up to half a second, but must not fall short of the start of
        // the final stretch.
        Assert.InRange(viewer.Player.Played, viewer.Length - ReplayViewer.LastSeconds, viewer.Length - ReplayViewer.LastSeconds + 0.5);
        Assert.True(viewer.Shows(ReplayViewer.BarButton.Speed1).On);
        Assert.Contains(viewer.Runtime.Labels.Entries, l => l.Text == "1x" && l.Color == Palette.Ink); // drawn as on

        Press(Key.Escape, PadButton.East, ReplayViewer.BarButton.Leave);
        Assert.True(viewer.Closed);
    }
}

/// <summary>
/// A sound device that makes no sound and writes down every voice started, with the frame of the
/// watching window it started in; voices age as a real device's would.
/// </summary>
sealed class HeardSound : ISoundDevice
{
    public readonly SilentSoundDevice Inner = new();
    public readonly List<string> Clips = new();
    public readonly List<(int Frame, string Clip, int Voice, float Volume, bool Loop)> Played = new();
    public int Frame;

    public bool IsReady => true;
    public int Load(SoundClip clip)
    {
        Clips.Add(clip.Name);
        return Inner.Load(clip);
    }
    public int Play(int clipHandle, float volume, bool loop)
    {
        var id = Inner.Play(clipHandle, volume, loop);
        // Handles count from 1 in load order, hence the - 1 to find the clip's name. The volume
        // noted is the one at the start; later changes have to be read from Inner.
        Played.Add((Frame, Clips[clipHandle - 1], id, volume, loop));
        return id;
    }
    public void Stop(int voice) => Inner.Stop(voice);
    public void Pause(int voice) => Inner.Pause(voice);
    public void Resume(int voice) => Inner.Resume(voice);
    public void SetVolume(int voice, float volume) => Inner.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => Inner.SetPitch(voice, pitch);
    public bool IsPlaying(int voice) => Inner.IsPlaying(voice);
    public void Update(float unscaledDelta) => Inner.Update(unscaledDelta);

    /// <summary>Voices sounding now at a volume that can be heard.</summary>
    public int Audible => Played.Count(p => Inner.IsPlaying(p.Voice) && Inner.VolumeOf(p.Voice) > 0);
}

public class ReplaySoundTests
{
    // A minute of the pilot's run: a quiet start, a fight from 25 s to 40 s, the second wave after.
    static readonly ReplayFile Run = PilotRun.Record(60, seed: 9).Replay;

    /// <summary>
    /// Joins a viewer to a device that takes notes, and counts the watching frames on it so that
    /// voices can be placed in time. Disposing it disposes the viewer but leaves the device
    /// readable.
    /// </summary>
    sealed class Watch : IDisposable
    {
        public readonly HeardSound Device;
        public readonly SharedSound Shared;
        public readonly SoundGroup Group;
        public readonly ReplayViewer Viewer;
        public readonly ScriptedInput Keys = new();

        /// <summary>
        /// A caller that passes shared must pass its device too, otherwise Device would be a new
        /// one that nothing plays on.
        /// </summary>
        public Watch(ReplayFile? run = null, HeardSound? device = null, SharedSound? shared = null, AudioMixer? volumes = null)
        {
            Device = device ?? new HeardSound();
            Shared = shared ?? new SharedSound(Device);
            Group = Shared.Group();
            Viewer = new ReplayViewer(run ?? Run, new Log { ToConsole = false }, sound: Group, volumes: volumes);
        }

        /// <summary>Watching frames of 1/60 s; a key pressed is let go after its frame.</summary>
        public void Frames(int n)
        {
            for (var i = 0; i < n && !Viewer.Closed; i++)
            {
                // Counted up before the viewer runs, so a voice started during this frame is noted
                // under its number.
                Device.Frame++;
                Viewer.Frame(1 / 60f, Keys);
                Keys.EndFrame();
                foreach (var k in new[] { Key.Space, Key.K, Key.Num1, Key.Num4, Key.Escape }) Keys.Release(k);
            }
        }

        public void Press(Key k)
        {
            Keys.Press(k);
            Frames(1);
        }

        public void UntilLanded()
        {
            while (Viewer.Jumping) Frames(1);
        }

        public void Dispose() => Viewer.Dispose();
    }

    [Fact]
    public void A_watched_replay_is_heard_but_silent_while_jumping_held_while_paused_and_stopped_at_the_end()
    {
        using var w = new Watch();
        var d = w.Device;
        // Half a minute of watching reaches into the fight that starts at 25 s, so there are shots
        // to hear.
        w.Frames(30 * 60);
        Assert.True(d.Played.Count(p => !p.Loop && p.Volume > 0) > 10, "the fight's shots and hits should be heard");
        Assert.Contains(d.Played, p => p.Loop && p.Clip.StartsWith("music", StringComparison.Ordinal));

        w.Press(Key.Space);
        Assert.True(w.Viewer.Paused);
        Assert.Equal(0, d.Audible); // the music is held with the picture
        // No new voice may start during the pause, not even a silent one, so the plain count has
        // to stand still.
        var held = d.Played.Count;
        w.Frames(30);
        Assert.Equal(held, d.Played.Count);
        w.Press(Key.Space);
        Assert.True(d.Audible > 0); // and given back

        // Forward over the rest of the fight to the last ten seconds, played unseen over several frames
        // (a small budget a frame, so a fast machine cannot play it all in one).
        w.Viewer.JumpBudgetMs = 0.5;
        w.Press(Key.K);
        // Press has already watched one frame, so this is the number of the frame in which the
        // jump began. The silence check below includes both this frame and the landing one.
        var jumpFrom = d.Frame;
        w.UntilLanded();
        var landed = d.Frame;
        Assert.True(landed > jumpFrom, "the jump should take more than one frame to play ahead");
        Assert.DoesNotContain(d.Played, p => p.Frame >= jumpFrom && p.Frame <= landed && p.Volume > 0);
        Assert.True(w.Group.Skipped > 10, $"the jump passed over the fight's shots unheard ({w.Group.Skipped})");
        // The music may have been started silently during the jump, so its current volume is read
        // from the device and not from the note made at its start.
        Assert.Contains(d.Played, p => p.Loop && p.Clip.StartsWith("music", StringComparison.Ordinal) && d.Inner.VolumeOf(p.Voice) > 0);

        // About ten seconds of the run are left after landing, so twelve are sure to pass its end.
        w.Frames(60 * 12); // to the end, and past it
        Assert.True(w.Viewer.Player.Ended);
        Assert.Contains(d.Played, p => p.Frame > landed && !p.Loop && p.Volume > 0);
        Assert.DoesNotContain(d.Played, p => p.Loop && d.Inner.IsPlaying(p.Voice)); // nothing feeds a loop after the end

        w.Press(Key.Escape);
        Assert.True(w.Viewer.Closed);
        Assert.Equal(0, d.Inner.ActiveVoiceCount);
    }

    [Fact]
    public void A_replay_is_heard_at_the_watchers_volumes_after_a_jump_back_too()
    {
        using var watcher = new Runtime();
        watcher.Audio.SetVolumes(0.5f, 0.2f, 0.8f);
        using var w = new Watch(volumes: watcher.Audio);
        // Looks up the newest music voice at each call, because the runtime made by a backward
        // jump starts a voice of its own.
        var music = () => w.Device.Played.Last(p => p.Loop && p.Clip.StartsWith("music", StringComparison.Ordinal)).Voice;
        void HeardAtTheWatchersVolumes()
        {
            var audio = w.Viewer.Runtime.Audio;
            Assert.Equal((0.5f, 0.2f, 0.8f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
            // Master 0.5 times music 0.2 caps the voice at 0.1. A voice without a volume becomes
            // -1 and falls outside the range.
            Assert.InRange(w.Device.Inner.VolumeOf(music()) ?? -1, 0.01f, 0.5f * 0.2f);
        }
        w.Frames(45 * 60);
        HeardAtTheWatchersVolumes();
        w.Press(Key.K);
        w.UntilLanded();
        // The first jump lands near 50 s of the 60 s run. One more second puts the viewer past
        // that point, so the next jump has to go backwards.
        w.Frames(60);
        w.Press(Key.K); // backwards: a new runtime
        w.UntilLanded();
        Assert.Equal(1, w.Viewer.Restarts);
        HeardAtTheWatchersVolumes();
    }

    [Fact]
    public void Watching_with_sound_paused_fast_and_jumped_ends_as_the_silent_check_does()
    {
        // The silent check gives the result to match, and is itself compared with the recorded one
        // first.
        var check = Replays.Check(Run);
        Assert.Equal(Run.Result, check);
        using var w = new Watch();
        w.Frames(20 * 60);
        w.Press(Key.Num4);
        // 150 frames are 2.5 s of watching, or about 10 s of the run at 4x: from 20 s to 30 s,
        // where the fight is.
        w.Frames(150);  // through the fight at 4x, thinned
        w.Press(Key.Space);
        w.Frames(20);
        w.Press(Key.Space);
        w.Press(Key.K); // forward: the same runtime goes on through the mute
        w.Frames(60 * 40);
        Assert.Equal(0, w.Viewer.Restarts);
        Assert.True(w.Viewer.Player.Ended);
        // Makes sure that sound was really played and really thinned, otherwise the equal results
        // would prove nothing about them.
        Assert.True(w.Device.Played.Count > 0 && w.Group.Skipped > 0);
        // Score, waves, kills, frames, steps and every sampled whole-state hash folded.
        Assert.Equal(check, w.Viewer.Player.Result);
    }

    [Fact]
    public void Played_at_4x_a_fight_is_heard_no_denser_than_as_recorded()
    {
        var run = PilotRun.Record(180, seed: 9).Replay;
        (int all, int peak) Heard(Key speed)
        {
            using var w = new Watch(run);
            w.Press(speed);
            // 200 s of watching is enough for the 180 s run even at normal speed; at 4x it ends
            // much sooner.
            w.Frames(60 * 200);
            Assert.True(w.Viewer.Player.Ended);
            var shots = w.Device.Played.Where(p => !p.Loop).ToList();
            // The most one-shots started in one second of watching.
            return (shots.Count, shots.GroupBy(p => p.Frame / 60).Max(g => g.Count()));
        }
        var asRecorded = Heard(Key.Num1);
        var fast = Heard(Key.Num4);
        Assert.InRange(fast.peak, 1, asRecorded.peak);
        // The lower bound rules out near silence and the upper one demands real thinning: with 120
        // one-shots as recorded, 40 to 90 may be heard at 4x.
        Assert.InRange(fast.all, asRecorded.all / 3, asRecorded.all * 3 / 4); // thinned, still the run
    }

    [Fact]
    public void Clips_are_loaded_once_across_replays_and_jumps_back_and_nothing_is_left_sounding()
    {
        var device = new HeardSound();
        var shared = new SharedSound(device);
        for (var replay = 0; replay < 2; replay++)
        {
            // Disposed at the end of each round, so the second replay starts on the same device
            // and clip store after the first viewer has gone.
            using var w = new Watch(device: device, shared: shared);
            for (var jump = 0; jump < 3; jump++)
            {
                w.Frames(60);
                // The first jump goes forward from about 1 s. The other two start a second past
                // the landing point and go back, which gives the two restarts counted below.
                w.Press(Key.K); // from the second on, backwards: a new runtime each time
                w.UntilLanded();
            }
            Assert.Equal(2, w.Viewer.Restarts);
            w.Frames(60);
        }
        Assert.True(device.Clips.Count > 5, string.Join(", ", device.Clips));
        // Equal counts mean that no clip name was loaded twice, although two viewers and four
        // restarts used the same store.
        Assert.Equal(device.Clips.Distinct().Count(), device.Clips.Count);
        Assert.Equal(shared.ClipsLoaded, device.Clips.Count);
        Assert.Equal(0, device.Inner.ActiveVoiceCount);
    }
}

/// <summary>
/// A player's session on one runtime, as the desktop game runs it: the menu, runs recorded into
/// the data folder, back to the menu. In a run the pilot fights a while, then stands still until
/// the zombies bring it down, and the revive offer is met one way or another through its buttons.
/// </summary>
sealed class Session : IDisposable
{
    public enum Way { TimeOut, GiveUp, Gold, Advert, AdvertSkipped }

    public readonly GameHarness H;
    public readonly ReplayRecorder Recorder;
    Runtime Rt => H.Rt;
    ScriptedInput Input => H.Input;
    readonly Random wander;

    public Session(string? dataDir = null, int seed = 4)
    {
        H = new GameHarness(dataDir, seed);
        Rt.Ads = new HouseAds(Rt);
        Rt.Prefs.SetString(PrefKeys.User, "Pilot");
        Recorder = new ReplayRecorder(Rt, ReplayKeeper.In(H.DataDir, Rt.Log));
        wander = new Random(seed);
        Rt.Scenes.Load(MenuScene.Name);
        Frames(5);
    }

    public GameScene.Parts Parts => GameScene.Last is { } p && p.Player.Runtime == Rt ? p : throw new InvalidOperationException("not in a run");

    /// <summary>Frames round 60 a second, as a desktop's wander.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Rt.Tick(Recorder.BeforeTick(Input, (float)(1 / 60.0 + (wander.NextDouble() - 0.5) * 0.004)));
            Input.EndFrame();
            Recorder.AfterTick();
        }
    }

    void Until(Func<bool> done, int most = 60 * 400)
    {
        for (var i = 0; i < most && !done(); i++) Frames(1);
        Assert.True(done(), "the session never got there");
    }

    void StandStill()
    {
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D }) Input.Release(k);
        Input.PointerLift();
    }

    /// <summary>A button pressed and let go, as a mouse click.</summary>
    public void Click(string button)
    {
        StandStill();
        Frames(1);
        var at = Rt.Ui.CanvasToScreen(Rt.FindByName(button)!.Get<UiRect>()!.CanvasRect.Center);
        Input.PointerPress(at);
        Frames(1);
        Input.PointerLift();
        Frames(1);
    }

    bool OfferUp => Parts.Player.ReviveScreen is { } r && r.Object.VisibleInTree && r.Alpha >= 1f;

    /// <summary>A run fought for a while, then stood still in until the revive offer is up.</summary>
    public void PlayUntilDown(double fightFor = 20)
    {
        var pilot = new SmokePilot();
        Until(() => GameScene.Last?.Player.Runtime == Rt && Rt.Time.Elapsed > 0.1, 60 * 60);
        while (!OfferUp)
        {
            if (Rt.Time.Elapsed < fightFor) pilot.Drive(Rt, Input);
            else StandStill();
            Frames(1);
        }
    }

    /// <summary>From the menu into the game scene: the pilot presses Play.</summary>
    public void StartRun()
    {
        var menuPilot = new SmokePilot();
        Until(() =>
        {
            if (Rt.Scenes.Current == MenuScene.Name) menuPilot.Drive(Rt, Input);
            return Rt.Scenes.Current == GameScene.Name;
        });
    }

    /// <summary>A whole run from the menu, its revive offer met the given way; back in the menu after.</summary>
    public ReplayFile Run(Way way, double fightFor = 20)
    {
        if (way == Way.Gold) GameControl.control!.gold = 50;
        var before = Recorder.LastRun;
        StartRun();
        PlayUntilDown(fightFor);
        Meet(way);
        Until(() => Recorder.LastRun != before);
        var run = Recorder.LastRun!;
        Rt.Scenes.Load(MenuScene.Name);
        Frames(5);
        return run;
    }

    public void Meet(Way way)
    {
        switch (way)
        {
            case Way.GiveUp: Click("GiveUp"); break;
            case Way.Gold: Click("ReviveGold"); break;
            case Way.Advert or Way.AdvertSkipped:
                Click("ReviveAd");
                Assert.True(Rt.Ads.IsShowing);
                if (way == Way.AdvertSkipped)
                {
                    Frames(60);
                    Input.Press(Key.Escape);
                    Frames(1);
                    Input.Release(Key.Escape);
                }
                else Until(() => !Rt.Ads.IsShowing);
                break;
        }
        if (way is Way.Gold or Way.Advert)
        {
            // Up again, and time waits for a stick: a step to the side, then down for good.
            Assert.False(Parts.Player.IsDead);
            Input.Press(Key.D);
            Frames(3);
            Input.Release(Key.D);
            Until(() => Parts.Player.IsDead);
        }
    }

    public void Dispose()
    {
        H.Warnings.Clear();
        H.Dispose();
    }
}

public class ReplayRunEndTests
{
    /// <summary>Played again in a runtime of its own, to its last frame.</summary>
    static ReplayPlayer PlayedAgain(string path)
    {
        var p = new ReplayPlayer(ReplayFile.Parse(File.ReadAllBytes(path)));
        while (p.Step()) { }
        return p;
    }

    [Fact]
    public void Every_way_the_revive_offer_ends_plays_again_the_same_and_to_the_death_screen_in_a_long_session()
    {
        using var s = new Session();
        var ways = new[] { Session.Way.TimeOut, Session.Way.GiveUp, Session.Way.Gold, Session.Way.Advert, Session.Way.AdvertSkipped, Session.Way.Gold };
        var seen = new List<string>();
        foreach (var way in ways)
        {
            var run = s.Run(way);
            var path = RunStart.Of(s.H.Rt).LastReplay!;
            Assert.Equal(run.ToBytes(), File.ReadAllBytes(path)); // the file holds the whole record, tail and all
            using var again = PlayedAgain(path);
            var p = again.Parts!.Player;
            seen.Add($"{way}: {(again.Result == run.Result ? "same" : $"recorded {run.Result}, again {again.Result}")}");
            Assert.True(run.Result.Died);
            Assert.Equal(way is not (Session.Way.Gold or Session.Way.Advert), p.CanRevive);
            // It ends where the player saw the run end: the death screen fully in, the offer gone.
            Assert.True(again.Parts.ZombieManager.GameOver);
            Assert.True(p.DeathScreen!.Object.Visible && p.DeathScreen.Alpha >= 1f, $"{way}: the death screen stands at {p.DeathScreen.Alpha}");
            Assert.False(p.ReviveScreen!.Object.Visible);
        }
        Assert.All(seen, line => Assert.EndsWith(": same", line));
    }

    [Fact]
    public void A_run_whose_window_lost_the_focus_plays_again_with_the_pause_it_made()
    {
        using var s = new Session();
        s.StartRun();
        var pilot = new SmokePilot();
        while (s.H.Rt.Time.Elapsed < 12)
        {
            pilot.Drive(s.H.Rt, s.H.Input);
            s.Frames(1);
        }
        s.H.Rt.Host.HasFocus = false; // another window clicked
        s.Frames(30);
        var pause = s.H.Rt.FindByName("PauseMenu")!.Get<PauseMenu>()!;
        Assert.True(pause.GameIsPaused);
        s.H.Rt.Host.HasFocus = true;
        s.Frames(30);
        s.Click("Resume");
        Assert.False(pause.GameIsPaused);
        s.PlayUntilDown(fightFor: 20);
        s.Meet(Session.Way.GiveUp);
        for (var i = 0; i < 600 && s.Recorder.Recording; i++) s.Frames(1);
        var run = s.Recorder.LastRun!;

        using var again = PlayedAgain(RunStart.Of(s.H.Rt).LastReplay!);
        Assert.Equal(run.Result, again.Result);
    }
}

public class RunEndRecordTests
{
    static string NewDir() => Directory.CreateTempSubdirectory("zuvevar-runend-").FullName;

    [Fact]
    public void A_run_the_game_closes_on_while_the_player_is_down_counts_as_a_death_in_the_replay_the_currency_and_the_best()
    {
        var dir = NewDir();
        try
        {
            float score;
            using (var s = new Session(dir))
            {
                s.StartRun();
                s.PlayUntilDown(fightFor: 30);
                score = s.Parts.ZombieManager.TotalScore;
                Assert.True(score > 0, "the pilot should have scored");
                s.Recorder.Close(); // the window closed, the revive offer still up
                Assert.True(s.Parts.ZombieManager.GameOver);
            }
            Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(Path.Combine(dir, GameControl.FileName), out var saved, out _));
            Assert.Equal((score, score), (saved.currency, saved.highscore));
            var path = Assert.Single(ReplayKeeper.In(dir, new Log { ToConsole = false }).All());
            Assert.True(ReplayKeeper.IsBest(path));
            var run = ReplayFile.Parse(File.ReadAllBytes(path));
            Assert.True(run.Result.Died);
            Assert.Equal(score, run.Result.Score);
            Assert.Equal(run.Result, Replays.Check(run));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_run_left_with_its_score_is_one_outcome_in_the_replay_the_currency_and_the_best()
    {
        var dir = NewDir();
        try
        {
            using var s = new Session(dir);
            var before = s.Recorder.LastRun;
            s.StartRun();
            var pilot = new SmokePilot();
            while (s.H.Rt.Time.Elapsed < 30)
            {
                pilot.Drive(s.H.Rt, s.H.Input);
                s.Frames(1);
            }
            s.H.Input.Press(Key.Escape);
            s.Frames(1);
            s.H.Input.Release(Key.Escape);
            s.Click("Leave");
            var credited = GameControl.control!.currency;
            Assert.True(credited > 0, "the pilot should have scored");
            for (var i = 0; i < 600 && s.Recorder.LastRun == before; i++) s.Frames(1);
            Assert.Equal(MenuScene.Name, s.H.Rt.Scenes.Current);

            var run = s.Recorder.LastRun!;
            Assert.Equal((credited, false), (run.Result.Score, run.Result.Died));
            Assert.True(ReplayKeeper.IsBest(RunStart.Of(s.H.Rt).LastReplay!));
            Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(Path.Combine(dir, GameControl.FileName), out var saved, out _));
            Assert.Equal((credited, credited), (saved.currency, saved.highscore));
            Assert.Equal(run.Result, Replays.Check(ReplayFile.Parse(File.ReadAllBytes(RunStart.Of(s.H.Rt).LastReplay!))));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void At_a_runs_end_its_replay_is_on_disk_before_the_progress_is_saved()
    {
        var dir = NewDir();
        var replays = Path.Combine(dir, ReplayKeeper.FolderName);
        var outer = SafeFile.FolderSync;
        // Every safe write ends with a folder sync: at the one that first brings the run's score
        // into the saved currency, the replays folder is looked at.
        string[]? atSave = null;
        SafeFile.FolderSync = folder =>
        {
            outer?.Invoke(folder);
            if (folder != dir || atSave != null) return;
            if (PlayerDataFile.TryLoad(Path.Combine(dir, GameControl.FileName), out var d, out _) == PlayerDataFile.LoadResult.Loaded && d.currency > 0)
                atSave = Directory.Exists(replays) ? Directory.GetFiles(replays) : [];
        };
        try
        {
            using var s = new Session(dir);
            s.Run(Session.Way.GiveUp, fightFor: 30);
            var path = RunStart.Of(s.H.Rt).LastReplay!;
            Assert.True(ReplayKeeper.IsBest(path));
            Assert.Equal([path.Replace("-best", "", StringComparison.Ordinal)], atSave ?? ["(the score never reached the save)"]); // there, not yet marked
        }
        finally
        {
            SafeFile.FolderSync = outer;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_run_whose_progress_is_not_saved_keeps_its_replay_but_no_best_mark_even_at_the_next_start()
    {
        var dir = NewDir();
        try
        {
            // The save file cannot be written: as for a run killed between its replay and its save.
            var blocker = Directory.CreateDirectory(Path.Combine(dir, GameControl.FileName));
            string path;
            using (var s = new Session(dir))
            {
                var run = s.Run(Session.Way.GiveUp, fightFor: 30);
                Assert.True(ReplayKeeper.BeatsStartBest(run), "the pilot should have beaten its best of 0");
                path = RunStart.Of(s.H.Rt).LastReplay!;
                Assert.False(ReplayKeeper.IsBest(path));
                Assert.NotEmpty(s.H.Errors); // the failed saves were told
                s.H.Errors.Clear();
            }
            blocker.Delete();
            using (new Session(dir)) { }
            Assert.Equal([path], ReplayKeeper.In(dir, new Log { ToConsole = false }).All());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_best_whose_mark_a_kill_cut_off_after_its_save_is_marked_at_the_next_start()
    {
        var dir = NewDir();
        try
        {
            string marked;
            using (var s = new Session(dir))
            {
                s.Run(Session.Way.GiveUp, fightFor: 30);
                marked = RunStart.Of(s.H.Rt).LastReplay!;
                Assert.True(ReplayKeeper.IsBest(marked));
            }
            // As the kill left it: the progress saved with its best, the replay not yet renamed.
            var unmarked = marked.Replace("-best", "", StringComparison.Ordinal);
            File.Move(marked, unmarked);
            using (new Session(dir)) { }
            Assert.Equal([marked], ReplayKeeper.In(dir, new Log { ToConsole = false }).All());
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class ParallelCheckTests
{
    [Fact]
    public void Eight_replays_checked_at_once_on_eight_threads_end_as_checked_one_by_one_and_a_game_beside_them_keeps_its_own()
    {
        var runs = Enumerable.Range(1, 8).Select(seed => PilotRun.Record(30, seed).Replay).ToArray();
        Assert.Equal(8, runs.Select(r => r.Result.CheckHash).Distinct().Count()); // eight runs, each its own way
        var oneByOne = runs.Select(r => Replays.Check(r)).ToArray();
        Assert.Equal(runs.Select(r => r.Result), oneByOne);

        // At once, each on a thread of its own, while this thread plays a game and reads it by its
        // shared names between frames.
        using var h = new GameHarness();
        h.Load(GameScene.Name);
        var mine = SharedNames.Take();
        Assert.Same(GameScene.Of(h.Rt), mine.Game);
        var atOnce = new RunResult?[runs.Length];
        var failures = new Exception?[runs.Length];
        using var start = new Barrier(runs.Length + 1);
        var threads = runs.Select((run, i) => new Thread(() =>
        {
            start.SignalAndWait();
            try { atOnce[i] = Replays.Check(run); }
            catch (Exception e) { failures[i] = e; }
        }) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        start.SignalAndWait();
        var frames = 0;
        while (threads.Any(t => t.IsAlive))
        {
            h.Frame(0.02f);
            frames++;
            Thread.Sleep(1); // the host's own work between frames: drawing, recording
            Assert.Equal(mine, SharedNames.Take());
        }
        foreach (var t in threads) t.Join();
        Assert.All(failures, Assert.Null);
        Assert.Equal(oneByOne.Cast<RunResult?>(), atOnce);
        Assert.True(frames > 0, "the game should have played while the checks ran");
    }
}

public class DeveloperCrowdTests
{
    [Fact]
    public void A_crowd_run_plays_again_to_the_same_result_and_check_and_is_no_normal_run()
    {
        var run = PilotRun.Record(5, seed: 6, crowd: 300);
        Assert.Equal(0, run.Errors);
        var file = ReplayFile.Parse(run.Replay.ToBytes());
        Assert.Equal(300, file.Header.Crowd);
        Assert.NotEqual(0UL, file.Result.CheckHash);

        using var again = new ReplayPlayer(file) { Samples = new() };
        while (again.Step()) { }
        Assert.Equal(run.Samples, again.Samples);
        Assert.Equal(file.Result, again.Result);
        // The crowd came out, was culled at least twice, and its countdown was held.
        var zm = GameScene.Of(again.Runtime)!.ZombieManager;
        Assert.True(zm.TotalZombiesSpawned >= 300 + 2 * DeveloperCrowd.Cull, $"spawned {zm.TotalZombiesSpawned}");
        Assert.Equal(0, zm.wave);
        Assert.Equal("Wave 1 is held", zm.IntermissionText!.Text);
        // The crowd's kills scored, but the saved best stays the one the run started from.
        Assert.True(file.Result.Score > file.Header.Progress[6], $"scored {file.Result.Score}");
        Assert.Equal(file.Header.Progress[6], GameControl.Of(again.Runtime)!.highscore);

        // Whatever it scored, it is never a best, and the board's check refuses it.
        file.Header.Progress[6] = -1;
        Assert.False(ReplayKeeper.BeatsStartBest(file));
        Assert.Contains("developer crowd of 300 zombies", NormalRun.Problem(file.Header));
    }

    [Fact]
    public void A_normal_run_has_no_crowd_and_a_crowd_outside_its_range_is_refused()
    {
        var run = PilotRun.Record(3, seed: 2);
        Assert.Equal(0, run.Replay.Header.Crowd);
        using (var again = new ReplayPlayer(ReplayFile.Parse(run.Replay.ToBytes())))
        {
            while (again.Step()) { }
            Assert.Equal(run.Replay.Result, again.Result);
            Assert.Null(DeveloperCrowd.Of(again.Runtime));
        }
        Assert.Null(NormalRun.Problem(run.Replay.Header));

        run.Replay.Header.Crowd = DeveloperCrowd.MostZombies + 1;
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Parse(run.Replay.ToBytes()));
        Assert.Contains("crowd", e.Message);
    }
}
