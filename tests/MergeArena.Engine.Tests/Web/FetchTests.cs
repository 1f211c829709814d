/*
 * Tests the fetch layer that turns a web answer into a record, text or picture, or into a
 * FetchFailure with a reason. Serve puts a body on the local server and returns its address; Run
 * starts the fetch's Send routine on a live host and ticks the engine until IsDone. NoAnswer
 * stands for a request that failed, Empty for a document of null, and Unreadable for a body the
 * reader could not turn into a value. The last test covers Backoff, which only calculates waiting
 * times and needs no server.
 */
using System.Collections;
using System.Diagnostics;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.Json;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.Tests.Imaging;
using MergeArena.Engine.Web;

namespace MergeArena.Engine.Tests.Web;

[Collection("Log")]
public sealed class FetchTests : EngineTest, IDisposable
{
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// xUnit disposes through the interface, so implementing it again here is what brings the
    /// server into the clean-up. The inherited Dispose must be called by hand, or the engine set up
    /// by the base class would stay alive.
    /// </summary>
    void IDisposable.Dispose() { _server.Dispose(); Dispose(); }

    public sealed class Doc
    {
        /// <summary>
        /// Differs from the names the tests serve, so a field that was not filled from the document
        /// would be noticed.
        /// </summary>
        public string name = "authored";
        public int count;
    }

    /// <summary>Runs the fetch as a routine on a live object until it has read its answer.</summary>
    private Fetch<T> Run<T>(Fetch<T> fetch) where T : class
    {
        // Send is only an iterator: nothing advances it unless it runs as a routine and the engine
        // ticks.
        Make.On<Host>("host").StartRoutine(fetch.Send());
        TickUntil(() => fetch.IsDone, "fetch never ended");
        return fetch;
    }

    /// <summary>
    /// The path is the same on each call, so a new body replaces the last one. Finish one fetch
    /// before serving the next.
    /// </summary>
    private string Serve(string body, int status = 200)
    {
        _server.Text("/doc", body, status);
        return _server.Url("/doc");
    }

    [Fact]
    public void A_served_document_becomes_the_record()
    {
        var f = Run(Fetch.Record<Doc>(Serve("{\"name\":\"served\",\"count\":4}")));
        Assert.True(f.Succeeded);
        Assert.Equal(FetchFailure.None, f.Failure);
        Assert.Null(f.Reason);
        Assert.Equal(("served", 4), (f.Value.name, f.Value.count));
        Assert.Equal(WebRequestResult.Success, f.Result);
        Assert.False(f.Waiting);
    }

