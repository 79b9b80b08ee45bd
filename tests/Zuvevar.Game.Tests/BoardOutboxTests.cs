using Zuvevar.Engine;
using Zuvevar.Leaderboard;

namespace Zuvevar.Game.Tests;

/// <summary>A player is never locked out by a board that is down or silent, and loses nothing to it.</summary>
public class BoardOutboxTests
{
    /// <summary>A run that scores, recorded as the desktop records it: its replay proves the score.</summary>
    static readonly Lazy<ReplayFile> Run = new(() => PilotRun.Record(40, seed: 1).Replay);
    static int RunScore => NumberText.RoundToInt(Run.Value.Result.Score);

    static AdminKey Names(GameHarness h) => h.Rt.FindByName("Settings")!.Get<AdminKey>()!;
    static string UserId(GameHarness h) => h.Rt.FindByName("UserId")!.Get<UiText>()!.Text;

    /// <summary>The run's replay where the recorder would have left it, as the run just ended.</summary>
    static void RunJustEnded(GameHarness h)
    {
        var path = Path.Combine(h.DataDir, "run.zvreplay");
        File.WriteAllBytes(path, Run.Value.ToBytes());
        RunStart.Of(h.Rt).LastReplay = path;
    }

    /// <summary>Types a name on the menu's entry and waits, with the board down, for the offer to play
    /// now; takes it with Tab, as a player at the keyboard does (the field keeps the keyboard).</summary>
    static void PlayNowAs(GameHarness h, string name)
    {
        h.Frames(3); // the field takes the keyboard
        h.Input.Type(name);
        h.Frame(0.02f);
        LiveBoard.RunUntil(h, () => Names(h).OffersPlayNow, 10);
        Assert.True(Names(h).OffersPlayNow);
        h.Input.Press(Key.Tab);
        h.Frame(0.02f);
        h.Input.Release(Key.Tab);
        h.Frame(0.02f);
        Assert.False(Names(h).ForceNameEnter!.Visible);
    }

    [Fact]
    public void With_the_board_silent_a_new_player_plays_now_and_the_name_is_checked_once_it_answers()
    {
        using var board = new LiveBoard();
        using var gate = board.Gate(BoardGate.Mode.Silent);
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Rt.Http.Timeout = TimeSpan.FromSeconds(1);
        h.Load(MenuScene.Name);
        var names = Names(h);

        h.Frames(3); // the field takes the keyboard
        h.Input.Type("zed");
        h.Frame(0.02f);
        // The check goes unanswered: it keeps checking, and after a few seconds playing now is offered.
        for (var i = 0; i < 100; i++) h.Frame(0.02f);
        Assert.False(names.OffersPlayNow);
        LiveBoard.RunUntil(h, () => names.OffersPlayNow, 10);
        Assert.True(names.VerifyingPrompt!.Visible);
        Assert.False(names.CanConfirm);
        Assert.Contains("\u201czed\u201d", names.PlayNowText!.Text);

        h.Rt.FindByName("PlayNowButton")!.Get<Button>()!.Click();
        Assert.False(names.ForceNameEnter!.Visible);
        Assert.Equal(("zed", NameClaim.Unchecked, 1), (h.Rt.Prefs.GetString(PrefKeys.User), h.Rt.Prefs.GetInt(PrefKeys.UserPending), h.Rt.Prefs.GetInt(PrefKeys.GiveTut)));
        Assert.True(h.Rt.FindByName("Tutorial")!.Visible); // a new player, as after a confirmed name
        h.Frame(0.02f);
        Assert.Equal("User ID: zed" + ShowUserId.UncheckedMark, UserId(h));

        // A run's score while the name is unchecked goes nowhere yet.
        Highscores.AddNewHighscore("zed", 321);
        for (var i = 0; i < 50; i++) h.Frame(0.02f);
        Assert.Null(board.Find("zed"));
        Assert.Equal(0, board.Requests("add"));

        gate.State = BoardGate.Mode.Open;
        LiveBoard.RunUntil(h, () => board.Find("zed")?.Score == 321 && h.Rt.Outbox.Entries.Count == 0, 20);
        Assert.Equal(321, board.Find("zed")?.Score);
        Assert.False(h.Rt.Prefs.HasKey(PrefKeys.UserPending));
        Assert.Empty(h.Rt.Outbox.Entries);
        h.Frame(0.02f);
        Assert.Equal("User ID: zed", UserId(h));
        h.Warnings.Clear();
    }

