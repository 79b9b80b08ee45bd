/*
 * Drives the menu's name entry and leaderboard panel by keyboard and button clicks, with a
 * leaderboard service on loopback answering the requests. A test starts a LiveBoard, points the
 * runtime at it with Serve and only then loads the menu, since scenes take the board's address
 * when they are built. Answers come in real time but are handed over in a frame, so the tests keep
 * running frames through RunUntil and Settle before they look at the result.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

/// <summary>The name entry on the real menu, driven by the keyboard, against a real board.</summary>
public class NameEntryTests
{
    /// <summary>
    /// The confirm button's tint while the text has no answer, is taken or is empty. White means
    /// the board found the name free, which is not yet enough to confirm: a free name of 16
    /// characters is white and still refused.
    /// </summary>
    static readonly Color Grey = new(0.65f, 0.65f, 0.65f, 1f);

    /// <summary>
    /// Loads the menu and keeps its name entry parts. They belong to that one load, so a test that
    /// loads the menu again must look its objects up afresh.
    /// </summary>
    sealed class Menu
    {
        public readonly GameHarness H;
        public readonly AdminKey Key;
        public readonly SceneObject Panel, Taken, Verifying;

        public Menu(GameHarness h)
        {
            H = h;
            h.Load(MenuScene.Name);
            Key = h.Rt.FindByName("Settings")!.Get<AdminKey>()!;
            Panel = Key.ForceNameEnter!;
            Taken = Key.NameTakenPrompt!;
            Verifying = Key.VerifyingPrompt!;
            // Lets the requests the menu makes on loading finish, so a later wait ends on the
            // answer to the test's own check.
            LiveBoard.Settle(h);
        }

        public Color Tint => Key.ForceButton!.Tint;
        public string Text => Key.ForceS!.Text;

        /// <summary>Types, then waits past the pause for the board's answer.</summary>
        public void Type(string text)
        {
            H.Input.Type(text);
            // This frame takes the typed text in and drops the previous answer. Without it,
            // Verified could still be true from the last name and the wait below would end at
            // once.
            H.Frame(0.02f);
            // Running out of the 3 seconds is not an error here; the caller's own assertions show
            // whether an answer came.
            LiveBoard.RunUntil(H, () => Key.Verified, 3);
        }

        public void Press(Key k)
        {
            H.Input.Press(k);
            H.Frame(0.02f);
            H.Input.Release(k);
            LiveBoard.Settle(H);
        }
    }

    /// <summary>
    /// Follows one new player through a taken name, an edit, a name one character too long and a
    /// free name that fits, then checks what is stored on each side.
    /// </summary>
    [Fact]
    public void A_new_player_types_a_name_the_board_answers_and_Enter_confirms_a_free_one()
    {
        using var board = new LiveBoard();
        board.Seed(("ann", 900));
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var m = new Menu(h);
        Assert.True(m.Panel.Visible);
        Assert.Equal("User ID: ", h.Rt.FindByName("UserId")!.Get<UiText>()!.Text);

        m.Type("ann");
        Assert.True(m.Taken.Visible);
        Assert.False(m.Verifying.Visible);
        Assert.Equal(Grey, m.Tint);
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.GiveTut));

        // An edit greys the button at once; the taken notice waits for the next answer.
        h.Input.Type("x");
        // One frame only, without waiting for an answer, to see the state between the edit and the
        // next check.
        h.Frame(0.02f);
        Assert.False(m.Key.Verified);
        Assert.Equal(Grey, m.Tint);
        Assert.True(m.Taken.Visible);

        m.Press(Key.Escape); // clears the field
        Assert.Equal("", m.Text);
        m.Type("abcdefghijklmnop"); // 16, free
        Assert.Equal(Color.White, m.Tint);
        Assert.False(m.Taken.Visible);
        m.Press(Key.Enter); // too long: Enter only checks again
        // Clicks the button as well, because the length limit must hold on both ways of
        // confirming.
        h.Rt.FindByName("ConfirmButton")!.Get<Button>()!.Click();
        Assert.Equal("", h.Rt.Prefs.GetString(PrefKeys.User));

        m.Press(Key.Backspace);
        // Backspace leaves 15 characters, which fit. Press settles as soon as no request is in
        // flight, which can be before the typing pause is over and the new check has started, so
        // this waits for the answer itself.
        LiveBoard.RunUntil(h, () => m.Key.Verified, 3);
        Assert.Equal(Color.White, m.Tint);
        m.Press(Key.Enter);
        Assert.Equal("abcdefghijklmno", h.Rt.Prefs.GetString(PrefKeys.User));
        Assert.False(m.Panel.Visible);
        // A new player goes on to the tutorial pages.
        Assert.True(h.Rt.FindByName("Tutorial")!.Visible);
        Assert.Equal(1, h.Rt.Prefs.GetInt(PrefKeys.Tutorial));
        LiveBoard.Settle(h);
        // A missing entry would give null and fail, so this also proves that confirming put the
        // name on the board with a score of 0.
        Assert.Equal(0, board.Find("abcdefghijklmno")?.Score);
        Assert.Equal("User ID: abcdefghijklmno", h.Rt.FindByName("UserId")!.Get<UiText>()!.Text);
        // The name is claimed: its key kept for the player only, the board holding only its hash,
        // and a ticket waits for the next run.
        var keys = Path.Combine(h.DataDir, NameKeys.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys));
        // Opens the key file afresh, so the key is read from disk; it is filed under the board's
        // public code together with the name.
        var key = new NameKeys(keys, readOnly: false, h.Rt.Log).Get(board.Settings.PublicCode, "abcdefghijklmno");
        Assert.True(key != null && NameKeys.IsKey(key));
        // Works out the expected claim independently: the SHA-256 of the key's UTF-8 bytes in
        // lower-case hex.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)));
        Assert.Equal(hash, board.ClaimOf("abcdefghijklmno"));
        Assert.True(RunTickets.Of(h.Rt).HasFresh("abcdefghijklmno"));
        // The key must not show up in the game's log or in the board's.
        Assert.DoesNotContain(h.Lines.Concat(board.Lines), l => l.Contains(key));

        // On the next load the stored name is enough: the entry stays hidden and the label shows
        // the name.
        h.Load(MenuScene.Name);
        h.Frame(0.02f);
        Assert.False(h.Rt.FindByName("NameEntry")!.Visible);
        Assert.Equal("User ID: abcdefghijklmno", h.Rt.FindByName("UserId")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void A_pipe_is_not_taken_into_the_name()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var m = new Menu(h);
        m.Type("a|b");
        Assert.Equal("ab", m.Text);
        Assert.Equal(Color.White, m.Tint);
    }

    /// <summary>
    /// An empty text needs nothing from the board, so it ends verified but not confirmable even
    /// though the request fails.
    /// </summary>
    [Fact]
    public void An_empty_name_gets_the_no_name_answer_even_when_the_check_fails()
    {
        using var h = new GameHarness();
        LeaderboardSettings.Set(h.Rt, "http://127.0.0.1:9/", "x", "y"); // nothing listens there
        var m = new Menu(h);
        m.Key.EndVerification();
        LiveBoard.Settle(h);
        Assert.True(m.Key.Verified);
        Assert.False(m.Taken.Visible);
        Assert.False(m.Verifying.Visible);
        Assert.Equal(Grey, m.Tint);
        Assert.False(m.Key.CanConfirm);
        // The refused connections leave warnings this test expects, so they are dropped before the
        // harness is disposed.
        h.Warnings.Clear();
    }

    [Fact]
    public void A_failed_check_leaves_the_entry_waiting_and_a_later_check_still_answers()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var m = new Menu(h);
        // Changed only after the menu has loaded and settled, so just the name check fails. Type
        // then waits its full 3 seconds, since no answer comes.
        m.Key.H!.webURL = "http://127.0.0.1:9/";
        m.Type("zed");
        LiveBoard.Settle(h);
        Assert.False(m.Key.Verified);
        Assert.True(m.Verifying.Visible);
        Assert.Contains(h.Warnings, w => w.StartsWith("Error Downloading: "));
        h.Warnings.Clear();

        m.Key.H.webURL = board.Service.BaseUrl;
        // With no answer yet, Enter starts another check instead of confirming, and this one
        // reaches the board.
        m.Press(Key.Enter);
        Assert.True(m.Key.Verified);
        Assert.Equal(Color.White, m.Tint);
        Assert.True(m.Key.CanConfirm);
    }

    [Fact]
    public void An_answer_for_an_older_text_does_not_clear_the_current_one()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var m = new Menu(h);
        // The text is set directly and no frame runs before it changes to "bob", so the answer
        // about "ann" can only be handed over when the field already holds another name.
        m.Key.ForceS!.Text = "ann";
        m.Key.EndVerification();            // asks about "ann"
        m.Key.ForceS.Text = "bob";           // the player moves on before the answer
        m.Key.PatchUsername();
        LiveBoard.Settle(h);
        Assert.False(m.Key.Verified);
        Assert.False(m.Key.CanConfirm);
        // "ann" is free, so taking its answer for "bob" would have turned the button white.
        Assert.Equal(Grey, m.Tint);

        // A newer check replaces an older one still under way: only "cat" is answered.
        board.Seed(("cat", 5));
        // "dan" is free and "cat" is seeded, so a taken notice can only come from the answer to
        // the second check.
        m.Key.ForceS.Text = "dan";
        m.Key.EndVerification();
        m.Key.ForceS.Text = "cat";
        m.Key.EndVerification();
        LiveBoard.Settle(h);
        Assert.True(m.Key.NameTaken);
        Assert.True(m.Taken.Visible);
    }
}

/// <summary>
/// Closing the panel posts the best score under the stored name and reads the list again; these
/// tests compare the rows and the board's request log before and after.
/// </summary>
public class LeaderboardPanelTests
{
    [Fact]
    public void Closing_posts_the_rounded_best_score_and_refreshes_and_Esc_closes_too()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Rt.Prefs.SetString(PrefKeys.User, "ann");
        h.Load(MenuScene.Name);
        LiveBoard.Settle(h);
        var panel = h.Rt.FindByName("LeaderboardPanel")!;
        Assert.False(panel.Visible);

        h.Rt.FindByName("LeaderboardButton")!.Get<Button>()!.Click();
        Assert.True(panel.Visible);
        GameControl.control!.highscore = 12.5f; // halves go to the even neighbour
        h.Rt.FindByName("CloseButton")!.Get<Button>()!.Click();
        Assert.False(panel.Visible);
        var rows = h.Rt.FindByName("Leaderboard")!.Get<DisplayHighscores>()!.highscoreFields;
        Assert.Equal(LeaderboardMenu.Rows, rows.Length);
        // No frame has run since the click, so the rows show the placeholder that the refresh puts
        // up before its answer.
        Assert.Equal("1. Fetching...", rows[0].Text);
        LiveBoard.Settle(h);
        Assert.Equal(12, board.Find("ann")?.Score);
        Assert.Equal("1. ann - 12", rows[0].Text);
        // Rows beyond the last entry keep their number and nothing else.
        Assert.Equal("50. ", rows[49].Text);

        h.Rt.FindByName("LeaderboardButton")!.Get<Button>()!.Click();
        h.Input.Press(Key.Escape);
        h.Frame(0.02f);
        Assert.False(panel.Visible);
    }

    [Fact]
    public void Closing_with_no_stored_name_posts_nothing_but_still_refreshes()
    {
        using var board = new LiveBoard();
        board.Seed(("bob", 3));
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        LiveBoard.Settle(h);
        // A score worth posting, so that the missing name is the only reason nothing is sent.
        GameControl.control!.highscore = 99f;
        // Loading the menu makes requests of its own, so the checks compare with these counts and
        // not with zero.
        var uploads = board.Requests("add");
        var reads = board.Requests("pipe");
        h.Rt.FindByName("LeaderboardPanel")!.Get<disable>()!._DisableObject();
        LiveBoard.Settle(h);
        Assert.Equal(uploads, board.Requests("add"));
        Assert.Equal(reads + 1, board.Requests("pipe"));
        Assert.Equal(1, board.Count);
    }
}
