using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// The desktop game: opens the window, builds the runtime and its content, then runs the frame
/// loop (input, tick, draw) until the window closes. In a smoke run the game plays itself through
/// scripted input and ends with one JSON line of figures on stdout.
/// </summary>
internal sealed class DesktopHost
{
    public const string Title = "Zuvevar";
    const int MinWidth = 640, MinHeight = 360;

    readonly HostOptions options;
    int appliedFrameRate = int.MinValue;
    WindowMode appliedWindow = WindowMode.Windowed;
    bool? appliedVSync;
    /// <summary>The frame a --smoke-crash run stops on: the menu is up and the log has lines.</summary>
    const int SmokeCrashFrame = 30;
    /// <summary>What waits for the window to show something: the game's own leaderboard.</summary>
    Action? afterFirstFrame;

    public DesktopHost(HostOptions options) => this.options = options;

    /// <summary>When the first frame was presented, in milliseconds since the process started.</summary>
    public double? FirstFrameMs { get; private set; }

    public int Run()
    {
        // A smoke run keeps stdout for its closing line; everything else the game prints goes to stderr.
        var figures = Console.Out;
        if (options.IsSmoke) Console.SetOut(Console.Error);

        var dataDir = Path.GetFullPath(options.DataDir ?? CommandLine.DefaultDataDir());
        // Held until the game ends: a second game on this folder reads it but writes nothing there.
        using var folder = DataFolder.Open(dataDir);

        // A replaced save file's rename reaches the disk too, where the platform lets us ask.
        if (PosixFolder.Supported) SafeFile.FolderSync = PosixFolder.Sync;
        using var log = new Log();
        // From the first line on, the log's last lines are kept for a crash report.
        var crashes = CrashReports.Current = new CrashReports(dataDir, folder.Writable, log);
        if (folder.Writable) log.OpenFile(Path.Combine(dataDir, "zuvevar.log"));
        log.Info($"Zuvevar {GameInfo.Version} starting, data folder {dataDir}, runtime {System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory()}");
        // What the player is told on the menu's message line once the game is up.
        var tell = new List<string>();
        if (!folder.Writable)
        {
            log.Warn($"the data folder {dataDir} is not this game's to write: {folder.Problem}; playing on, saving nothing there");
            tell.Add(folder.Access == DataFolder.State.InUse ? SaveNotice.FolderInUseText : SaveNotice.FolderNotWritableText);
        }
        else if (folder.TemporariesRemoved > 0) log.Info($"removed {folder.TemporariesRemoved} temporary file(s) left by writes cut short");
        if (CrashReports.TakeUntold(dataDir, folder.Writable) is { } report)
        {
            log.Info($"the game crashed last time; its report is {report}");
            tell.Add(CrashReports.Notice(report));
        }
        RaylibLog.Attach(log);

        if (!DisplayProbe.Available(out var problem))
            return NoDisplay(log, problem);
        // The settings are read before the window opens: multisampling is chosen with the window.
        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"), log, readOnly: !folder.Writable);
        var asked = Multisampling.Asked(options.Multisampling, prefs.GetInt(PrefKeys.Multisampling), prefs.HasKey(PrefKeys.Multisampling));
        var msaa = asked ?? false;
        if (!OpenWindow(msaa))
            return NoDisplay(log, "the graphics library could not open its window");
        if (asked == null && !Multisampling.IsSoftware(RaylibLog.Renderer))
        {
            // Only a window tells which renderer it got; on a graphics card it is opened again with it.
            Raylib.CloseWindow();
            msaa = true;
            if (!OpenWindow(msaa))
                return NoDisplay(log, "the graphics library could not open its window again");
        }
        log.Info($"renderer '{RaylibLog.Renderer ?? "unknown"}', multisampling {(msaa ? "on" : "off")}");
        WindowIcon.Set();
        // The window first: the board's address is known now, its service starts once the menu shows.
        using var leaderboard = LeaderboardHost.Open(dataDir, log, folder.Writable, tell);

        var exit = Program.ExitOk;
        ISoundDevice? sound = null;
        Runtime? rt = null;
        AtlasTexture? atlas = null;
        Fonts? fonts = null;
        WorldRenderer? world = null;
        IReadOnlyDictionary<string, object>? pilotSummary = null;
        FrameMeter? meter = null;
        CrowdLoad? crowd = null;
        var zombies = 0;
        long dropped = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause)
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Rlgl.DisableBackfaceCulling();        // flat 2D: every triangle faces the viewer

