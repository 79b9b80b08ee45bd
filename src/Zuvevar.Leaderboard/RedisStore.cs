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

    // Marks the best only while it is the score the run re-played to.
    const string VerifyScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return 0 end
        if -tonumber(redis.call('ZSCORE', KEYS[1], member)) ~= tonumber(ARGV[2]) then return 0 end
        redis.call('HSET', KEYS[3], ARGV[1], ARGV[2])
        return 1
        """;

    readonly ConnectionMultiplexer redis;
    readonly bool ownsConnection;
    readonly RedisKey ranking, members, sequence, verified, claims;
    readonly string checkPrefix;

    /// <param name="configuration">A StackExchange.Redis configuration string (hosts, password, TLS).</param>
    /// <param name="prefix">Names the board; boards with other prefixes share the server untouched.</param>
    public RedisStore(string configuration, string prefix = "zuvevar")
        : this(ConnectionMultiplexer.Connect(configuration), prefix, ownsConnection: true) { }

    public RedisStore(ConnectionMultiplexer redis, string prefix, bool ownsConnection = false)
    {
        this.redis = redis;
        this.ownsConnection = ownsConnection;
        Prefix = prefix;
        ranking = $"{{{prefix}}}:ranking";
        members = $"{{{prefix}}}:members";
        sequence = $"{{{prefix}}}:seq";
        verified = $"{{{prefix}}}:verified";
        claims = $"{{{prefix}}}:claims";
        checkPrefix = $"{{{prefix}}}:check:";
    }

    IDatabase Db => redis.GetDatabase();

    /// <summary>The connection and the board's name, for the replay checks' stream beside the board.</summary>
    internal ConnectionMultiplexer Connection => redis;
    internal string Prefix { get; }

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

    public async Task<bool> MarkVerifiedAsync(string name, int score, CancellationToken ct = default)
    {
        var r = await Db.ScriptEvaluateAsync(VerifyScript, [ranking, members, verified], [name, score]).ConfigureAwait(false);
        return (long)r == 1;
    }

    public async Task<IReadOnlyList<Entry>> TopVerifiedAsync(int count, CancellationToken ct = default)
    {
        var top = await TopAsync(count, ct).ConfigureAwait(false);
        if (top.Count == 0) return [];
        var names = new RedisValue[top.Count];
        for (var i = 0; i < top.Count; i++) names[i] = top[i].Name;
        var checkedScores = await Db.HashGetAsync(verified, names).ConfigureAwait(false);
        var list = new List<Entry>();
        for (var i = 0; i < top.Count; i++)
            // A name never checked has no field, which would read as 0: a score of 0 is not verified by that.
            if (!checkedScores[i].IsNull && checkedScores[i].TryParse(out long v) && v == top[i].Score) list.Add(top[i]);
        return list;
    }

    public async Task<long> CountAsync(CancellationToken ct = default) => await Db.HashLengthAsync(members).ConfigureAwait(false);

    public async Task<bool> ClaimAsync(string name, string keyHash, CancellationToken ct = default) =>
        await Db.HashSetAsync(claims, name, keyHash, When.NotExists).ConfigureAwait(false);

    public async Task<string?> ClaimOfAsync(string name, CancellationToken ct = default) =>
        await Db.HashGetAsync(claims, name).ConfigureAwait(false) is { IsNull: false } v ? (string)v! : null;

    // One key per used ticket, gone by itself once the ticket is too old to be used anyway.
    RedisKey Check(string ticket) => checkPrefix + ticket;

    public async Task<bool> StartCheckAsync(string ticket, DateTimeOffset now, TimeSpan keep, CancellationToken ct = default) =>
        await Db.StringSetAsync(Check(ticket), ReplayChecks.Checking, keep, When.NotExists).ConfigureAwait(false);

    public async Task FinishCheckAsync(string ticket, string result, CancellationToken ct = default) =>
        await Db.StringSetAsync(Check(ticket), result, expiry: null, keepTtl: true, when: When.Exists).ConfigureAwait(false);

    public async Task AbandonCheckAsync(string ticket, CancellationToken ct = default) =>
        await Db.KeyDeleteAsync(Check(ticket)).ConfigureAwait(false);

    public async Task<string?> CheckResultAsync(string ticket, DateTimeOffset now, CancellationToken ct = default) =>
        await Db.StringGetAsync(Check(ticket)).ConfigureAwait(false) is { IsNull: false } v ? (string)v! : null;

    public async ValueTask DisposeAsync()
    {
        if (ownsConnection) await redis.DisposeAsync().ConfigureAwait(false);
    }
}
