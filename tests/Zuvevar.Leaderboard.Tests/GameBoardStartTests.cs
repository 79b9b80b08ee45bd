using System.Diagnostics;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>The game's own board opened in two steps: its address first, its service a moment later.</summary>
public sealed class GameBoardStartTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-board-start-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Requests_sent_before_the_service_is_up_wait_and_are_answered_once_it_is()
    {
        await using var board = GameLeaderboard.Prepare(dir, (_, _) => { });
        Assert.True(board.RunsInGame);
        Assert.Null(board.Service);
        Assert.StartsWith("http://127.0.0.1:", board.Url);

        // The name check and the top list, asked while nothing serves the port yet.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var add = http.GetStringAsync(board.Url + $"lb/{board.PrivateCode}/add/ann/5");
        await Task.Delay(300);
        Assert.False(add.IsCompleted, "a request before the start should wait, not fail");

        await board.StartAsync();
        Assert.Equal("OK", await add);
        Assert.Equal("ann|5\n", await http.GetStringAsync(board.Url + $"lb/{board.PublicCode}/pipe/50"));
        Assert.Equal("ann|5", (await http.GetStringAsync(board.Url + $"lb/{board.PrivateCode}/pipe-get/ann")).TrimEnd('\n'));
    }

    [Fact]
    public async Task A_service_that_cannot_start_lets_its_waiting_requests_fail_at_once()
    {
        // A folder where the database should be: the store cannot open it.
        Directory.CreateDirectory(Path.Combine(dir, GameLeaderboardFile.DatabaseName));
        await using var board = GameLeaderboard.Prepare(dir, (_, _) => { });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var clock = Stopwatch.StartNew();
        var waiting = http.GetAsync(board.Url + $"lb/{board.PublicCode}/pipe/50");

        await Assert.ThrowsAnyAsync<Exception>(board.StartAsync);
        // The client may report the broken connection as its own error or as the socket's.
        var failed = await Assert.ThrowsAnyAsync<Exception>(() => waiting);
        Assert.True(failed is HttpRequestException or System.Net.Sockets.SocketException or IOException, failed.ToString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"the waiting request took {clock.Elapsed.TotalSeconds:0.0} s to fail");
    }
}
