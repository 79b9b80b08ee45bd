using StackExchange.Redis;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The board in Redis, for more than one machine: any number of service instances share it and
/// keep nothing themselves. A sorted set holds the ranking and a hash maps each name to its member.
/// A sorted set orders equal scores by member, so each member starts with a fixed-width sequence
/// number taken when the best was reached; with the score stored negated, an ascending range reads
/// best first and, among equals, earliest first. A short server-side script keeps "only a better
/// score replaces the best" and the re-numbering in one step. All keys share one hash tag, so they
/// sit in one slot of a cluster.
/// </summary>
public sealed class RedisStore : ILeaderboardStore
{
    const int SeqDigits = 16;

    const string SubmitScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local score = tonumber(ARGV[2])
        if old then
          if -tonumber(redis.call('ZSCORE', KEYS[1], old)) >= score then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        local member = string.format('%016d', redis.call('INCR', KEYS[3])) .. ARGV[1]
        redis.call('ZADD', KEYS[1], -score, member)
        redis.call('HSET', KEYS[2], ARGV[1], member)
        return 1
        """;

    readonly ConnectionMultiplexer redis;
    readonly bool ownsConnection;
    readonly RedisKey ranking, members, sequence;

    /// <param name="configuration">A StackExchange.Redis configuration string (hosts, password, TLS).</param>
    /// <param name="prefix">Names the board; boards with other prefixes share the server untouched.</param>
    public RedisStore(string configuration, string prefix = "zuvevar")
        : this(ConnectionMultiplexer.Connect(configuration), prefix, ownsConnection: true) { }

    public RedisStore(ConnectionMultiplexer redis, string prefix, bool ownsConnection = false)
    {
        this.redis = redis;
        this.ownsConnection = ownsConnection;
        ranking = $"{{{prefix}}}:ranking";
        members = $"{{{prefix}}}:members";
        sequence = $"{{{prefix}}}:seq";
    }

    IDatabase Db => redis.GetDatabase();

    public async Task<bool> SubmitAsync(string name, int score, CancellationToken ct = default)
    {
        var r = await Db.ScriptEvaluateAsync(SubmitScript, [ranking, members, sequence], [name, score]).ConfigureAwait(false);
        return (long)r == 1;
    }

    public async Task<IReadOnlyList<Entry>> TopAsync(int count, CancellationToken ct = default)
    {
        var got = await Db.SortedSetRangeByRankWithScoresAsync(ranking, 0, count - 1, Order.Ascending).ConfigureAwait(false);
        var list = new List<Entry>(got.Length);
        foreach (var e in got) list.Add(new Entry(((string)e.Element!)[SeqDigits..], (int)-e.Score));
        return list;
    }

    public async Task<Entry?> FindAsync(string name, CancellationToken ct = default)
    {
        var member = await Db.HashGetAsync(members, name).ConfigureAwait(false);
        if (member.IsNull) return null;
        var score = await Db.SortedSetScoreAsync(ranking, member).ConfigureAwait(false);
        return score is { } s ? new Entry(name, (int)-s) : null;
    }

    public async Task<long> CountAsync(CancellationToken ct = default) => await Db.HashLengthAsync(members).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        if (ownsConnection) await redis.DisposeAsync().ConfigureAwait(false);
    }
}
