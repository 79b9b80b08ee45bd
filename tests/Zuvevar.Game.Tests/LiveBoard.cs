using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
    /// <summary>The board's clock: a run played headless lasts far longer than it took, and the
    /// board judges a run's length by the time since its ticket.</summary>
    public readonly AheadClock Clock = new();

    public sealed class AheadClock : TimeProvider
    {
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
    }

    /// <param name="answerSeconds">How long a replay request waits for its check.</param>
    /// <param name="ticketKey">The board's ticket key when not a fresh one ("" gives no tickets).</param>
    public LiveBoard(double answerSeconds = 5, string? ticketKey = null)
    {
        Settings = new ServiceSettings
        {
            Listen = "http://127.0.0.1:0", RatePerSecond = 0, SqlitePath = Path.Combine(dir, "board.db"), SqliteDurable = false,
            ReplayAnswerSeconds = answerSeconds,
        };
        Settings.MakeCodes();
        if (ticketKey != null) Settings.TicketKey = ticketKey;
        var seeds = new Random(11);
        Service = LeaderboardService.StartAsync(Settings, (_, l) => Lines.Enqueue(l), clock: Clock, seeds: () => { lock (seeds) return seeds.Next(); })
            .GetAwaiter().GetResult();
        served = Service.BaseUrl;
    }

    /// <summary>The runtime's scenes built from now on use this board.</summary>
    public void Serve(Runtime rt) => LeaderboardSettings.Set(rt, served, Settings.PrivateCode, Settings.PublicCode);

    // Where the runtimes it serves find it: the service itself, or a gate in front of it.
    string served;

    public ILeaderboardStore Store => Service.Store;

    /// <summary>Puts a gate between the game and the board (the runtimes served from now on name the gate).</summary>
    public BoardGate Gate(BoardGate.Mode mode)
    {
        var gate = new BoardGate(new Uri(Service.BaseUrl).Port) { State = mode };
        served = gate.Url;
        return gate;
    }

    public void Seed(params (string name, int score)[] entries)
    {
        foreach (var (n, s) in entries) Store.SubmitAsync(n, s).GetAwaiter().GetResult();
    }

    public Entry? Find(string name) => Store.FindAsync(name).GetAwaiter().GetResult();
    public long Count => Store.CountAsync().GetAwaiter().GetResult();
    /// <summary>What the board keeps of a name's key.</summary>
    public string? ClaimOf(string name) => Store.ClaimOfAsync(name).GetAwaiter().GetResult();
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

/// <summary>
/// The way from the game to a board, which a test opens and shuts: open, each connection is relayed
/// to the board; down, it is closed at once (as a board that is not running); silent, it is held
/// unanswered (as a board that hangs).
/// </summary>
public sealed class BoardGate : IDisposable
{
    public enum Mode { Open, Down, Silent }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentBag<TcpClient> held = new();
    readonly ConcurrentDictionary<TcpClient, bool> relayed = new();
    volatile Mode state;

    /// <summary>Shutting the gate also cuts the connections it relays (the client keeps them open between requests).</summary>
    public Mode State
    {
        get => state;
        set
        {
            state = value;
            if (value != Mode.Open)
                foreach (var c in relayed.Keys) c.Close();
        }
    }

    public BoardGate(int boardPort)
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch { return; }
                held.Add(c);
                switch (state)
                {
                    case Mode.Down: c.Close(); break;
                    case Mode.Silent: break; // never answered
                    default: _ = Relay(c, boardPort); break;
                }
            }
        });
    }

    public string Url { get; }

    async Task Relay(TcpClient c, int port)
    {
        using var board = new TcpClient();
        relayed[c] = true;
        try
        {
            await board.ConnectAsync(IPAddress.Loopback, port, stop.Token);
            var a = c.GetStream();
            var b = board.GetStream();
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            relayed.TryRemove(c, out _);
            c.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in held) c.Dispose();
    }
}