            sound = RaylibSoundDevice.Open(log);
            RaylibInput? live = null;
            ScriptedInput? scripted = null;
            IInput input;
            if (options.IsSmoke) input = scripted = new ScriptedInput { ScreenSize = RenderSize() };
            else
            {
                ClickEvents.Install(log);
                live = new RaylibInput();
                live.Poll();
                input = live;
            }

            var seed = options.Seed ?? Environment.TickCount;
            // The game and any replay watched beside it share the device, each with voices of its own.
            var shared = new SharedSound(sound);
            var gameSound = shared.Group();
            rt = new Runtime(new RuntimeOptions { Seed = seed, DataDir = dataDir, DataReadOnly = !folder.Writable, Log = log, Input = input, Sound = gameSound, Prefs = prefs });
            log.Info($"seed {seed}");
            if (options.Seed != null)
            {
                // A seed of the player's choosing is no ticket's: such runs are played unverified.
                RunTickets.Of(rt).Off = true;
                log.Info("a fixed seed: runs take no tickets from the board and are not verified");
            }
            foreach (var line in tell) rt.Notices.Post(line);
            rt.Host.DeveloperMode = options.Developer;
            // Starting full screen is the window setting, so the settings screen shows it and it lasts.
            if (options.Fullscreen) rt.Prefs.SetInt(PrefKeys.WindowMode, 1);
            rt.Ads = new HouseAds(rt, options.Ads);
            // From here the game reads the devices through the recorder's snapshot of each frame,
            // and its advert answers through the recorder too.
            var recorder = new ReplayRecorder(rt, folder.Writable ? ReplayKeeper.In(dataDir, log) : null);
            // The death screen plays the fall behind it; this window draws it.
            RunStart.Of(rt).DrawsKillcam = true;

            var clock = Stopwatch.StartNew();
            GameContent.Install(rt);
            SmoothShapes.Register(rt.Pictures);
            var packed = Atlas.Build(rt.Pictures);
            atlas = AtlasTexture.Upload(packed, rt.Pictures);
            Raylib.SetShapesTexture(atlas.Texture, atlas.White); // plain shapes share the atlas batch
            log.Info($"atlas {packed.Width}x{packed.Height} with {rt.Pictures.All.Count} pictures");
            // The window's frame is written down here by everything that draws into it, then sent.
            var draws = new DrawList();
            fonts = Fonts.Load(log, draws);
            world = new WorldRenderer(rt, atlas, fonts, draws, log);
            var ui = new UiRenderer(rt, atlas, fonts, draws);
            rt.Audio.Preload(GameContent.Sounds);
            log.Info($"content ready in {clock.ElapsedMilliseconds} ms");

            rt.Scenes.Load(GameContent.FirstScene);
            rt.Tick(0);
            // A full blocking collection of the grown heap stalls a frame by 50 ms or more; in play the
            // collector works beside the game instead (the steady game allocates next to nothing).
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

