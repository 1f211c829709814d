using System.Collections.Concurrent;
using System.Net;
using Npgsql;

namespace MergeArena.Server.Tests;

/// <summary>Several standalone servers on one PostgreSQL database keep one board.</summary>
public class SharedBoardTests
{
    const int Posts = 5000, Clients = 100, Names = 700;

    static (string Name, int Score)[] Jobs(int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, Posts).Select(i => ($"player{rng.Next(Names):D3}", rng.Next(0, 1_000_000))).ToArray();
    }

    static Dictionary<string, int> BestOf(IEnumerable<(string Name, int Score)> posts)
    {
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (n, s) in posts) best[n] = best.TryGetValue(n, out int old) ? Math.Max(old, s) : s;
        return best;
    }

    static async Task<Dictionary<string, int>> StoredAsync(TestPostgres.Schema schema)
    {
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        await using var c = new NpgsqlConnection(schema.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT name, score FROM scores", c);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) stored.Add(r.GetString(0), r.GetInt32(1));
        return stored;
    }

    static List<(string, string)> TopOf(Dictionary<string, int> best) =>
        best.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, Comparer<string>.Create(Leaderboard.CompareNames))
            .Take(Leaderboard.MaxEntries).Select(kv => (kv.Key, kv.Value.ToString())).ToList();

    static async Task<HttpStatusCode> PostAsync(HttpClient http, string name, int score)
    {
        using var resp = await http.PostAsync("/highscore.php", new FormUrlEncodedContent(
            [new("post_leaderboard", "true"), new("name", name), new("score", score.ToString())]));
        string body = await resp.Content.ReadAsStringAsync();
        return resp.StatusCode == HttpStatusCode.OK && body == "OK" ? HttpStatusCode.OK : resp.StatusCode;
    }

    static Task<ServerProcess> InstanceAsync(TestPostgres.Schema schema) =>
        // All clients of the test share 127.0.0.1, so the limit per address is switched off.
        ServerProcess.StartAsync(["--database", schema.ConnectionString, "--posts-per-minute", "0"]);

    [SkippableFact]
    public async Task Two_instances_on_one_database_store_every_post_and_list_the_same_board()
    {
        await using var schema = await TestPostgres.CreateSchemaAsync();
        using var a = await InstanceAsync(schema);
        using var b = await InstanceAsync(schema);
        Assert.Contains("leaderboard in PostgreSQL", a.Output);
        var jobs = Jobs(1);
        var failures = new ConcurrentBag<string>();
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Half the clients on each instance, one connection pool each, as separate players.
            using var http = new HttpClient { BaseAddress = new Uri((c % 2 == 0 ? a : b).BaseUrl) };
            int i;
            while ((i = Interlocked.Increment(ref next)) < Posts)
            {
                var status = await PostAsync(http, jobs[i].Name, jobs[i].Score);
                if (status != HttpStatusCode.OK) failures.Add($"post {i}: {(int)status}");
            }
        })));

        Assert.Empty(failures);
        var best = BestOf(jobs);
        Assert.Equal(best.OrderBy(kv => kv.Key), (await StoredAsync(schema)).OrderBy(kv => kv.Key));
        var fromA = await LeaderboardTests.RetrieveAsync(a.Http);
        Assert.Equal(TopOf(best), fromA);
        Assert.Equal(fromA, await LeaderboardTests.RetrieveAsync(b.Http));
    }

    [SkippableFact]
    public async Task Killing_one_instance_mid_burst_loses_no_acknowledged_post_and_the_other_keeps_answering()
    {
        await using var schema = await TestPostgres.CreateSchemaAsync();
        using var a = await InstanceAsync(schema);
        using var b = await InstanceAsync(schema);
        var jobs = Jobs(2);
        var acknowledged = new ConcurrentBag<(string Name, int Score)>();
        var failuresOnB = new ConcurrentBag<string>();
        int next = -1, acked = 0, movedToB = 0, ackedByA = 0;
        var killAt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool killed = false;

        var burst = Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            bool onA = c % 2 == 0;
            using var httpA = new HttpClient { BaseAddress = new Uri(a.BaseUrl) };
            using var httpB = new HttpClient { BaseAddress = new Uri(b.BaseUrl) };
            int i;
            while ((i = Interlocked.Increment(ref next)) < Posts)
            {
                var (name, score) = jobs[i];
                if (onA)
                {
                    try
                    {
                        if (await PostAsync(httpA, name, score) == HttpStatusCode.OK)
                        {
                            acknowledged.Add((name, score));
                            Interlocked.Increment(ref ackedByA);
                            if (Interlocked.Increment(ref acked) == Posts / 4) killAt.TrySetResult();
                            continue;
                        }
                    }
                    catch (HttpRequestException) { }
                    // A dead instance: this player goes to the other one, as a load balancer would send it.
                    Assert.True(Volatile.Read(ref killed), "instance A failed before it was killed");
                    onA = false;
                    Interlocked.Increment(ref movedToB);
                }
                var status = await PostAsync(httpB, name, score);
                if (status == HttpStatusCode.OK)
                {
                    acknowledged.Add((name, score));
                    if (Interlocked.Increment(ref acked) == Posts / 4) killAt.TrySetResult();
                }
                else failuresOnB.Add($"post {i}: {(int)status}");
            }
        })));

        await Task.WhenAny(killAt.Task, burst);
        Assert.True(killAt.Task.IsCompleted, "the burst ended before a quarter of it was acknowledged");
        Volatile.Write(ref killed, true);
        a.Kill();
        await burst;

        Assert.Empty(failuresOnB);
        Assert.True(a.Process.HasExited);
        Assert.True(ackedByA > 0 && movedToB > 0, $"A acknowledged {ackedByA}, {movedToB} players moved to B");
        Assert.Equal(Posts, acknowledged.Count);
        // Every post was acknowledged by one instance or the other, so the board is exact.
        var best = BestOf(acknowledged);
        Assert.Equal(best.OrderBy(kv => kv.Key), (await StoredAsync(schema)).OrderBy(kv => kv.Key));
        Assert.Equal(TopOf(best), await LeaderboardTests.RetrieveAsync(b.Http));
        using var health = await b.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
