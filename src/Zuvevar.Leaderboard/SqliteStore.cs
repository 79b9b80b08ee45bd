/*
 * Keeps three tables: best scores by name, the key hash that claimed each name, and the state of
 * replay checks by ticket. The constructor prepares the file, and after that each operation opens
 * its own connection through Open, runs its SQL and disposes it, so the instance itself holds only
 * settings and the write gate. Writes report through the affected row count whether they changed
 * anything, leaving the decision to the SQL. A check's row is created by StartCheckAsync, then
 * either given its result by FinishCheckAsync or removed by AbandonCheckAsync, while
 * CheckResultAsync reads it until it expires. Damage needs no instance, so a file can be examined
 * before a store is built on it.
 */
using Microsoft.Data.Sqlite;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The board in one SQLite file (write-ahead log): the default, for one machine. Writes from this
/// process go one at a time so they never wait on each other's lock; reads run alongside.
/// </summary>
public sealed class SqliteStore : ILeaderboardStore
{
    readonly string connectionString;
    /// <summary>
    /// One permit, held for the whole of a write. It is an async wait, so queued writers do not
    /// block threads.
    /// </summary>
    readonly SemaphoreSlim writeGate = new(1, 1);

    /// <summary>
    /// Run at each construction, so each statement must be harmless on a file that already has it.
    /// The verified column is not here: AddVerifiedColumn adds it, to new files as well as old
    /// ones.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS scores(
            name  TEXT    NOT NULL PRIMARY KEY,
            score INTEGER NOT NULL,
            seq   INTEGER NOT NULL);  -- when the best was reached: earlier ranks first among equals
        CREATE INDEX IF NOT EXISTS scores_rank ON scores(score DESC, seq ASC);
        CREATE INDEX IF NOT EXISTS scores_seq ON scores(seq);
        CREATE TABLE IF NOT EXISTS claims(
            name     TEXT NOT NULL PRIMARY KEY,
            key_hash TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS checks(
            ticket  TEXT    NOT NULL PRIMARY KEY,
            result  TEXT    NOT NULL,
            expires INTEGER NOT NULL);  -- Unix milliseconds: the ticket is forgotten after
        CREATE INDEX IF NOT EXISTS checks_expires ON checks(expires);
        """;

    // Only a better score replaces the stored one, and only then does its place in time move.
    const string Submit = """
        INSERT INTO scores(name, score, seq) VALUES($name, $score, (SELECT IFNULL(MAX(seq), 0) + 1 FROM scores))
        ON CONFLICT(name) DO UPDATE SET score = excluded.score, seq = excluded.seq WHERE excluded.score > scores.score;
        """;

    /// <param name="durable">Wait for the disk on every write (a power cut loses nothing answered);
    /// off, a crash of the process still loses nothing, a power cut may lose the last writes.</param>
    public SqliteStore(string path, bool durable = true)
    {
        // GetFullPath comes first so that a bare file name such as board.db yields the current
        // directory rather than an empty one.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Synchronous = durable ? "FULL" : "NORMAL";
        using var c = Open();
        // The journal mode is stored in the file, so setting it once here is enough, unlike
        // synchronous, which Open repeats.
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, Schema);
        // Comes after the schema, since ALTER TABLE needs the scores table to exist.
        AddVerifiedColumn(c);
    }

    /// <summary>
    /// Why the file at <paramref name="path"/> cannot serve as a board (it is not a database, or
    /// its pages are damaged: truncated, overwritten), or null when it can. SQLite only notices
    /// most damage when it reads the damaged page, so every page is checked.
    /// </summary>
    public static string? Damage(string path)
    {
        // ReadWrite without Create: a missing file is not silently made, and its open error (not
        // 11 or 26) reaches the caller as an exception. Without pooling, no idle connection keeps
        // the file open after the check.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            // A sound file gives the single row "ok"; a damaged one may give several rows, of
            // which only the first is reported.
            var answer = cmd.ExecuteScalar() as string;
            return answer == "ok" ? null : $"the check found: {answer}";
        }
        // SQLITE_CORRUPT and SQLITE_NOTADB; anything else (busy, no permission) is not the file's fault.
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            return e.Message;
        }
    }

    // Boards made before replays were checked get the column; NULL is "not checked".
    static void AddVerifiedColumn(SqliteConnection c)
    {
        // The count is 0 or 1. SQLite has no IF NOT EXISTS for ADD COLUMN, and adding the column
        // twice would fail, hence the look first.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM pragma_table_info('scores') WHERE name = 'verified';";
        if ((long)cmd.ExecuteScalar()! == 0) Exec(c, "ALTER TABLE scores ADD COLUMN verified INTEGER;");
    }

    /// <summary>
    /// The column holds the score that was checked, not a flag, so a better score makes it stale
    /// without any reset. With 500 verified and 700 then submitted, the row has score 700 and
    /// verified 500 and counts as unchecked; a late mark for 500 now matches no row and returns
    /// false.
    /// </summary>
    public async Task<bool> MarkVerifiedAsync(string name, int score, CancellationToken ct = default)
    {
        // Waits outside the try: a cancelled wait took no permit, so the finally must not release
        // one.
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE scores SET verified = $score WHERE name = $name AND score = $score;";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$score", score);
            return cmd.ExecuteNonQuery() > 0;
        }
        finally { writeGate.Release(); }
    }

    public Task<IReadOnlyList<Entry>> TopVerifiedAsync(int count, CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // The limit applies before the filter, so this is the verified part of the top n, not the
        // first n verified: if 3 of the top 10 are unchecked, 7 come back. A NULL in verified
        // never equals the score, so it drops out. The outer ORDER BY is needed because a
        // subquery's order is not guaranteed to carry over.
        cmd.CommandText = """
            SELECT name, score FROM (SELECT name, score, seq, verified FROM scores ORDER BY score DESC, seq ASC LIMIT $n)
            WHERE verified = score ORDER BY score DESC, seq ASC;
            """;
        cmd.Parameters.AddWithValue("$n", count);
        var list = new List<Entry>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new Entry(r.GetString(0), r.GetInt32(1)));
        return Task.FromResult<IReadOnlyList<Entry>>(list);
    }

    /// <summary>
    /// The first claim wins. The primary key makes a second insert for the name a no-op, so the
    /// result is false even when the same hash is offered again.
    /// </summary>
    public async Task<bool> ClaimAsync(string name, string keyHash, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO claims(name, key_hash) VALUES($name, $hash);";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$hash", keyHash);
            return cmd.ExecuteNonQuery() > 0;
        }
        finally { writeGate.Release(); }
    }

    public Task<string?> ClaimOfAsync(string name, CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key_hash FROM claims WHERE name = $name;";
        cmd.Parameters.AddWithValue("$name", name);
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    /// <summary>
    /// True only for the caller whose insert created the row; a ticket already being checked or
    /// finished gives false.
    /// </summary>
    public async Task<bool> StartCheckAsync(string ticket, DateTimeOffset now, TimeSpan keep, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using (var prune = c.CreateCommand())
            {
                // Tickets past their time are refused by their age alone: no need to remember them.
                prune.CommandText = "DELETE FROM checks WHERE expires < $now;";
                prune.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                prune.ExecuteNonQuery();
            }
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO checks(ticket, result, expires) VALUES($ticket, $checking, $expires);";
            cmd.Parameters.AddWithValue("$ticket", ticket);
            cmd.Parameters.AddWithValue("$checking", ReplayChecks.Checking);
            // The last valid millisecond, inclusive: started at 1000 with a keep of 60 seconds,
            // the row expires at 61000, is still read at 61000, and may be pruned from 61001. The
            // < in the pruning and the >= in CheckResultAsync must stay complementary.
            cmd.Parameters.AddWithValue("$expires", (now + keep).ToUnixTimeMilliseconds());
            // One statement: two services on one file cannot both start the same ticket's check.
            return cmd.ExecuteNonQuery() > 0;
        }
        finally { writeGate.Release(); }
    }

    /// <summary>
    /// Leaves the expiry as StartCheckAsync set it. If the row is gone, nothing is updated and no
    /// error is raised.
    /// </summary>
    public async Task FinishCheckAsync(string ticket, string result, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE checks SET result = $result WHERE ticket = $ticket;";
            cmd.Parameters.AddWithValue("$ticket", ticket);
            cmd.Parameters.AddWithValue("$result", result);
            cmd.ExecuteNonQuery();
        }
        finally { writeGate.Release(); }
    }

    /// <summary>
    /// Removing the row, rather than storing a result, lets StartCheckAsync accept the same ticket
    /// again.
    /// </summary>
    public async Task AbandonCheckAsync(string ticket, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM checks WHERE ticket = $ticket;";
            cmd.Parameters.AddWithValue("$ticket", ticket);
            cmd.ExecuteNonQuery();
        }
        finally { writeGate.Release(); }
    }

    public Task<string?> CheckResultAsync(string ticket, DateTimeOffset now, CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // Tests the expiry itself because pruning happens only when another check starts, so old
        // rows may linger. Unknown and expired tickets both give null.
        cmd.CommandText = "SELECT result FROM checks WHERE ticket = $ticket AND expires >= $now;";
        cmd.Parameters.AddWithValue("$ticket", ticket);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    string Synchronous { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool. The
    /// synchronous setting belongs to a connection, not the file, so it is applied on each open.
    /// </summary>
    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, $"PRAGMA synchronous={Synchronous};");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// True for a new name or a better score, false for an equal or lower one. If A reaches 500 at
    /// seq 1 and B at seq 2, A ranks first; A sending 500 again changes nothing, while 600 moves A
    /// to seq 3.
    /// </summary>
    public async Task<bool> SubmitAsync(string name, int score, CancellationToken ct = default)
    {
        await writeGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = Submit;
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$score", score);
            return cmd.ExecuteNonQuery() > 0;
        }
        finally { writeGate.Release(); }
    }

    public Task<IReadOnlyList<Entry>> TopAsync(int count, CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, seq ASC LIMIT $n;";
        cmd.Parameters.AddWithValue("$n", count);
        // The count is also the list's initial capacity, so a negative one throws here.
        var list = new List<Entry>(count);
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new Entry(r.GetString(0), r.GetInt32(1)));
        return Task.FromResult<IReadOnlyList<Entry>>(list);
    }

    public Task<Entry?> FindAsync(string name, CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, score FROM scores WHERE name = $name;";
        cmd.Parameters.AddWithValue("$name", name);
        using var r = cmd.ExecuteReader();
        return Task.FromResult<Entry?>(r.Read() ? new Entry(r.GetString(0), r.GetInt32(1)) : null);
    }

    public Task<long> CountAsync(CancellationToken ct = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores;";
        return Task.FromResult((long)cmd.ExecuteScalar()!);
    }

    public ValueTask DisposeAsync()
    {
        // The pool is found by its connection string, so this connection is never opened; clearing
        // it lets go of the idle handles on the file.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        return ValueTask.CompletedTask;
    }
}
