/*
 * Checks the SQLite-backed preference store from outside: what it returns, what rows it leaves in
 * prefs.db, and what it logs. Tests typically write through the store, flush or dispose it, then
 * reopen the same folder or look through a second SQLite connection, which sees only committed
 * data. That second connection also plays the rival writer, holding the write lock to make flushes
 * fail. Other tests plant damaged or foreign files before the first open. Captured log lines are
 * static state, reset around each case, so a test's line counts cover that case alone.
 */
using Microsoft.Data.Sqlite;
using MergeArena.Engine.Prefs;

namespace MergeArena.Engine.Tests.Prefs;

/// <summary>
/// Log is static, so tests that capture its lines must not overlap. xUnit runs the classes of one
/// collection one after another, which keeps foreign lines out of the exact counts asserted below.
/// </summary>
[Collection("Log")]
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case works with its own PrefsTempDir.
    /// </summary>
    private readonly PrefsTempDir _dir = new();

    public SqlitePreferenceStoreTests()
    {
        // Reset comes first so that capturing starts from a clean log and the reset cannot undo
        // the Capture setting.
        Log.Reset();
        Log.Capture = true;
    }

    /// <summary>
    /// Runs after each case, once the test's own using locals are closed. A test disposes its
    /// stores itself, because nothing here holds a reference to them.
    /// </summary>
    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
    }

    private SqlitePreferenceStore Open() => SqlitePreferenceStore.Open(_dir.Path);

    /// <summary>
    /// The old store must be closed before the file is opened again, and callers must replace their
    /// variable with the result. Disposing also writes pending changes, so a test about Flush
    /// itself has to look through another connection before calling this.
    /// </summary>
    private SqlitePreferenceStore Reopen(SqlitePreferenceStore store)
    {
        store.Dispose();
        return Open();
    }

    private List<string> LinesStartingWith(string prefix) => Log.Captured.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Without a disk sync at each commit a flush is still a commit: another reader sees it at
    /// once and a reopen reads it back; only the wait for the disk is left out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flush_is_committed_with_or_without_a_disk_sync_at_each_commit(bool syncEachCommit)
    {
        var store = SqlitePreferenceStore.Open(_dir.Path, syncEachCommit);
        Assert.Equal(syncEachCommit, store.SyncsEachCommit);
        store.SetInt("coins", 41);
        store.SetString("name", "kept");
        store.Flush();
        // The store is still open here, so the second connection can see 41 only if the flush
        // really committed. SQLite integers come back as long, hence 41L.
        using (var c = _dir.Connect())
            Assert.Equal(41L, c.Scalar("SELECT value FROM prefs WHERE key = 'coins'"));
        store.SetInt("coins", 42);
        store.Flush();
        store.Dispose();

        using var again = SqlitePreferenceStore.Open(_dir.Path);
        // The sync choice belongs to the open call, not to the file: after the case that passed
        // false, a plain open syncs at each commit again.
        Assert.True(again.SyncsEachCommit);
        Assert.Equal(42, again.GetInt("coins"));
        Assert.Equal("kept", again.GetString("name"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_survives_reopen(int value)
    {
        var store = Open();
        store.SetInt("n", value);
        store.Flush();
        store = Reopen(store);
        // The default 12345 is none of the tested values, so a lost row cannot pass for a stored
        // one.
        Assert.Equal(value, store.GetInt("n", 12345));
        store.Dispose();
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    public void Float_survives_reopen_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();
        store = Reopen(store);
        // Bits are compared because -0f and 0f are equal as numbers, so a lost sign would go
        // unnoticed. The default 99f is again outside the tested values.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(store.GetFloat("f", 99f)));
        store.Dispose();
    }

    [Theory]
    [InlineData("name", "")]
    [InlineData("", "empty key")]
    [InlineData("unicode", "héllo ✓ 🎲 日本")]
    [InlineData("x'); DROP TABLE prefs; --", "a \"quoted\" 'value'; DELETE FROM prefs;")]
    [InlineData("$key", "$value")]
    [InlineData("line\nbreak", "tab\tand\r\nnewline")]
    [InlineData("nul\0inside", "a\0b")]
    public void String_and_key_survive_reopen_verbatim(string key, string value)
    {
        var store = Open();
        store.SetString(key, value);
        // The second row is a witness: if quotes or SQL inside the key or value were run as a
        // statement, this row or the whole table would be gone.
        store.SetString("other", "kept");
        store.Flush();
        store = Reopen(store);
        Assert.Equal(value, store.GetString(key, "absent"));
        Assert.Equal("kept", store.GetString("other"));
        store.Dispose();

        using var c = _dir.Connect(SqliteOpenMode.ReadOnly);
        // Exactly two rows means the odd key was stored once and was neither split nor cut into a
        // further entry.
        Assert.Equal(2L, c.Scalar("SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void Null_string_is_stored_as_empty_text()
    {
        var store = Open();
        store.SetString("s", null);
        // An empty string is a present value, so the default must not replace it, even though null
        // was what the caller passed.
        Assert.Equal("", store.GetString("s", "default"));
        store.Dispose();

        using (var c = _dir.Connect(SqliteOpenMode.ReadOnly))
        {
            // Read from the file after the store has closed: null became an ordinary string row
            // with empty text, not a missing row or an SQL NULL.
            Assert.Equal("string", c.Scalar("SELECT type FROM prefs WHERE key = 's'"));
            Assert.Equal("", c.Scalar("SELECT value FROM prefs WHERE key = 's'"));
        }
        store = Open();
        Assert.True(store.HasKey("s"));
        Assert.Equal("", store.GetString("s", "default"));
        store.Dispose();
    }

    [Fact]
    public void Values_are_stored_with_their_type_and_sqlite_storage_class()
    {
        var store = Open();
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");
        store.Dispose();

        using var c = _dir.Connect(SqliteOpenMode.ReadOnly);
        // WAL mode is recorded in the database file, so a new connection still reports it after
        // the store has closed.
        Assert.Equal("wal", c.Scalar("PRAGMA journal_mode"));
        // The string "7" is the telling case: it looks like a number, yet must keep the text
        // storage class. Otherwise the row's type and its stored value would disagree at the next
        // load.
        foreach (var (key, type, storage) in new[] { ("i", "int", "integer"), ("f", "float", "real"), ("s", "string", "text") })
        {
            Assert.Equal(type, c.Scalar("SELECT type FROM prefs WHERE key = $k", ("$k", key)));
            Assert.Equal(storage, c.Scalar("SELECT typeof(value) FROM prefs WHERE key = $k", ("$k", key)));
        }
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void A_value_read_with_another_type_reads_as_the_default_before_and_after_reopen(string writtenAs)
    {
        var store = Open();
        switch (writtenAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }
        // The first pass reads the values held by the store that wrote them, the second reads them
        // as loaded from disk. With "float" written, both passes give -1 from GetInt, 5 from
        // GetFloat and "dflt" from GetString, while HasKey stays true. The store opened at the end
        // of the second pass is closed after the loop.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(writtenAs == "int" ? 5 : -1, store.GetInt("k", -1));
            Assert.Equal(writtenAs == "float" ? 5f : -1f, store.GetFloat("k", -1f));
            Assert.Equal(writtenAs == "string" ? "5" : "dflt", store.GetString("k", "dflt"));
            Assert.True(store.HasKey("k"));
            store = Reopen(store);
        }
        store.Dispose();
    }

    [Fact]
    public void Rewriting_a_key_with_another_type_replaces_the_type_on_disk()
    {
        var store = Open();
        store.SetInt("k", 1);
        // This flush puts the row on disk as an int first, so the second flush has to change type
        // and value of an existing row rather than insert a new one.
        store.Flush();
        store.SetString("k", "now text");
        store.Flush();
        store = Reopen(store);
        Assert.Equal("now text", store.GetString("k"));
        // Without a default argument, GetInt answers 0 for a key that now holds a string.
        Assert.Equal(0, store.GetInt("k"));
        store.Dispose();
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_persist_after_flush_and_reopen()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Flush();

        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and must not disturb the delete of "a"
        // pending beside it.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        store.Flush();
        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));

        // DeleteAll and later writes of the same frame: only the later writes survive.
        store.DeleteAll();
        store.SetInt("c", 30);
        store.SetInt("d", 4);
        store.Flush();
        store = Reopen(store);
        Assert.False(store.HasKey("b"));
        Assert.Equal(30, store.GetInt("c"));
        Assert.Equal(4, store.GetInt("d"));

        // A delete followed by a set of the same key in one frame keeps the key.
        store.DeleteKey("d");
        store.SetInt("d", 40);
        // A set followed by a delete in one frame removes it from disk too.
        store.SetInt("c", 300);
        // The file holds c = 30 at this point. Dropping only the pending 300 would bring 30 back
        // after the reopen, so the delete itself has to be written.
        store.DeleteKey("c");
        store.Flush();
        store = Reopen(store);
        Assert.Equal(40, store.GetInt("d"));
        Assert.False(store.HasKey("c"));
        store.Dispose();
    }

    [Fact]
    public void Writes_reach_the_file_only_when_flushed()
    {
        var store = Open();
        // Connected after the store has opened, because a read-only connection cannot create the
        // file and the first count needs the table to exist.
        using var reader = _dir.Connect(SqliteOpenMode.ReadOnly);

        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(0L, reader.Scalar("SELECT count(*) FROM prefs"));

        store.Flush();
        Assert.Equal(2L, reader.Scalar("SELECT count(*) FROM prefs"));

        store.DeleteAll();
        // DeleteAll is held back like any other write: the file keeps its two rows until the next
        // flush.
        Assert.Equal(2L, reader.Scalar("SELECT count(*) FROM prefs"));
        store.Flush();
        Assert.Equal(0L, reader.Scalar("SELECT count(*) FROM prefs"));
        store.Dispose();
    }

    [Fact]
    public void Dispose_flushes_pending_writes()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Dispose();
        store = Open();
        Assert.Equal(1, store.GetInt("a"));
        store.Dispose();
    }

    [Fact]
    public void Flush_with_nothing_changed_does_not_touch_the_file()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Flush();

        // Were a transaction begun, the write lock held here would make the flush fail and log.
        using var other = _dir.Connect();
        // BEGIN IMMEDIATE takes SQLite's single write lock at once, without waiting for a first
        // write.
        other.Exec("BEGIN IMMEDIATE");
        store.Flush();
        store.Flush();
        other.Exec("ROLLBACK");

        Assert.Empty(Log.Captured);
        store.Dispose();
    }

    [Fact]
    public void A_failed_flush_keeps_every_change_and_the_next_flush_writes_them()
    {
        var store = Open();
        store.SetInt("old", 1);
        store.SetInt("gone", 2);
        store.Flush();

        using var other = _dir.Connect();
        other.Exec("BEGIN IMMEDIATE");
        // This row is never committed. It shows at the end that the store's retry wrote only its
        // own changes and picked up nothing from the other transaction.
        other.Exec("INSERT INTO prefs(key, type, value) VALUES('foreign', 'int', 9)");

        store.SetInt("old", 10);
        store.SetString("new", "n");
        store.SetFloat("f", 1.5f);
        store.DeleteKey("gone");
        store.Flush();                      // must not throw
        // The failure is reported through this flag and the log, not by an exception, so the
        // caller can carry on and flush again later.
        Assert.True(store.HasUnflushedChanges);
        store.SetInt("later", 3);           // a write of the next frame joins the retry
        store.Flush();                      // still locked: fails again, logs nothing more

        var failures = LinesStartingWith("preference store prefs.db could not be written (");
        // Two flushes have failed by now, but only the first may log; a lock held over many frames
        // would otherwise fill the log with the same line.
        Assert.Single(failures);
        Assert.Single(Log.Captured);
        Assert.Contains("keeping", failures[0]);

        other.Exec("ROLLBACK");
        // With the lock gone, one flush writes the whole backlog: old = 10, new, f, later, and the
        // removal of "gone". The recovery is logged once.
        store.Flush();
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(1, Log.Count("preference store prefs.db written again"));

        store = Reopen(store);
        Assert.Equal(10, store.GetInt("old"));
        Assert.Equal("n", store.GetString("new"));
        Assert.Equal(1.5f, store.GetFloat("f"));
        Assert.Equal(3, store.GetInt("later"));
        Assert.False(store.HasKey("gone"));
        Assert.False(store.HasKey("foreign"));
        store.Dispose();
    }

    [Fact]
    public void A_failed_flush_keeps_a_pending_DeleteAll()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Flush();

        using var other = _dir.Connect();
        other.Exec("BEGIN IMMEDIATE");
        store.DeleteAll();
        // The order has to survive the failed flush: the retry must clear the table and then write
        // b. If only b were kept, "a" would come back after the reopen; if the clearing came last,
        // b would be lost.
        store.SetInt("b", 2);
        store.Flush();
        // The other transaction changed nothing, so committing it serves only to release the lock.
        other.Exec("COMMIT");
        store.Flush();

        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));
        store.Dispose();
    }

    [Fact]
    public void Bad_arguments_are_refused_without_losing_the_frames_other_writes()
    {
        var store = Open();
        store.SetInt("a", 1);
        // SQLite has no real value for NaN, so it is refused when set. Found only at flush time,
        // it would get in the way of the valid write of "a" waiting in the same batch.
        Assert.Throws<ArgumentException>(() => store.SetFloat("nan", float.NaN));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null, "x"));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null));
        Assert.False(store.HasKey("nan"));
        store.Flush();
        Assert.False(store.HasUnflushedChanges);

        store = Reopen(store);
        Assert.Equal(1, store.GetInt("a"));
        store.Dispose();
        // After disposal a new write throws, since it could never reach the file.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("b", 2));
        store.Flush();      // nothing pending: harmless after dispose
    }

    [Theory]
    [InlineData("zero-byte file")]
    [InlineData("database without any table")]
    public void A_valid_database_that_is_not_yet_a_store_becomes_one_in_place(string fixture)
    {
        // SQLite treats a zero-byte file as a valid empty database. The other fixture sets
        // user_version, which makes SQLite write a real header while the file still holds no
        // table.
        if (fixture == "zero-byte file")
            File.WriteAllBytes(_dir.DbPath, Array.Empty<byte>());
        else
            using (var c = _dir.Connect(SqliteOpenMode.ReadWriteCreate))
                c.Exec("PRAGMA user_version = 7");
        Assert.True(fixture == "zero-byte file" || new FileInfo(_dir.DbPath).Length > 0);

        var store = Open();
        store.SetInt("a", 1);
        store = Reopen(store);
        Assert.Equal(1, store.GetInt("a"));
        store.Dispose();

        // Nothing was lost, so nothing may be moved aside or logged: an empty database is a normal
        // start, not a damaged one.
        Assert.Empty(_dir.KeptFiles());
        Assert.Empty(Log.Captured);
    }

    /// <summary>
    /// Each name must have a matching case in WriteUnreadable, which throws for names it does not
    /// know. The database without a prefs table contains some other table, which sets it apart from
    /// the table-free database that is taken over in place.
    /// </summary>
    public static TheoryData<string> UnreadableFixtures() => new()
    {
        "garbage bytes",
        "garbage bytes with a stray wal file",
        "text file",
        "prefs table with other columns",
        "prefs table without the primary key",
        "prefs is a view",
        "database without a prefs table",
        "overwritten page",
    };

    [Theory]
    [MemberData(nameof(UnreadableFixtures))]
    public void An_unreadable_file_is_kept_aside_and_a_fresh_store_starts(string fixture)
    {
        WriteUnreadable(fixture);
        // The bytes are read before the open, because opening moves the file away and puts a new
        // one under its name.
        byte[] original = File.ReadAllBytes(_dir.DbPath);
        byte[] originalWal = File.Exists(_dir.DbPath + "-wal") ? File.ReadAllBytes(_dir.DbPath + "-wal") : null;
        // Some fixtures open a store of their own while building the file. Clearing here makes the
        // single line expected below belong to the open under test.
        Log.Captured.Clear();

        var store = Open();
        // The overwritten-page fixture stores a real "k0", so its absence shows that the new store
        // starts empty rather than with rows rescued from the damaged file.
        Assert.False(store.HasKey("k0"));

        var kept = Assert.Single(_dir.KeptFiles());
        Assert.Matches(@"^prefs\.db\.broken-\d{8}-\d{6}$", Path.GetFileName(kept));
        Assert.Equal(original, File.ReadAllBytes(kept));
        // A WAL file belongs to its database by name, so it has to move along under the matching
        // name. Left behind, it would sit beside the fresh database.
        if (originalWal != null)
            Assert.Equal(originalWal, File.ReadAllBytes(kept + "-wal"));

        var line = Assert.Single(Log.Captured);
        // The text in the parentheses differs by fixture, so only the parts before and after it
        // are checked.
        Assert.StartsWith("preference store prefs.db was unreadable (", line);
        Assert.EndsWith($"); kept it as {Path.GetFileName(kept)}; starting fresh", line);

        // The fresh store is a working one.
        store.SetInt("k0", 5);
        store = Reopen(store);
        Assert.Equal(5, store.GetInt("k0"));
        store.Dispose();
        Assert.Single(_dir.KeptFiles());
        Assert.Single(Log.Captured);
    }

    [Fact]
    public void Kept_files_never_overwrite_each_other()
    {
        for (int i = 0; i < 3; i++)
        {
            // From the second round on, this overwrites the healthy database the round before left
            // behind, so each open meets a new bad file while earlier kept files are still in the
            // folder.
            File.WriteAllText(_dir.DbPath, "garbage number " + i);
            Open().Dispose();
        }
        var kept = _dir.KeptFiles();
        Assert.Equal(3, kept.Length);
        // Contents are sorted before comparing, so the test does not depend on the order in which
        // the kept files are listed.
        Assert.Equal(new[] { "garbage number 0", "garbage number 1", "garbage number 2" },
            kept.Select(File.ReadAllText).OrderBy(s => s).ToArray());
        Assert.Equal(3, LinesStartingWith("preference store prefs.db was unreadable (").Count);
    }

    [Fact]
    public void Rows_that_do_not_match_their_type_keep_their_key_and_stay_in_the_file()
    {
        // A present key whose value cannot be read is still present: a first-run marker with a
        // damaged value must not make the game seed a fresh start over the player's progress.
        using (var c = _dir.Connect(SqliteOpenMode.ReadWriteCreate))
        {
            // The value column has no declared type, so SQLite keeps each value in the storage
            // class it was inserted with; a typed column could convert some of the mismatches
            // below.
            c.Exec("CREATE TABLE prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            // Three good rows, then seven whose value does not fit the declared type.
            // 1099511627776 is 2 to the 40th, above int.MaxValue, and 1e300 is beyond the float
            // range of about 3.4e38; 'bool' is a type the getters do not offer.
            c.Exec("""
                INSERT INTO prefs(key, type, value) VALUES
                  ('good_int', 'int', 7),
                  ('good_float', 'float', 2.5),
                  ('good_string', 'string', 'hi'),
                  ('int_as_real', 'int', 1.5),
                  ('int_too_big', 'int', 1099511627776),
                  ('float_as_text', 'float', 'secret-text'),
                  ('float_too_big', 'float', 1e300),
                  ('string_as_int', 'string', 424242),
                  ('unknown_type', 'bool', 31337),
                  ('blob', 'string', x'00ff')
                """);
            // SQLite accepts NULL in a TEXT primary key, so a row without any key can exist in a
            // table of this shape.
            c.Exec("INSERT INTO prefs(key, type, value) VALUES(NULL, 'int', 1)");
        }
        // Lists the rows with storage class and quoted value, so a silent conversion would show.
        // The underscore is a LIKE wildcard and must be escaped; the filter then matches nine
        // keys, plus 'blob' by name. The row with the NULL key is left out, as GetString could not
        // read its key.
        string Dump()
        {
            using var c = _dir.Connect(SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, type, typeof(value), quote(value) FROM prefs WHERE key LIKE '%\\_%' ESCAPE '\\' OR key = 'blob' ORDER BY key";
            using var r = cmd.ExecuteReader();
            var rows = new List<string>();
            while (r.Read()) rows.Add($"{r.GetString(0)}|{r.GetString(1)}|{r.GetString(2)}|{r.GetString(3)}");
            return string.Join("\n", rows);
        }
        string before = Dump();

        var store = Open();
        Assert.Equal(7, store.GetInt("good_int"));
        Assert.Equal(2.5f, store.GetFloat("good_float"));
        Assert.Equal("hi", store.GetString("good_string"));
        var bad = new[] { ("int_as_real", "int"), ("int_too_big", "int"), ("float_as_text", "float"), ("float_too_big", "float"),
            ("string_as_int", "string"), ("unknown_type", "bool"), ("blob", "string") };
        foreach (var (key, _) in bad)
        {
            Assert.True(store.HasKey(key), key);
            Assert.Equal(-1, store.GetInt(key, -1));
            Assert.Equal(-1f, store.GetFloat(key, -1f));
            Assert.Equal("dflt", store.GetString(key, "dflt"));
        }

        // The log names each key and its declared type, never the value.
        foreach (var (key, type) in bad)
            Assert.Single(Log.Captured, l => l.Contains($"\"{key}\"") && l.Contains("as " + type));
        Assert.Contains("preference store prefs.db: skipped 1 rows without a usable key", Log.Captured);
        // Values that could be printed in more than one way are listed in several spellings, so a
        // leak is caught however it was formatted.
        foreach (var value in new[] { "1.5", "1099511627776", "secret-text", "1e+300", "1e300", "424242", "31337", "00ff", "00FF" })
            Assert.DoesNotContain(Log.Captured, l => l.Contains(value));
        // Seven unreadable values plus one line for the row without a key make eight lines, so
        // nothing else was logged.
        Assert.Equal(bad.Length + 1, Log.Captured.Count);
        Assert.Empty(_dir.KeptFiles());

        // Other writes leave those rows exactly as they were.
        store.SetInt("good_int", 8);
        store.Dispose();
        // Only good_int may differ, 7 becoming 8. A store that rewrote its whole content would
        // lose or alter the rows it could not read.
        Assert.Equal(before.Replace("good_int|int|integer|7", "good_int|int|integer|8"), Dump());
        // Ten listed rows plus the one with the NULL key: even the skipped row stays in the file.
        using (var c = _dir.Connect(SqliteOpenMode.ReadOnly))
            Assert.Equal(11L, c.Scalar("SELECT count(*) FROM prefs"));

        // Writing or deleting such a key replaces or removes its row.
        store = Open();
        store.SetInt("int_as_real", 3);
        store.DeleteKey("unknown_type");
        Assert.False(store.HasKey("unknown_type"));
        store = Reopen(store);
        Assert.Equal(3, store.GetInt("int_as_real"));
        Assert.False(store.HasKey("unknown_type"));
        Assert.True(store.HasKey("blob"));
        // DeleteAll also covers keys whose values could not be read, both at once in HasKey and on
        // disk after the reopen.
        store.DeleteAll();
        Assert.False(store.HasKey("blob"));
        store = Reopen(store);
        Assert.False(store.HasKey("blob"));
        store.Dispose();
    }

    [Fact]
    public void A_file_that_cannot_be_opened_for_another_reason_is_an_error_and_is_not_moved()
    {
        Directory.CreateDirectory(_dir.DbPath);   // a folder where the file should be
        // Moving aside is meant for a file whose content is unreadable. When the path itself
        // cannot be opened, the caller gets an IOException and whatever is there stays in place.
        var ex = Assert.Throws<IOException>(() => Open());
        Assert.Contains("prefs.db", ex.Message);
        Assert.True(Directory.Exists(_dir.DbPath));
        // Searches for folders as well as files, since what might have been moved here is a
        // folder.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "prefs.db.broken-*"));
    }

    [Fact]
    public void Open_creates_a_missing_data_folder()
    {
        // Neither "a" nor "b" exists yet, so the open has to create more than one level.
        string nested = Path.Combine(_dir.Path, "a", "b");
        var store = SqlitePreferenceStore.Open(nested);
        store.SetInt("x", 1);
        store.Dispose();
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));
    }

    /// <summary>
    /// Leaves a file at DbPath that the store must reject, and closes its own handles before
    /// returning so the following open can move that file.
    /// </summary>
    private void WriteUnreadable(string fixture)
    {
        switch (fixture)
        {
            case "garbage bytes":
            case "garbage bytes with a stray wal file":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(42).NextBytes(bytes);
                File.WriteAllBytes(_dir.DbPath, bytes);
                if (fixture.EndsWith("wal file"))
                    File.WriteAllBytes(_dir.DbPath + "-wal", bytes[..1000]);
                break;
            case "text file":
                File.WriteAllText(_dir.DbPath, "coins=100\nlevel=3\n");
                break;
            case "prefs table with other columns":
                CreateWith("CREATE TABLE prefs(name TEXT PRIMARY KEY, data BLOB)");
                break;
            case "prefs table without the primary key":
                // The column names are right but nothing keeps keys unique, so checking names
                // alone would not be enough to reject this table.
                CreateWith("CREATE TABLE prefs(key TEXT, type TEXT NOT NULL, value NOT NULL)");
                break;
            case "prefs is a view":
                // The view answers a SELECT with the expected columns, but plain writes to a view
                // fail, so the store has to notice that it is not a table.
                CreateWith("CREATE VIEW prefs AS SELECT 1 AS key, 'int' AS type, 1 AS value");
                break;
            case "database without a prefs table":
                CreateWith("CREATE TABLE unrelated(x)");
                break;
            case "truncated database":
            case "overwritten page":
                var store = Open();
                // 400 values of 200 characters make 80,000 bytes of text, well above the 32,768
                // bytes demanded below, so the rows spread over many pages.
                for (int i = 0; i < 400; i++) store.SetString("k" + i, new string('v', 200));
                // Closing comes before measuring and damaging the file, since in WAL mode recent
                // pages may still sit in the -wal file until the last connection closes.
                store.Dispose();
                long length = new FileInfo(_dir.DbPath).Length;
                Assert.True(length > 8 * 4096, "fixture needs a multi-page database");
                if (fixture == "truncated database")
                {
                    using var f = File.Open(_dir.DbPath, FileMode.Open);
                    f.SetLength(length / 2);
                }
                else
                {
                    // Garbage over the first table page after the schema.
                    using var f = File.Open(_dir.DbPath, FileMode.Open);
                    // With 4096-byte pages, offset 4096 is where page 2 begins. Page 1, holding
                    // the file header and the schema, stays intact, so the file still looks like a
                    // valid store until its rows are read.
                    f.Position = 4096;
                    var junk = new byte[4096];
                    new Random(7).NextBytes(junk);
                    f.Write(junk);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null);
        }

        // Builds a healthy SQLite file whose only flaw is its schema, and closes the connection
        // before returning.
        void CreateWith(string sql)
        {
            using var c = _dir.Connect(SqliteOpenMode.ReadWriteCreate);
            c.Exec(sql);
        }
    }
}
