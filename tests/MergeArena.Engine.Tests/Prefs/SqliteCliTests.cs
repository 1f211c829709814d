/*
 * Checks the store's file against the sqlite3 command line tool in both directions: the tool reads
 * what the store wrote, and the store reads rows the tool inserted. SqliteCli looks the tool up on
 * PATH once and feeds it SQL through standard input. SqliteCliFact skips a test when the tool was
 * not found, so Run can rely on Path. Both tests close the store before the tool touches the file.
 */
using System.Diagnostics;
using MergeArena.Engine.Prefs;

namespace MergeArena.Engine.Tests.Prefs;

/// <summary>Skipped where the sqlite3 command line tool is not installed.</summary>
public sealed class SqliteCliFactAttribute : FactAttribute
{
    public SqliteCliFactAttribute()
    {
        if (SqliteCli.Path == null) Skip = "needs the sqlite3 command line tool (not on PATH)";
    }
}

internal static class SqliteCli
{
    public static readonly string Path = Find();

    private static string Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            // An empty entry would turn the candidate into a bare "sqlite3", which is looked up in
            // the current folder.
            if (dir.Length == 0) continue;
            var candidate = System.IO.Path.Combine(dir, "sqlite3");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string Run(string db, string sql)
    {
        var start = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add("-batch");
        start.ArgumentList.Add(db);
        using var p = Process.Start(start);
        p.StandardInput.Write(sql);
        // The tool runs until its input ends; left open, it would wait for more SQL and ReadToEnd
        // would not return.
        p.StandardInput.Close();
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Text on the error stream counts as a failure even when the exit code is 0.
        Assert.True(p.ExitCode == 0 && error.Length == 0, $"sqlite3 failed ({p.ExitCode}): {error}");
        return output.Replace("\r\n", "\n");
    }
}

[Collection("Log")]
public sealed class SqliteCliTests : IDisposable
{
    private readonly PrefsTempDir _dir = new();

    public SqliteCliTests()
    {
        Log.Reset();
        Log.Capture = true;
    }

    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
    }

    [SqliteCliFact]
    public void The_command_line_tool_reads_the_store_as_written()
    {
        var store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetInt("coins", 1500);
        store.SetFloat("volume", 0.75f);
        store.SetString("User", "it's me");
        store.Dispose();

        string output = SqliteCli.Run(_dir.DbPath,
            "PRAGMA integrity_check;\nPRAGMA journal_mode;\n.schema prefs\nSELECT key, type, typeof(value), value FROM prefs ORDER BY key;\n");
        // Keys sort by byte value, so "User" comes before "coins". 0.75 is exact in binary, so the
        // float is printed without stray digits.
        Assert.Equal(
            "ok\nwal\nCREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL);\n" +
            "User|string|text|it's me\ncoins|int|integer|1500\nvolume|float|real|0.75\n",
            output);
    }

    [SqliteCliFact]
    public void The_store_reads_rows_written_by_the_command_line_tool()
    {
        SqlitePreferenceStore.Open(_dir.Path).Dispose();
        SqliteCli.Run(_dir.DbPath,
            "INSERT INTO prefs VALUES('Level', 'int', 4), ('speed', 'float', 1.25), ('name', 'string', 'cli');\n");

        using var store = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(1.25f, store.GetFloat("speed"));
        Assert.Equal("cli", store.GetString("name"));
        Assert.Empty(Log.Captured);
    }
}
