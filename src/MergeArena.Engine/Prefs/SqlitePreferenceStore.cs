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
    // Keys whose row is in the file but whose value could not be read as its declared type: they
    // are present (a first-run marker must stay a marker) and read as the caller's default.
    private readonly HashSet<string> _unreadable;
    // Keys changed since the last successful flush; the value to write is whatever _values holds
    // at flush time, and a key missing from _values is deleted.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _failing;
    private int _failedFlushes;
    private bool _disposed;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertType, _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, PrefValue> values, HashSet<string> unreadable)
    {
        FilePath = path;
        _connection = connection;
        _values = values;
        _unreadable = unreadable;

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

    /// <summary>Whether every flush waits until the disk holds it (see <see cref="Open"/>), as the open connection says.</summary>
    public bool SyncsEachCommit => Convert.ToInt64(FirstRow(_connection, "PRAGMA synchronous"), CultureInfo.InvariantCulture) >= 2;

    /// <summary>Failed flushes in a row after which the store counts as failing (one could be a passing lock).</summary>
    public const int FailuresBeforeFailing = 3;

    /// <summary>True once <see cref="FailuresBeforeFailing"/> flushes in a row have failed, until one succeeds.</summary>
    public bool SaveFailing => _failedFlushes >= FailuresBeforeFailing;

    /// <summary>True while changes are waiting for a flush (also after a flush that failed).</summary>
    public bool HasUnflushedChanges => _clearAll || _dirty.Count > 0;

    /// <summary>
    /// Opens (or creates) prefs.db in <paramref name="dataDir"/>, creating the folder if needed,
    /// and loads every value. A file that is not wholly readable as the store (damaged, cut
    /// short, with a journal to roll back, or holding anything besides the store's own table) is
    /// renamed aside to prefs.db.broken-yyyyMMdd-HHmmss with its side files, the rows that can
    /// still be read are carried into a fresh store, and one log line says so. A prefs.db that
    /// links out of the data folder is set aside the same way; what it points to is never read
    /// or written. A row whose value does not match its declared type keeps its key: the key
    /// counts as present and reads as the caller's default, and the row stays in the file.
    /// </summary>
    /// <param name="dataDir">The data folder.</param>
    /// <param name="syncEachCommit">True (the default): every flush waits until the disk holds it,
    /// so a committed frame survives a power cut. False: a flush is committed to the file as
    /// before and survives a killed process, but the disk is synced only at SQLite's checkpoints,
    /// so a power cut or an OS crash may lose the last flushes. For runs on a manual clock, which
    /// play minutes of game time a second and would otherwise wait on the disk most frames.</param>
    /// <exception cref="IOException">The data folder itself cannot be used (no rights, a read-only
    /// disk), prefs.db is not a file, or another program holds it locked: nothing is renamed then.</exception>
    public static SqlitePreferenceStore Open(string dataDir, bool syncEachCommit = true)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
            throw new ArgumentException("A data folder is required.", nameof(dataDir));
        Directory.CreateDirectory(dataDir);
        string folder = Path.GetFullPath(dataDir);
        string path = Path.Combine(folder, FileName);

        var loaded = new Loaded();
        string? problem = LinkOutOfFolder(folder, path);
        if (problem == null) problem = Judge(path, loaded);
        if (problem == null)
        {
            var connection = OpenForWriting(path, syncEachCommit);
            loaded.Report();
            return new SqlitePreferenceStore(path, connection, loaded.Values, loaded.Unreadable);
        }

        if (Directory.Exists(path) && !IsLink(path))
            throw new IOException($"preference store {path} could not be opened: it is a folder, not a file");
        string? folderFault = FolderFault(folder);
        if (folderFault != null)
            throw new IOException($"preference store {path} could not be opened ({problem}) and its folder cannot be written: {folderFault}");

        bool link = IsLink(path);
        string kept = MoveAside(path);
        // A link is never followed: what it points to belongs to someone else.
        var rows = link ? new List<object[]>() : Salvage(kept, folder);
        var fresh = OpenForWriting(path, syncEachCommit);
        try
        {
            Carry(fresh, rows);
            loaded = new Loaded();
            Load(fresh, loaded);
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
        string outcome = loaded.Count == 0 ? "starting fresh" : $"recovered {loaded.Count} of its rows";
        Log.Write($"preference store {FileName} was unreadable ({problem}); kept it as {Path.GetFileName(kept)}; {outcome}");
        loaded.Report();
        return new SqlitePreferenceStore(path, fresh, loaded.Values, loaded.Unreadable);
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v.IntOr(defaultValue) : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) ? v.FloatOr(defaultValue) : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v.StringOr(defaultValue) : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key) || _unreadable.Contains(key);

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
        if (_values.Remove(key) | _unreadable.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        _unreadable.Clear();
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

        SqliteTransaction? tx = null;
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
            _failedFlushes++;
            return;
        }
        finally
        {
            tx?.Dispose();
        }

        _dirty.Clear();
        _clearAll = false;
        _failedFlushes = 0;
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
        if (!HasUnflushedChanges) Compact(_connection);
        _connection.Dispose();
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values[key] = value;
        _unreadable.Remove(key);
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

    /// <summary>What a store file held: readable values, keys of unreadable rows, rows without a usable key.</summary>
    private sealed class Loaded
    {
        public readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
        public readonly HashSet<string> Unreadable = new(StringComparer.Ordinal);
        public readonly List<string> UnreadableNames = new();
        public int Keyless;

        public int Count => Values.Count + Unreadable.Count;

        public void Clear()
        {
            Values.Clear();
            Unreadable.Clear();
            UnreadableNames.Clear();
            Keyless = 0;
        }

        /// <summary>One line per key that lost its value (its declared type, never the value), a few at most.</summary>
        public void Report()
        {
            const int named = 10;
            for (int i = 0; i < UnreadableNames.Count && i < named; i++)
                Log.Write($"preference store {FileName}: {UnreadableNames[i]} could not be read as its type; the key stays and reads as the default");
            if (UnreadableNames.Count > named)
                Log.Write($"preference store {FileName}: {UnreadableNames.Count - named} more keys could not be read as their type");
            if (Keyless > 0)
                Log.Write($"preference store {FileName}: skipped {Keyless} rows without a usable key");
        }
    }

    /// <summary>
    /// Reads the file through a read-only connection, so nothing in it changes while it is judged:
    /// null when it is a sound store (or empty) and its rows are in <paramref name="loaded"/>;
    /// otherwise why not. Only the store's own table and its primary-key index may be in it.
    /// </summary>
    private static string? Judge(string path, Loaded loaded)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return null;
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            string check = FirstRow(connection, "PRAGMA integrity_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                return "integrity check: " + (check ?? "no answer");
            string? shape = CheckShape(connection);
            if (shape != null) return shape;
            // A sound database without the table yet: it is created on opening for writing.
            if (FirstRow(connection, "SELECT count(*) FROM sqlite_schema WHERE name = 'prefs'") != "0")
                Load(connection, loaded);
            return null;
        }
        catch (SqliteException ex) when (IsBusy(ex))
        {
            throw CannotOpen(path, ex);
        }
        catch (SqliteException ex)
        {
            // Damage, a short read of a cut file, a journal that needs rolling back: SQLite reads
            // the file's rows only after what it reports is mended, so the file is set aside.
            loaded.Clear();
            return SqliteMessage(ex);
        }
    }

    /// <summary>The read-write connection of the store on a file already judged sound (or absent).</summary>
    private static SqliteConnection OpenForWriting(string path, bool syncEachCommit)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            // FULL syncs the WAL at every commit, so a committed frame survives even a power cut or
            // an OS crash, not only a killed process (which NORMAL already covers). WAL keeps
            // every commit atomic either way; the cost is one fsync on frames that changed something.
            Execute(connection, syncEachCommit ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
            Execute(connection, CreateTableSql);
            Compact(connection);
            return connection;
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

    /// <summary>Free pages above this many bytes, and more than the live ones, are given back when the store opens and closes.</summary>
    public const long CompactAbove = 16L << 20;

    // SQLite keeps the pages of deleted or shrunk values as free space: a large value written once
    // (an old, unbounded cache) would keep the file that large for good.
    private static void Compact(SqliteConnection connection)
    {
        try
        {
            long pageSize = Convert.ToInt64(FirstRow(connection, "PRAGMA page_size"), CultureInfo.InvariantCulture);
            long pages = Convert.ToInt64(FirstRow(connection, "PRAGMA page_count"), CultureInfo.InvariantCulture);
            long free = Convert.ToInt64(FirstRow(connection, "PRAGMA freelist_count"), CultureInfo.InvariantCulture);
            if (free * pageSize <= CompactAbove || free * 2 <= pages) return;
            Execute(connection, "VACUUM");
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            Log.Write($"preference store {FileName}: gave back {free * pageSize / (1 << 20)} MB of free space");
        }
        catch (SqliteException ex)
        {
            Log.Write($"preference store {FileName}: free space could not be given back ({SqliteMessage(ex)})");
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

    // Another program holds the file: setting it aside would split the player's progress in two.
    private static bool IsBusy(SqliteException ex)
    {
        int primary = ex.SqliteErrorCode & 0xFF;
        return primary == 5 /* SQLITE_BUSY */ || primary == 6 /* SQLITE_LOCKED */;
    }

    /// <summary>Why nothing can be renamed or created in the folder, or null when it can.</summary>
    private static string? FolderFault(string folder)
    {
        string probe = Path.Combine(folder, FileName + ".probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Null unless prefs.db (or one of its side files) is a link whose final target lies outside
    /// the data folder, or cannot be told. A side file that links out is moved aside alone, so
    /// that SQLite never writes through it; prefs.db itself is then judged as a broken store.
    /// </summary>
    private static string? LinkOutOfFolder(string folder, string path)
    {
        string realFolder = RealFolder(folder);
        foreach (var suffix in SideFileSuffixes)
        {
            string side = path + suffix;
            if (IsLink(side) && !LinksInside(side, realFolder))
            {
                string kept = FreeName(path + ".broken-" + Stamp() + suffix);
                File.Move(side, kept);
                Log.Write($"preference store {FileName}: {Path.GetFileName(side)} links out of the data folder; kept the link as {Path.GetFileName(kept)}");
            }
        }
        if (IsLink(path) && !LinksInside(path, realFolder)) return "it links out of the data folder";
        return null;
    }

    private static bool LinksInside(string link, string realFolder)
    {
        try
        {
            var target = File.ResolveLinkTarget(link, returnFinalTarget: true);
            if (target == null) return false;
            string full = Path.GetFullPath(target.FullName);
            string dir = RealFolder(Path.GetDirectoryName(full) ?? full);
            string real = Path.Combine(dir, Path.GetFileName(full));
            return real.StartsWith(realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The folder with every link on its way resolved (a data folder that is a link is the user's choice).</summary>
    private static string RealFolder(string folder)
    {
        var parts = new Stack<string>();
        string current = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        for (int guard = 0; guard < 64 && !string.IsNullOrEmpty(current); guard++)
        {
            var info = new DirectoryInfo(current);
            if (info.Exists && info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target != null)
                {
                    current = Path.GetFullPath(target.FullName).TrimEnd(Path.DirectorySeparatorChar);
                    continue;
                }
            }
            string? parent = Path.GetDirectoryName(current);
            if (parent == null) break;
            parts.Push(Path.GetFileName(current));
            current = parent;
        }
        string result = current;
        while (parts.Count > 0) result = Path.Combine(result, parts.Pop());
        return result.TrimEnd(Path.DirectorySeparatorChar);
    }

    /// <summary>Null when prefs is absent (it will be created) or has the store's columns; otherwise why not.</summary>
    private static string? CheckShape(SqliteConnection connection)
    {
        using (var kind = connection.CreateCommand())
        {
            kind.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'prefs' COLLATE NOCASE";
            var found = kind.ExecuteScalar() as string;
            if (found != null && found != "table") return $"prefs is a {found}, not a table";
        }

        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = info.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt32(3)));
        }

        bool ok = columns.Count == 0 || (columns.Count == 3
            && Is(columns[0], "key", "TEXT", notNull: null, pk: 1)
            && Is(columns[1], "type", "TEXT", notNull: true, pk: 0)
            && Is(columns[2], "value", "", notNull: true, pk: 0));
        if (!ok)
        {
            var described = new List<string>();
            foreach (var c in columns)
                described.Add((c.Name + " " + c.Type).Trim() + (c.NotNull ? " NOT NULL" : "") + (c.Pk > 0 ? " PRIMARY KEY" : ""));
            return "table prefs has other columns: " + string.Join(", ", described);
        }

        // Nothing else may live in the file: a trigger can delete or refuse rows, an index or a
        // constraint can make every save fail, so the store would lose progress without a word.
        var foreign = new List<string>();
        using (var all = connection.CreateCommand())
        {
            all.CommandText = "SELECT type, name, tbl_name, sql FROM sqlite_schema";
            using var r = all.ExecuteReader();
            while (r.Read())
            {
                string? type = r.GetValue(0) as string, name = r.GetValue(1) as string, table = r.GetValue(2) as string;
                string? sql = r.GetValue(3) as string;
                bool own = (type == "table" && name == "prefs" && SameDefinition(sql, CreateTableSql))
                    || (type == "index" && name == "sqlite_autoindex_prefs_1" && table == "prefs" && sql == null);
                if (!own) foreign.Add($"{type} {name}");
            }
        }
        return foreign.Count == 0 ? null : "it holds more than the store's table: " + string.Join(", ", foreign);

        static bool Is((string Name, string Type, bool NotNull, int Pk) c, string name, string type, bool? notNull, int pk) =>
            string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)
            && string.Equals(c.Type, type, StringComparison.OrdinalIgnoreCase)
            && (notNull == null || c.NotNull == notNull)
            && c.Pk == pk;
    }

    /// <summary>Equal definitions up to letter case, spacing and "IF NOT EXISTS".</summary>
    private static bool SameDefinition(string? stored, string own)
    {
        if (stored == null) return false;
        return string.Equals(Normal(stored), Normal(own), StringComparison.OrdinalIgnoreCase);

        static string Normal(string sql)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var word in sql.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                sb.Append(word).Append(' ');
            string s = sb.ToString().Replace(" (", "(").Replace("( ", "(").Replace(" )", ")").Replace(" ,", ",").Replace(", ", ",").Trim();
            return System.Text.RegularExpressions.Regex.Replace(s, "^CREATE TABLE IF NOT EXISTS ", "CREATE TABLE ", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        }
    }

    /// <summary>Loads every row into <paramref name="loaded"/>; a failing read throws.</summary>
    private static void Load(SqliteConnection connection, Loaded loaded)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, typeof(key), type, value, typeof(value) FROM prefs";
        using var r = select.ExecuteReader();
        while (r.Read()) Classify(r, loaded);
    }

    /// <summary>Sorts one row of (key, typeof(key), type, value, typeof(value)) into the values or the unreadable keys.</summary>
    private static void Classify(SqliteDataReader r, Loaded loaded)
    {
        if (r.GetString(1) != "text") { loaded.Keyless++; return; }
        string key = r.GetString(0);
        string? type = r.GetValue(2) as string;
        string storage = r.GetString(4);

        switch (type)
        {
            case "int" when storage == "integer":
                long l = r.GetInt64(3);
                if (l >= int.MinValue && l <= int.MaxValue) { loaded.Values[key] = PrefValue.FromInt((int)l); return; }
                break;
            case "float" when storage == "real":
                double d = r.GetDouble(3);
                float f = (float)d;
                // A finite double beyond the float range was never written by this store.
                if (!float.IsInfinity(f) || double.IsInfinity(d)) { loaded.Values[key] = PrefValue.FromFloat(f); return; }
                break;
            case "string" when storage == "text":
                loaded.Values[key] = PrefValue.FromString(r.GetString(3));
                return;
        }
        loaded.Values.Remove(key);
        if (loaded.Unreadable.Add(key))
            loaded.UnreadableNames.Add($"\"{key}\" (declared {(type == null ? "without a type" : "as " + type)})");
    }

    /// <summary>
    /// The rows that can still be read from a store kept aside, each as (key, type, value) exactly
    /// as stored. The file is copied first and the copy opened read-write, as SQLite needs to roll
    /// back a journal or replay a log; the kept file stays as it was found.
    /// </summary>
    private static List<object[]> Salvage(string kept, string folder)
    {
        var rows = new List<object[]>();
        string copy = Path.Combine(folder, FileName + ".recovering-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.Copy(kept, copy);
            foreach (var suffix in SideFileSuffixes)
                if (suffix != "-shm" && File.Exists(kept + suffix)) File.Copy(kept + suffix, copy + suffix);

            using var c = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite));
            c.Open();
            // A file cut short claims more pages than it has; with this SQLite reads the pages that
            // are there instead of refusing the whole file. Nothing here writes the schema.
            Execute(c, "PRAGMA writable_schema=ON");
            using (var kind = c.CreateCommand())
            {
                kind.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'";
                if (Convert.ToInt64(kind.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return rows;
            }
            // Rows are found by their row ids from both ends, then read one at a time, so one
            // damaged page costs the rows on it and not every row after it.
            var ids = new SortedSet<long>();
            Collect(c, "SELECT rowid FROM prefs ORDER BY rowid", ids);
            Collect(c, "SELECT rowid FROM prefs ORDER BY rowid DESC", ids);
            using var one = c.CreateCommand();
            one.CommandText = "SELECT key, type, value FROM prefs WHERE rowid = $id";
            var id = one.Parameters.Add("$id", SqliteType.Integer);
            foreach (var rowid in ids)
            {
                try
                {
                    id.Value = rowid;
                    using var r = one.ExecuteReader();
                    if (!r.Read()) continue;
                    rows.Add(new[] { r.GetValue(0), r.GetValue(1), r.GetValue(2) });
                }
                catch (SqliteException) { }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException) { }
        finally
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                try { File.Delete(copy + suffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return rows;

        static void Collect(SqliteConnection c, string sql, SortedSet<long> ids)
        {
            try
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                using var r = cmd.ExecuteReader();
                while (r.Read()) ids.Add(r.GetInt64(0));
            }
            catch (SqliteException) { }
        }
    }

    /// <summary>Writes salvaged rows, values as stored, into the fresh store in one transaction.</summary>
    private static void Carry(SqliteConnection fresh, List<object[]> rows)
    {
        if (rows.Count == 0) return;
        using var tx = fresh.BeginTransaction();
        using var insert = fresh.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT OR IGNORE INTO prefs(key, type, value) VALUES($key, $type, $value)";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var type = insert.Parameters.Add("$type", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Text);
        foreach (var row in rows)
        {
            // A row without a text key, or with an empty type or value, cannot be a preference.
            if (row[0] is not string k || row[1] is DBNull || row[2] is DBNull) continue;
            key.Value = k;
            type.Value = row[1];
            value.Value = row[2];
            value.SqliteType = row[2] switch { long => SqliteType.Integer, double => SqliteType.Real, byte[] => SqliteType.Blob, _ => SqliteType.Text };
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string FreeName(string stem)
    {
        string target = stem;
        for (int n = 2; Taken(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    private static bool Taken(string candidate)
    {
        if (File.Exists(candidate) || Directory.Exists(candidate) || IsLink(candidate)) return true;
        foreach (var suffix in SideFileSuffixes)
            if (File.Exists(candidate + suffix) || IsLink(candidate + suffix)) return true;
        return false;
    }

    /// <summary>Renames the file (a link itself, never its target) and its side files to a fresh prefs.db.broken-… name; returns the new path.</summary>
    private static string MoveAside(string path)
    {
        string target = FreeName(path + ".broken-" + Stamp());
        File.Move(path, target);
        foreach (var suffix in SideFileSuffixes)
        {
            if (File.Exists(path + suffix) || IsLink(path + suffix))
                File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    private static string FirstRow(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
