using Npgsql;
using NpgsqlTypes;

namespace MergeArena.Server;

/// <summary>
/// The leaderboard in a PostgreSQL database, shared by every server instance that names it. Each
/// instance batches its posts; the upsert keeps the greater score row by row, so instances never
/// overwrite each other's better scores.
/// </summary>
public sealed class PostgresLeaderboardStore : ILeaderboardStore
{
    // Serialises schema creation between instances that start together (an arbitrary, fixed key).
    const long SchemaLockKey = 0x4D41_4C42;
    const int Attempts = 4;

    const string UpsertSql =
        "INSERT INTO scores AS s (name, score, updated) " +
        "SELECT n, sc, now() FROM unnest($1::text[], $2::integer[]) AS t(n, sc) ORDER BY n COLLATE \"C\" " +
        "ON CONFLICT (name) DO UPDATE SET score = excluded.score, updated = excluded.updated " +
        "WHERE s.score < excluded.score";

    const string TopSql = "SELECT name, score FROM scores ORDER BY score DESC, name COLLATE \"C\" LIMIT $1";

    readonly NpgsqlDataSource source;
    readonly PostBatcher batcher;
    bool disposed;

    public string Description { get; }

    /// <summary>Posts queued or being written.</summary>
    public int Waiting => batcher.Waiting;

    PostgresLeaderboardStore(NpgsqlDataSource source, string description)
    {
        this.source = source;
        Description = description;
        batcher = new PostBatcher(WriteBatchAsync);
    }

    /// <summary>Connects, creates the table and its index when missing, and returns the store.</summary>
    public static async Task<PostgresLeaderboardStore> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(csb.ApplicationName)) csb.ApplicationName = "MergeArena.Server";
        // The list query and the upsert stay prepared on each pooled connection.
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 8;
        if (csb.AutoPrepareMinUsages > 2) csb.AutoPrepareMinUsages = 2;
        string description = $"PostgreSQL {csb.Host}{(csb.Port != NpgsqlConnection.DefaultPort ? ":" + csb.Port : "")}/{csb.Database ?? csb.Username}";
        var source = NpgsqlDataSource.Create(csb.ConnectionString);
        try
        {
            await CreateSchemaAsync(source, ct);
            return new PostgresLeaderboardStore(source, description);
        }
        catch
        {
            await source.DisposeAsync();
            throw;
        }
    }

    static async Task CreateSchemaAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", c, tx))
        {
            lockCmd.Parameters.Add(new NpgsqlParameter { Value = SchemaLockKey });
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = new NpgsqlCommand(
            "CREATE TABLE IF NOT EXISTS scores (" +
            "name text COLLATE \"C\" PRIMARY KEY, " +
            "score integer NOT NULL CHECK (score >= 0), " +
            "updated timestamptz NOT NULL DEFAULT now()); " +
            // Keeps the top of the list a short walk however many names there are.
            "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, name COLLATE \"C\");", c, tx))
            await create.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public Task PostAsync(string name, int score, CancellationToken ct = default)
    {
        Leaderboard.CheckPost(name, score);
        ObjectDisposedException.ThrowIf(disposed, this);
        return batcher.PostAsync(name, score, ct);
    }

    async Task WriteBatchAsync(IReadOnlyList<PostBatcher.Post> posts)
    {
        // One row per name: an INSERT may touch a row only once. The statement sorts them, so that
        // instances writing overlapping batches lock rows in the same order.
        var best = new Dictionary<string, int>(posts.Count, StringComparer.Ordinal);
        foreach (var p in posts)
            best[p.Name] = best.TryGetValue(p.Name, out int old) ? Math.Max(old, p.Score) : p.Score;
        var names = best.Keys.ToArray();
        var scores = new int[names.Length];
        for (int i = 0; i < names.Length; i++) scores[i] = best[names[i]];

        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var cmd = source.CreateCommand(UpsertSql);
                cmd.Parameters.Add(new NpgsqlParameter { Value = names, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                cmd.Parameters.Add(new NpgsqlParameter { Value = scores, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                await cmd.ExecuteNonQueryAsync();
                return;
            }
            // The upsert only ever raises scores, so running it again after a lost answer is harmless.
            catch (Exception e) when (attempt < Attempts && IsWorthRetrying(e))
            {
                await Task.Delay(50 * attempt * attempt);
            }
        }
    }

    static bool IsWorthRetrying(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure || pg.IsTransient,
        NpgsqlException n => n.IsTransient,
        _ => false,
    };

    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int limit = Leaderboard.MaxEntries, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        ObjectDisposedException.ThrowIf(disposed, this);
        await using var cmd = source.CreateCommand(TopSql);
        cmd.Parameters.Add(new NpgsqlParameter { Value = limit, NpgsqlDbType = NpgsqlDbType.Bigint });
        var list = new List<LeaderboardEntry>(Math.Min(limit, Leaderboard.MaxEntries));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new LeaderboardEntry(r.GetString(0), r.GetInt32(1)));
        return list;
    }

    public async Task CheckAsync(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        await using var cmd = source.CreateCommand("SELECT count(*) FROM (SELECT 1 FROM scores LIMIT 1) AS any_row");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        await batcher.DisposeAsync();
        await source.DisposeAsync();
    }
}
