using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The service's counters, served at /metrics in the Prometheus text format: requests and their
/// times by route, refusals (answers of 400 and above) by route and status, and how many replay
/// checks hold a place. Labels come from a fixed set only: a route is one of the service's own
/// request names (or "other"), never a name, a code or anything else from the request.
/// </summary>
internal sealed class ServiceMetrics(Func<int> checksWaiting)
{
    public const string Path = "/metrics";
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";
    public const string Other = "other";

    /// <summary>Upper bounds of the time buckets, in seconds: a board read takes about a
    /// millisecond, a replay check up to its answer wait.</summary>
    static readonly double[] Bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>Every route a label may name, in the order they are listed.</summary>
    public static readonly string[] Routes =
    [
        .. Leaderboard.Routes.Table.Select(r => r.Name),
        ReplayRoutes.Claim, ReplayRoutes.Ticket, ReplayRoutes.Replay, ReplayRoutes.Status, ReplayRoutes.Verified,
        "healthz", "readyz", "metrics", Other,
    ];

    sealed class Timing
    {
        public readonly long[] Buckets = new long[Bounds.Length];
        public long Count;
        public double Sum;
    }

    readonly Timing[] timings = Routes.Select(_ => new Timing()).ToArray();
    readonly ConcurrentDictionary<(int Route, int Status), StrongBox> refusals = new();

    sealed class StrongBox { public long Value; }

    /// <summary>The route's label for a request target (raw, as sent): /lb/{code}/{request}/… gives
    /// the request's name when it is one of the service's, the health and metrics paths their own.</summary>
    public static int RouteOf(string rawTarget)
    {
        var q = rawTarget.IndexOf('?');
        var path = q >= 0 ? rawTarget[..q] : rawTarget;
        string? name = path switch
        {
            "/healthz" => "healthz",
            "/readyz" => "readyz",
            Path => "metrics",
            _ => null,
        };
        if (name == null && path.StartsWith("/lb/", StringComparison.Ordinal))
        {
            var parts = path.Split('/', 5);
            if (parts.Length >= 4) name = parts[3];
        }
        var i = name == null ? -1 : Array.IndexOf(Routes, name);
        return i >= 0 ? i : Routes.Length - 1;
    }

    public void Count(int route, int status, TimeSpan took)
    {
        var t = timings[route];
        var seconds = took.TotalSeconds;
        lock (t)
        {
            t.Count++;
            t.Sum += seconds;
            for (var b = 0; b < Bounds.Length; b++)
                if (seconds <= Bounds[b]) t.Buckets[b]++;
        }
        // Status codes are a small set of their own (the answers this service gives, 100 to 599).
        if (status >= 400) Interlocked.Increment(ref refusals.GetOrAdd((route, status), _ => new StrongBox()).Value);
    }

    public string Exposition()
    {
        var o = new StringBuilder();
        o.Append("# HELP zuvevar_lb_requests_total Requests answered, by route.\n# TYPE zuvevar_lb_requests_total counter\n");
        for (var r = 0; r < Routes.Length; r++)
            o.Append("zuvevar_lb_requests_total{route=\"").Append(Routes[r]).Append("\"} ").Append(Interlocked.Read(ref timings[r].Count)).Append('\n');

        o.Append("# HELP zuvevar_lb_request_duration_seconds Time from a request's arrival to its answer, by route.\n# TYPE zuvevar_lb_request_duration_seconds histogram\n");
        for (var r = 0; r < Routes.Length; r++)
        {
            var t = timings[r];
            long[] buckets;
            long count;
            double sum;
            lock (t) { buckets = (long[])t.Buckets.Clone(); count = t.Count; sum = t.Sum; }
            var label = Routes[r];
            for (var b = 0; b < Bounds.Length; b++)
                o.Append("zuvevar_lb_request_duration_seconds_bucket{route=\"").Append(label).Append("\",le=\"").Append(Number(Bounds[b])).Append("\"} ").Append(buckets[b]).Append('\n');
            o.Append("zuvevar_lb_request_duration_seconds_bucket{route=\"").Append(label).Append("\",le=\"+Inf\"} ").Append(count).Append('\n');
            o.Append("zuvevar_lb_request_duration_seconds_sum{route=\"").Append(label).Append("\"} ").Append(Number(sum)).Append('\n');
            o.Append("zuvevar_lb_request_duration_seconds_count{route=\"").Append(label).Append("\"} ").Append(count).Append('\n');
        }

        o.Append("# HELP zuvevar_lb_refusals_total Requests answered 400 or above, by route and status (429: the rate limit, 403: a wrong code, 503: the store).\n# TYPE zuvevar_lb_refusals_total counter\n");
        foreach (var ((route, status), box) in refusals.OrderBy(p => p.Key))
            o.Append("zuvevar_lb_refusals_total{route=\"").Append(Routes[route]).Append("\",status=\"").Append(status).Append("\"} ").Append(Interlocked.Read(ref box.Value)).Append('\n');

        o.Append("# HELP zuvevar_lb_replay_checks_waiting Replay checks waiting or under way.\n# TYPE zuvevar_lb_replay_checks_waiting gauge\n");
        o.Append("zuvevar_lb_replay_checks_waiting ").Append(checksWaiting()).Append('\n');
        return o.ToString();
    }

    static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
