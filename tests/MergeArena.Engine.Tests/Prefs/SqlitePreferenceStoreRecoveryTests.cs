/*
 * Puts damaged, foreign or linked prefs.db files before SqlitePreferenceStore.Open and checks what
 * the player gets back. A typical test builds a file with plain SQLite or the store, spoils it,
 * opens the store, and compares the values, the file set aside as prefs.db.broken-* and the log
 * line giving the reason. _dir is the data folder; _outside lies beside it and holds link targets
 * and source files. Further tests cover flushes that keep failing, free space given back and a
 * folder that cannot be written.
 */
using Microsoft.Data.Sqlite;
using MergeArena.Engine.Prefs;

namespace MergeArena.Engine.Tests.Prefs;

/// <summary>
/// Stores that SQLite can still read in part, or that hold more than the store's own table, or
/// that are links out of the data folder: the player is never locked out and never loses a row
/// that can be read, and nothing outside the data folder is ever written.
/// </summary>
[Collection("Log")]
public sealed class SqlitePreferenceStoreRecoveryTests : IDisposable
{
    private readonly PrefsTempDir _dir = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "mergearena-outside-" + Guid.NewGuid().ToString("N"));

    public SqlitePreferenceStoreRecoveryTests()
    {
        Log.Reset();
        Log.Capture = true;
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
        try { Directory.Delete(_outside, true); } catch (IOException) { }
    }

    /// <summary>
    /// The four values differ, or the unique index on value among the foreign schemas could not be
    /// created. 0.5 is exact as float and as double, so it compares equal after the store's
    /// conversion.
    /// </summary>
    private static readonly (string Key, string Type, object Value)[] Progress =
    {
        ("coin", "int", 500L), ("level_general", "int", 3L), ("name_server", "string", "Sky Forge"), ("volume", "float", 0.5),
    };

    /// <summary>
    /// The order is table, rows, then the extra schema: a trigger such as wipe, created any
    /// earlier, would delete the rows as they are inserted. The connection is closed on return, so
    /// the file is complete when the store opens it.
    /// </summary>
    private void WriteProgress(string schemaAfterRows = null, string table = "CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)", string path = null)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path ?? _dir.DbPath, Pooling = false }.ToString());
        c.Open();
        c.Exec(table);
        foreach (var (key, type, value) in Progress)
            c.Exec("INSERT INTO prefs(key, type, value) VALUES($k, $t, $v)", ("$k", key), ("$t", type), ("$v", value));
        if (schemaAfterRows != null) c.Exec(schemaAfterRows);
    }

    /// <summary>
    /// Repeats the values of Progress by hand; a change to one needs a change to the other.
    /// </summary>
    private static void AssertProgress(SqlitePreferenceStore store)
    {
        Assert.Equal(500, store.GetInt("coin"));
        Assert.Equal(3, store.GetInt("level_general"));
        Assert.Equal("Sky Forge", store.GetString("name_server"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    /// <summary>
    /// Returns the matching line so that callers can look for the reason in its brackets. It fails
    /// when the line is missing, appears twice or names another file or count, for example anything
    /// but "recovered 4 of its rows" for the rows of Progress.
    /// </summary>
    private string KeptLine(string kept, int recovered) =>
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db was unreadable (", StringComparison.Ordinal)
            && l.EndsWith($"; kept it as {Path.GetFileName(kept)}; recovered {recovered} of its rows", StringComparison.Ordinal));

    /// <summary>
    /// SQLite itself makes sqlite_autoindex_prefs_1 for the TEXT primary key, so it belongs to the
    /// expected schema. Anything carried over from the old file would add a name to the list.
    /// </summary>
    private void AssertOnlyTheStoresOwnSchema()
    {
        using var c = _dir.Connect(SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type || ' ' || name FROM sqlite_schema ORDER BY name";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        Assert.Equal(new[] { "table prefs", "index sqlite_autoindex_prefs_1" }, names);
    }

    /// <summary>
    /// The first string is more than a label: the test searches it for "trigger", "view" or "table"
    /// to choose the word it expects in the log.
    /// </summary>
    public static TheoryData<string, string> ForeignSchemas() => new()
    {
        { "a trigger that deletes every saved row", "CREATE TRIGGER wipe AFTER INSERT ON prefs BEGIN DELETE FROM prefs; END" },
        { "a trigger that refuses every save", "CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no saving'); END" },
        { "an index that makes saves fail", "CREATE UNIQUE INDEX one_per_value ON prefs(value)" },
        { "an extra index", "CREATE INDEX by_value ON prefs(value)" },
        { "an extra table", "CREATE TABLE notes(x)" },
        { "a view", "CREATE VIEW all_prefs AS SELECT * FROM prefs" },
    };

    [Theory]
    [MemberData(nameof(ForeignSchemas))]
    public void A_store_with_anything_besides_its_own_table_is_kept_aside_and_its_rows_carried_over(string what, string sql)
    {
        WriteProgress(sql);
        // Taken before Open, to prove that the file set aside is the old one byte for byte.
        byte[] original = File.ReadAllBytes(_dir.DbPath);

        var store = SqlitePreferenceStore.Open(_dir.Path);
        AssertProgress(store);
        var kept = Assert.Single(_dir.KeptFiles());
        Assert.Equal(original, File.ReadAllBytes(kept));
        // The first word found decides: "a trigger that deletes every saved row" expects "trigger"
        // and "an extra table" expects "table notes". "an index that makes saves fail" contains
        // none of the three and falls through to "index".
        Assert.Contains(what.Contains("trigger") ? "trigger" : what.Contains("view") ? "view" : what.Contains("table") ? "table notes" : "index", KeptLine(kept, Progress.Length));
        AssertOnlyTheStoresOwnSchema();

        // Saving works again and nothing is deleted behind the store's back.
        store.SetInt("coin", 600);
        // volume was saved as a float, so this also replaces the type of a row that was carried
        // over.
        store.SetInt("volume", 1);
        store.SetString("fresh", "new");
        store.Dispose();
        store = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(600, store.GetInt("coin"));
        Assert.Equal(3, store.GetInt("level_general"));
        Assert.Equal("new", store.GetString("fresh"));
        Assert.Equal(1, store.GetInt("volume"));
        store.Dispose();
        // Still one file: the second Open found the rebuilt store in order and set nothing aside.
        Assert.Single(_dir.KeptFiles());
    }

    /// <summary>
    /// Each clause would change what a save does or what the table accepts: refuse a long key, fill
    /// in a missing value, treat keys that differ in case as one, or drop a conflicting insert
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL CHECK(length(key) < 14))")]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL DEFAULT 0)")]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY COLLATE NOCASE, type TEXT NOT NULL, value NOT NULL)")]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY ON CONFLICT IGNORE, type TEXT NOT NULL, value NOT NULL)")]
    public void A_prefs_table_of_another_definition_is_kept_aside_and_its_rows_carried_over(string table)
    {
        WriteProgress(table: table);
        var store = SqlitePreferenceStore.Open(_dir.Path);
        AssertProgress(store);
        var kept = Assert.Single(_dir.KeptFiles());
        Assert.Contains("table prefs", KeptLine(kept, Progress.Length));
        AssertOnlyTheStoresOwnSchema();
        // At 22 characters this key breaks the first row's CHECK(length(key) < 14), so saving it
        // proves that the table was replaced. level_general, at 13, just fits and could be
        // inserted before.
        store.SetInt("a_rather_long_key_name", 1);
        store.Dispose();
        using var again = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(1, again.GetInt("a_rather_long_key_name"));
    }

    /// <summary>
    /// The schema keeps a table's definition much as it was typed, so comparing it with the store's
    /// own has to allow for letter case and line breaks.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)")]
    [InlineData("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)")]
    [InlineData("create table prefs (\n  key text primary key,\n  type text not null,\n  value not null\n)")]
    public void The_stores_own_definition_is_accepted_however_it_was_spaced(string table)
    {
        WriteProgress(table: table);
        using var store = SqlitePreferenceStore.Open(_dir.Path);
        AssertProgress(store);
        Assert.Empty(_dir.KeptFiles());
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void A_store_whose_last_page_is_cut_short_keeps_every_row_it_can_read()
    {
        // A large value lives on overflow pages that SQLite reads straight from the file; cut
        // short, they fail with "disk I/O error", which no integrity check reports beforehand.
        var store = SqlitePreferenceStore.Open(_dir.Path);
        for (int i = 0; i < 20; i++) store.SetInt("k" + i, i * 10);
        // Flushing first gives the small rows their pages before big gets its own. big is 3000
        // numbers of five digits, 15000 characters, so it spills onto overflow pages, and the 100
        // bytes cut from the end of the file hit those.
        store.Flush();
        store.SetString("big", string.Concat(Enumerable.Range(0, 3000).Select(i => i.ToString("x5"))));
        store.Dispose();
        using (var f = File.Open(_dir.DbPath, FileMode.Open)) f.SetLength(f.Length - 100);
        byte[] original = File.ReadAllBytes(_dir.DbPath);

        store = SqlitePreferenceStore.Open(_dir.Path);
        // The default of -1 tells a lost row from k0, whose real value is 0.
        for (int i = 0; i < 20; i++) Assert.Equal(i * 10, store.GetInt("k" + i, -1));
        Assert.False(store.HasKey("big"));
        var kept = Assert.Single(_dir.KeptFiles());
        Assert.Equal(original, File.ReadAllBytes(kept));
        // All 20 small rows count as recovered; big is the one row given up.
        Assert.Contains("(disk I/O error)", KeptLine(kept, 20));
        store.SetInt("k0", 1);
        store.Dispose();
        using var again = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(1, again.GetInt("k0"));
        Assert.Equal(190, again.GetInt("k19"));
    }

    [Fact]
    public void A_store_with_a_hot_rollback_journal_is_rolled_back_and_keeps_every_row()
    {
        // Made by a program that used a rollback journal and died in the middle of a transaction:
        // the file holds half-written pages that only the journal beside it can undo.
        string source = Path.Combine(_outside, "prefs.db");
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString()))
        {
            c.Open();
            c.Exec("PRAGMA journal_mode=DELETE");
            c.Exec("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            c.Exec("BEGIN");
            for (int i = 0; i < 300; i++)
            {
                c.Exec("INSERT INTO prefs VALUES($k, 'int', $v)", ("$k", "k" + i), ("$v", i));
                // The padding makes the table much larger than the cache set below, so the update
                // cannot be held in memory. With the k rows this comes to 600 rows.
                c.Exec("INSERT INTO prefs VALUES($k, 'string', $v)", ("$k", "pad" + i), ("$v", new string('p', 300)));
            }
            c.Exec("COMMIT");
            // A small cache makes the transaction spill changed pages into the file before it ends.
            c.Exec("PRAGMA cache_size=1");
            c.Exec("BEGIN");
            // Changes each row's value and turns the int rows into strings, so reading the copied
            // file without undoing this would give wrong values, not just fewer.
            c.Exec("UPDATE prefs SET value = 'changed' || value, type = 'string'");
            Assert.True(File.Exists(source + "-journal"));
            // Both files are copied while the transaction is open, since ROLLBACK would remove the
            // journal and restore the source. The journal copy must be named after the new file,
            // because SQLite finds it by that name.
            File.Copy(source, _dir.DbPath);
            File.Copy(source + "-journal", _dir.DbPath + "-journal");
            c.Exec("ROLLBACK");
        }
        byte[] original = File.ReadAllBytes(_dir.DbPath), journal = File.ReadAllBytes(_dir.DbPath + "-journal");

        var store = SqlitePreferenceStore.Open(_dir.Path);
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i, store.GetInt("k" + i, -1));
            Assert.Equal(new string('p', 300), store.GetString("pad" + i));
        }
        // KeptFiles leaves out -wal and -shm files but not a journal, so the journal kept beside
        // the store is filtered out here.
        var kept = Assert.Single(_dir.KeptFiles(), f => !f.EndsWith("-journal"));
        Assert.Equal(original, File.ReadAllBytes(kept));
        Assert.Equal(journal, File.ReadAllBytes(kept + "-journal"));
        // Left beside the new prefs.db, the old journal could be taken for that file's own and
        // rolled back into it.
        Assert.False(File.Exists(_dir.DbPath + "-journal"));
        // SQLite gives this message when a connection that may not write meets a journal it would
        // have to roll back. The count is 300 k rows plus 300 pad rows.
        Assert.Contains("(attempt to write a readonly database)", KeptLine(kept, 600));
        store.Dispose();
        // No working file of the recovery may stay behind.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*recovering*"));
    }

    [Fact]
    public void A_store_cut_to_half_keeps_the_rows_on_the_pages_that_are_left_each_with_its_own_value()
    {
        var store = SqlitePreferenceStore.Open(_dir.Path);
        // Each value starts with its row's number, so a row that came back with a neighbour's
        // value would be noticed.
        for (int i = 0; i < 400; i++) store.SetString("k" + i, i + new string('v', 200));
        store.Dispose();
        using (var f = File.Open(_dir.DbPath, FileMode.Open)) f.SetLength(f.Length / 2);

        store = SqlitePreferenceStore.Open(_dir.Path);
        var present = Enumerable.Range(0, 400).Where(i => store.HasKey("k" + i)).ToList();
        // How many rows survive depends on the page layout, so only a range is checked. 400 would
        // mean that the cut lost nothing, and fewer than 100 that readable pages were given up.
        Assert.InRange(present.Count, 100, 399);
        foreach (var i in present) Assert.Equal(i + new string('v', 200), store.GetString("k" + i));
        // Called for its assertion: the number of rows in the log must equal the number really
        // present.
        KeptLine(Assert.Single(_dir.KeptFiles()), present.Count);
        store.Dispose();
    }

    [Fact]
    public void A_store_that_links_out_of_the_data_folder_is_set_aside_and_its_target_never_touched()
    {
        string target = Path.Combine(_outside, "someone-elses.db");
        WriteProgress(path: target);
        // Content and write time are both noted: the time would give away a write that happened to
        // leave the same bytes.
        byte[] before = File.ReadAllBytes(target);
        var stamp = File.GetLastWriteTimeUtc(target);
        File.CreateSymbolicLink(_dir.DbPath, target);

        var store = SqlitePreferenceStore.Open(_dir.Path);
        // Rows behind a link that leaves the folder are not carried over, which is why the log
        // says "starting fresh" and names no recovered rows.
        Assert.False(store.HasKey("coin"));
        store.SetInt("coin", 1);
        store.Dispose();

        var kept = Assert.Single(_dir.KeptFiles());
        // The link itself was moved, not a copy of its target, and the new prefs.db is an ordinary
        // file.
        Assert.Equal(target, new FileInfo(kept).LinkTarget);
        Assert.Null(new FileInfo(_dir.DbPath).LinkTarget);
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db was unreadable (it links out of the data folder); kept it as ") && l.EndsWith("; starting fresh"));
        Assert.Equal(before, File.ReadAllBytes(target));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(target));
        // The listing would show a -wal, -shm or -journal file that SQLite had made beside the
        // target.
        Assert.Equal(new[] { "someone-elses.db" }, Directory.GetFiles(_outside).Select(Path.GetFileName));
        using var again = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(1, again.GetInt("coin"));
    }

    [Theory]
    [InlineData("-wal")]
    [InlineData("-journal")]
    [InlineData("-shm")]
    public void A_side_file_that_links_out_is_set_aside_and_never_written_through(string suffix)
    {
        var store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetInt("coin", 500);
        store.Dispose();
        string target = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(target, "keep me");
        // The clean close above leaves no side file of this name, so the link can take its place.
        File.CreateSymbolicLink(_dir.DbPath + suffix, target);

        store = SqlitePreferenceStore.Open(_dir.Path);
        // Only the side file is at fault, so the store keeps its rows, unlike a store that is
        // itself a link out.
        Assert.Equal(500, store.GetInt("coin"));
        store.SetInt("coin", 600);
        store.Dispose();
        Assert.Equal("keep me", File.ReadAllText(target));
        // The pattern ends in the suffix, and the link target picks out the moved link itself.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.broken-*" + suffix), f => new FileInfo(f).LinkTarget == target);
        using var again = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(600, again.GetInt("coin"));
    }

    [Fact]
    public void A_data_folder_that_is_a_link_and_a_store_linking_inside_it_are_followed()
    {
        string real = Path.Combine(_outside, "real-data");
        Directory.CreateDirectory(Path.Combine(real, "saves"));
        string linked = Path.Combine(_dir.Path, "data-link");
        Directory.CreateSymbolicLink(linked, real);
        WriteProgress(path: Path.Combine(real, "saves", "main.db"));
        // A relative link, resolved from the folder it lies in. It ends inside the real data
        // folder, and that is what makes it acceptable, even though the folder was itself reached
        // through a link.
        File.CreateSymbolicLink(Path.Combine(real, "prefs.db"), Path.Combine("saves", "main.db"));

        var store = SqlitePreferenceStore.Open(linked);
        AssertProgress(store);
        store.SetInt("coin", 700);
        store.Dispose();
        Assert.Empty(Log.Captured);
        Assert.Empty(Directory.GetFiles(real, "prefs.db.broken-*"));
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(real, "saves", "main.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        // Read straight from main.db, which shows that the save followed the link and did not put
        // a new file in its place.
        Assert.Equal(700L, c.Scalar("SELECT value FROM prefs WHERE key = 'coin'"));
    }

    [Fact]
    public void A_flush_that_keeps_failing_marks_the_store_as_failing_until_one_succeeds()
    {
        var store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetInt("coin", 1);
        // The row has to exist before the trigger does: it fires on UPDATE, so a first insert of
        // coin would get past it.
        store.Flush();
        using (var other = _dir.Connect())
            other.Exec("CREATE TRIGGER refuse BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no saving'); END");

        for (int frame = 1; frame <= SqlitePreferenceStore.FailuresBeforeFailing; frame++)
        {
            // Checked before the frame's own flush, so the flag must still be down after one
            // failure fewer than the limit. With a limit of 3, it is false at the start of frame 3
            // and true after that frame's flush.
            Assert.False(store.SaveFailing, "frame " + frame);
            store.SetInt("coin", 1 + frame);
            store.Flush();
            // A failed flush keeps the change, so that a later one can write it.
            Assert.True(store.HasUnflushedChanges);
        }
        Assert.True(store.SaveFailing);
        Assert.True(((IPreferenceStore)store).SaveFailing);
        // Each flush in the loop failed, yet the log holds one line, so a lasting fault does not
        // fill it frame by frame.
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db could not be written ("));

        using (var other = _dir.Connect())
            other.Exec("DROP TRIGGER refuse");
        // Nothing was set since the last failure; this flush writes the change that was kept, and
        // one success clears the flag.
        store.Flush();
        Assert.False(store.SaveFailing);
        store = Reopen(store);
        Assert.Equal(1 + SqlitePreferenceStore.FailuresBeforeFailing, store.GetInt("coin"));
        store.Dispose();
        Assert.False(new MemoryPreferenceStore() is IPreferenceStore m && m.SaveFailing);
    }

    [Fact]
    public void Space_left_by_a_large_value_that_was_replaced_is_given_back_on_the_next_open()
    {
        var store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetInt("coin", 500);
        // 40 << 20 is 41,943,040 characters, or 40 MiB; the file has to shrink below 1 << 20,
        // which is 1 MiB.
        store.SetString("cache", new string('x', 40 << 20));
        store.Dispose();
        Assert.True(new FileInfo(_dir.DbPath).Length > 40 << 20);
        // Replaced in this run: given back when the store closes.
        store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetString("cache", "small");
        store.Dispose();
        Assert.InRange(new FileInfo(_dir.DbPath).Length, 1, 1 << 20);
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db: gave back "));

        // Replaced by a run that could not give it back (killed): given back when the store next opens.
        store = SqlitePreferenceStore.Open(_dir.Path);
        store.SetString("cache", new string('y', 40 << 20));
        store.Dispose();
        // Changing the value over a plain connection skips the work the store does on closing, as
        // a kill would.
        using (var c = _dir.Connect())
            c.Exec("UPDATE prefs SET value = 'small' WHERE key = 'cache'");
        // SQLite keeps freed pages in the file for reuse, so a smaller value alone does not shrink
        // it.
        Assert.True(new FileInfo(_dir.DbPath).Length > 40 << 20);
        // The first half has logged a line with the same start, which would spoil the
        // Assert.Single below.
        Log.Captured.Clear();
        store = SqlitePreferenceStore.Open(_dir.Path);
        Assert.Equal(500, store.GetInt("coin"));
        Assert.Equal("small", store.GetString("cache"));
        Assert.InRange(new FileInfo(_dir.DbPath).Length, 1, 1 << 20);
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db: gave back "));
        store.Dispose();

        // A store with little free space is left as it is.
        Log.Captured.Clear();
        SqlitePreferenceStore.Open(_dir.Path).Dispose();
        Assert.Empty(Log.Captured);
    }

    /// <summary>
    /// Disposes first, so that the new store reads from the file and not beside a store still open.
    /// The caller owns the one returned.
    /// </summary>
    private SqlitePreferenceStore Reopen(SqlitePreferenceStore store)
    {
        store.Dispose();
        return SqlitePreferenceStore.Open(_dir.Path);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_in_a_folder_that_cannot_be_written_is_an_error_and_is_not_moved()
    {
        Skip.If(Environment.UserName == "root", "runs as root: a read-only folder is still writable");
        // An unreadable store calls for moving it aside, which a folder without write permission
        // does not allow. Open must then throw and leave the file as it was.
        File.WriteAllText(_dir.DbPath, "not a database");
        // The execute right stays, because without it the files in the folder could not be reached
        // at all.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var ex = Assert.Throws<IOException>(() => SqlitePreferenceStore.Open(_dir.Path));
            Assert.Contains("folder", ex.Message);
            Assert.Equal("not a database", File.ReadAllText(_dir.DbPath));
        }
        finally
        {
            // Write permission has to come back even after a failed assertion, or Dispose could
            // not delete the file and the folder would be left behind.
            File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
