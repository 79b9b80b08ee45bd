using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zuvevar.Leaderboard.Tests;

/// <summary>A service on a loopback port over a given store, its log lines kept, and a client for it.</summary>
public sealed class TestService : IAsyncDisposable
{
    public readonly ConcurrentQueue<string> Lines = new();
    public readonly ServiceSettings Settings;
    public LeaderboardService Service { get; private set; } = null!;
    public ILeaderboardStore Store { get; }
    public readonly HttpClient Http = new();

    TestService(ILeaderboardStore store, ServiceSettings settings)
    {
        Store = store;
        Settings = settings;
    }

    public static async Task<TestService> StartAsync(ILeaderboardStore store, int ratePerSecond = 0, int burst = 0, string[]? trustedProxies = null)
    {
        var s = new ServiceSettings { Listen = "http://127.0.0.1:0", RatePerSecond = ratePerSecond, RateBurst = burst, TrustedProxies = trustedProxies ?? [] };
        s.MakeCodes();
        var t = new TestService(store, s);
        t.Service = await LeaderboardService.StartAsync(s, (level, line) => t.Lines.Enqueue($"{level} {line}"), store);
        return t;
    }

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

    public Task<(HttpStatusCode status, string text)> Add(string rawName, string score) => GetRaw($"lb/{Private}/add/{rawName}/{score}");
    public async Task<string> Top(int n = 50) => (await GetRaw($"lb/{Public}/pipe/{n}")).text;

    /// <summary>Any log line that shows a code, in any case.</summary>
    public IEnumerable<string> LinesShowingACode() => Lines.Where(l =>
        l.Contains(Private, StringComparison.OrdinalIgnoreCase) || l.Contains(Public, StringComparison.OrdinalIgnoreCase));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        await Store.DisposeAsync();
    }
}

/// <summary>The stores the contract runs on: a fresh SQLite file, or a fresh board on the shared redis-server.</summary>
public sealed class Stores : IDisposable
{
    readonly List<string> dirs = new();
    readonly Lazy<RedisServer> redis = new(() => new RedisServer());

    public ILeaderboardStore Make(string kind)
    {
        if (kind == "redis") return new RedisStore(redis.Value.Connection!, "t" + Guid.NewGuid().ToString("N"));
        var dir = Directory.CreateTempSubdirectory("zuvevar-lb-").FullName;
        dirs.Add(dir);
        return new SqliteStore(Path.Combine(dir, "board.db"), durable: false);
    }

    public void Dispose()
    {
        if (redis.IsValueCreated) redis.Value.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
