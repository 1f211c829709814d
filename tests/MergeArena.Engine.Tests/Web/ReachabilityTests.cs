/*
 * Tests that the reported reachability follows the outcome of the latest request that was really
 * sent. A refused connection sets it to NotReachable, and an answer of whatever status sets it
 * back. Fetch sends a GET and ticks until it is done, so the value can be checked right after it
 * returns.
 */
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.Web;

namespace MergeArena.Engine.Tests.Web;

/// <summary>Network reachability as the requests see it: a dead server is no reachable network.</summary>
[Collection("Log")]
public sealed class ReachabilityTests : EngineTest, IDisposable
{
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// Closes the server first, then runs the inherited clean-up, which this interface method would
    /// otherwise bypass.
    /// </summary>
    void IDisposable.Dispose() { _server.Dispose(); Dispose(); }

    /// <summary>
    /// The finished request belongs to the caller, who disposes it.
    /// </summary>
    private WebRequest Fetch(string url)
    {
        var req = WebRequest.Get(url).SendWebRequest();
        TickUntil(() => req.isDone, "request never completed");
        return req;
    }

    /// <summary>
    /// Picks a new free port on each read, with nothing listening on it.
    /// </summary>
    private static string Refused => $"http://127.0.0.1:{LocalHttpServer.FreePort()}/doc";

    [Fact]
    public void A_refused_connection_reads_as_not_reachable_until_a_server_answers_again()
    {
        _server.Text("/doc", "hi");
        _server.Text("/missing", "no", status: 404);
        // The starting value, before any request has been made.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.reachability);
        using (var dead = Fetch(Refused)) Assert.True(dead.isNetworkError);
        Assert.Equal(NetworkReachability.NotReachable, Network.reachability);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        using (var again = Fetch(Refused)) Assert.True(again.isNetworkError);
        Assert.Equal(NetworkReachability.NotReachable, Network.reachability);
        // An error status is still an answer: the network is there.
        using (var missing = Fetch(_server.Url("/missing"))) Assert.True(missing.isHttpError);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.reachability);
        // Sets the state back to NotReachable, so that the success after it has something to
        // change.
        using (var dead = Fetch(Refused)) { }
        using (var ok = Fetch(_server.Url("/doc"))) Assert.Equal("hi", ok.text);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.reachability);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/doc")]
    public void An_address_that_is_never_sent_says_nothing_of_the_network(string url)
    {
        // Both starting states are tried, since an unsent address must neither clear nor raise the
        // flag: first after a refusal, then after an answer.
        using (var dead = Fetch(Refused)) { }
        using (var bad = Fetch(url)) Assert.True(bad.isNetworkError);
        Assert.Equal(NetworkReachability.NotReachable, Network.reachability);
        // No handler is registered for this path, so the server replies 404, which still counts as
        // an answer.
        using (var ok = Fetch(_server.Url("/none"))) { }
        using (var bad = Fetch(url)) { }
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.reachability);
    }
}
