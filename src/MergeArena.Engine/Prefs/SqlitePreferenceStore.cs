using System.Globalization;
using Microsoft.Data.Sqlite;

namespace MergeArena.Engine.Prefs;

/// <summary>
/// The preference store on disk: the SQLite file prefs.db in the data folder, table
/// <c>prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)</c> with type 'int',
/// 'float' or 'string'. Everything is loaded into memory when the store opens and reads never
/// touch the file; changes are remembered and written by <see cref="Flush"/> in one transaction.
/// The store belongs to the main thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The name of the store's file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)";

    // Side files SQLite keeps next to a database. They belong to the file they sit beside: one left
    // behind would be replayed into the fresh store that takes the old name.
    private static readonly string[] SideFileSuffixes = { "-wal", "-shm", "-journal" };

    private readonly Dictionary<string, PrefValue> _values;
    // Keys changed since the last successful flush; the value to write is whatever _values holds
    // at flush time, and a key missing from _values is deleted.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _failing;
    private bool _disposed;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertType, _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        FilePath = path;
        _connection = connection;
        _values = values;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, type, value) VALUES($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True while changes are waiting for a flush (also after a flush that failed).</summary>
    public bool HasUnflushedChanges => _clearAll || _dirty.Count > 0;

    /// <summary>
    /// Opens (or creates) prefs.db in <paramref name="dataDir"/>, creating the folder if needed,
    /// and loads every value. A file that is not a readable store is renamed aside to
    /// prefs.db.broken-yyyyMMdd-HHmmss (with its side files), a fresh store is started and one
    /// log line says so. Rows with an unknown type or a value that does not match it are skipped.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened for a reason other than its
    /// content (permissions, a lock held elsewhere, a full disk): nothing is renamed then.</exception>
    public static SqlitePreferenceStore Open(string dataDir)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
            throw new ArgumentException("A data folder is required.", nameof(dataDir));
        Directory.CreateDirectory(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, FileName));

        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var connection = TryOpen(path, values, out int skipped, out string unreadable);
        if (connection == null)
        {
            string kept = MoveAside(path);
            Log.Write($"preference store {FileName} was unreadable ({unreadable}); kept it as {Path.GetFileName(kept)}; starting fresh");
            values.Clear();
            connection = TryOpen(path, values, out skipped, out unreadable);
            if (connection == null)
                throw new IOException($"preference store {path}: a fresh store could not be created ({unreadable})");
        }
        if (skipped > 0)
            Log.Write($"preference store {FileName}: skipped {skipped} rows with an unknown type or a value that does not match its type");
        return new SqlitePreferenceStore(path, connection, values);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, PrefValue.FromInt(value));

    /// <summary>Stores a float; it reads back bit for bit after a reopen.</summary>
    /// <exception cref="ArgumentException">The value is NaN, which SQLite cannot hold as a number
    /// (it would turn into NULL and the row would be refused).</exception>
    public void SetFloat(string key, float value)
    {
        if (float.IsNaN(value))
            throw new ArgumentException($"preference \"{key}\": NaN cannot be stored", nameof(value));
        Put(key, PrefValue.FromFloat(value));
    }

    public void SetString(string key, string value) => Put(key, PrefValue.FromString(value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    /// <summary>
    /// Writes every change since the last successful flush in one transaction. Does nothing when
    /// nothing changed. A failed write (locked file, disk error) is logged, keeps the changes for
    /// the next flush and never throws: the frame loop calls this every frame.
    /// </summary>
    public void Flush()
    {
        if (!_clearAll && _dirty.Count == 0) return;
        if (_disposed) return;

        SqliteTransaction tx = null;
        try
        {
            // IMMEDIATE takes the write lock first, so a busy file fails before any statement runs.
            tx = _connection.BeginTransaction(deferred: false);
            if (_clearAll)
            {
                _deleteAll.Transaction = tx;
                _deleteAll.ExecuteNonQuery();
            }
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var v))
                {
                    _upsert.Transaction = tx;
                    _upsertKey.Value = key;
                    _upsertType.Value = v.TypeName;
                    switch (v.Kind)
                    {
                        case PrefKind.Int:
                            _upsertValue.SqliteType = SqliteType.Integer;
                            _upsertValue.Value = (long)v.Int;
                            break;
                        case PrefKind.Float:
                            // Every float is exactly representable as a double, so REAL round-trips it.
                            _upsertValue.SqliteType = SqliteType.Real;
                            _upsertValue.Value = (double)v.Float;
                            break;
                        default:
                            _upsertValue.SqliteType = SqliteType.Text;
                            _upsertValue.Value = v.String ?? "";
                            break;
                    }
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Transaction = tx;
                    _deleteKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch (Exception ex)
        {
            try { tx?.Rollback(); } catch { /* SQLite may already have rolled back after the error */ }
            // One line per run of failures: a locked or full disk would otherwise log every frame.
            if (!_failing)
                Log.Write($"preference store {FileName} could not be written ({Describe(ex)}); keeping {ChangeCount()} changes for the next flush");
            _failing = true;
            return;
        }
        finally
        {
            tx?.Dispose();
        }

        _dirty.Clear();
        _clearAll = false;
        if (_failing)
        {
            _failing = false;
            Log.Write($"preference store {FileName} written again");
        }
    }

    /// <summary>Flushes what is pending and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        if (HasUnflushedChanges)
            Log.Write($"preference store {FileName} closed with {ChangeCount()} changes not written");
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values[key] = value;
        _dirty.Add(key);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private int ChangeCount() => _dirty.Count + (_clearAll ? 1 : 0);

    private static string Describe(Exception ex) =>
        ex is SqliteException s ? $"SQLite error {s.SqliteErrorCode}: {SqliteMessage(s)}" : ex.Message;

    // SqliteException.Message wraps the text as "SQLite Error N: 'text'."; keep only the text.
    private static string SqliteMessage(SqliteException s)
    {
        string m = s.Message;
        int open = m.IndexOf('\''), close = m.LastIndexOf('\'');
        return open >= 0 && close > open ? m.Substring(open + 1, close - open - 1) : m;
    }

    /// <summary>
    /// Opens the file, checks it and loads its rows into <paramref name="values"/>. Returns null
    /// with the reason in <paramref name="unreadable"/> when the content is not a store; throws
    /// <see cref="IOException"/> when the file cannot be used for any other reason.
    /// </summary>
    private static SqliteConnection TryOpen(string path, Dictionary<string, PrefValue> values,
        out int skipped, out string unreadable)
    {
        skipped = 0;
        // Judged through a read-only connection first: a read-write one would checkpoint or drop
        // the -wal file on close, changing what is kept aside if the file turns out unreadable.
        unreadable = File.Exists(path) && new FileInfo(path).Length > 0 ? Check(path) : null;
        if (unreadable != null) return null;

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            // FULL syncs the WAL at every commit, so a committed frame survives even a power cut or
            // an OS crash, not only a killed process (which NORMAL would already cover). WAL keeps
            // every commit atomic either way; the cost is one fsync on frames that changed something.
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, CreateTableSql);
            skipped = Load(connection, values);
            return connection;
        }
        catch (SqliteException ex) when (IsContentError(ex))
        {
            unreadable = SqliteMessage(ex);
            connection.Dispose();
            values.Clear();
            return null;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw CannotOpen(path, ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Null when the file is a sound database whose prefs table, if any, has the store's shape; otherwise why not.</summary>
    private static string Check(string path)
    {
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            string check = FirstRow(connection, "PRAGMA integrity_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                return "integrity check: " + (check ?? "no answer");
            return CheckShape(connection);
        }
        catch (SqliteException ex) when (IsContentError(ex))
        {
            return SqliteMessage(ex);
        }
        catch (SqliteException ex)
        {
            throw CannotOpen(path, ex);
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pool: a closed store must release the file so that it can be renamed aside.
        Pooling = false,
        // Seconds to wait for a lock held elsewhere before a flush gives up until the next frame.
        DefaultTimeout = 1,
    }.ToString();

    private static IOException CannotOpen(string path, SqliteException ex) =>
        new($"preference store {path} could not be opened: {SqliteMessage(ex)}", ex);

    private static bool IsContentError(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary == 26 /* SQLITE_NOTADB */ || primary == 11 /* SQLITE_CORRUPT */;
    }

    /// <summary>Null when prefs is absent (it will be created) or has the store's columns; otherwise why not.</summary>
    private static string CheckShape(SqliteConnection connection)
    {
        using (var kind = connection.CreateCommand())
        {
            kind.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE";
            var found = kind.ExecuteScalar() as string;
            if (found == null) return null;
            if (found != "table") return $"prefs is a {found}, not a table";
        }

        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = info.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt32(3)));
        }

        bool ok = columns.Count == 3
            && Is(columns[0], "key", "TEXT", notNull: null, pk: 1)
            && Is(columns[1], "type", "TEXT", notNull: true, pk: 0)
            && Is(columns[2], "value", "", notNull: true, pk: 0);
        if (ok) return null;

        var described = new List<string>();
        foreach (var c in columns)
            described.Add((c.Name + " " + c.Type).Trim() + (c.NotNull ? " NOT NULL" : "") + (c.Pk > 0 ? " PRIMARY KEY" : ""));
        return "table prefs has other columns: " + string.Join(", ", described);

        static bool Is((string Name, string Type, bool NotNull, int Pk) c, string name, string type, bool? notNull, int pk) =>
            string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)
            && string.Equals(c.Type, type, StringComparison.OrdinalIgnoreCase)
            && (notNull == null || c.NotNull == notNull)
            && c.Pk == pk;
    }

    /// <summary>Loads every well-formed row; returns how many rows were skipped.</summary>
    private static int Load(SqliteConnection connection, Dictionary<string, PrefValue> values)
    {
        int skipped = 0;
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, typeof(key), type, value, typeof(value) FROM prefs";
        using var r = select.ExecuteReader();
        while (r.Read())
        {
            if (r.GetString(1) != "text" || r.IsDBNull(2)) { skipped++; continue; }
            string key = r.GetString(0);
            string type = r.GetValue(2) as string;
            string storage = r.GetString(4);

            switch (type)
            {
                case "int" when storage == "integer":
                    long l = r.GetInt64(3);
                    if (l < int.MinValue || l > int.MaxValue) { skipped++; continue; }
                    values[key] = PrefValue.FromInt((int)l);
                    break;
                case "float" when storage == "real":
                    double d = r.GetDouble(3);
                    float f = (float)d;
                    // A finite double beyond the float range was never written by this store.
                    if (float.IsInfinity(f) && !double.IsInfinity(d)) { skipped++; continue; }
                    values[key] = PrefValue.FromFloat(f);
                    break;
                case "string" when storage == "text":
                    values[key] = PrefValue.FromString(r.GetString(3));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        return skipped;
    }

    /// <summary>Renames the file and its side files to a fresh prefs.db.broken-… name; returns the new path.</summary>
    private static string MoveAside(string path)
    {
        string stem = path + ".broken-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; Taken(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        File.Move(path, target);
        foreach (var suffix in SideFileSuffixes)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;

        static bool Taken(string candidate)
        {
            if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
            foreach (var suffix in SideFileSuffixes)
                if (File.Exists(candidate + suffix)) return true;
            return false;
        }
    }

    private static string FirstRow(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
