/*
 * Checks how a running server behaves towards the outside: size caps, posting limits per client
 * address, the health check and an orderly stop. Size tests write raw HTTP through RawAsync,
 * because they need requests that HttpClient would not send, such as a declared length without its
 * body. The other tests use the space's HttpClient and borrow the posting and reading helpers of
 * LeaderboardTests. The stop test is ordered by a SQLite lock: it holds a post inside the store,
 * begins the stop, waits for connections to be refused and only then lets the write go on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace MergeArena.Server.Tests;

/// <summary>What a standalone web space on the open internet relies on: caps, limits, health, a clean stop.</summary>
public class OpenInternetTests
{
    /// <summary>Sends a request head (and the start of a body) as written; returns the status and the answer's text.</summary>
    static async Task<(int Status, string Text)> RawAsync(TempSpace t, string head, string body = "")
    {
        // Reads until the server closes the connection. A request must therefore ask for that with
        // "Connection: close" or be one after which the server closes anyway; on a connection kept
        // alive the read would not return.
        var uri = new Uri(t.Space.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string answer = await reader.ReadToEndAsync();
        // The answer opens with a line like "HTTP/1.1 413 ...", so the second word between spaces
        // is the status.
        int status = int.Parse(answer.Split(' ')[1]);
        return (status, answer);
    }

    /// <summary>
    /// Mixes documents, the health check, an unknown path and methods a path may not serve, since
    /// the cap must act ahead of routing: even the missing file answers 413 and not 404.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "GET", "/config/master.json" },
        { "GET", "/pictures/house-ad.png" },
        { "GET", "/store/apps/details?id=com.mergearena.skyforge" },
        { "GET", "/health" },
        { "GET", "/no/such/file" },
        { "POST", "/highscore.php" },
        { "POST", "/config/master.json" },
        { "PUT", "/anything" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Every_route_refuses_a_body_over_the_cap_before_reading_it(string method, string path)
    {
        await using var t = await TempSpace.StartAsync();
        // One byte over the cap, and only declared: the body actually sent is 21 bytes long. An
        // answer can thus come only from the header, as a server waiting for the rest would never
        // reply.
        long size = WebSpace.MaxBodyBytes + 1;
        var (status, text) = await RawAsync(t,
            $"{method} {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {size}\r\n\r\n", "post_leaderboard=true");
        Assert.Equal(413, status);
        Assert.Contains($"larger than {WebSpace.MaxBodyBytes} bytes", text);
        Assert.Empty(t.Complaints);
    }

    [Fact]
    public async Task A_chunked_form_over_the_form_cap_is_refused_when_read()
    {
        await using var t = await TempSpace.StartAsync();
        var body = new StringBuilder();
        string chunk = "post_leaderboard=true&name=a&score=1&pad=" + new string('x', 4000);
        // Each chunk is its length in hex, a line break, the data and another line break. Here a
        // chunk has 41 + 4000 = 4041 bytes, written FC9, and six of them carry 24246 bytes.
        for (int i = 0; i < 6; i++) body.Append($"{chunk.Length:X}\r\n{chunk}\r\n");
        // The zero-length chunk ends the body. No total is declared anywhere, so the excess shows
        // only while the form is being read, and the answer is 400 instead of the 413 for a
        // declared length.
        body.Append("0\r\n\r\n");
        var (status, text) = await RawAsync(t,
            "POST /highscore.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n",
            body.ToString());
        Assert.Equal(400, status);
        Assert.Contains($"form is larger than {WebSpace.MaxFormBytes} bytes", text);
        Assert.Empty(await LeaderboardTests.RetrieveAsync(t));
    }

    /// <summary>
    /// The answers expected in ForwardingCases are written out for this value: three posts pass and
    /// the fourth gets 429. Changing it means changing the table.
    /// </summary>
    const int Limit = 3;

    public static TheoryData<string, string, string[], int[]> ForwardingCases => new()
    {
        // what, trusted proxies, X-Forwarded-For of each request in turn, answers expected
        { "no proxy trusted: the header is ignored, the peer counts",
            "", ["203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.4"], [200, 200, 200, 429] },
        { "loopback trusted: each forwarded client counts alone",
            "127.0.0.1", ["203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.1", "203.0.113.2"], [200, 200, 200, 429, 200] },
        { "another proxy trusted: the header from loopback is ignored",
            "10.1.1.1", ["203.0.113.1", "203.0.113.2", "203.0.113.3", "203.0.113.4"], [200, 200, 200, 429] },
        { "a trusted network",
            "127.0.0.0/8", ["203.0.113.9", "203.0.113.9", "203.0.113.9", "203.0.113.9", "198.51.100.7"], [200, 200, 200, 429, 200] },
        { "addresses a client forged ahead of the proxy's own entry do not count",
            "127.0.0.1", ["1.1.1.1, 203.0.113.5", "1.1.1.2, 203.0.113.5", "1.1.1.3, 203.0.113.5", "1.1.1.4, 203.0.113.5"], [200, 200, 200, 429] },
        { "an IPv6 client counts by its /64 network",
            "127.0.0.1", ["2001:db8::1", "2001:db8::2", "2001:db8::ffff:1", "2001:db8::3", "2001:db8:0:1::1"], [200, 200, 200, 429, 200] },
        { "no header from a trusted proxy: the proxy counts",
            "127.0.0.1", [null, null, null, null], [200, 200, 200, 429] },
    };

    [Theory]
    [MemberData(nameof(ForwardingCases))]
    public async Task Posts_are_limited_per_client_address_believing_only_trusted_proxies(string what, string proxies, string[] forwardedFor, int[] expected)
    {
        await using var t = await TempSpace.StartAsync(configure: o =>
        {
            o.PostsPerMinute = Limit;
            // Dropping empty entries makes the "" row add no proxy at all instead of an empty
            // address.
            foreach (var p in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries)) o.KnownProxies.Add(p);
        });
        var got = new List<int>();
        for (int i = 0; i < forwardedFor.Length; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/highscore.php")
            {
                Content = new FormUrlEncodedContent([new("post_leaderboard", "true"), new("name", $"p{i}"), new("score", "1")]),
            };
            // A null entry sends no header at all, which is not the same as sending an empty one.
            if (forwardedFor[i] != null) req.Headers.Add("X-Forwarded-For", forwardedFor[i]);
            using var resp = await t.Http.SendAsync(req);
            got.Add((int)resp.StatusCode);
            if (resp.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Contains($"at most {Limit} a minute", await resp.Content.ReadAsStringAsync());
                // The wait must lie within the one-minute window: 0 would invite an immediate
                // retry, and more than 60 would exceed the window.
                Assert.True(int.Parse(resp.Headers.GetValues("Retry-After").Single()) is > 0 and <= 60);
            }
        }
        // Statuses are gathered and compared as a whole, so a failure shows the full sequence
        // along with the name of the case.
        Assert.True(expected.SequenceEqual(got), $"{what}: expected {string.Join(",", expected)}, got {string.Join(",", got)}");
        // Documents and the health check are never limited.
        Assert.Equal(HttpStatusCode.OK, (await t.Http.GetAsync("/config/master.json")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await t.Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task Without_a_limit_one_address_may_post_as_often_as_it_likes()
    {
        await using var t = await TempSpace.StartAsync();
        // Two and a half times the default limit, so the test would fail if that default applied
        // without being configured. Multiplying before dividing keeps the integer result from
        // losing the half.
        for (int i = 0; i < 5 * WebSpaceOptions.DefaultPostsPerMinute / 2; i++)
            await LeaderboardTests.PostOkAsync(t, "p", i.ToString());
    }

    /// <summary>
    /// Starts from a healthy store with one successful post, so the later 503 answers can be put
    /// down to the dropped table and not to a bad start.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(LeaderboardTests.Stores), MemberType = typeof(LeaderboardTests))]
    public async Task Health_is_200_while_the_store_answers_and_503_with_posts_answering_503_once_it_fails(string store)
    {
        await using var t = await TempSpace.StartAsync(store: store);
        using (var ok = await t.Http.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("Healthy", await ok.Content.ReadAsStringAsync());
        }
        await LeaderboardTests.PostOkAsync(t, "alice", "3");

        // Someone drops the table from under the running server.
        if (store == TempSpace.Sqlite)
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "leaderboard.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE scores";
            cmd.ExecuteNonQuery();
        }
        else await t.Schema.ScalarAsync("DROP TABLE scores");

        using (var bad = await t.Http.GetAsync("/health"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, bad.StatusCode);
        // Writing and reading are tried separately, since each runs its own statement against the
        // missing table and both must answer 503 instead of failing.
        foreach (var form in new[] { "post_leaderboard=true&name=bob&score=1", "retrieve_leaderboard=true" })
        {
            using var resp = await t.Http.PostAsync("/highscore.php", new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, resp.StatusCode);
            Assert.Contains("unavailable", await resp.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_stop_finishes_the_posts_in_flight_and_takes_no_new_connections()
    {
        // Disposed in the finally block, so the space is cleaned up even if an assertion fails
        // halfway through the stop.
        var t = await TempSpace.StartAsync();
        try
        {
            // The cast relies on the default store being SQLite; the test needs its file path and
            // its count of waiting writes.
            var store = (SqliteLeaderboardStore)t.Space.Board;
            await LeaderboardTests.PostOkAsync(t, "first", "1");
            var port = new Uri(t.Space.BaseUrl).Port;
            Task<HttpResponseMessage> inFlight;
            Task stopping;
            using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
            {
                other.Open();
                using var tx = other.BeginTransaction(); // holds the write lock: the post below waits for it
                using (var cmd = other.CreateCommand())
                {
                    cmd.Transaction = tx;
                    cmd.CommandText = "UPDATE scores SET score = 2 WHERE name = 'first'";
                    cmd.ExecuteNonQuery();
                }
                inFlight = t.Http.PostAsync("/highscore.php", new FormUrlEncodedContent(
                    [new("post_leaderboard", "true"), new("name", "late"), new("score", "9")]));
                // The stop may begin only once the post is inside the store. Begun earlier, it
                // could refuse the post as a new request, and nothing would be in flight.
                await WaitUntilAsync(() => store.Waiting > 0, "the post never reached the store");
                // Not awaited here: the stop waits for the post, the post waits for the lock, and
                // the lock is released by the commit below. Awaiting it at this point would block
                // that chain.
                stopping = t.Space.StopAsync();
                await WaitUntilAsync(() => !Accepts(port), "the server kept taking connections while stopping");
                // Checked after new connections are refused and before the commit, which shows
                // that the server is stopping while the post is still open.
                Assert.False(inFlight.IsCompleted, "the post in flight was answered before its write");
                tx.Commit();
            }
            using (var resp = await inFlight)
            {
                Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
                Assert.Equal("OK", await resp.Content.ReadAsStringAsync());
            }
            await stopping;

            // Reads the file through a fresh store once the server is gone, so the entries must
            // have reached the disk. Late with 9 leads first, which the other connection raised
            // from 1 to 2.
            await using var reopened = new SqliteLeaderboardStore(store.FilePath);
            Assert.Equal([new LeaderboardEntry("late", 9), new LeaderboardEntry("first", 2)], await reopened.TopAsync());
        }
        finally { await t.DisposeAsync(); }
    }

    /// <summary>
    /// Tells a listening port from a closed one by making a real connection. Just a SocketException
    /// counts as refusal; another exception would fail the test.
    /// </summary>
    static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Polls every 10 ms and fails with the given message after 30 seconds, so a state that never
    /// arrives is named in the test result instead of hanging the run.
    /// </summary>
    static async Task WaitUntilAsync(Func<bool> condition, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            await Task.Delay(10);
        }
    }
}
