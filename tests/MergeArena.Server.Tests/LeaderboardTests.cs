/*
 * Runs the leaderboard script of a real server over HTTP and checks what it stores, lists and
 * refuses. Cases shared by both stores take the store name as their first argument, and each test
 * starts a space of its own, so no scores carry over between cases. Most tests post through
 * PostOkAsync or a raw form and then read the board back through RetrieveAsync, which also checks
 * the shape of the reply. The last tests hold a database lock from a second connection while a
 * post is pending, so there the order of lock, post, commit and await matters.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Abstractions;

namespace MergeArena.Server.Tests;

/// <summary>The leaderboard script's behaviour, the same table of cases on each store.</summary>
public class LeaderboardTests
{
    /// <summary>
    /// Receives the timings of the concurrency test; xUnit passes it in when it builds the class
    /// for a case.
    /// </summary>
    readonly ITestOutputHelper output;

    public LeaderboardTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Adding a store here widens the tables built by OnEachStore and the tests fed by Stores,
    /// including those of other classes that borrow Stores.
    /// </summary>
    static readonly string[] StoreNames = [TempSpace.Sqlite, TempSpace.Postgres];

    public static TheoryData<string> Stores => new(StoreNames);

    /// <summary>Every case of a table, once per store.</summary>
    static TheoryData<string, T1, T2, T3> OnEachStore<T1, T2, T3>(params (T1, T2, T3)[] cases)
    {
        // The store comes first in each row, so a test method must take it as its first parameter.
        // Two stores and 16 cases give 32 rows.
        var data = new TheoryData<string, T1, T2, T3>();
        foreach (var s in StoreNames)
            foreach (var (a, b, c) in cases) data.Add(s, a, b, c);
        return data;
    }

    static TheoryData<string, T1, T2> OnEachStore<T1, T2>(params (T1, T2)[] cases)
    {
        var data = new TheoryData<string, T1, T2>();
        foreach (var s in StoreNames)
            foreach (var (a, b) in cases) data.Add(s, a, b);
        return data;
    }

    internal static Task PostOkAsync(TempSpace t, string name, string score) => PostOkAsync(t.Http, name, score);

    /// <summary>
    /// Asserts on the status with the body in the message, so that a refusal shows its reason in
    /// the test log. The score is a string so that callers send exactly the text they mean.
    /// </summary>
    internal static async Task PostOkAsync(HttpClient http, string name, string score)
    {
        using var resp = await http.PostAsync("/highscore.php", new FormUrlEncodedContent(
            [new("post_leaderboard", "true"), new("name", name), new("score", score)]));
        string body = await resp.Content.ReadAsStringAsync();
        Assert.True(resp.StatusCode == HttpStatusCode.OK, $"post {name}/{score}: {(int)resp.StatusCode} {body}");
        Assert.Equal("OK", body);
    }

    internal static async Task<List<(string Name, string Score)>> RetrieveAsync(TempSpace t) => await RetrieveAsync(t.Http);

    /// <summary>
    /// Returns the entries in the order the server sent them, which lets callers compare order as
    /// well as content. Scores stay text, so a change in number formatting would show up too.
    /// </summary>
    internal static async Task<List<(string Name, string Score)>> RetrieveAsync(HttpClient http)
    {
        using var resp = await http.PostAsync("/highscore.php", new FormUrlEncodedContent([new("retrieve_leaderboard", "true")]));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("text/plain", resp.Content.Headers.ContentType?.MediaType);
        string text = await resp.Content.ReadAsStringAsync();
        var lines = text.Split('\n');
        // With one entry the text "alice\n120\n" splits into "alice", "120" and "", so the last
        // element must be empty. An empty board gives a single "" and passes as well.
        Assert.Equal("", lines[^1]); // every value ends its line
        // Two lines per entry plus the empty tail make the count odd: 3 for one entry, 5 for two,
        // 1 for none.
        Assert.True(lines.Length % 2 == 1, "name and score lines must pair up");
        var list = new List<(string, string)>();
        // Testing i + 1 keeps the loop off the empty tail: with 3 lines it takes the pair 0 and 1,
        // then stops at i = 2.
        for (int i = 0; i + 1 < lines.Length; i += 2) list.Add((lines[i], lines[i + 1]));
        return list;
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Empty_board_retrieves_as_empty_text(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        Assert.Empty(await RetrieveAsync(t));
    }

    /// <summary>
    /// Covers replacement, ties and case in a single board, ending with both ends of the score
    /// range: 0 is a valid score and 2147483647, the greatest int, is not rejected or wrapped.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Best_score_per_name_is_kept_and_listed_best_first_ties_by_name(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        await PostOkAsync(t, "alice", "120");
        await PostOkAsync(t, "bob", "90");
        await PostOkAsync(t, "alice", "80");   // lower: ignored
        await PostOkAsync(t, "bob", "150");    // higher: replaces
        await PostOkAsync(t, "carol", "120");  // ties alice, sorts after her
        await PostOkAsync(t, "Alice", "5");    // names are case-sensitive
        await PostOkAsync(t, "zed", "0");
        await PostOkAsync(t, "max", "2147483647");

        Assert.Equal(
            [("max", "2147483647"), ("bob", "150"), ("alice", "120"), ("carol", "120"), ("Alice", "5"), ("zed", "0")],
            await RetrieveAsync(t));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Ties_are_listed_in_code_point_order_of_the_names(string store)
    {
        // Code-point order, not the order of UTF-16 units ("～" U+FF5E before "😀" U+1F600) nor a
        // language's order ("Z" before "a", "b" before "é").
        string[] names = ["😀x", "～x", "éa", "b", "a", "Z", "Ω", "a b", "ab", "名"];
        await using var t = await TempSpace.StartAsync(store: store);
        // Equal scores leave the name as the sole sort key, and the names are posted out of order
        // so that insertion order cannot pass for the right answer.
        foreach (var n in names) await PostOkAsync(t, n, "7");
        // The server's own comparer is checked against a literal list first. Only then does its
        // result serve as the yardstick for the store, so a wrong comparer cannot hide a wrong
        // store.
        var want = names.Order(Comparer<string>.Create(Leaderboard.CompareNames)).ToList();
        Assert.Equal(["Z", "a", "a b", "ab", "b", "éa", "Ω", "名", "～x", "😀x"], want);
        Assert.Equal(want, (await RetrieveAsync(t)).Select(e => e.Name));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task At_most_one_hundred_entries_are_listed_and_they_are_the_best(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        // Posting in parallel makes the arrival order arbitrary. The scores run from 0 to 1290 in
        // steps of 10, so the best hundred are p129 down to p030 and p029 with 290 is the first
        // one left out.
        await Task.WhenAll(Enumerable.Range(0, 130).Select(i => PostOkAsync(t, $"p{i:D3}", (i * 10).ToString())));
        var list = await RetrieveAsync(t);
        Assert.Equal(100, list.Count);
        Assert.Equal(("p129", "1290"), list[0]);
        Assert.Equal(("p030", "300"), list[^1]);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Names_are_stored_literally_whatever_they_contain(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        // The 32 emoji take 64 UTF-16 units and must still be accepted, so the length limit cannot
        // be a plain string.Length check. Padding and invisible characters inside a visible name
        // must come back unchanged.
        string[] names = ["Robert'); DROP TABLE scores;--", "名前テスト", "émoji 😀 ok", "a&b=c%20d", new string('x', 32),
            string.Concat(Enumerable.Repeat("😀", 32)), " padded ", "a\u200Bb", "👩‍👧", "\u05E9\u05DC\u05D5\u05DD\u200F"];
        // Falling scores (100, 99, 98 and so on) make the listed order equal the array order, so
        // the two can be compared directly.
        for (int i = 0; i < names.Length; i++) await PostOkAsync(t, names[i], (100 - i).ToString());
        Assert.Equal(names, (await RetrieveAsync(t)).Select(e => e.Name));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Scores_survive_a_restart(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        await PostOkAsync(t, "alice", "120");
        await t.RestartAsync();
        // A lower score after the restart tells the cases apart: had the old row been lost, 100
        // would be listed instead of 120.
        await PostOkAsync(t, "alice", "100");
        Assert.Equal([("alice", "120")], await RetrieveAsync(t));
        // The file must exist for SQLite and must be absent for PostgreSQL, which shows that the
        // requested store is the one in use.
        Assert.Equal(store == TempSpace.Sqlite, File.Exists(Path.Combine(t.DataDir, "leaderboard.db")));
    }

    /// <summary>
    /// Columns are name, score and a fragment of the expected reason. The score rows sit around the
    /// accepted range: -1 is just below it and 2147483648 just above the greatest int, while
    /// 99999999999 exceeds it by far.
    /// </summary>
    public static TheoryData<string, string, string, string> ForgedPosts => OnEachStore(
        ("", "10", "name is empty"),
        ("eve\nbob", "10", "control character"),
        ("eve\r", "10", "control character"),
        ("tab\there", "10", "control character"),
        ("nul\0", "10", "form could not be read"), // the form reader itself refuses %00
        ("line\u2028sep", "10", "control character"),
        ("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "10", "longer than 32"),
        ("eve", "-1", "score"),
        ("eve", "2147483648", "score"),
        ("eve", "99999999999", "score"),
        ("eve", "abc", "score"),
        ("eve", "", "score"),
        ("eve", "+5", "score"),
        ("eve", " 5", "score"),
        ("eve", "1.5", "score"),
        ("eve", "١٢", "score")); // digits of another script

    /// <summary>
    /// Looks for the reason as a fragment, so the wording around it may change. The final read
    /// proves that a refused post left no row behind.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ForgedPosts))]
    public async Task Forged_posts_are_refused_with_a_reason(string store, string name, string score, string reason)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        using var resp = await t.PostFormAsync(("post_leaderboard", "true"), ("name", name), ("score", score));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains(reason, await resp.Content.ReadAsStringAsync());
        Assert.Empty(await RetrieveAsync(t));
    }

    /// <summary>
    /// Characters are written as escapes because they would be invisible or would reorder the
    /// source text. The override cases include names with visible letters, such as "bob", so the
    /// direction check must hold apart from the visibility check.
    /// </summary>
    public static TheoryData<string, string> InvisibleNames => new()
    {
        { " ", "no visible character" },
        { "     ", "no visible character" },
        { "\u00A0\u3000\u2003", "no visible character" },           // no-break, ideographic and em spaces
        { "\u200B", "no visible character" },                       // zero-width space
        { "\u200B\u200C\u200D\u2060\uFEFF", "no visible character" }, // zero-width (non-)joiners, word joiner, BOM
        { " \u200B ", "no visible character" },
        { "\u00AD", "no visible character" },                       // soft hyphen
        { "\u180E", "no visible character" },                       // Mongolian vowel separator
        { "\u034F\u0301\uFE0F", "no visible character" },           // joiner, lone accent, variation selector
        { "\U000E0041\U000E0042", "no visible character" },         // tag characters
        { "\u3164", "no visible character" },                       // Hangul filler
        { "\u115F\u1160", "no visible character" },                 // Hangul choseong/jungseong fillers
        { "\uFFA0 \uFFA0", "no visible character" },                // halfwidth Hangul filler
        { "\u2800", "no visible character" },                       // braille blank
        { "\uE000", "no visible character" },                       // private use
        { "\u200E\u200F", "no visible character" },                 // direction marks alone
        { "\u202E", "text-direction override" },
        { "\u202Ebob", "text-direction override" },
        { "bob\u202D", "text-direction override" },
        { "\u2066x\u2069", "text-direction override" },             // isolates
        { "a\u202Ab\u202C", "text-direction override" },            // embedding and pop
    };

    /// <summary>
    /// Runs on the default store, hence a plain Theory without a store argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvisibleNames))]
    public async Task Names_without_a_visible_character_or_with_a_direction_override_are_refused(string name, string reason)
    {
        await using var t = await TempSpace.StartAsync();
        using var resp = await t.PostFormAsync(("post_leaderboard", "true"), ("name", name), ("score", "10"));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains(reason, await resp.Content.ReadAsStringAsync());
        Assert.Empty(await RetrieveAsync(t));
    }

    /// <summary>
    /// Calls the board directly and so bypasses the HTTP checks, which means a caller other than
    /// the script meets the same rules.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Each_store_itself_refuses_what_the_script_refuses(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        // ThrowsAsync demands the exact exception type. A null name must therefore give a plain
        // ArgumentException, not ArgumentNullException, and a negative score must give
        // ArgumentOutOfRangeException itself.
        foreach (var name in new[] { null, "", " ", "\u200B", "\u202Ebob", "a\nb", new string('x', 33) })
            await Assert.ThrowsAsync<ArgumentException>(() => t.Space.Board.PostAsync(name, 1));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => t.Space.Board.PostAsync("eve", -1));
        Assert.Empty(await t.Space.Board.TopAsync());
    }

    /// <summary>
    /// Each row breaks one thing: no action, an action that is not "true", a missing or repeated
    /// field, two actions at once, the wrong content type, or too much padding on an otherwise
    /// valid form.
    /// </summary>
    public static TheoryData<string, string> MalformedRequests => new()
    {
        { "application/x-www-form-urlencoded", "" },
        { "application/x-www-form-urlencoded", "post_leaderboard=false&name=a&score=1" },
        { "application/x-www-form-urlencoded", "post_leaderboard=true&score=1" },
        { "application/x-www-form-urlencoded", "post_leaderboard=true&name=a" },
        { "application/x-www-form-urlencoded", "post_leaderboard=true&name=a&name=b&score=1" },
        { "application/x-www-form-urlencoded", "post_leaderboard=true&retrieve_leaderboard=true&name=a&score=1" },
        { "application/x-www-form-urlencoded", "name=a&score=1" },
        { "application/json", "{\"post_leaderboard\":\"true\",\"name\":\"a\",\"score\":1}" },
        { "application/x-www-form-urlencoded", "post_leaderboard=true&name=a&score=1&pad=" + new string('x', 20_000) },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_requests_are_refused(string contentType, string body)
    {
        await using var t = await TempSpace.StartAsync();
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent would add a charset parameter of its own; replacing the header sends just
        // the bare media type from the table.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var resp = await t.Http.PostAsync("/highscore.php", content);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.NotEmpty(await resp.Content.ReadAsStringAsync());
        Assert.Empty(await RetrieveAsync(t));
    }

    /// <summary>
    /// Pairs the charset text, quotes included, with the expected status. Upper case and quoted
    /// spellings are there because a comparison with one fixed spelling would miss them.
    /// </summary>
    public static TheoryData<string, int> Charsets => new()
    {
        // The runtime refuses UTF-7 under each of its names; an unknown charset cannot be decoded either.
        { "utf-7", 415 },
        { "UTF-7", 415 },
        { "\"utf-7\"", 415 },
        { "unicode-1-1-utf-7", 415 },
        { "unicode-2-0-utf-7", 415 },
        { "x-unicode-1-1-utf-7", 415 },
        { "x-unicode-2-0-utf-7", 415 },
        { "csUnicode11UTF7", 415 },
        { "no-such-charset", 415 },
        { "\"\"", 415 },
        { "utf-8", 200 },
        { "UTF-8", 200 },
        { "\"utf-8\"", 200 },
        { "us-ascii", 200 },
        { "iso-8859-1", 200 },
    };

    [Theory]
    [MemberData(nameof(Charsets))]
    public async Task A_form_in_a_charset_that_cannot_be_read_is_refused_not_failed(string charset, int status)
    {
        await using var t = await TempSpace.StartAsync();
        // The bytes are pure ASCII, which reads the same in each of the accepted charsets, so the
        // 200 rows can expect one and the same entry.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes("post_leaderboard=true&name=abc&score=5"));
        // Adding the header without validation sends the charset as the table spells it, even
        // forms such as an empty quoted string.
        content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded; charset=" + charset);
        using var resp = await t.Http.PostAsync("/highscore.php", content);
        string body = await resp.Content.ReadAsStringAsync();
        Assert.True(status == (int)resp.StatusCode, $"{(int)resp.StatusCode} {body}");
        if (status == 200)
            Assert.Equal([("abc", "5")], await RetrieveAsync(t));
        else
        {
            Assert.Contains("charset", body);
            Assert.Empty(await RetrieveAsync(t));
        }
        // A charset that cannot be read is the client's mistake, so it must not leave a complaint
        // on the server side either.
        Assert.Empty(t.Complaints);
    }

    [Fact]
    public async Task Only_post_reaches_the_script()
    {
        await using var t = await TempSpace.StartAsync();
        // The query names a valid action, so the 404 comes from the method and not from a missing
        // field.
        using var resp = await t.Http.GetAsync("/highscore.php?retrieve_leaderboard=true");
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_posts_lose_nothing_and_keep_the_best_per_name(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        // With 1000 posts over 40 names, each name is posted 25 times, which makes the 50 clients
        // collide on the same rows.
        const int posts = 1000, clients = 50, names = 40;
        var expected = new ConcurrentDictionary<string, int>();
        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentBag<string>();
        var rng = new Random(1234);
        // Jobs are fixed in an array before the workers start: Random is not safe to share between
        // threads, and a lazy sequence would draw new scores each time it was enumerated. The seed
        // makes the scores repeat from run to run.
        var jobs = Enumerable.Range(0, posts).Select(i => ($"player{i % names:D2}", rng.Next(0, 1_000_000))).ToArray();
        foreach (var (n, s) in jobs) expected.AddOrUpdate(n, s, (_, old) => Math.Max(old, s));

        // Starts at -1 because Interlocked.Increment returns the new value, so the first worker
        // gets job 0. Each worker overshoots once on leaving, which brings the counter to 1049 at
        // the end.
        int next = -1;
        var total = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            // One client (own connection pool) per worker, as separate players would be.
            using var http = new HttpClient { BaseAddress = new Uri(t.Space.BaseUrl) };
            int i;
            while ((i = Interlocked.Increment(ref next)) < posts)
            {
                var (name, score) = jobs[i];
                var sw = Stopwatch.StartNew();
                using var resp = await http.PostAsync("/highscore.php", new FormUrlEncodedContent(
                [
                    new("post_leaderboard", "true"), new("name", name), new("score", score.ToString()),
                ]));
                string body = await resp.Content.ReadAsStringAsync();
                // The clock stops after the body has been read, so a latency covers the whole
                // exchange and not just the headers.
                latencies.Add(sw.Elapsed.TotalMilliseconds);
                // Failures are collected instead of asserted here, so one bad answer does not end
                // its worker and the final assertion shows them together.
                if (resp.StatusCode != HttpStatusCode.OK || body != "OK") failures.Add($"{(int)resp.StatusCode} {body}");
            }
        })).ToArray();
        await Task.WhenAll(workers);
        total.Stop();

        Assert.Empty(failures);
        Assert.Equal(posts, latencies.Count);
        var list = await RetrieveAsync(t);
        // Rebuilds the listing from the in-memory maxima with the same two keys as the server,
        // score falling and then name. The 40 names stay below the cap of 100, so the lists must
        // match in full.
        var want = expected.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, Comparer<string>.Create(Leaderboard.CompareNames))
            .Select(kv => (kv.Key, kv.Value.ToString())).ToList();
        Assert.Equal(want, list);

        var sorted = latencies.Order().ToArray();
        // For 1000 samples p50 is index 500 and p99 is index 990 - 1 = 989. The Min keeps the
        // index inside the array.
        double p50 = sorted[(int)(sorted.Length * 0.50)], p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        // Timings are printed and not asserted, so a slow machine does not fail the test.
        output.WriteLine($"{store}: {posts} posts from {clients} clients in {total.Elapsed.TotalSeconds:F2} s: " +
                         $"{posts / total.Elapsed.TotalSeconds:F0} posts/s, p50 {p50:F1} ms, p99 {p99:F1} ms, max {sorted[^1]:F1} ms");
    }

    [Fact]
    public async Task A_second_writer_on_the_same_file_does_not_break_posting()
    {
        // Another process (an operator's sqlite shell, a backup) holding a write lock for a moment.
        await using var t = await TempSpace.StartAsync();
        await PostOkAsync(t, "alice", "1");
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping a handle in the pool.
        using (var other = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "leaderboard.db")};Pooling=False"))
        {
            other.Open();
            using var tx = other.BeginTransaction();
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "UPDATE scores SET score = 2 WHERE name = 'alice'";
                cmd.ExecuteNonQuery();
            }
            // Started but not awaited: the post cannot finish while the lock is held, and the
            // commit that releases it comes further down in this same method.
            var pending = PostOkAsync(t, "bob", "7");
            await Task.Delay(300);
            Assert.False(pending.IsCompleted, "the post should wait for the lock");
            tx.Commit();
            await pending;
        }
        // Alice at 2 shows that the other writer's change was kept, and bob at 7 that the waiting
        // post went through after it.
        Assert.Equal([("bob", "7"), ("alice", "2")], await RetrieveAsync(t));
    }

    [SkippableFact]
    public async Task A_post_racing_another_session_on_the_same_row_keeps_the_greater_score()
    {
        // A name unique to this run lets the lock query find this server's sessions and not those
        // of another test on the same PostgreSQL server.
        string app = "race-" + Guid.NewGuid().ToString("N")[..8];
        await using var t = await TempSpace.StartAsync(store: TempSpace.Postgres,
            configure: o => o.Database = new NpgsqlConnectionStringBuilder(o.Database) { ApplicationName = app }.ConnectionString);
        await PostOkAsync(t, "alice", "1");
        await using var other = new NpgsqlConnection(t.Schema.ConnectionString);
        await other.OpenAsync();
        await using (var tx = await other.BeginTransactionAsync())
        {
            await using (var cmd = new NpgsqlCommand("UPDATE scores SET score = 50 WHERE name = 'alice'", other, tx))
                await cmd.ExecuteNonQueryAsync();
            // Lower than what the other session is about to commit, higher than what it saw.
            var lower = PostOkAsync(t, "alice", "20");
            // The commit must wait until the post is blocked on the row. Committed earlier, the
            // post would simply see 50 from the start and no race would be tested.
            await WaitForLockWaiterAsync(t.Schema, app);
            await tx.CommitAsync();
            await lower;
        }
        // The post of 20 beats the 1 it could see but not the 50 committed meanwhile, so the
        // comparison has to use the row as it stands after the wait. The later 60 shows that the
        // row still accepts a better score.
        Assert.Equal([("alice", "50")], await RetrieveAsync(t));
        await PostOkAsync(t, "alice", "60");
        Assert.Equal([("alice", "60")], await RetrieveAsync(t));
    }

    /// <summary>Until a session of the named application waits for a lock.</summary>
    static async Task WaitForLockWaiterAsync(TestPostgres.Schema schema, string application)
    {
        // The deadline turns a session that never blocks into a failed assertion after 30 seconds
        // instead of a hanging run.
        var until = DateTime.UtcNow.AddSeconds(30);
        // PostgreSQL returns count(*) as a 64-bit integer, and unboxing it needs exactly long; a
        // cast to int would throw.
        while ((long)await schema.ScalarAsync(
                   $"SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND application_name = '{application}'") == 0)
        {
            Assert.True(DateTime.UtcNow < until, "no session ever waited for the row");
            await Task.Delay(10);
        }
    }
}
