using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Readiness: the store answers a small read in time. A Redis store whose server is gone would
/// otherwise keep the probe waiting for the client's own timeout, so the wait is bounded here.
/// </summary>
internal sealed class StoreReachable(ILeaderboardStore store) : IHealthCheck
{
    /// <summary>Longer than any healthy store takes to count its names, shorter than a probe's usual timeout.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            await store.CountAsync(ct).WaitAsync(Wait, ct).ConfigureAwait(false);
            return HealthCheckResult.Healthy();
        }
        catch (TimeoutException) { return HealthCheckResult.Unhealthy("the store did not answer in time"); }
        // The reason stays out of the answer (a store's error may name its address); the probe needs only 503.
        catch (Exception e) when (e is not OperationCanceledException) { return HealthCheckResult.Unhealthy("the store failed", e); }
    }
}
