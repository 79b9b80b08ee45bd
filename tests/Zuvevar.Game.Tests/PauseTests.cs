/*
 * Tests the pause menu and the fade between scenes. PausedRig joins a pause menu to a player, a
 * prompt and two sounds, and its tests toggle the menu and watch the time scale, the step count
 * and the sounds. Stage registers two small scenes with a cover and music, and its tests advance
 * frames of 0.125 s and follow the cover. Binary fractions such as 0.125 and 0.25 are exact, which
 * lets the fades be compared without a tolerance.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class PauseTests
{
    /// <summary>
    /// Silent samples: only whether a source is playing matters here, not what it plays.
    /// </summary>
    static readonly SoundClip Hum = new("hum", new float[4410]);

    /// <summary>
    /// The loop keeps a source from ending by itself, so one that is not playing has been paused.
    /// The caller starts it.
    /// </summary>
    static AudioSource Looping(Runtime rt, string name)
    {
        var s = rt.CreateObject(name).Add<AudioSource>();
        s.Clip = Hum;
        s.Loop = true;
        return s;
    }

    /// <summary>The player rig with a pause screen, an input prompt and two playing sound sources.</summary>
    sealed class PausedRig : IDisposable
    {
        public readonly PlayerRig Rig;
        public PauseMenu Menu = null!;
        public SceneObject Screen = null!, Prompt = null!;
        public AudioSource[] Sounds = null!;

        public PausedRig()
        {
            // Menu and player refer to each other: the menu needs the player to close the input
            // gate on resuming, and the player needs the menu so that opening the gate does not
            // restart a paused game.
            Rig = new PlayerRig(r =>
            {
                var rt = r.H.Rt;
                Screen = rt.CreateObject("PauseScreen");
                Screen.Visible = false;
                Prompt = rt.CreateObject("RequireInputPrompt");
                Prompt.Visible = false;
                Sounds = [Looping(rt, "Music"), Looping(rt, "Sfx")];
                Menu = rt.CreateObject("PauseMenu").Add<PauseMenu>();
                Menu.pauseMenuUI = Screen;
                Menu.SoundGenerators = [Sounds[0], Sounds[1]];
                Menu.Player1 = r.Player;
                r.Player.PauseM = Menu;
                r.Player.RequireInputPrompt = Prompt;
            });
            foreach (var s in Sounds) s.Play();
        }

        public Time Time => Rig.H.Rt.Time;
        /// <summary>
        /// Kept apart from AllSoundsPlaying because the opposite of "all" would also accept one
        /// source still playing.
        /// </summary>
        public bool AnySoundPlaying => Sounds[0].IsPlaying || Sounds[1].IsPlaying;
        public bool AllSoundsPlaying => Sounds[0].IsPlaying && Sounds[1].IsPlaying;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// PauseOrPlay is a toggle. Its argument matters only when the call resumes, so pausing has to
    /// look the same for both values.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pausing_stops_time_and_sound_whatever_the_argument(bool resumeGame)
    {
        using var p = new PausedRig();
        p.Menu.PauseOrPlay(resumeGame);
        Assert.True(p.Menu.GameIsPaused);
        Assert.True(p.Screen.Visible);
        Assert.Equal(0f, p.Time.Scale);
        Assert.False(p.AnySoundPlaying);

        // Frames still run while the game is paused, but none of them may advance a game step.
        var steps = p.Time.StepCount;
        p.Rig.H.Frames(10);
        Assert.Equal(steps, p.Time.StepCount);
    }

    [Fact]
    public void Resuming_at_once_runs_the_game_but_leaves_the_sounds_paused_until_asked()
    {
        using var p = new PausedRig();
        // The first call pauses; the second resumes, and its false means at once, without waiting
        // for a stick.
        p.Menu.PauseOrPlay(false);
        p.Menu.PauseOrPlay(false);
        Assert.False(p.Menu.GameIsPaused);
        Assert.False(p.Screen.Visible);
        Assert.Equal(1f, p.Time.Scale);
        Assert.False(p.Prompt.Visible);
        Assert.False(p.Rig.Player.RequireInputToMove);

        var steps = p.Time.StepCount;
        p.Rig.H.Frames(5);
        Assert.True(p.Time.StepCount > steps);
        Assert.False(p.AnySoundPlaying);

        p.Menu.ResumeSounds();
        Assert.True(p.AllSoundsPlaying);
    }

    /// <summary>
    /// Resuming with true closes the input gate: the screen goes and the game no longer counts as
    /// paused, yet time stays at 0 until a stick moves.
    /// </summary>
    [Theory]
    [InlineData("Move", true)]
    [InlineData("Aim", false)]
    public void Resuming_through_the_gate_waits_for_a_stick_and_only_the_move_stick_brings_the_sounds_back(string stick, bool soundsBack)
    {
        using var p = new PausedRig();
        p.Menu.PauseOrPlay(true);
        p.Menu.PauseOrPlay(true);
        Assert.False(p.Menu.GameIsPaused);
        Assert.False(p.Screen.Visible);
        Assert.True(p.Prompt.Visible);
        Assert.True(p.Rig.Player.RequireInputToMove);
        Assert.True(p.Rig.Player.RequireMovementFromResume);

        var steps = p.Time.StepCount;
        p.Rig.H.Frames(10);
        Assert.Equal(0f, p.Time.Scale);
        Assert.Equal(steps, p.Time.StepCount);

        (stick == "Move" ? p.Rig.Move : p.Rig.Aim).Drive(new Vector2(1, 0), true);
        p.Rig.H.Frame(0.02f);
        Assert.Equal(1f, p.Time.Scale);
        Assert.False(p.Prompt.Visible);
        // Both checks are needed: for the move stick the two sources must be playing, for the aim
        // stick neither may be.
        Assert.Equal(soundsBack, p.AllSoundsPlaying);
        Assert.Equal(soundsBack, p.AnySoundPlaying);
    }

    [Fact]
    public void A_stick_that_opens_the_input_gate_under_the_pause_screen_does_not_restart_the_paused_game()
    {
        using var p = new PausedRig();
        p.Menu.PauseOrPlay(true);
        p.Menu.PauseOrPlay(true);          // "RESUME WHEN I MOVE": the gate is closed
        p.Menu.PauseOrPlay(false);         // and the pause screen opens again over it (focus lost, say)
        p.Rig.Move.Drive(new Vector2(1, 0), true);
        p.Rig.H.Frame(0.02f);
        // The stick does open the gate; what must not follow is time starting again behind the
        // pause screen.
        Assert.False(p.Rig.Player.RequireInputToMove);

        var steps = p.Time.StepCount;
        p.Rig.H.Frames(10);
        Assert.True(p.Menu.GameIsPaused);
        Assert.Equal(0f, p.Time.Scale);
        Assert.Equal(steps, p.Time.StepCount);

        // With the gate already open, an ordinary resume has to bring time back.
        p.Menu.PauseOrPlay(false);
        p.Rig.H.Frames(3);
        Assert.True(p.Time.StepCount > steps);
    }

    /// <summary>
    /// The menu has no Player1, so there is nobody whose stick could open the gate; waiting for one
    /// would leave the time scale at 0 for good.
    /// </summary>
    [Fact]
    public void Resuming_through_the_gate_without_a_player_resumes_at_once_instead_of_staying_stuck()
    {
        using var h = new GameHarness();
        PauseMenu menu = null!;
        h.Rt.Build(() => menu = h.Rt.CreateObject("PauseMenu").Add<PauseMenu>());
        h.Frame(0f);
        menu.PauseOrPlay(true);
        menu.PauseOrPlay(true);
        Assert.False(menu.GameIsPaused);
        Assert.Equal(1f, h.Rt.Time.Scale);
    }

    // ------------------------------------------------------------------ scene changes

    /// <summary>Two tiny scenes, each with a black cover, its music and a scene changer that drives it.</summary>
    sealed class Stage : IDisposable
    {
        public readonly GameHarness H = new();
        public const string A = "FadeA", B = "FadeB";

        public Stage(float fadeTime = 2f, float musicPref = 0f)
        {
            // Raises the limit on a single frame's time so that steps of 0.125 s are not cut
            // short.
            H.Rt.Time.MaxFrameTime = 1f;
            // Stored before the first scene loads. A value of 1 switches the music off.
            H.Rt.Prefs.SetFloat(PrefKeys.Music, musicPref);
            H.Rt.Scenes.Register(A, rt => Build(rt, fadeTime));
            H.Rt.Scenes.Register(B, rt => Build(rt, fadeTime));
            // Made before the first scene is loaded; the tests still reach it through
            // GameControl.control after the load.
            H.Rt.Build(() => H.Rt.CreateObject("GameControl").Add<GameControl>());
            H.Load(A);
        }

        static void Build(Runtime rt, float fadeTime)
        {
            var ui = UiKit.Canvas(rt, "Canvas");
            var cover = UiKit.Node(ui, "FadeScreen", UiKit.Center, Vector2.Zero, Vector2.Zero);
            cover.Get<UiRect>()!.Stretch();
            var music = Looping(rt, "Music");
            music.Play();
            var s = rt.CreateObject("SceneChanger").Add<SceneSwapOnClick>();
            s.FadeScreen = cover.Add<OpacityGroup>();
            s.FadeTime = fadeTime;
            s.Music = music;
            s.IsMusicManager = true;
        }

        /// <summary>
        /// Looked up on each call, so after a change of scene it gives the new scene's changer; a
        /// test that needs the old one keeps its own reference.
        /// </summary>
        public SceneSwapOnClick Changer => H.Rt.FindByName("SceneChanger")!.Get<SceneSwapOnClick>()!;
        public string Current => H.Rt.Scenes.Current;

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// FadeTime is a rate, not a duration: at 2 the fade takes half a second, so ft moves by 0.25
    /// in each frame of 0.125 s. The cover shows the ft from before the frame's step and so trails
    /// it by one frame.
    /// </summary>
    [Fact]
    public void A_scene_fades_in_and_a_request_fades_out_and_loads_the_target_over_one_over_FadeTime()
    {
        using var s = new Stage(fadeTime: 2f);
        var first = s.Changer;
        var cover = first.FadeScreen!;
        s.H.Frame(0.125f);
        Assert.Equal(1f, cover.Alpha); // the scene starts black
        s.H.Frames(3, 0.125f);
        Assert.Equal(0f, first.ft); // half a second in: the cover is gone
        // Here ft is already 0, and this extra frame lets the cover catch up.
        s.H.Frame(0.125f);
        Assert.Equal(0f, cover.Alpha);
        Assert.False(first.IsFading);

        GameControl.control!.gold = 7f;
        first.SwapScene(Stage.B);
        Assert.True(first.IsFading);
        // The player's data is written when the change is requested, so it is on disk before the
        // fade or the load.
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(GameControl.control.SavePath!, out var saved, out _));
        Assert.Equal(7f, saved.gold);

        // Four frames bring ft to 1 while the cover still shows 0.75; the load waits until the
        // cover itself is full.
        s.H.Frames(4, 0.125f);
        Assert.Equal(Stage.A, s.Current);
        Assert.Equal(1f, first.ft);
        Assert.Equal(0.75f, cover.Alpha);
        s.H.Frame(0.125f); // the first frame that finds the cover full
        Assert.Equal(Stage.B, s.Current);

        var next = s.Changer;
        Assert.NotSame(first, next);
        s.H.Frame(0.125f);
        Assert.Equal(1f, next.FadeScreen!.Alpha);
        Assert.False(next.IsFading);
        Assert.Equal(0.75f, next.ft);
    }

    [Fact]
    public void A_request_made_while_time_is_stopped_waits_until_time_runs()
    {
        using var s = new Stage(fadeTime: 2f);
        // Four frames finish the fade in and the fifth clears the cover, so the request starts
        // from a clear screen.
        s.H.Frames(5, 0.125f);
        s.H.Rt.Time.Scale = 0f;
        s.Changer.SwapScene(Stage.B);
        s.H.Frames(20, 0.125f);
        Assert.Equal(Stage.A, s.Current);
        Assert.Equal(0f, s.Changer.ft);

        s.H.Rt.Time.Scale = 1f;
        // The fade starts from zero once time runs: four frames to fill it and a fifth that loads
        // the target.
        s.H.Frames(5, 0.125f);
        Assert.Equal(Stage.B, s.Current);
    }

    /// <summary>
    /// The volume is one minus the cover's alpha. It rises from 0 to 1 over five frames, stays at 1
    /// in the frame of the request because the cover trails by one, then falls to 0.75 and 0.5.
    /// Switched off, it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 0.75f, 0.5f })]
    [InlineData(1f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void The_music_follows_the_cover_unless_switched_off(float musicPref, float[] volumes)
    {
        using var s = new Stage(fadeTime: 2f, musicPref: musicPref);
        var changer = s.Changer;
        var music = changer.Music!;
        var heard = new List<float>();
        for (var i = 0; i < volumes.Length; i++)
        {
            // Asked for before the sixth frame. The last three frames bring ft only to 0.75, so
            // the scene, and the music source held here, last to the end of the loop.
            if (i == 5) changer.SwapScene(Stage.B);
            s.H.Frame(0.125f);
            heard.Add(music.Volume);
        }
        Assert.Equal(volumes, heard);
    }

    /// <summary>
    /// The score is added to the currency and saved in the call itself: 40 + 250 = 290, with no
    /// frame run in between.
    /// </summary>
    [Fact]
    public void Leaving_with_the_score_cashes_it_in_once_and_shields_the_character()
    {
        using var h = new GameHarness();
        GameControl control = null!;
        ZombieManager zm = null!;
        Player player = null!;
        SceneSwapOnClick changer = null!;
        h.Rt.Build(() =>
        {
            control = h.Rt.CreateObject("GameControl").Add<GameControl>();
            player = h.Rt.CreateObject("Player").Add<Player>();
            zm = h.Rt.CreateObject("ZombieManager").Add<ZombieManager>();
            changer = h.Rt.CreateObject("SceneChanger").Add<SceneSwapOnClick>();
            changer.ZM = zm;
            changer.P = player;
        });
        h.Frame(0f);
        control.currency = 40f;
        zm.TotalScore = 250f;

        changer.SwapSceneGainCurrency(MenuScene.Name);
        Assert.Equal(290f, control.currency);
        Assert.True(changer.GainedCurrency);
        Assert.True(changer.IsFading);
        Assert.Equal(999999f, player.II);
        Assert.True(player.Immortal);
        Assert.Equal(PlayerDataFile.LoadResult.Loaded, PlayerDataFile.TryLoad(control.SavePath!, out var saved, out _));
        Assert.Equal(290f, saved.currency);

        // A second request while the fade is still under way may change the target scene but must
        // not pay out again, even though the score has grown to 300.
        zm.TotalScore = 300f;
        changer.SwapSceneGainCurrency(GameScene.Name);
        Assert.Equal(290f, control.currency);
        Assert.Equal(GameScene.Name, changer.TargetScene);
    }
}
