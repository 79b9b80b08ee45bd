using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// A run the smoke pilot plays headless from the menu, recorded as the desktop game records:
/// for the determinism tests and the replay benchmark. Frame times wander round 60 a second.
/// </summary>
public static class PilotRun
{
    public sealed record Recorded(ReplayFile Replay, List<ulong> Samples, int Errors);

    /// <param name="seconds">Game time to play before leaving for the menu (sooner if the pilot dies).</param>
    /// <param name="ticket">A run ticket for the run to be played on (its seed, carried in the replay), as a board gives one.</param>
    /// <param name="name">The name the pilot plays under.</param>
    /// <param name="crowd">Zombies of a developer crowd kept round the pilot, as the desktop's crowd smoke run asks; 0 for a normal run.</param>
    public static Recorded Record(double seconds, int seed, Log? log = null, RunTicket? ticket = null, string name = "Pilot", int crowd = 0)
    {
        var errors = 0;
        log ??= new Log { ToConsole = false };
        log.Written += (level, _) => { if (level == LogLevel.Error) errors++; };
        var devices = new ScriptedInput();
        using var rt = new Runtime(new RuntimeOptions { Seed = seed, Log = log, Input = devices, Offline = true });
        // The thread's own runtime, if it has one (a test's game), is its own again afterwards.
        using (rt.Use())
        {
            GameContent.Install(rt);
            // The desktop's own adverts, as a player meets them.
            rt.Ads = new HouseAds(rt);
            // A name already chosen: the name entry would ask a board, and this run has none.
            rt.Prefs.SetString(PrefKeys.User, name);
            if (ticket != null) RunTickets.Of(rt).Hold(ticket);
            RunStart.Of(rt).Crowd = crowd;
            var recorder = new ReplayRecorder(rt, null);
            var samples = new List<ulong>();
            rt.AfterStep += () => { if (recorder.Recording && rt.Time.StepCount % ReplayRecorder.HashEvery == 0) samples.Add(StateHash.Of(rt)); };
            var pilot = new SmokePilot();
            var wander = new Random(seed);
            rt.Scenes.Load(MenuScene.Name);
            var leaving = false;
            // Enough frames for the menu and the run at the slowest frame rate the wander gives.
            // (A run whose game time stands still — an advert left up — is ended where it stands.)
            var frames = (long)(seconds * 70) + 3000;
            for (long frame = 0; frame < frames + 10 && recorder.LastRun == null; frame++)
            {
                pilot.Drive(rt, devices);
                var dt = recorder.BeforeTick(devices, (float)(1 / 60.0 + (wander.NextDouble() - 0.5) * 0.004));
                rt.Tick(dt);
                devices.EndFrame();
                if (!leaving && recorder.Recording && (rt.Time.Elapsed >= seconds || frame >= frames))
                {
                    rt.Scenes.Load(MenuScene.Name);
                    leaving = true;
                }
                recorder.AfterTick();
            }
            return recorder.LastRun is { } run ? new Recorded(run, samples, errors)
                : throw new InvalidOperationException("the pilot never finished a run");
        }
    }
}
