/*
 * Exercises the online leaderboard from name escaping through to the text on screen. Most tests
 * start a LiveBoard, point a GameHarness runtime at it with Serve, then build a small table or
 * load a scene. Requests are answered while frames run, so LiveBoard.Settle has to come between an
 * action and the assertion on its outcome. The late-answer test swaps in its own TCP listener to
 * control reply order, while the escaping and parsing tests need no server.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game.Tests;

public class LeaderboardClientTests
{
    /// <summary>
    /// Expected values pin the exact form: a space becomes a plus, hex digits are lower case, and a
    /// non-ASCII character is escaped byte by byte, so é gives %c3%a9. The characters -_.*()~ stay
    /// bare, although ! becomes %21.
    /// </summary>
    [Theory]
    [InlineData("Big Al", "Big+Al")]
    [InlineData("a/b", "a%2fb")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("Zed-_.*()~", "Zed-_.*()~")]
    [InlineData("café\t\u007f", "caf%c3%a9%09%7f")]
    public void Names_are_form_escaped_over_their_utf8_bytes(string name, string escaped)
        => Assert.Equal(escaped, FormEscape.Escape(name));

    [Fact]
    public void Escaped_names_reach_the_board_exactly_as_typed()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        // "a/b" escapes to "a%2fb", which is also in the list as a literal name, so decoding once
        // too often or too seldom would mix the two up.
        string[] names = ["Big Al", "a/b", "100%", "+1 c++", "x;y=z?&q", "[t]{a}^`|ok", "ünï cødé", "🧟 horde", "  lead", "..", "a%2fb"];
        // The index serves as the score, which makes each name's result distinct. The pipe is
        // removed here and again in the lookup because it separates name from score in the
        // downloaded text.
        for (var i = 0; i < names.Length; i++) Highscores.AddNewHighscore(names[i].Replace("|", ""), i);
        LiveBoard.Settle(h);
        for (var i = 0; i < names.Length; i++) Assert.Equal(i, board.Find(names[i].Replace("|", ""))?.Score);
    }

    static (Highscores client, DisplayHighscores table, UiText[] rows) Table(GameHarness h, int rows)
    {
        Highscores client = null!;
        DisplayHighscores table = null!;
        var texts = new UiText[rows];
        // The locals are filled inside the callback and returned right after Build, so the
        // callback must have run by the time Build returns.
        h.Rt.Build(() =>
        {
            var o = h.Rt.CreateObject("Board");
            table = o.Add<DisplayHighscores>();
            client = o.Add<Highscores>();
            for (var i = 0; i < rows; i++) texts[i] = h.Rt.CreateObject("Row").Add<UiText>();
            table.highscoreFields = texts;
        });
        return (client, table, texts);
    }

    static string[] Texts(UiText[] rows) => rows.Select(r => r.Text).ToArray();

    [Fact]
    public void The_table_shows_the_board_in_order_and_rows_past_its_end_keep_only_their_number()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var (_, _, rows) = Table(h, 5);
        // A single short frame is enough for the placeholders to be written; the answer is only
        // waited for in Settle.
        h.Frame(0.02f);
        Assert.Equal(["1. Fetching...", "2. Fetching...", "3. Fetching...", "4. Fetching...", "5. Fetching..."], Texts(rows));
        LiveBoard.Settle(h);
        Assert.Equal(["1. ", "2. ", "3. ", "4. ", "5. "], Texts(rows)); // an empty board

        // Seeded lowest first, so the expected ann-then-bob order has to come from the scores and
        // not from insertion.
        board.Seed(("bob", 500), ("ann", 900));
        var (client, table, rows2) = Table(h, 5);
        LiveBoard.Settle(h);
        Assert.Equal(["1. ann - 900", "2. bob - 500", "3. ", "4. ", "5. "], Texts(rows2));
        Assert.Equal([new Highscore("ann", 900), new Highscore("bob", 500)], client.highscoresList);
    }

    [Fact]
    public void Lines_without_a_whole_number_score_are_skipped()
    {
        using var h = new GameHarness();
        var (client, _, _) = Table(h, 1);
        // Blank lines and "noscore" lack a score field, "x" is no number, and 99999999999 exceeds
        // a 32-bit integer, so all are dropped. A third field is ignored, which also absorbs the
        // carriage return after bob, and an empty name is accepted.
        client.FormatHighscores("ann|900\n\nnoscore\nbad|x\nhuge|99999999999\nbob|500|extra\r\n|7\n");
        Assert.Equal([new Highscore("ann", 900), new Highscore("bob", 500), new Highscore("", 7)], client.highscoresList);
        // Each parse replaces the list, so empty text leaves no entries from the previous call.
        client.FormatHighscores("");
        Assert.Empty(client.highscoresList);
        h.Warnings.Clear();
    }

    [Fact]
    public void A_top_list_answer_that_arrives_after_a_newer_one_is_not_shown_over_it()
    {
        // A board that is slow with its first answer: the older download's text lands last.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can only be read once the listener has
        // started.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var served = 0;
        var server = Task.Run(async () =>
        {
            for (var i = 0; i < 2; i++)
            {
                var client = await listener.AcceptTcpClientAsync();
                var first = Interlocked.Increment(ref served) == 1;
                // Each connection is answered on its own task, so the 400 ms delay on the first
                // does not hold up accepting the second.
                _ = Task.Run(async () =>
                {
                    using var c = client;
                    var s = c.GetStream();
                    _ = await s.ReadAsync(new byte[4096]); // the request line is all we need
                    if (first) await Task.Delay(400);
                    var body = first ? "old|1\n" : "new|2\n";
                    await s.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                });
            }
        });
        try
        {
            using var h = new GameHarness();
            LeaderboardSettings.Set(h.Rt, $"http://127.0.0.1:{port}/", "p", "q");
            var (client, table, rows) = Table(h, 1);
            // The long interval keeps the table's timed refresh from sending another request; the
            // server accepts just two.
            table.RefreshInterval = 1000f;
            h.Frame(0.02f);                    // the table's own first download (slow)
            // Waiting until the first connection is counted fixes which request gets "old".
            // Without it the manual download could connect first and take the slow answer.
            LiveBoard.RunUntil(h, () => served == 1);
            client.DownloadHighscores();       // a newer one, answered at once
            LiveBoard.Settle(h);
            Assert.Equal("1. new - 2", rows[0].Text);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void Each_refresh_replaces_the_running_loop()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        var (_, table, _) = Table(h, 3);
        table.RefreshInterval = 0.5f;
        LiveBoard.Settle(h);
        // Taking the count after settling leaves the table's initial download out. Three refreshes
        // plus 2 s / 0.5 s = 4 timed downloads make 7, and the range allows one either way; three
        // stacked loops would reach about 3 + 12 = 15.
        var before = board.Requests("pipe");
        for (var i = 0; i < 3; i++) table.RefreshScores();
        for (var i = 0; i < 100; i++) { h.Frame(0.02f); Thread.Sleep(1); } // two seconds of frames
        LiveBoard.Settle(h);
        // A download at each refresh, then one loop's four (three loops would make twelve).
        Assert.InRange(board.Requests("pipe") - before, 6, 8);
    }

    [Fact]
    public void The_world_best_read_out_shows_the_top_entry_and_hides_on_an_empty_board_or_no_server()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Load(MenuScene.Name);
        LiveBoard.Settle(h);
        Assert.False(h.Rt.FindByName("WorldBest")!.Visible);

        board.Seed(("ann", 900), ("bob", 1200));
        // The scene is loaded again after seeding so that a fresh read-out asks the board; bob is
        // seeded second yet must be shown, as his score is higher.
        h.Load(MenuScene.Name);
        LiveBoard.Settle(h);
        var best = h.Rt.FindByName("HighestScore")!.Get<HighestScore>()!;
        Assert.True(h.Rt.FindByName("WorldBest")!.Visible);
        Assert.Equal(("bob", "1200"), (best.name!.Text, best.displayScore!.Text));

        LeaderboardSettings.Set(h.Rt, "http://127.0.0.1:9/", "x", "y"); // nothing listens there
        h.Load(MenuScene.Name);
        LiveBoard.Settle(h);
        Assert.False(h.Rt.FindByName("WorldBest")!.Visible);
        Assert.Contains("Couldn't connect to server.", h.Warnings);
        h.Warnings.Clear();
    }

    [Fact]
    public void A_run_that_ends_posts_its_rounded_score_under_the_stored_name()
    {
        using var board = new LiveBoard();
        using var h = new GameHarness();
        board.Serve(h.Rt);
        h.Rt.Prefs.SetString(PrefKeys.User, "runner");
        h.Load(MenuScene.Name);
        h.Load(GameScene.Name);
        h.Frames(3);
        var parts = GameScene.Last!;
        // 4321.5 lies midway between 4321 and 4322, and the even one is 4322; plain truncation
        // would post 4321 and fail the last assertion.
        parts.Director.TotalScore = 4321.5f; // halves go to the even neighbour
        // Negative health alone is not treated here as the end of the run: frames pass, the revive
        // is cancelled, and more frames pass before GameOver is checked and the posted score
        // looked up.
        parts.Player.Health = -10;
        h.Frames(5);
        parts.Player.CancelRevive();
        h.Frames(10);
        Assert.True(parts.Director.GameOver);
        LiveBoard.Settle(h);
        Assert.Equal(4322, board.Find("runner")?.Score);
    }
}
