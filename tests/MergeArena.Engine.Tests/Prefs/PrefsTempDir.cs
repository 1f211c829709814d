/*
 * Gives the preference store tests a data folder of their own and a way to look at the store's
 * file from outside the store. PrefsTempDir makes a folder with a random name and deletes it on
 * Dispose. Connect opens prefs.db there directly, and Scalar and Exec run SQL with named
 * parameters on such a connection.
 */
using Microsoft.Data.Sqlite;

namespace MergeArena.Engine.Tests.Prefs;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
internal sealed class PrefsTempDir : IDisposable
{
    public PrefsTempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mergearena-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string DbPath => System.IO.Path.Combine(Path, "prefs.db");

    /// <summary>Files whose names start with prefs.db.broken, the stores kept aside.</summary>
    public string[] KeptFiles() =>
        Directory.GetFiles(Path, "prefs.db.broken-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    /// <summary>A connection of its own on the store's file, outside the store.</summary>
    public SqliteConnection Connect(SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // to disturb the store. The default mode does not create a missing file; opening then
        // fails.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DbPath, Mode = mode, Pooling = false, DefaultTimeout = 1,
        }.ToString());
        c.Open();
        return c;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class SqlTestExtensions
{
    /// <summary>
    /// SQLite integers come back as long, so callers compare with 700L and not 700. No row gives
    /// null.
    /// </summary>
    public static object Scalar(this SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }

    public static void Exec(this SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
