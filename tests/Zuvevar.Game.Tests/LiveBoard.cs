using System.Collections.Concurrent;
using Zuvevar.Engine;
using Zuvevar.Leaderboard;

namespace Zuvevar.Game.Tests;

/// <summary>A real leaderboard service on a loopback port for one test, named in the settings of the runtimes it serves.</summary>
public sealed class LiveBoard : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("zuvevar-board-").FullName;
    public readonly ConcurrentQueue<string> Lines = new();
    public readonly LeaderboardService Service;
    public readonly ServiceSettings Settings;

    public LiveBoard()
    {
        Settings = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = 0, SqlitePath = Path.Combine(dir, "board.db"), SqliteDurable = false };
        Settings.MakeCodes();
        Service = LeaderboardService.StartAsync(Settings, (_, l) => Lines.Enqueue(l)).GetAwaiter().GetResult();
    }

    /// <summary>The runtime's scenes built from now on use this board.</summary>
    public void Serve(Runtime rt) => LeaderboardSettings.Set(rt, Service.BaseUrl, Settings.PrivateCode, Settings.PublicCode);

    public ILeaderboardStore Store => Service.Store;

    public void Seed(params (string name, int score)[] entries)
    {
        foreach (var (n, s) in entries) Store.SubmitAsync(n, s).GetAwaiter().GetResult();
    }

    public Entry? Find(string name) => Store.FindAsync(name).GetAwaiter().GetResult();
    public long Count => Store.CountAsync().GetAwaiter().GetResult();
    public bool Verify(string name, int score) => Store.MarkVerifiedAsync(name, score).GetAwaiter().GetResult();
    public IReadOnlyList<Entry> TopVerified => Store.TopVerifiedAsync(50).GetAwaiter().GetResult();
    public int Requests(string kind) => Lines.Count(l => l.Contains($"/{kind}/"));

    /// <summary>Frames until the condition holds or the time is up; web answers arrive in real time.</summary>
    public static void RunUntil(GameHarness h, Func<bool> done, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            h.Frame(0.02f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames until no request has been in flight for a few frames running: an answer that
    /// has arrived is handed over (and may start the next request) only at the next frame.</summary>
    public static void Settle(GameHarness h)
    {
        var quiet = 0;
        RunUntil(h, () => (quiet = h.Rt.Http.InFlight == 0 ? quiet + 1 : 0) >= 3);
    }

    public void Dispose()
    {
        Service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
