using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace MergeArena.Server.Tests;

public class LeaderboardTests : IAsyncLifetime
{
    readonly ITestOutputHelper output;
    TempSpace t;

    public LeaderboardTests(ITestOutputHelper output) => this.output = output;
    public async Task InitializeAsync() => t = await TempSpace.StartAsync();
    public async Task DisposeAsync() => await t.DisposeAsync();

    async Task PostOkAsync(string name, string score)
    {
        using var resp = await t.PostFormAsync(("post_leaderboard", "true"), ("name", name), ("score", score));
        string body = await resp.Content.ReadAsStringAsync();
        Assert.True(resp.StatusCode == HttpStatusCode.OK, $"post {name}/{score}: {(int)resp.StatusCode} {body}");
        Assert.Equal("OK", body);
    }

    async Task<List<(string Name, string Score)>> RetrieveAsync()
    {
        using var resp = await t.PostFormAsync(("retrieve_leaderboard", "true"));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("text/plain", resp.Content.Headers.ContentType?.MediaType);
        string text = await resp.Content.ReadAsStringAsync();
        var lines = text.Split('\n');
        Assert.Equal("", lines[^1]); // every value ends its line
        Assert.True(lines.Length % 2 == 1, "name and score lines must pair up");
        var list = new List<(string, string)>();
        for (int i = 0; i + 1 < lines.Length; i += 2) list.Add((lines[i], lines[i + 1]));
        return list;
    }

    [Fact]
    public async Task Empty_board_retrieves_as_empty_text()
    {
        Assert.Empty(await RetrieveAsync());
    }

    [Fact]
    public async Task Best_score_per_name_is_kept_and_listed_best_first_ties_by_name()
    {
        await PostOkAsync("alice", "120");
        await PostOkAsync("bob", "90");
        await PostOkAsync("alice", "80");   // lower: ignored
        await PostOkAsync("bob", "150");    // higher: replaces
        await PostOkAsync("carol", "120");  // ties alice, sorts after her
        await PostOkAsync("Alice", "5");    // names are case-sensitive
        await PostOkAsync("zed", "0");
        await PostOkAsync("max", "2147483647");

        Assert.Equal(
            [("max", "2147483647"), ("bob", "150"), ("alice", "120"), ("carol", "120"), ("Alice", "5"), ("zed", "0")],
            await RetrieveAsync());
    }

    [Fact]
    public async Task At_most_one_hundred_entries_are_listed_and_they_are_the_best()
    {
        for (int i = 0; i < 130; i++) await PostOkAsync($"p{i:D3}", (i * 10).ToString());
        var list = await RetrieveAsync();
        Assert.Equal(100, list.Count);
        Assert.Equal(("p129", "1290"), list[0]);
        Assert.Equal(("p030", "300"), list[^1]);
    }

    [Fact]
    public async Task Names_are_stored_literally_whatever_they_contain()
    {
        string[] names = ["Robert'); DROP TABLE scores;--", "名前テスト", "émoji 😀 ok", "a&b=c%20d", new string('x', 32), string.Concat(Enumerable.Repeat("😀", 32))];
        for (int i = 0; i < names.Length; i++) await PostOkAsync(names[i], (100 - i).ToString());
        Assert.Equal(names, (await RetrieveAsync()).Select(e => e.Name));
    }

    [Fact]
    public async Task Scores_survive_a_restart()
    {
        await PostOkAsync("alice", "120");
        await t.RestartAsync();
        await PostOkAsync("alice", "100");
        Assert.Equal([("alice", "120")], await RetrieveAsync());
        Assert.True(File.Exists(Path.Combine(t.DataDir, "leaderboard.db")));
    }

    [Theory]
    [InlineData("", "10", "name is empty")]
    [InlineData("eve\nbob", "10", "control character")]
    [InlineData("eve\r", "10", "control character")]
    [InlineData("tab\there", "10", "control character")]
    [InlineData("nul\0", "10", "form could not be read")] // the form reader itself refuses %00
    [InlineData("line\u2028sep", "10", "control character")]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "10", "longer than 32")]
    [InlineData("eve", "-1", "score")]
    [InlineData("eve", "2147483648", "score")]
    [InlineData("eve", "99999999999", "score")]
    [InlineData("eve", "abc", "score")]
    [InlineData("eve", "", "score")]
    [InlineData("eve", "+5", "score")]
    [InlineData("eve", " 5", "score")]
    [InlineData("eve", "1.5", "score")]
    [InlineData("eve", "١٢", "score")] // digits of another script
    public async Task Forged_posts_are_refused_with_a_reason(string name, string score, string reason)
    {
        using var resp = await t.PostFormAsync(("post_leaderboard", "true"), ("name", name), ("score", score));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains(reason, await resp.Content.ReadAsStringAsync());
        Assert.Empty(await RetrieveAsync());
    }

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
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var resp = await t.Http.PostAsync("/highscore.php", content);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.NotEmpty(await resp.Content.ReadAsStringAsync());
        Assert.Empty(await RetrieveAsync());
    }

    [Fact]
    public async Task Only_post_reaches_the_script()
    {
        using var resp = await t.Http.GetAsync("/highscore.php?retrieve_leaderboard=true");
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [Fact]
    public async Task Concurrent_posts_lose_nothing_and_keep_the_best_per_name()
    {
        const int posts = 1000, clients = 50, names = 40;
        var expected = new ConcurrentDictionary<string, int>();
        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentBag<string>();
        var rng = new Random(1234);
        var jobs = Enumerable.Range(0, posts).Select(i => ($"player{i % names:D2}", rng.Next(0, 1_000_000))).ToArray();
        foreach (var (n, s) in jobs) expected.AddOrUpdate(n, s, (_, old) => Math.Max(old, s));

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
                latencies.Add(sw.Elapsed.TotalMilliseconds);
                if (resp.StatusCode != HttpStatusCode.OK || body != "OK") failures.Add($"{(int)resp.StatusCode} {body}");
            }
        })).ToArray();
        await Task.WhenAll(workers);
        total.Stop();

        Assert.Empty(failures);
        Assert.Equal(posts, latencies.Count);
        var list = await RetrieveAsync();
        var want = expected.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (kv.Key, kv.Value.ToString())).ToList();
        Assert.Equal(want, list);

        var sorted = latencies.Order().ToArray();
        double p50 = sorted[(int)(sorted.Length * 0.50)], p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        output.WriteLine($"{posts} posts from {clients} clients in {total.Elapsed.TotalSeconds:F2} s: " +
                         $"{posts / total.Elapsed.TotalSeconds:F0} posts/s, p50 {p50:F1} ms, p99 {p99:F1} ms, max {sorted[^1]:F1} ms");
    }

    [Fact]
    public async Task A_second_writer_on_the_same_file_does_not_break_posting()
    {
        // Another process (an operator's sqlite shell, a backup) holding a write lock for a moment.
        await PostOkAsync("alice", "1");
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
            var pending = PostOkAsync("bob", "7");
            await Task.Delay(300);
            Assert.False(pending.IsCompleted, "the post should wait for the lock");
            tx.Commit();
            await pending;
        }
        Assert.Equal([("bob", "7"), ("alice", "2")], await RetrieveAsync());
    }
}
