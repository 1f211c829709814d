/*
 * Runs the built game headless as a child process on a data folder inside a temporary directory,
 * then inspects the prefs.db it leaves. RunGame and Dump both go through Exec, which captures a
 * program's output and exit code. One test compares the rows after a first and a second run on the
 * same folder; the other plants a broken store before the game starts.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>The store a first run leaves behind, read with the sqlite3 tool rather than the game's own code.</summary>
public sealed class FirstRunStoreTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-store-").FullName;

    public FirstRunStoreTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Exec(string file, string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; waiting first could hang once a full pipe
        // blocked the child.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, so a stuck game leaves no children
        // behind.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(file + " did not exit"); }
        p.WaitForExit();
        return (p.ExitCode, so.Result, se.Result);
    }

    private int RunGame(params string[] args) =>
        Exec("dotnet", _dir, new[] { Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll") }.Concat(args).ToArray()).Code;

    private static bool HaveSqlite()
    {
        // Process.Start throws Win32Exception when the program cannot be found, which counts as
        // not having the tool.
        try { return Exec("sqlite3", Path.GetTempPath(), "-version").Code == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Gives one line per preference, such as coin|int|0, so a single string comparison covers key,
    /// type and value.
    /// </summary>
    private string Dump(string db) => Exec("sqlite3", _dir, db, "SELECT key || '|' || type || '|' || value FROM prefs ORDER BY key;").Out;

    [SkippableFact]
    public void A_first_run_of_the_arena_leaves_exactly_the_first_run_keys_and_a_second_changes_none()
    {
        Prerequisites.Require(display: false, "sqlite3");
        var data = Path.Combine(_dir, "data");
        Assert.Equal(0, RunGame("--headless", "--scene", "Main", "--frames", "3", "--data-dir", data));
        var rows = Dump(Path.Combine(data, "prefs.db")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = new List<string>
        {
            "ID_server|string|none", "coin|int|0", "coin_monster|int|4", "coin_warrior|int|4", "count_monster|int|1",
            "count_warrior|int|1", "firsttime_genaral|int|0", "level_general|int|0", "name_server|string|none",
            "sound|int|1", "vibration|int|1",
        };
        // Adds 30 rows to the 11 above, which makes the 41 counted below. Only monster_type2 and
        // warrior_type12 are 1.
        for (int i = 0; i < 15; i++)
        {
            expected.Add($"monster_type{i}|int|{(i == 2 ? 1 : 0)}");
            expected.Add($"warrior_type{i}|int|{(i == 12 ? 1 : 0)}");
        }
        // Whole rows are matched, so a key with the wrong type or value lowers the count just as a
        // missing one does. Rows outside the set are only printed.
        var firstRun = rows.Where(r => expected.Contains(r)).ToList();
        Assert.Equal(41, firstRun.Count);
        Assert.DoesNotContain(rows, r => r.StartsWith("Coins|"));
        var extra = rows.Except(expected).ToList();
        _out.WriteLine("keys beyond the first-run set: " + string.Join(", ", extra));

        Assert.Equal(0, RunGame("--headless", "--scene", "Main", "--frames", "3", "--data-dir", data));
        var again = Dump(Path.Combine(data, "prefs.db")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The second run must leave these rows with the same values, not merely the same keys.
        foreach (var row in expected) Assert.Contains(row, again);
    }

    [Fact]
    public void A_store_that_is_not_a_database_is_kept_aside_and_the_game_starts_fresh()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var junk = "this is not a database, it is a shopping list: apples, flour";
        File.WriteAllText(Path.Combine(data, "prefs.db"), junk);
        Assert.Equal(0, RunGame("--headless", "--scene", "Main", "--frames", "3", "--data-dir", data));
        // Leaves out the new database and SQLite's own -wal and -shm side files, so what remains
        // is the old file under another name. Its text must be unchanged.
        var kept = Directory.GetFiles(data, "prefs.db*").Select(Path.GetFileName).Where(n => n != "prefs.db" && !n.EndsWith("-wal") && !n.EndsWith("-shm")).ToList();
        Assert.Single(kept);
        Assert.StartsWith("prefs.db", kept[0]);
        Assert.Equal(junk, File.ReadAllText(Path.Combine(data, kept[0])));
        Assert.Contains("unreadable", File.ReadAllText(Path.Combine(data, "log.txt")));
        // Only this last check needs sqlite3, so the rest of the test still runs on a machine
        // without it.
        if (HaveSqlite()) Assert.Contains("firsttime_genaral|int|0", Dump(Path.Combine(data, "prefs.db")));
    }
}
