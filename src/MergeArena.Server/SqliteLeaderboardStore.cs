/*
 * Stores one best score per name in a SQLite file and serves the ranked list from it. Posts go
 * through a PostBatcher, which calls back into WriteBatch to write a whole batch in one
 * transaction on a lazily opened writer connection. Reads borrow a Reader, a connection with its
 * prepared queries, from a bag of idle ones and return it after success. The constructor creates
 * the schema before either path can run, and disposal shuts the batcher down before closing the
 * connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MergeArena.Server;

/// <summary>The leaderboard in a SQLite file (WAL): one writer connection for batches of posts, readers beside it.</summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    const int MaxIdleReaders = 8;

    readonly string connectionString;
    readonly PostBatcher batcher;
    /// <summary>
    /// Holds idle readers only; one in use has been taken out, so no two calls share its connection
    /// or statements.
    /// </summary>
    readonly ConcurrentBag<Reader> readers = new();
    /// <summary>
    /// Null until the first batch and again after a failed one; WriteBatch opens it together with
    /// upsert.
    /// </summary>
    SqliteConnection? writer;
    SqliteCommand? upsert;
    bool disposed;

    public string FilePath { get; }
    public string Description => "SQLite " + FilePath;

    /// <summary>Posts queued or being written.</summary>
    public int Waiting => batcher.Waiting;

    public SqliteLeaderboardStore(string filePath)
    {
        FilePath = filePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Each connection lives as long as the store, with its statements prepared once.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        // The table must exist before a Reader prepares its queries. WAL mode is stored in the
        // database file, so later connections get it without asking.
        using (var c = Open())
        {
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS scores(name TEXT PRIMARY KEY, score INTEGER NOT NULL, updated TEXT NOT NULL);");
            // Keeps the top of the list a short walk however many names there are.
            Exec(c, "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores(score DESC, name);");
        }
        batcher = new PostBatcher(WriteBatch);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Unlike the journal mode, this setting belongs to the connection, so each one needs it:
        // wait up to 5000 ms for a lock before failing as busy.
        Exec(c, "PRAGMA busy_timeout=5000;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public Task PostAsync(string name, int score, CancellationToken ct = default)
    {
        // Both checks come before queueing, so a refused post never joins a batch with others.
        Leaderboard.CheckPost(name, score);
        ObjectDisposedException.ThrowIf(disposed, this);
        return batcher.PostAsync(name, score, ct);
    }

    // Runs on the batcher's one task, so the writer connection is never shared.
    Task WriteBatch(IReadOnlyList<PostBatcher.Post> posts)
    {
        try
        {
            if (writer == null)
            {
                writer = Open();
                upsert = writer.CreateCommand();
                // Expressions in SET see the row as it was, so the order of the two assignments
                // does not matter. With 500 stored, a post of 300 or 500 changes nothing, while
                // 700 stores 700 and the new time.
                upsert.CommandText =
                    "INSERT INTO scores(name, score, updated) VALUES($name, $score, $updated) " +
                    "ON CONFLICT(name) DO UPDATE SET " +
                    "updated = CASE WHEN excluded.score > scores.score THEN excluded.updated ELSE scores.updated END, " +
                    "score = MAX(scores.score, excluded.score);";
                upsert.Parameters.Add("$name", SqliteType.Text);
                upsert.Parameters.Add("$score", SqliteType.Integer);
                upsert.Parameters.Add("$updated", SqliteType.Text);
                upsert.Prepare();
            }
            string now = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
            // The batch is stored whole or not at all: an exception before Commit disposes the
            // transaction, which rolls it back, before the catch block closes the connection.
            using var tx = writer!.BeginTransaction();
            upsert!.Transaction = tx;
            foreach (var p in posts)
            {
                upsert.Parameters[0].Value = p.Name;
                upsert.Parameters[1].Value = p.Score;
                upsert.Parameters[2].Value = now;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            upsert.Transaction = null;
            return Task.CompletedTask;
        }
        catch
        {
            // A fresh connection next time: whatever broke this one stays with it.
            upsert?.Dispose();
            writer?.Dispose();
            upsert = null;
            writer = null;
            throw;
        }
    }

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int limit = Leaderboard.MaxEntries, CancellationToken ct = default)
    {
        // Zero is allowed and gives an empty list; SQLite would read a negative LIMIT as no limit.
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        return Task.FromResult(WithReader(r => r.Top(limit)));
    }

    public Task CheckAsync(CancellationToken ct = default)
    {
        // The returned number is ignored: an empty table passes, and only an exception means
        // failure.
        WithReader(r => r.Check());
        return Task.CompletedTask;
    }

    T WithReader<T>(Func<Reader, T> use)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // An empty bag means opening another connection, so MaxIdleReaders limits what is kept,
        // not how many reads run at once.
        if (!readers.TryTake(out var r)) r = new Reader(Open());
        bool ok = false;
        try
        {
            var result = use(r);
            ok = true;
            return result;
        }
        finally
        {
            // A reader whose query threw is closed, not reused, as is one that finishes after
            // disposal began.
            if (ok && !disposed && readers.Count < MaxIdleReaders) readers.Add(r);
            else r.Dispose();
        }
    }

    /// <summary>
    /// Owns the connection it is given and closes it on Dispose.
    /// </summary>
    sealed class Reader : IDisposable
    {
        readonly SqliteConnection c;
        readonly SqliteCommand top, check;

        public Reader(SqliteConnection c)
        {
            this.c = c;
            top = c.CreateCommand();
            // Equal scores rank by name. This order matches the scores_by_rank index; changing one
            // without the other would bring back a sort of the table.
            top.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, name ASC LIMIT $limit;";
            top.Parameters.Add("$limit", SqliteType.Integer);
            top.Prepare();
            check = c.CreateCommand();
            check.CommandText = "SELECT count(*) FROM (SELECT 1 FROM scores LIMIT 1);";
            check.Prepare();
        }

        public IReadOnlyList<LeaderboardEntry> Top(int limit)
        {
            top.Parameters[0].Value = limit;
            // Caps the initial capacity, so a huge limit does not reserve memory for rows that may
            // not exist.
            var list = new List<LeaderboardEntry>(Math.Min(limit, Leaderboard.MaxEntries));
            using var r = top.ExecuteReader();
            while (r.Read()) list.Add(new LeaderboardEntry(r.GetString(0), r.GetInt32(1)));
            return list;
        }

        /// <summary>
        /// The inner LIMIT 1 makes this 0 or 1 and keeps the check cheap on a large table.
        /// </summary>
        public int Check() => Convert.ToInt32(check.ExecuteScalar(), CultureInfo.InvariantCulture);

        public void Dispose()
        {
            top.Dispose();
            check.Dispose();
            c.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        // Set first, so new posts and reads are refused while the rest shuts down.
        disposed = true;
        // Must finish before the writer closes, since WriteBatch uses it on the batcher's task.
        await batcher.DisposeAsync();
        upsert?.Dispose();
        writer?.Dispose();
        while (readers.TryTake(out var r)) r.Dispose();
    }
}
