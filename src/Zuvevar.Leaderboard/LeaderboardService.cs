using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Zuvevar.Leaderboard;

/// <summary>
/// One running leaderboard service: the web server, its store and its log. Started in the game's
/// own process on a loopback port, or standalone from Program.
/// </summary>
public sealed class LeaderboardService : IAsyncDisposable
{
    const int LoggedTargetLength = 200;

    readonly WebApplication app;
    readonly bool ownsStore;
    readonly ILogger log;
    readonly CheckPool checks;

    LeaderboardService(WebApplication app, ILeaderboardStore store, bool ownsStore, string baseUrl, ILogger log, CheckPool checks)
    {
        this.app = app;
        this.log = log;
        Store = store;
        this.ownsStore = ownsStore;
        BaseUrl = baseUrl;
        this.checks = checks;
    }

    /// <summary>The address games put in front of "lb/…", ending in "/".</summary>
    public string BaseUrl { get; }
    public ILeaderboardStore Store { get; }
    /// <summary>The replay checks: their line and workers.</summary>
    public CheckPool Checks => checks;

    /// <summary>The store the settings name, opened now.</summary>
    public static ILeaderboardStore OpenStore(ServiceSettings s) => s.Store == "redis"
        ? new RedisStore(s.RedisConfiguration, s.RedisPrefix)
        : new SqliteStore(s.SqlitePath, s.SqliteDurable);

