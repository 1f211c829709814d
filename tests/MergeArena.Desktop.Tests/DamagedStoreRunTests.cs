/*
 * Runs the built game as a separate process on a preference database that was damaged on purpose,
 * then reads the database back. Each test calls PlayedStore for a first run and known progress,
 * does its own damage, and starts the game again with RunGame. Exit code, error output and the
 * stored coin and level values decide the result. The database must be closed before the game
 * starts, so connections are short-lived and not pooled.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// The game started on a store that SQLite can still read in part, or whose first-run marker
/// lost its value: it runs (exit 0) and the player keeps the coins and the level.
/// </summary>
public sealed class DamagedStoreRunTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-damaged-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private string Db => Path.Combine(Data, "prefs.db");

    public DamagedStoreRunTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int Code, string Err) RunGame()
    {
        // Both output streams are redirected and read while the process runs; left unread, a full
        // pipe would block the game and it would never exit.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"));
        foreach (var a in new[] { "--headless", "--offline", "--scene", "Main", "--frames", "5", "--data-dir", Data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // A game that hangs is killed with its child processes after two minutes, and the test
        // fails with a timeout.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("mergearena did not exit"); }
        p.WaitForExit();
        _out.WriteLine($"exit {p.ExitCode}\n{se.Result}");
        return (p.ExitCode, se.Result);
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        // Without pooling, disposing the connection really closes the file, so the next step can
        // cut, replace or open it.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object Value(string key)
    {
        using var c = Connect(Db, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // An integer comes back as a long, hence 777L in the tests; a missing key gives null.
        return cmd.ExecuteScalar();
    }

    /// <summary>A first run, then progress: 777 coins, level 4 and a large value written last.</summary>
    private void PlayedStore()
    {
        // The first run has to create the database, because ReadWrite mode does not, and an UPDATE
        // on a missing row would change nothing without an error.
        Assert.Equal(0, RunGame().Code);
        using var c = Connect(Db);
        Exec(c, "UPDATE prefs SET value = 777 WHERE key = 'coin'");
        Exec(c, "UPDATE prefs SET value = 4 WHERE key = 'level_general'");
        Exec(c, "INSERT INTO prefs VALUES('MoreGameIconCache', 'string', '" + new string('A', 20000) + "')");
    }

    [Fact]
    public void A_store_whose_last_page_is_cut_short_keeps_the_progress()
    {
        PlayedStore();
        // Takes 100 bytes off the end, which leaves the last page incomplete.
        using (var f = File.Open(Db, FileMode.Open)) f.SetLength(f.Length - 100);
        var (code, err) = RunGame();
        Assert.Equal(0, code);
        Assert.Contains("kept it as prefs.db.broken-", err);
        Assert.Equal(777L, Value("coin"));
        Assert.Equal(4L, Value("level_general"));
        // Exactly one set-aside database is expected; its -wal and -shm companions match the
        // pattern too and are not counted.
        Assert.Single(Directory.GetFiles(Data, "prefs.db.broken-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    [Fact]
    public void A_store_with_a_hot_journal_keeps_the_progress()
    {
        PlayedStore();
        string copy = Path.Combine(_dir, "copy.db");
        File.Copy(Db, copy);
        using (var c = Connect(copy))
        {
            // A rollback journal is a separate file that can be copied. The tiny cache makes
            // SQLite write changed pages into the database before the commit, so the copy taken
            // here needs its journal to get the old values back.
            Exec(c, "PRAGMA journal_mode=DELETE");
            Exec(c, "PRAGMA cache_size=1");
            Exec(c, "BEGIN");
            Exec(c, "UPDATE prefs SET value = 0 WHERE key IN ('coin', 'level_general')");
            Exec(c, "UPDATE prefs SET value = value || 'changed' WHERE key = 'MoreGameIconCache'");
            // Both files are taken while the transaction is open, since ROLLBACK would undo the
            // changes and remove the journal.
            File.Copy(copy, Db, overwrite: true);
            File.Copy(copy + "-journal", Db + "-journal");
            Exec(c, "ROLLBACK");
        }
        // These belonged to the database that was just replaced and must not be applied to the new
        // one. File.Delete accepts a file that is not there.
        foreach (var side in new[] { Db + "-wal", Db + "-shm" }) File.Delete(side);
        var (code, _) = RunGame();
        Assert.Equal(0, code);
        Assert.Equal(777L, Value("coin"));
        Assert.Equal(4L, Value("level_general"));
    }

    [Fact]
    public void A_first_run_marker_that_lost_its_value_still_marks_the_first_run_done()
    {
        PlayedStore();
        using (var c = Connect(Db)) Exec(c, "UPDATE prefs SET value = 'damaged' WHERE key = 'firsttime_genaral'");
        var (code, err) = RunGame();
        Assert.Equal(0, code);
        Assert.Equal(777L, Value("coin"));
        Assert.Equal(4L, Value("level_general"));
        Assert.Equal("damaged", Value("firsttime_genaral"));
        // The message names the key and its declared type but must not repeat the stored value,
        // which also stays as it was in the database.
        Assert.Contains("\"firsttime_genaral\" (declared as int)", err);
        Assert.DoesNotContain("damaged", err);
        Assert.Empty(Directory.GetFiles(Data, "prefs.db.broken-*"));
    }
}