            SmokePilot? pilot = null;
            if (options.SmokeSeconds is { } secs)
            {
                pilot = new SmokePilot { StartWave = options.SmokeWave ?? 0, Stage = options.SmokeStage, Night = options.SmokeNight, Shop = ShopPilotFor(options) };
                if (options.SmokeZombies is { } n) crowd = new CrowdLoad(rt, n);
                meter = new FrameMeter(secs, crowd != null);
            }
            using var watching = new ReplayWatching(atlas, fonts, draws, log, shared, gameSound);
            using var killcam = new KillcamDrawing(atlas, fonts, draws, log);
            if (options.ReplayPath is { } replay)
            {
                try { watching.Start(ReplayModes.Read(replay), rt, only: true); }
                catch (ReplayException e)
                {
                    log.Warn($"replay refused: {e.Message}");
                    Console.Error.WriteLine($"Zuvevar: {e.Message}");
                    return exit = Program.ExitErrors;
                }
            }
            var notices = rt.Notices;
            afterFirstFrame = () => leaderboard.Start(notices);
            var tick = new FrameTick(rt, recorder, input, scripted, pilot, crowd);
            var paced = RunLoop(rt, tick, live, new Screens(world, ui, watching, killcam, draws), meter);
            recorder.Close();
            if (pilot != null) pilotSummary = pilot.Summary(rt);
            if (crowd != null) zombies = crowd.Alive(rt);
            dropped = rt.Time.DroppedSteps + paced;
        }
        catch (Exception e)
        {
            log.Error($"the game stopped: {e}");
            if (crashes.Write(e, "the game's frame loop") is { } written)
            {
                log.Info($"crash report written to {written}");
                Console.Error.WriteLine($"Zuvevar: the game stopped on an error; a report is in {written}");
            }
            exit = Program.ExitErrors;
        }
        finally
        {
            rt?.Dispose();
            world?.Dispose();
            fonts?.Dispose();
            atlas?.Dispose();
            (sound as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }

        if (options.IsSmoke) WriteFigures(figures, meter, log, sound is RaylibSoundDevice, pilotSummary, zombies, msaa, dropped, FirstFrameMs);
        if (log.ErrorCount > 0 && options.IsSmoke) exit = Program.ExitErrors;
        log.Info($"Zuvevar closed (exit {exit})");
        return exit;
    }

    /// <summary>The smoke run's closing line: frame figures, the log's error count and the pilot's own fields.</summary>
    static void WriteFigures(TextWriter to, FrameMeter? meter, Log log, bool audio, IReadOnlyDictionary<string, object>? pilot,
        int zombies, bool msaa, long dropped, double? firstFrameMs)
    {
        var stats = meter?.All;
        var crowdStats = meter?.Crowd;
        var line = new Dictionary<string, object>
        {
            ["frames"] = stats?.Frames ?? 0,
            ["firstFrameMs"] = firstFrameMs ?? 0,
            ["frameMsMedian"] = FrameStats.Percentile(stats?.FrameMs, 0.5),
            ["frameMsP99"] = FrameStats.Percentile(stats?.FrameMs, 0.99),
            ["frameMsMax"] = FrameStats.Percentile(stats?.FrameMs, 1.0),
            ["droppedSteps"] = dropped,
            ["collections"] = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) },
            ["multisampling"] = msaa,
            ["renderer"] = RaylibLog.Renderer ?? "",
            ["workMsMedian"] = FrameStats.Percentile(stats?.WorkMs, 0.5),
            ["workMsP99"] = FrameStats.Percentile(stats?.WorkMs, 0.99),
            ["errors"] = log.ErrorCount,
            ["warnings"] = log.WarningCount,
            ["audio"] = audio,
        };
        if (RaylibSoundDevice.Mix is { } mix)
        {
            // The mixed output: what the plain sum would have clipped, and what left the limiter.
            line["audioFrames"] = mix.Frames;
            line["audioClippedBefore"] = mix.ClippedBefore;
            line["audioClippedAfter"] = mix.ClippedAfter;
            line["audioLimitedFrames"] = mix.LimitedFrames;
            line["audioPeakBefore"] = Math.Round(mix.PeakBefore, 3);
        }
        if (crowdStats != null)
        {
            // The same figures over the frames with the crowd out only.
            line["zombies"] = zombies;
            line["crowdFrames"] = crowdStats.Frames;
            line["crowdFrameMsMedian"] = FrameStats.Percentile(crowdStats.FrameMs, 0.5);
            line["crowdFrameMsP99"] = FrameStats.Percentile(crowdStats.FrameMs, 0.99);
            line["crowdFrameMsMax"] = FrameStats.Percentile(crowdStats.FrameMs, 1.0);
            line["crowdTickMsMax"] = FrameStats.Percentile(crowdStats.TickMs, 1.0);
            line["crowdDroppedSteps"] = crowdStats.Dropped;
            line["crowdSlowest"] = crowdStats.Slowest(5);
            line["crowdWorkMsMedian"] = FrameStats.Percentile(crowdStats.WorkMs, 0.5);
            line["crowdWorkMsP99"] = FrameStats.Percentile(crowdStats.WorkMs, 0.99);
            line["crowdTickMsMedian"] = FrameStats.Percentile(crowdStats.TickMs, 0.5);
            line["crowdTickMsP99"] = FrameStats.Percentile(crowdStats.TickMs, 0.99);
            line["crowdGcMs"] = Math.Round(crowdStats.GcMs.Sum(), 1);
            line["crowdDrawMsMedian"] = FrameStats.Percentile(crowdStats.DrawMs, 0.5);
            line["crowdDrawMsP99"] = FrameStats.Percentile(crowdStats.DrawMs, 0.99);
            line["crowdRecordMsMedian"] = FrameStats.Percentile(crowdStats.RecordMs, 0.5);
            line["crowdPresentMsMedian"] = FrameStats.Percentile(crowdStats.PresentMs, 0.5);
            line["crowdWaitMsMedian"] = FrameStats.Percentile(crowdStats.WaitMs, 0.5);
            line["crowdStepsPerFrame"] = crowdStats.Frames == 0 ? 0 : Math.Round((double)crowdStats.Steps / crowdStats.Frames, 2);
        }
        if (pilot != null)
            foreach (var (k, v) in pilot) line.TryAdd(k, v);
        to.WriteLine(JsonSerializer.Serialize(line));
        to.Flush();
    }

    static ShopPilot? ShopPilotFor(HostOptions o)
    {
        if (o.SmokeBuy == null && o.SmokeWallet == null && o.SmokeScreen == null) return null;
        var pid = Environment.ProcessId;
        return new ShopPilot
        {
            Buy = o.SmokeBuy?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) ?? [], Wallet = o.SmokeWallet, Screen = o.SmokeScreen,
            // Straight to stderr, flushed: a test may kill the game the moment it reads this.
            Report = line => { Console.Error.WriteLine($"{line} (pid {pid})"); Console.Error.Flush(); },
        };
    }

    static int NoDisplay(Log log, string problem)
    {
        log.Info($"no window: {problem}");
        Console.Error.WriteLine($"Zuvevar: no window can be opened: {problem}. The game needs a display; "
            + "without one, run it under a virtual screen: xvfb-run -a dotnet Zuvevar.Desktop.dll");
        return Program.ExitNoDisplay;
    }

    /// <summary>What the frame loop draws with: the game's renderers, a replay or killcam shown in the
    /// game's place, and the window's draw list they all write into.</summary>
    sealed record Screens(WorldRenderer World, UiRenderer Ui, ReplayWatching Watching, KillcamDrawing Killcam, DrawList Draws);

    /// <summary>
    /// The frame loop: tick, record, send, present. Each frame waits for the tick started last frame,
    /// writes down the drawing of the game as that tick left it, then starts the next tick on the
    /// tick thread, and meanwhile sends the drawing to the driver and presents. A frame costs about
    /// the writing down + max(tick, sending + present). The tick uses the input polled this frame
    /// and the length of the frame before. A smoke run's <paramref name="meter"/> measures the frames.
    /// </summary>
    /// <returns>The steps let go to keep heavy frames short (the runtime counts the ones it drops).</returns>
    long RunLoop(Runtime rt, FrameTick tick, RaylibInput? live, Screens screens, FrameMeter? meter)
    {
        var smokeTicks = options.SmokeSeconds is { } secs ? (long)(secs * Stopwatch.Frequency) : long.MaxValue;
        var start = Stopwatch.GetTimestamp();
        var last = start;
        using var thread = new TickThread(tick.Run);
        using var blur = new BackdropBlur(screens.Draws);
        using var signals = StopSignals.Listen();
        while (!Raylib.WindowShouldClose())
        {
            if (StopSignals.Requested)
            {
                rt.Log.Info("stop signal: closing as if the window were closed");
                thread.Finish();
                break;
            }
            var now = Stopwatch.GetTimestamp();
            var dt = (now - last) / (double)Stopwatch.Frequency;
            last = now;
            meter?.FrameStarts(now, dt);

            // Tick: nothing below may read or change the game before the tick started last frame is over.
            thread.Finish();
            if (rt.QuitRequested) break; // the menu's quit, confirmed
            if (!screens.Watching.Update(rt)) break; // a replay watched on its own is over
            tick.Viewer = screens.Watching.Viewer;
            meter?.TickTaken(tick);

            ApplyFrameRate(rt);
            ApplyHostSettings(rt, live != null);
            var size = RenderSize();
            if (live != null)
            {
                live.Poll();
                // From the frame's presses, so a tap quicker than a frame still counts.
                if (live.WasPressed(Key.F11)) PlayerSettings.ToggleWindowMode(rt);
            }

            // Record: the frame is written down from the game as the last tick left it...
            var drawing = Stopwatch.GetTimestamp();
            Record(rt, screens, size, blur);
            meter?.Recorded(drawing);
            var done = now - start >= smokeTicks || tick.Pilot?.Finished == true;

            // ...then the next tick may change the game while the frame goes to the driver.
            if (!done)
            {
                tick.Dt = (float)dt; // the engine clamps long frames
                tick.ScreenSize = size;
                thread.Start();
            }

            // Send.
            var sending = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            screens.Draws.Send();
            if (done && options.ScreenshotPath != null) Screenshot.Save(options.ScreenshotPath, rt.Log);
            meter?.Sent(sending);

            // Present.
            var presenting = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            meter?.Presented(presenting);
            if (options.SmokeCrash && meter?.Frames == SmokeCrashFrame)
                throw new InvalidOperationException("a crash asked for with --smoke-crash");
            if (FirstFrameMs == null)
            {
                FirstFrameMs = Math.Round(StartClock.Ms, 1);
                rt.Log.Info($"first frame presented {FirstFrameMs:0} ms after the process started");
                afterFirstFrame?.Invoke();
            }
            meter?.FrameEnds();
            if (done) break;
        }
        // The window may close with a tick under way; it ends before the game is read or disposed.
        thread.Finish();
        return tick.Pacing.DroppedSteps;
    }

    /// <summary>Writes the frame down: the world (a watched replay's, or the killcam's behind the death
    /// screen, in place of the game's), then the UI, blurred behind a panel that asks for it.</summary>
    static void Record(Runtime rt, Screens screens, Vector2 size, BackdropBlur blur)
    {
        screens.Draws.Record();
        // A replay being watched is drawn through renderers of its own runtime.
        var ui = screens.Watching.Ui ?? screens.Ui;
        var blurred = ui.Prepare();
        if (blurred) blur.Begin((int)size.X, (int)size.Y);
        (screens.Watching.World ?? screens.Killcam.WorldFor(rt) ?? screens.World).Draw((int)size.X, (int)size.Y, blurred ? blur : null);
        ui.Draw((int)size.X, (int)size.Y, blurred ? blur : null);
        screens.Draws.Stop();
    }

    static double Ms(long ticks) => FrameMeter.Ms(ticks);

    /// <summary>
    /// One tick of the game with what belongs to it: the smoke run's scripted pilot and crowd drive
    /// it, and its time and fixed steps are counted. Runs on the tick thread; the main thread sets
    /// its inputs and reads its results only between a finish and the next start.
    /// </summary>
    internal sealed class FrameTick(Runtime rt, ReplayRecorder recorder, IInput devices, ScriptedInput? scripted, SmokePilot? pilot, CrowdLoad? crowd)
    {
        /// <summary>The smoke run's scripted player; the run ends when it has done its part.</summary>
        public SmokePilot? Pilot => pilot;
        public float Dt;
        /// <summary>A replay being watched: it takes the frames, and the game waits.</summary>
        public ReplayViewer? Viewer;
        public Vector2 ScreenSize;
        public bool Ran;
        public double Ms;
        /// <summary>Of <see cref="Ms"/>: the collector's pauses (any thread's).</summary>
        public double GcMs;
        public long Steps, Dropped;
        /// <summary>The crowd was out when this tick ended: the frame drawn from it is a crowd frame.</summary>
        public bool CrowdOut;
        /// <summary>Keeps heavy steps from being caught up in long frames; what it lets go counts as dropped.</summary>
        public readonly StepPacing Pacing = new();
        string? pacedScene;

        public void Run()
        {
            var begin = Stopwatch.GetTimestamp();
            var paused = GC.GetTotalPauseDuration();
            if (Viewer != null)
            {
                Viewer.Frame(Dt, devices);
                scripted?.EndFrame();
                Ms = DesktopHost.Ms(Stopwatch.GetTimestamp() - begin);
                Ran = true;
                return;
            }
            // A replay checked beside the game (the leaderboard the game runs does that) is a runtime
            // of its own: nothing here waits for it.
            if (scripted != null)
            {
                scripted.ScreenSize = ScreenSize;
                pilot?.Drive(rt, scripted);
            }
            var stepsBefore = rt.Time.StepCount;
            var droppedBefore = rt.Time.DroppedSteps;
            var pacedBefore = Pacing.DroppedSteps;
            if (rt.Scenes.Current != pacedScene) { Pacing.Forget(); pacedScene = rt.Scenes.Current; }
            var ticking = Stopwatch.GetTimestamp();
            rt.Tick(recorder.BeforeTick(devices, Pacing.Limit(Dt, rt.Time.Step, rt.MaxStepsPerFrame)));
            Pacing.Ran((int)(rt.Time.StepCount - stepsBefore), DesktopHost.Ms(Stopwatch.GetTimestamp() - ticking));
            scripted?.EndFrame();
            recorder.AfterTick();
            Steps = rt.Time.StepCount - stepsBefore;
            Dropped = rt.Time.DroppedSteps - droppedBefore + Pacing.DroppedSteps - pacedBefore;
            CrowdOut = crowd?.Active(rt) == true;
            GcMs = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            Ms = DesktopHost.Ms(Stopwatch.GetTimestamp() - begin);
            Ran = true;
        }
    }

    void ApplyFrameRate(Runtime rt)
    {
        var fps = options.Uncapped ? 0 : rt.Time.TargetFrameRate;
        if (fps == appliedFrameRate) return;
        Raylib.SetTargetFPS(Math.Max(0, fps));
        appliedFrameRate = fps;
    }

    /// <summary>
    /// Carries out the window settings the game asks for, when they change, and tells the game
    /// whether the window has the focus. A scripted run keeps the focus: a virtual screen without
    /// a window manager never gives it.
    /// </summary>
    void ApplyHostSettings(Runtime rt, bool live)
    {
        var host = rt.Host;
        if (host.WindowMode != appliedWindow)
        {
            Raylib.ToggleBorderlessWindowed();
            appliedWindow = host.WindowMode;
            rt.Log.Info($"window mode {appliedWindow}");
        }
        if (host.VSync != appliedVSync)
        {
            if (host.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = host.VSync;
        }
        host.HasFocus = !live || Raylib.IsWindowFocused();
    }

    bool OpenWindow(bool multisampling)
    {
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        return Raylib.IsWindowReady();
    }

    static Vector2 RenderSize() => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}