    [Fact]
    public void A_name_taken_meanwhile_is_told_on_the_menu_and_what_waited_goes_under_the_next_name()
    {
        using var board = new LiveBoard();
        using var gate = board.Gate(BoardGate.Mode.Down);
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        PlayNowAs(h, "Pilot");
        RunJustEnded(h);
        Highscores.AddNewHighscore("Pilot", RunScore); // the game over's upload
        // A run under a name the board has not answered for had no ticket: its replay could never
        // verify, so only the scores wait.
        Assert.Equal(["name-check pipe-get/Pilot ", "score add/Pilot/0 name", $"score add/Pilot/{RunScore} name"],
            h.Rt.Outbox.Entries.Select(e => $"{e.Kind} {e.Path} {e.Hold}"));

        // Another player takes the name meanwhile; the board comes back while this one is in a run.
        board.Seed(("Pilot", 5));
        h.Load(GameScene.Name);
        gate.State = BoardGate.Mode.Open;
        LiveBoard.RunUntil(h, () => h.Rt.Prefs.GetInt(PrefKeys.UserPending) == NameClaim.TakenMeanwhile, 20);
        Assert.Equal(NameClaim.TakenMeanwhile, h.Rt.Prefs.GetInt(PrefKeys.UserPending));
        Assert.Null(h.Rt.FindByName("NameEntry")); // nothing of it mid-run

        // Back on the menu the player is told, and asked for another name.
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        var names = Names(h);
        Assert.True(names.ForceNameEnter!.Visible);
        Assert.Contains("\u201cPilot\u201d turned out to be another player's", names.NameHelp!.Text);
        Assert.Equal("", names.ForceS!.Text);
        h.Frames(3);
        h.Input.Type("bea");
        h.Frame(0.02f);
        LiveBoard.RunUntil(h, () => names.CanConfirm);
        h.Input.Press(Key.Enter);
        h.Frame(0.02f);
        h.Input.Release(Key.Enter);
        Assert.False(names.ForceNameEnter.Visible);
        Assert.Equal("bea", h.Rt.Prefs.GetString(PrefKeys.User));

        // The score made under the taken name goes up under the new one; its replay, played as "Pilot", does not.
        LiveBoard.RunUntil(h, () => board.Find("bea")?.Score == RunScore && h.Rt.Outbox.Entries.Count == 0, 20);
        Assert.Equal(RunScore, board.Find("bea")?.Score);
        Assert.Equal(5, board.Find("Pilot")?.Score); // nothing of ours went out under it
        Assert.Empty(h.Rt.Outbox.Entries);
        Assert.Empty(board.TopVerified);
        Assert.Equal(0, board.Requests("replay"));
        Assert.False(h.Rt.Prefs.HasKey(PrefKeys.UserPending));
        h.Warnings.Clear();
    }

    [Fact]
    public void The_shop_reset_keeps_a_name_unchecked_and_the_full_wipe_lets_go_of_what_waited_for_it()
    {
        using var board = new LiveBoard();
        using var gate = board.Gate(BoardGate.Mode.Down);
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        PlayNowAs(h, "zed");
        Highscores.AddNewHighscore("zed", 50);
        var names = Names(h);

        names.DeleteShopPrefs();
        Assert.Equal(("zed", NameClaim.Unchecked), (h.Rt.Prefs.GetString(PrefKeys.User), h.Rt.Prefs.GetInt(PrefKeys.UserPending)));
        Assert.Equal(3, h.Rt.Outbox.Entries.Count); // the check and two scores, held

        names.DeleteAllData();
        Assert.Empty(h.Rt.Outbox.Entries);
        gate.State = BoardGate.Mode.Open;
        h.Frames(3);
        LiveBoard.Settle(h);
        Assert.Equal(0, board.Count);
        h.Warnings.Clear();
    }

    [Fact]
    public void A_score_the_board_could_not_take_waits_through_a_restart_and_goes_with_its_replay()
    {
        using var board = new LiveBoard();
        using var gate = board.Gate(BoardGate.Mode.Down);
        var dir = Directory.CreateTempSubdirectory("zuvevar-outbox-game-").FullName;
        try
        {
            var first = new GameHarness(dir);
            board.Serve(first.Rt);
            first.Rt.Prefs.SetString(PrefKeys.User, "Pilot");
            gate.State = BoardGate.Mode.Open;
            first.Load(MenuScene.Name);
            // One the board turns down for good is not kept: it would be turned down again.
            LiveBoard.Settle(first);
            Highscores.AddNewHighscore("", 1);
            LiveBoard.Settle(first);
            Assert.Contains(first.Warnings, w => w.StartsWith("Error uploading: HTTP 4"));
            Assert.Empty(first.Rt.Outbox.Entries);

            // The run is played on the ticket the menu fetched; the board goes down before it ends.
            var desk = RunTickets.Of(first.Rt);
            LiveBoard.RunUntil(first, () => desk.HasFresh("Pilot"));
            var ticketed = PilotRun.Record(40, desk.Held!.Seed, ticket: desk.Held).Replay;
            board.Clock.Ahead = TimeSpan.FromHours(1); // played here in seconds, a run of minutes for the board
            var path = Path.Combine(first.DataDir, "run.zvreplay");
            File.WriteAllBytes(path, ticketed.ToBytes());
            RunStart.Of(first.Rt).LastReplay = path;
            var score = NumberText.RoundToInt(ticketed.Result.Score);
            gate.State = BoardGate.Mode.Down;
            Highscores.AddNewHighscore("Pilot", score);
            LiveBoard.Settle(first);
            Assert.Contains(first.Warnings, w => w.StartsWith("Error uploading: ")); // logged as ever
            Assert.Equal(["score", "replay"], first.Rt.Outbox.Entries.Select(e => e.Kind));

            // The game is killed (the first runtime is never closed) and started again with the board back.
            gate.State = BoardGate.Mode.Open;
            using var second = new GameHarness(dir);
            board.Serve(second.Rt);
            second.Rt.Prefs.SetString(PrefKeys.User, "Pilot");
            Assert.Equal(["score", "replay"], second.Rt.Outbox.Entries.Select(e => e.Kind));
            second.Load(MenuScene.Name);
            LiveBoard.RunUntil(second, () => board.TopVerified.Count > 0 && second.Rt.Outbox.Entries.Count == 0, 30);
            Assert.Equal(new Entry("Pilot", score), Assert.Single(board.TopVerified));
            Assert.Empty(second.Rt.Outbox.Entries);
            second.Warnings.Clear();
            first.Warnings.Clear();
            first.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
