using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace MergeArena.Server.Tests;

/// <summary>Clients that go away in the middle of a request are routine, not faults.</summary>
public class ClientGoneTests
{
    const string Form = "post_leaderboard=true&name=gone&score=5";

    public static TheoryData<string, string, bool> HalfSentRequests => new()
    {
        { "body cut short, then closed", Head($"Content-Length: {Form.Length}") + Form[..12], false },
        { "body cut short, then reset", Head($"Content-Length: {Form.Length}") + Form[..12], true },
        { "headers only, then closed", Head($"Content-Length: {Form.Length}"), false },
        { "headers only, then reset", Head($"Content-Length: {Form.Length}"), true },
        { "chunked body cut short, then closed", Head("Transfer-Encoding: chunked") + "5\r\npost_", false },
        { "chunked body cut short, then reset", Head("Transfer-Encoding: chunked") + "5\r\npost_", true },
    };

    static string Head(string framing) =>
        "POST /highscore.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\n" + framing + "\r\n\r\n";

    static async Task<TcpClient> SendAsync(TempSpace t, string request)
    {
        var uri = new Uri(t.Space.BaseUrl);
        var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request));
        return tcp;
    }

    static void Vanish(TcpClient tcp, bool reset)
    {
        if (reset) tcp.Client.LingerState = new LingerOption(true, 0);
        tcp.Close();
    }

    /// <summary>Until the server has closed every connection it opened.</summary>
    static async Task WaitForConnectionsToEndAsync(TempSpace t, int connections)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (t.FrameworkLog.Entries.Count(e => e.Category.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal)
                                                 && e.Message.EndsWith(" stopped.", StringComparison.Ordinal)) < connections)
        {
            Assert.True(DateTime.UtcNow < until, "the server never closed the connection");
            await Task.Delay(10);
        }
    }

    [Theory]
    [MemberData(nameof(HalfSentRequests))]
    public async Task A_client_that_vanishes_mid_request_is_a_debug_line_not_a_refusal_or_a_failure(string what, string request, bool reset)
    {
        await using var t = await TempSpace.StartAsync();
        var tcp = await SendAsync(t, request);
        // Let the script start reading the form before the client goes.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!t.FrameworkLog.Entries.Any(e => e.Message.Contains("/highscore.php", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < until, "the request never reached the server");
            await Task.Delay(10);
        }
        Vanish(tcp, reset);
        await WaitForConnectionsToEndAsync(t, 1);

        Assert.True(t.Complaints.Count == 0, what + ": " + string.Join("\n", t.Complaints));
        lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains(t.FrameworkLog.Entries, e => e.Level == LogLevel.Debug && e.Message.Contains("went away", StringComparison.Ordinal));
        Assert.Empty(await LeaderboardTests.RetrieveAsync(t));
    }

    [Fact]
    public async Task A_whole_post_whose_client_vanishes_while_it_waits_is_still_stored_quietly()
    {
        await using var t = await TempSpace.StartAsync();
        await LeaderboardTests.PostOkAsync(t, "first", "1");
        var store = (SqliteLeaderboardStore)t.Space.Board;
        using (var other = new SqliteConnection($"Data Source={store.FilePath};Pooling=False"))
        {
            other.Open();
            using var tx = other.BeginTransaction();
            using (var cmd = other.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "UPDATE scores SET score = 2 WHERE name = 'first'";
                cmd.ExecuteNonQuery();
            }
            var tcp = await SendAsync(t, Head($"Content-Length: {Form.Length}") + Form);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (store.Waiting == 0)
            {
                Assert.True(DateTime.UtcNow < until, "the post never reached the store");
                await Task.Delay(10);
            }
            Vanish(tcp, reset: true);
            await WaitForConnectionsToEndAsync(t, 1);
            tx.Commit();
        }
        var done = DateTime.UtcNow.AddSeconds(30);
        while (store.Waiting > 0)
        {
            Assert.True(DateTime.UtcNow < done, "the post was never written");
            await Task.Delay(10);
        }
        var list = await LeaderboardTests.RetrieveAsync(t);
        Assert.Equal([("gone", "5"), ("first", "2")], list);
        Assert.True(t.Complaints.Count == 0, string.Join("\n", t.Complaints));
        lock (t.Log) Assert.DoesNotContain(t.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }
}