    /// <summary>
    /// The status is judged before the body: the 404 row carries valid JSON and still gives
    /// NoAnswer without a record.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        // what the server does, the failure, what the reason holds
        new object[] { "a status of 404", 404, "{\"name\":\"x\"}", FetchFailure.NoAnswer, "404" },
        new object[] { "a status of 500", 500, "oops", FetchFailure.NoAnswer, "500" },
        new object[] { "a document of null", 200, "null", FetchFailure.Empty, "the document is empty" },
        new object[] { "no JSON at all", 200, "<html>", FetchFailure.Unreadable, "" },
        new object[] { "a field of the wrong type", 200, "{\"count\":\"many\"}", FetchFailure.Unreadable, "count" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_kind_of_failure_is_told_apart_with_its_reason_and_no_record(string what, int status, string body, FetchFailure failure, string reasonPart)
    {
        var f = Run(Fetch.Record<Doc>(Serve(body, status)));
        Assert.False(f.Succeeded, what);
        Assert.Equal(failure, f.Failure);
        Assert.Null(f.Value);
        Assert.False(string.IsNullOrEmpty(f.Reason), what);
        Assert.Contains(reasonPart, f.Reason);
        Assert.False(f.NoAddress);
    }

    [Fact]
    public void The_reason_of_an_unreadable_document_is_the_mappers_own_message()
    {
        string url = Serve("{\"count\":");
        string expected = null;
        // The same broken text is parsed directly to get the expected message, which keeps the
        // mapper's wording out of the test. Were nothing thrown, expected would stay null and the
        // check below would say so.
        try { JsonMapper.FromJson<Doc>("{\"count\":"); }
        catch (JsonMapException e) { expected = e.Message; }
        Assert.NotNull(expected);
        Assert.Equal(expected, Run(Fetch.Record<Doc>(url)).Reason);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_address_fails_as_no_answer_and_says_it_had_no_address(string url)
    {
        // Both a null and an empty address must come back as a failed fetch instead of an
        // exception; NoAddress tells them from a server that did not answer.
        var f = Run(Fetch.Record<Doc>(url));
        Assert.True(f.NoAddress);
        Assert.Equal(FetchFailure.NoAnswer, f.Failure);
        Assert.Equal("address is empty", f.Reason);
    }

    [Fact]
    public void A_dead_server_is_no_answer_with_the_requests_error()
    {
        // FreePort has closed its listener again by the time it returns, so the connection is
        // refused at once.
        var f = Run(Fetch.Record<Doc>($"http://127.0.0.1:{LocalHttpServer.FreePort()}/doc"));
        Assert.Equal(FetchFailure.NoAnswer, f.Failure);
        Assert.Equal("Cannot connect to destination host", f.Reason);
        Assert.Equal(WebRequestResult.ConnectionError, f.Result);
    }

    [Fact]
    public void A_reading_routine_of_its_own_gets_the_text_and_its_exceptions_become_unreadable()
    {
        // The delegate throws because an array cannot fill a Doc. Run must return normally, with
        // the exception turned into Unreadable.
        var list = Run(Fetch.Record(Serve("[1,2,3]"), t => JsonMapper.FromJson<Doc>(t)));
        Assert.Equal(FetchFailure.Unreadable, list.Failure);
        var text = Run(Fetch.Record(Serve("a\nb"), t => t.ToUpperInvariant()));
        Assert.Equal("A\nB", text.Value);
    }

    [Fact]
    public void A_picture_arrives_as_a_texture_and_an_undecodable_one_is_no_answer_of_a_processing_error()
    {
        // Width and height differ, so swapped dimensions would show.
        _server.Bytes("/icon.png", ImageCodec.EncodePng(ImageFixtures.Opaque(ImageFixtures.Gradient(7, 5))));
        _server.Bytes("/junk.png", new byte[] { 1, 2, 3, 4, 5 });
        var good = Run(Fetch.Picture(_server.Url("/icon.png"), PictureLimits.Picture));
        Assert.True(good.Succeeded);
        Assert.Equal((7, 5), (good.Value.width, good.Value.height));
        var junk = Run(Fetch.Picture(_server.Url("/junk.png"), PictureLimits.Picture));
        // Unlike a bad document this is not Unreadable: the picture is decoded as part of the
        // request, so the request itself has failed by the time the fetch looks at it.
        Assert.Equal(FetchFailure.NoAnswer, junk.Failure);
        Assert.Equal(WebRequestResult.DataProcessingError, junk.Result);
        Assert.Null(junk.Value);
        Assert.StartsWith("picture could not be decoded", junk.Reason);
    }

    [Fact]
    public void A_text_fetch_carries_a_form_post_and_gives_an_empty_body_as_empty_text()
    {
        _server.Text("/board", "");
        var form = new WebForm();
        form.AddField("retrieve_leaderboard", "true");
        // Text takes a prepared request, which is how a POST gets in. An empty body is a success
        // here.
        var f = Run(Fetch.Text(WebRequest.Post(_server.Url("/board"), form)));
        Assert.True(f.Succeeded);
        Assert.Equal("", f.Value);
        Assert.Contains(_server.Requests, r => r.Method == "POST" && r.Body == "retrieve_leaderboard=true");
    }

    [Fact]
    public void Waiting_ends_with_the_request_and_the_answer_is_read_when_the_routine_runs()
    {
        var f = Fetch.Record<Doc>(Serve("{\"name\":\"n\"}"));
        // Already true before Send has started, so a caller may test Waiting first.
        Assert.True(f.Waiting);
        Make.On<Host>("host").StartRoutine(f.Send());
        var sw = Stopwatch.StartNew();
        while (f.Waiting)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "request never ended");
            E.Tick();
            Thread.Sleep(2);
        }
        // No tick runs between the end of the loop and this check, so the routine must have read
        // the answer in the frame in which Waiting ended.
        Assert.True(f.IsDone);
        Assert.Equal("n", f.Value.name);
    }

    [Fact]
    public void A_backoff_doubles_its_wait_up_to_the_longest_and_starts_again_after_a_reset()
    {
        var b = new Backoff();
        b.Reset(1f);
        var waits = new List<float>();
        for (int i = 0; i < 7; i++) waits.Add(b.Next(30f));
        // The sixth wait would be 32 and is cut to the longest, 30, where it stays. Reset sets the
        // next wait itself, so after Reset(0.5) the first is 0.5 and not 1.
        Assert.Equal(new[] { 1f, 2f, 4f, 8f, 16f, 30f, 30f }, waits);
        b.Reset(0.5f);
        Assert.Equal(0.5f, b.Next(30f));
        Assert.Equal(1f, b.Next(30f));
    }
}
