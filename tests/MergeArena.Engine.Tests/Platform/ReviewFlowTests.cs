/*
 * Walks BrowserReviewFlow through its two steps: request a ticket, then launch the review with it,
 * which opens StoreUrl in the browser. Review is a routine that yields each operation and notes
 * its error in _steps; the tests run a few frames and read the steps back. Application.Browser is
 * a RecordingBrowser here, so the addresses can be read from its Opened list.
 */
using System.Collections;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class ReviewFlowTests : EngineTest
{
    private readonly BrowserReviewFlow _flow = new() { StoreUrl = "https://example.com/store/apps/details?id=merge.arena" };
    private readonly List<string> _steps = new();

    private IEnumerator Review()
    {
        var request = _flow.RequestReviewFlow();
        yield return request;
        _steps.Add("requested " + request.Error);
        // A failed request yields no ticket to launch with, so its error stays the last step.
        if (!request.IsSuccessful) yield break;
        var launch = _flow.LaunchReviewFlow(request.GetResult());
        yield return launch;
        _steps.Add("launched " + launch.Error);
    }

    [Fact]
    public void A_review_opens_the_store_page_in_the_browser()
    {
        Make.On<Host>("h").StartRoutine(Review());
        // The routine stops at its first yield, so no step is noted before a frame runs.
        Assert.Empty(_steps);
        E.Run(4);
        Assert.Equal(new[] { "requested NoError", "launched NoError" }, _steps);
        Assert.Equal(new[] { _flow.StoreUrl }, ((RecordingBrowser)Application.Browser).Opened);
    }

    [Theory]
    [InlineData("fail-next", "requested RequestFailed")]
    [InlineData("always", "requested RequestFailed")]
    [InlineData("no-store-page", "launched LaunchFailed")]
    [InlineData("bad-store-page", "launched LaunchFailed")]
    public void A_failing_review_ends_with_an_error_and_opens_nothing(string how, string last)
    {
        if (how == "fail-next") _flow.FailNextRequest = true;
        if (how == "always") _flow.AlwaysFail = true;
        // The request succeeds whatever the address; an empty or unsuitable one is refused at the
        // launch.
        if (how == "no-store-page") _flow.StoreUrl = "";
        if (how == "bad-store-page") _flow.StoreUrl = "file:///etc/passwd";
        Make.On<Host>("h").StartRoutine(Review());
        E.Run(4);
        Assert.Equal(last, _steps[^1]);
        Assert.Empty(((RecordingBrowser)Application.Browser).Opened);

        // a failed next request fails once; a later one goes through
        if (how == "fail-next")
        {
            _steps.Clear();
            Make.On<Host>("h2").StartRoutine(Review());
            E.Run(4);
            Assert.Equal(new[] { "requested NoError", "launched NoError" }, _steps);
        }
    }

    [Fact]
    public void A_launch_without_a_ticket_of_this_flow_fails()
    {
        var op = _flow.LaunchReviewFlow(null);
        // Even a missing ticket is reported on the tick, not inside the call.
        Assert.True(op.keepWaiting);
        E.Tick();
        Assert.False(op.IsSuccessful);
        Assert.Equal(ReviewErrorCode.InvalidRequest, op.Error);
        // A genuine ticket, but from another flow instance; the tick completes the request before
        // GetResult.
        var foreign = new BrowserReviewFlow().RequestReviewFlow();
        E.Tick();
        var op2 = _flow.LaunchReviewFlow(foreign.GetResult());
        E.Tick();
        Assert.Equal(ReviewErrorCode.InvalidRequest, op2.Error);
    }
}
