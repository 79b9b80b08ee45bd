using System.Runtime.CompilerServices;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The start of a run in the game scene, for one runtime: a fresh seed, fresh clocks and a fresh
/// physics world, and the header that says what the run starts from. A run played again starts
/// from its recorded header instead, so both begin alike whatever ran before them.
/// </summary>
public sealed class RunStart
{
    static readonly ConditionalWeakTable<Runtime, RunStart> all = new();

    /// <summary>Set by a re-play: the next run starts from this header.</summary>
    public ReplayHeader? Forced;
    /// <summary>Zombies of a developer crowd the next runs started here keep round the player (the
    /// desktop's crowd smoke run sets it); 0 for normal runs.</summary>
    public int Crowd;
    /// <summary>The header of the run now being played (null before the first).</summary>
    public ReplayHeader? Current { get; private set; }
    /// <summary>Runs started on this runtime so far.</summary>
    public int Runs { get; private set; }
    /// <summary>The replay file of the last run recorded on this runtime, once written.</summary>
    public string? LastReplay;
    /// <summary>The death screen asked to watch <see cref="LastReplay"/>; the host takes it.</summary>
    public bool WatchAsked;
    /// <summary>How the run now played came out, fixed when its score was credited (at the game
    /// over, or on leaving with the score): what its replay says it scored, whatever the frames
    /// after it add. Null while the run goes on. Frames, steps and check are left at 0.</summary>
    public RunResult? Outcome { get; private set; }
    /// <summary>The recorder keeping this runtime's runs, if one does.</summary>
    internal ReplayRecorder? Recorder;

    /// <summary>The host draws a killcam behind the death screen; without one none is made.</summary>
    public bool DrawsKillcam;
    /// <summary>The run as recorded up to its player's latest fall (for the killcam), or null.</summary>
    public ReplayFile? LastFall;
    /// <summary>Seconds of recorded play up to that fall.</summary>
    public double LastFallAt;
    /// <summary>Falls recorded on this runtime so far, so a watcher sees a new one.</summary>
    public int Falls;
    /// <summary>The recording of the latest run has ended. The killcam changes the death screen only
    /// from then on, so the run's replay, played again with no killcam, sees the screen it saw.</summary>
    public bool RecordingOver;
    /// <summary>The killcam's runtime while it is to be drawn behind the death screen; the host reads it between ticks.</summary>
    public Runtime? KillcamShown;

    public static RunStart Of(Runtime rt) => all.GetValue(rt, static _ => new RunStart());

    /// <summary>
    /// The run's score has just been credited to the currency: the run's outcome is fixed here, the
    /// best score taken with it, and the progress saved. When the run is being recorded, the save
    /// waits for the run's replay to be on disk (the end of this frame), so a kill between the two
    /// loses the progress of a run whose replay is kept, never the replay of a best that was saved.
    /// </summary>
    public static void Ended(ZombieManager director, Player? player, GameControl? control)
    {
        var s = Of(director.Runtime);
        var score = director.TotalScore;
        s.Outcome ??= new RunResult(score, director.wave, player == null ? 0 : (int)player.KillCount, player?.IsDead == true, 0, 0, 0);
        if (control == null) return;
        // The score label may not have raised it yet when the score grew later in the last step.
        if (score > control.highscore && !director.NoBest) control.highscore = score;
        if (s.Recorder is { Recording: true } recorder) recorder.SaveAfterRecord(control);
        else control.Save();
    }

    /// <summary>The game is closing. A run whose character is down ends as if the revive offer
    /// were given up, so its score counts as any death's does; a run under way is left as it is.</summary>
    public static void Closing(Runtime rt)
    {
        if (GameScene.Of(rt) is { } parts) parts.ZombieManager.EndWhileDown();
    }

    /// <summary>The death screen's "Watch replay": asks the host to show the run just recorded.</summary>
    public static void AskToWatch(Runtime rt)
    {
        var s = Of(rt);
        if (s.LastReplay != null) s.WatchAsked = true;
        else Tell(rt, "This run was not recorded");
    }

    /// <summary>A line for the player on the scene's message line.</summary>
    public static void Tell(Runtime rt, string message) => rt.FindByName("MsgPrompter")?.Get<MsgPrompter>()?.Prompt(message);

    /// <summary>The host takes the request to watch (once).</summary>
    public string? TakeWatch()
    {
        if (!WatchAsked) return null;
        WatchAsked = false;
        return LastReplay;
    }

    /// <summary>Called by the game scene's builder before anything of the run is built.</summary>
    public static void Begin(Runtime rt)
    {
        var s = Of(rt);
        var h = s.Forced;
        s.Forced = null;
        if (h == null)
        {
            var player = rt.Prefs.GetString(PrefKeys.User);
            // A ticket the menu fetched fixes the seed, and the replay carries it back to the board;
            // without one the run is played all the same, unverified.
            var ticket = RunTickets.Of(rt).Take(player);
            h = new ReplayHeader
            {
                // Else the runtime's own seed while nothing has been drawn from it (a fixed --seed
                // gives that run), else a fresh one from it.
                Seed = ticket?.Seed ?? (rt.Random.Draws == 0 ? rt.Random.Seed : rt.Random.Range(int.MinValue, int.MaxValue)),
                Ticket = ticket?.Text ?? "",
                TimeScale = rt.Time.Scale,
                Ads = AdsKind(rt.Ads),
                Player = player,
                Progress = Progress(GameControl.Of(rt)),
                Settings = Settings(rt.Prefs),
                Crowd = s.Crowd,
            };
        }
        rt.Random.Reseed(h.Seed);
        rt.LooksRandom.Reseed(unchecked(h.Seed * 31 + 7));
        rt.Time.Scale = h.TimeScale;
        rt.RestartClock();
        // A new runtime's physics too: a world that has held earlier runs solves a crowd a hair differently.
        rt.Physics.Restart();
        s.Current = h;
        s.Outcome = null;
        s.Runs++;
    }

    public static string AdsKind(IAdService ads) => ads switch
    {
        NoAds => "none",
        HouseAds house => "house:" + house.Mode,
        RecordedAds r when r.Inner is HouseAds house => "house:" + house.Mode,
        _ => "recorded",
    };

    /// <summary>The advert service a run played again gets, or null when the kind is not known.</summary>
    public static IAdService? AdsFor(string kind, Runtime rt)
    {
        if (kind == "none") return new NoAds();
        if (kind == "recorded") return new RecordedAds();
        if (kind.StartsWith("house:", StringComparison.Ordinal) && Enum.TryParse<HouseAdMode>(kind["house:".Length..], out var mode))
            return new HouseAds(rt, mode);
        return null;
    }

    // The control's progress numbers, in the save record's order.
    static float[] Progress(GameControl? c)
    {
        var p = new float[PlayerData.Fields.Length];
        if (c != null)
            for (var i = 0; i < p.Length; i++) p[i] = PlayerData.Fields[i].OfControl(c);
        return p;
    }

    /// <summary>A control holding a header's progress numbers.</summary>
    public static GameControl Control(ReplayHeader h)
    {
        var c = new GameControl();
        for (var i = 0; i < PlayerData.Fields.Length; i++) PlayerData.Fields[i].OfControl(c) = h.Progress[i];
        return c;
    }

    static byte[] Settings(PreferenceStore prefs)
    {
        var m = new MemoryStream();
        using (var w = new BinaryWriter(m, Encoding.UTF8, leaveOpen: true)) prefs.WriteSnapshot(w);
        return m.ToArray();
    }
}
