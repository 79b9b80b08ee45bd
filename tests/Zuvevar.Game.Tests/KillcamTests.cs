using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The death screen's killcam, on a game recorded as the desktop records it: a new player stands still until the end.</summary>
public class KillcamTests
{
    /// <summary>A recorded run of a player who never moves: bitten to death in the first wave, the revive offer let run out.</summary>
    sealed class StandingStill : IDisposable
    {
        public readonly GameHarness H = new();
        public readonly ReplayRecorder Recorder;
        public GameScene.Parts Parts = null!;

        public StandingStill(bool untilTheFall = false)
        {
            H.Rt.Prefs.SetString(PrefKeys.User, "Tester");
            Recorder = new ReplayRecorder(H.Rt, null);
            RunStart.Of(H.Rt).DrawsKillcam = true;
            H.Rt.Scenes.Load(GameScene.Name);
            Frame();
            Parts = GameScene.Last!;
            for (var i = 0; i < 5000 && !(untilTheFall ? Start.Falls > 0 : Over); i++) Frame();
            Assert.True(untilTheFall ? Start.Falls > 0 : Over, "the player should have fallen in the first wave");
        }

        public bool Over => Parts.Director.GameOver && Parts.Player.DeathScreen!.Object.VisibleInTree;
        public KillcamScreen Screen => H.Rt.FindByName("KillcamScreen")!.Get<KillcamScreen>()!;
        public RunStart Start => RunStart.Of(H.Rt);

        public void Frame(float dt = 0.02f)
        {
            H.Rt.Tick(Recorder.BeforeTick(H.Input, dt));
            H.Input.EndFrame();
            Recorder.AfterTick();
        }

        /// <summary>Frames until the killcam shows (its catching up runs aside, so real time passes too).</summary>
        public Killcam Showing()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Start.KillcamShown == null && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Frame();
                if (Start.KillcamShown == null) Thread.Sleep(2);
            }
            Assert.NotNull(Start.KillcamShown);
            return Screen.Current!;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void The_death_screen_plays_the_last_seconds_before_the_fall_behind_the_recap_then_ends_by_itself()
    {
        using var g = new StandingStill();
        var fallAt = g.Start.LastFallAt;
        var cam = g.Showing();
        var death = g.Parts.Player.DeathScreen!.Object;
        Assert.Equal(g.Screen.BackdropOverKillcam, death.Get<UiImage>()!.Tint.A, 3); // see-through over it
        Assert.False(g.H.Rt.FindByName("GadgetPanel")!.VisibleInTree);               // the finished run's read-outs give way to it
        Assert.True(g.H.Rt.FindByName("KillcamCaption")!.VisibleInTree);
        Assert.NotEmpty(g.H.Rt.FindByName("Recap")!.Get<UiText>()!.Text);
        // It starts a few seconds before the fall, with the character still standing.
        Assert.InRange(cam.Played, fallAt - Killcam.Lead, fallAt - Killcam.Lead + 0.1);
        Assert.False(cam.Parts!.Player.IsDead);

        var shownFor = 0f;
        while (!cam.AtTheFall && shownFor < 10f) { g.Frame(); shownFor += 0.02f; }
        Assert.InRange(shownFor, (float)Killcam.Lead - 0.2f, (float)Killcam.Lead + 0.2f); // played at its own pace
        Assert.True(cam.Parts!.Player.IsDead);                // the moment of the fall
        Assert.InRange(cam.Played, fallAt - 0.001, fallAt + 0.001);

        for (var i = 0; i < (Killcam.Hold + Killcam.FadeTime) / 0.02f + 3; i++) g.Frame();
        Assert.Null(g.Start.KillcamShown);
        Assert.Null(g.Screen.Current);
        Assert.Equal(1f, death.Get<UiImage>()!.Tint.A);
        Assert.False(g.H.Rt.FindByName("KillcamCaption")!.Visible);
        Assert.True(death.VisibleInTree); // the recap stays
        Assert.True(g.H.Rt.FindByName("GadgetPanel")!.VisibleInTree);
        Assert.Equal(GameScene.Name, g.H.Rt.Scenes.Current);
    }

    public static TheoryData<string> Skips => new() { "Enter", "Space", "gamepad A", "click" };

    [Theory, MemberData(nameof(Skips))]
    public void The_killcam_is_skipped_at_once_by_keyboard_gamepad_or_mouse_and_the_death_screen_stays(string how)
    {
        using var g = new StandingStill();
        g.Showing();
        g.Frame();
        switch (how)
        {
            case "Enter": g.H.Input.Press(Key.Enter); break;
            case "Space": g.H.Input.Press(Key.Space); break;
            case "gamepad A": g.H.Input.PadPress(PadButton.South); break;
            case "click":
                var at = g.H.Rt.Ui.CanvasToScreen(g.H.Rt.FindByName("SkipKillcam")!.Get<UiRect>()!.CanvasRect.Center);
                g.H.Input.PointerPress(at);
                g.Frame();
                g.H.Input.PointerLift();
                break;
        }
        g.Frame();
        Assert.Null(g.Start.KillcamShown);
        Assert.True(g.Screen.Skipped);
        Assert.Equal(GameScene.Name, g.H.Rt.Scenes.Current); // skipping is not leaving
        Assert.True(g.Parts.Player.DeathScreen!.Object.VisibleInTree);
        Assert.Equal(1f, g.Parts.Player.DeathScreen.Object.Get<UiImage>()!.Tint.A);
    }

    [Fact]
    public async Task Leaving_while_the_killcam_still_catches_up_waits_for_nothing()
    {
        using var g = new StandingStill(untilTheFall: true);
        // The frame after the fall starts the catching up aside; the next one leaves the scene while
        // it is still under way.
        g.Frame();
        Assert.NotNull(g.Screen.Current);
        var left = Task.Run(() => g.H.Load(MenuScene.Name));
        Assert.Same(left, await Task.WhenAny(left, Task.Delay(TimeSpan.FromSeconds(30)))); // else leaving hung on the killcam
        await left;
        Assert.Null(g.Start.KillcamShown);
    }

    [Fact]
    public void The_killcam_changes_nothing_of_the_run_nor_of_its_recording()
    {
        using var g = new StandingStill();
        var live = SharedNames.Take();
        Assert.Same(g.Parts, live.Game);
        var cam = g.Showing();
        while (!cam.AtTheFall) g.Frame();
        Assert.Equal(live, SharedNames.Take()); // the game's own references, the fight's watchers among them
        Assert.NotSame(g.Parts, cam.Parts);
        Assert.NotSame(live.Control, GameControl.Of(cam.Parts!.Player.Runtime));
        var run = g.Recorder.LastRun!;
        Assert.True(run.Result.Died);
        // Played again with no killcam anywhere, the recording goes exactly as it went live.
        var again = Replays.Check(ReplayFile.Parse(run.ToBytes()));
        Assert.Equal(run.Result, again);
    }
}