    /// <param name="sink">Where log lines go, codes already masked.</param>
    /// <param name="store">A store to use instead of the one the settings name; the caller keeps it.</param>
    /// <param name="clock">The time tickets are issued and judged by (the system's by default).</param>
    /// <param name="seeds">Where tickets' seeds come from: the system's secure random source by
    /// default; tests that need repeatable runs give their own.</param>
    /// <param name="stopOnSignals">The service is the process (standalone): SIGTERM and SIGINT stop it
    /// through the host's lifetime (see <see cref="Stopping"/>). Inside the game the game's own handling
    /// of those signals stays alone.</param>
    /// <param name="listening">A socket already bound to the settings' address and listening, for the service to take
    /// over: connections made to it before the service is up wait in its queue instead of being refused.</param>
    public static async Task<LeaderboardService> StartAsync(ServiceSettings settings, Action<LogLevel, string> sink,
        ILeaderboardStore? store = null, CancellationToken ct = default, bool stopOnSignals = false, System.Net.Sockets.Socket? listening = null,
        TimeProvider? clock = null, Func<int>? seeds = null)
    {
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        var ownsStore = store == null;
        store ??= OpenStore(settings);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RedactingLoggerProvider(sink, settings.Secrets));
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.UseUrls(settings.Listen);
        if (!stopOnSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var behindProxies = settings.TrustedProxies.Length > 0;
        if (behindProxies) builder.Services.Configure<ForwardedHeadersOptions>(o => TrustProxies(o, settings.TrustedProxies));
        if (listening != null) builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listening);
        if (settings.RatePerSecond > 0) builder.Services.AddRateLimiter(o => LimitPerClient(o, settings));
        builder.Services.AddHealthChecks().AddCheck("store", new StoreReachable(store), tags: [ReadyTag]);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zuvevar.Leaderboard");
        // First, so that everything after it (the limiter's buckets) sees the player's address.
        if (behindProxies) app.UseForwardedHeaders();
        CheckPool checks;
        try { checks = await CheckPool.StartAsync(store, log, settings).ConfigureAwait(false); }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (ownsStore) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var board = new Board(store, settings.PrivateCode, settings.PublicCode, new Tickets(settings.TicketKey, clock ?? TimeProvider.System, seeds),
            checks, TimeSpan.FromSeconds(settings.ReplayAnswerSeconds));
        var codes = new Codes(settings.PrivateCode, settings.PreviousPrivateCode, settings.PublicCode);
        var metrics = new ServiceMetrics(() => checks.Waiting + checks.Running);
        // Counted around everything, the limiter's refusals too.
        app.Use((ctx, next) => Measure(ctx, next, metrics));
        // Probes and the metrics scraper need no code, are not logged line by line, and are never
        // rate-limited: a busy board must not look dead to its service manager.
        app.UseHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.UseHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag) });
        app.Use((ctx, next) => ctx.Request.Path == ServiceMetrics.Path ? Expose(ctx, metrics) : next(ctx));
        app.Use((ctx, next) => LogRequest(ctx, next, codes, log));
        if (settings.RatePerSecond > 0) app.UseRateLimiter();
        app.Run(ctx => Dispatch(ctx, board, codes, log));

        try { await app.StartAsync(ct).ConfigureAwait(false); }
        catch
        {
            await checks.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            if (ownsStore) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = address.TrimEnd('/') + "/";
        log.LogInformation("leaderboard listening on {Url}, store {Store}", baseUrl, settings.Store);
        if (behindProxies) log.LogInformation("forwarded addresses believed from {Proxies}", string.Join(", ", settings.TrustedProxies));
        if (codes.PreviousPrivate.Length > 0) log.LogInformation("the previous private code is accepted too, until it is taken out of the settings");
        if (!board.Tickets.Enabled) log.LogWarning("no ticket key in the settings: the board gives no run tickets, and verifies no run");
        return new LeaderboardService(app, store, ownsStore, baseUrl, log, checks);
    }

    const string ReadyTag = "ready";

    /// <summary>The codes a request's code segment is compared with: while the private code changes,
    /// the one before it opens the board too.</summary>
    sealed record Codes(string Private, string PreviousPrivate, string Public);

    static async Task Measure(HttpContext ctx, RequestDelegate next, ServiceMetrics metrics)
    {
        var clock = Stopwatch.StartNew();
        var route = ServiceMetrics.RouteOf(RawTarget(ctx));
        try
        {
            await next(ctx).ConfigureAwait(false);
            metrics.Count(route, ctx.Response.StatusCode, clock.Elapsed);
        }
        catch
        {
            metrics.Count(route, StatusCodes.Status500InternalServerError, clock.Elapsed);
            throw;
        }
    }

    static Task Expose(HttpContext ctx, ServiceMetrics metrics)
    {
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        ctx.Response.ContentType = ServiceMetrics.ContentType;
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.WriteAsync(metrics.Exposition(), Encoding.UTF8, ctx.RequestAborted);
    }

    /// <summary>
    /// Only the listed proxies' X-Forwarded-For is read, walked from its end while each hop is a
    /// trusted proxy: the first address not one of them is the client. The framework's defaults
    /// (loopback) are dropped, so a list without loopback believes no local peer either.
    /// </summary>
    static void TrustProxies(ForwardedHeadersOptions o, string[] proxies)
    {
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
        o.ForwardLimit = null;
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
            if (ServiceSettings.TryParseNetwork(p, out var network)) o.KnownIPNetworks.Add(network);
    }

    /// <summary>In the game's process the game handles stop signals; the service does not take them.</summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Completes when the host's lifetime is told to stop: a stop signal when started with
    /// <c>stopOnSignals</c>, or <see cref="StopAsync"/>.</summary>
    public Task Stopping
    {
        get
        {
            var stopping = app.Lifetime.ApplicationStopping;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            stopping.Register(() => done.TrySetResult());
            return done.Task;
        }
    }

    /// <summary>
    /// Gives each remote address its own token bucket. With a burst of 40 and a rate of 10, a
    /// client can send 40 requests at once, then 10 per second, and an emptied bucket is full again
    /// after 4 seconds. QueueLimit 0 refuses the excess at once instead of holding it; TokenLimit
    /// must be above zero, hence the floor of 1.
    /// </summary>
    static void LimitPerClient(RateLimiterOptions o, ServiceSettings s)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (c, ct) => new ValueTask(c.HttpContext.Response.WriteAsync("too many requests", ct));
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, s.RateBurst),
                TokensPerPeriod = s.RatePerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>
    /// The target as the client sent it. Request.Path is already unescaped in part: a name's "%2b"
    /// would arrive as "+", which TryFormDecode would then turn into a space.
    /// </summary>
    static string RawTarget(HttpContext ctx) => ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.ToString();

    static async Task Dispatch(HttpContext ctx, Board board, Codes codes, ILogger log)
    {
        var answer = await Answer(ctx, board, codes, log).ConfigureAwait(false);
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.WriteAsync(answer.Text, Encoding.UTF8, ctx.RequestAborted).ConfigureAwait(false);
    }

    static async Task<Answer> Answer(HttpContext ctx, Board board, Codes codes, ILogger log)
    {
        if (Split(RawTarget(ctx)) is { } extra && ReplayRoutes.Handles(extra[3])) return await Extra(ctx, board, codes, log, extra).ConfigureAwait(false);
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) return new(405, "only GET");
        if (Split(RawTarget(ctx)) is not { } parts) return new(404, "no such request");
        var route = Array.Find(Routes.Table, r => r.Name == parts[3]);
        if (route == null || parts.Length != 4 + route.Arguments.Length) return new(404, "no such request");
        var code = Access(parts[2], codes);
        if (code == null || code < route.Access) return new(403, "wrong code");

        var args = new string[route.Arguments.Length];
        for (var i = 0; i < args.Length; i++)
            if (!EntryRules.TryFormDecode(parts[4 + i], out args[i])) return Leaderboard.Answer.Bad($"the {route.Arguments[i]} is not form-escaped UTF-8");
        try
        {
            return await route.Handler(board, args, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "the store failed on {Request}", route.Name);
            return new(503, "the board is not available");
        }
    }

    /// <summary>The requests for checked scores, decoded as the protocol's are (see <see cref="ReplayRoutes"/>).</summary>
    static async Task<Answer> Extra(HttpContext ctx, Board board, Codes codes, ILogger log, string[] parts)
    {
        var args = new string[parts.Length - 4];
        for (var i = 0; i < args.Length; i++)
            if (!EntryRules.TryFormDecode(parts[4 + i], out args[i])) return Leaderboard.Answer.Bad("an argument is not form-escaped UTF-8");
        try
        {
            return await ReplayRoutes.Answer(ctx, board, parts[3], Access(parts[2], codes), args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "the store failed on {Request}", parts[3]);
            return new(503, "the board is not available");
        }
    }

    /// <summary>The raw path's segments when it reads /lb/{code}/{request}/…, without any query.</summary>
    static string[]? Split(string raw)
    {
        // Cut before splitting, so that a slash inside the query can't add parts.
        var q = raw.IndexOf('?');
        if (q >= 0) raw = raw[..q];
        if (!raw.StartsWith("/lb/", StringComparison.Ordinal)) return null;
        var parts = raw.Split('/');
        return parts.Length >= 4 ? parts : null;
    }

    /// <summary>Which code the segment is, compared in constant time; null when it is neither.</summary>
    static Access? Access(string segment, Codes codes)
    {
        if (Same(segment, codes.Private)) return Leaderboard.Access.Private;
        if (codes.PreviousPrivate.Length > 0 && Same(segment, codes.PreviousPrivate)) return Leaderboard.Access.Private;
        if (Same(segment, codes.Public)) return Leaderboard.Access.Public;
        return null;
    }

    /// <summary>
    /// Matches the raw segment exactly, case included. FixedTimeEquals returns false at once when
    /// the lengths differ.
    /// </summary>
    static bool Same(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>One line per request, the code segment named but never shown.</summary>
    static async Task LogRequest(HttpContext ctx, RequestDelegate next, Codes codes, ILogger log)
    {
        var clock = Stopwatch.StartNew();
        await next(ctx).ConfigureAwait(false);
        var target = RawTarget(ctx);
        var parts = target.Split('/');
        if (parts.Length > 2 && parts[1] == "lb")
        {
            parts[2] = Access(parts[2], codes) switch { Leaderboard.Access.Private => "[private]", Leaderboard.Access.Public => "[public]", _ => "[wrong code]" };
            target = string.Join('/', parts);
        }
        if (target.Length > LoggedTargetLength) target = target[..LoggedTargetLength] + "…";
        log.LogInformation("{Method} {Target} {Status} {Ms:0.0} ms", ctx.Request.Method, target, ctx.Response.StatusCode, clock.Elapsed.TotalMilliseconds);
    }

    public async Task StopAsync() => await app.StopAsync().ConfigureAwait(false);

    /// <summary>Stops taking requests, lets those under way finish (up to the host's shutdown time),
    /// then closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        // Checks under way end before their store goes (their tickets may be sent again).
        await checks.DisposeAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        if (ownsStore) await Store.DisposeAsync().ConfigureAwait(false);
        log.LogInformation("leaderboard stopped");
    }
}
