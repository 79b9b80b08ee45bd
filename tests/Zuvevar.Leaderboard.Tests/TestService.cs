using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>The system's clock, moved on at will: a run recorded headless takes far less real time
/// than it lasts, and the board judges a run's length by the time since its ticket.</summary>
public sealed class ManualClock : TimeProvider
{
    public TimeSpan Ahead;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}

/// <summary>A service on a loopback port over a given store, its log lines kept, and a client for it.</summary>
public sealed class TestService : IAsyncDisposable
{
    public readonly ConcurrentQueue<string> Lines = new();
    public readonly ServiceSettings Settings;
    public readonly ManualClock Clock = new();
    readonly Dictionary<string, string> keys = new();
    public LeaderboardService Service { get; private set; } = null!;
    public ILeaderboardStore Store { get; }
    public readonly HttpClient Http = new();

    TestService(ILeaderboardStore store, ServiceSettings settings)
    {
        Store = store;
        Settings = settings;
    }

    public static async Task<TestService> StartAsync(ILeaderboardStore store, int ratePerSecond = 0, int burst = 0, string[]? trustedProxies = null, Action<ServiceSettings>? set = null)
    {
        var s = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = ratePerSecond, RateBurst = burst, TrustedProxies = trustedProxies ?? [] };
        s.MakeCodes();
        set?.Invoke(s);
        var t = new TestService(store, s);
        // Tickets' seeds in a fixed order, so the runs played on them are the same every time.
        var seeds = new Random(7);
        t.Service = await LeaderboardService.StartAsync(s, (level, line) => t.Lines.Enqueue($"{level} {line}"), store, clock: t.Clock,
            seeds: () => { lock (seeds) return seeds.Next(); });
        return t;
    }

    /// <summary>The name on the board with score 0 and claimed, as the game's name entry does; its key is kept here.</summary>
    public async Task<string> Register(string name)
    {
        Assert.Equal(HttpStatusCode.OK, (await Add(name, "0")).status);
        var (status, key) = await PostRaw($"lb/{Private}/claim/{name}", []);
        Assert.True(status == HttpStatusCode.OK, $"claim {name}: {(int)status} {key}");
        return keys[name] = key;
    }

    public Task<(HttpStatusCode status, string text)> AskTicket(string name, string key) =>
        PostRaw($"lb/{Private}/ticket/{name}", System.Text.Encoding.UTF8.GetBytes(key));

    /// <summary>A ticket for a registered name.</summary>
    public async Task<Zuvevar.Game.RunTicket> Ticket(string name)
    {
        var (status, text) = await AskTicket(name, keys[name]);
        Assert.True(status == HttpStatusCode.OK, $"ticket {name}: {(int)status} {text}");
        return Zuvevar.Game.RunTicket.Parse(text) ?? throw new InvalidOperationException("not a ticket: " + text);
    }

    /// <summary>A run the pilot plays under a registered name on a fresh ticket, and the board's clock
    /// moved on by as long as the run lasts, as if it had been played in real time.</summary>
    public async Task<Zuvevar.Game.ReplayFile> TicketedRun(string name, double seconds, int seed)
    {
        var run = Zuvevar.Game.PilotRun.Record(seconds, seed, ticket: await Ticket(name), name: name).Replay;
        Clock.Ahead += TimeSpan.FromSeconds(Zuvevar.Game.Replays.RecordedSeconds(run) + 1);
        return run;
    }

    public Task<(HttpStatusCode status, string text)> Add(string rawName, int score) => Add(rawName, score.ToString());

    public string Url(string rawPath) => Service.BaseUrl + rawPath;
    public string Private => Settings.PrivateCode;
    public string Public => Settings.PublicCode;

    /// <summary>Sends the path exactly as written: no client-side escaping or dot-segment folding.</summary>
    public async Task<(HttpStatusCode status, string text)> GetRaw(string rawPath)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, new Uri(Url(rawPath), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
        using var r = await Http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode status, string text)> PostRaw(string rawPath, byte[] body)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Url(rawPath), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }))
        {
            Content = new ByteArrayContent(body),
        };
        using var r = await Http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode status, string text)> PostReplay(string rawName, byte[] replay) => PostRaw($"lb/{Private}/replay/{rawName}", replay);
    public async Task<string> TopVerified(int n = 50) => (await GetRaw($"lb/{Public}/pipe-verified/{n}")).text;

    /// <summary>
    /// Neither part is escaped: a slash in rawName adds a path segment, and score is a string so
    /// that non-numeric values can be sent too.
    /// </summary>
    public Task<(HttpStatusCode status, string text)> Add(string rawName, string score) => GetRaw($"lb/{Private}/add/{rawName}/{score}");
    /// <summary>
    /// Drops the status, so an error response's body comes back as if it were the board.
    /// </summary>
    public async Task<string> Top(int n = 50) => (await GetRaw($"lb/{Public}/pipe/{n}")).text;

    /// <summary>Any log line that shows a code, the ticket key or a name's key, in any case.</summary>
    public IEnumerable<string> LinesShowingACode() => Lines.Where(l =>
        Settings.Secrets.Concat(keys.Values).Any(secret => secret.Length > 0 && l.Contains(secret, StringComparison.OrdinalIgnoreCase)));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The service stops before the store it uses is disposed.
        await Service.DisposeAsync();
        await Store.DisposeAsync();
    }
}

/// <summary>The stores the contract runs on: a fresh SQLite file, or a fresh board on the shared redis-server.</summary>
public sealed class Stores : IDisposable
{
    readonly List<string> dirs = new();
    readonly Lazy<RedisServer> redis = new(() => new RedisServer());

    /// <summary>The shared redis-server's port, for a process of the service's own to reach it.</summary>
    public int RedisPort => redis.Value.Port;

    public ILeaderboardStore Make(string kind)
    {
        // The first redis request starts the server; later ones share it, kept apart by a random
        // 33-character name.
        if (kind == "redis") return new RedisStore(redis.Value.Connection!, "t" + Guid.NewGuid().ToString("N"));
        var dir = Directory.CreateTempSubdirectory("zuvevar-lb-").FullName;
        dirs.Add(dir);
        return new SqliteStore(Path.Combine(dir, "board.db"), durable: false);
    }

    public void Dispose()
    {
        // Reading Value unchecked would start a server just to dispose it.
        if (redis.IsValueCreated) redis.Value.Dispose();
        // Pooled connections can hold board.db open after disposal, which would make the delete
        // fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
