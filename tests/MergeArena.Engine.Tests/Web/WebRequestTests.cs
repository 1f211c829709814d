/*
 * Tests WebRequest against servers on the loopback address: results and error texts, size limits,
 * time-outs, redirects, counting and offline mode. A request is made by Get, Post or GetTexture,
 * started by SendWebRequest and worked on outside the main thread; its outcome is posted to
 * E.MainThread and becomes visible in a tick. Finish and Fetch therefore tick until isDone before
 * a test reads result, error, text or texture. LocalHttpServer gives well-formed answers, and
 * RawHttpServer gives those that an ordinary server could not send.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.Tests.Imaging;
using MergeArena.Engine.Web;

namespace MergeArena.Engine.Tests.Web;

[Collection("Log")]
public sealed class WebRequestTests : EngineTest, IDisposable
{
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// xUnit calls this one through the interface; it closes the server and then passes on to the
    /// inherited Dispose, which must still run.
    /// </summary>
    void IDisposable.Dispose() { _server.Dispose(); Dispose(); }

    /// <summary>Runs frames until the request is done; the bound only keeps a broken build from hanging.</summary>
    private WebRequest Finish(WebRequest req)
    {
        TickUntil(() => req.isDone, "request never completed");
        return req;
    }

    private WebRequest Fetch(string url) => Finish(WebRequest.Get(url).SendWebRequest());

    [Fact]
    public void A_get_delivers_the_body_as_text_without_a_byte_order_mark()
    {
        // The three leading bytes are the UTF-8 byte order mark. The letters outside ASCII show
        // that the rest is decoded as UTF-8 too.
        _server.Bytes("/doc", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"a\":\"Zoë ✓\"}")).ToArray());
        using var req = Fetch(_server.Url("/doc"));
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.False(req.isNetworkError);
        Assert.False(req.isHttpError);
        Assert.Null(req.error);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("{\"a\":\"Zoë ✓\"}", req.text);
        // Only a request made by GetTexture decodes a picture, so a plain GET has none even on
        // success.
        Assert.Null(req.texture);
    }

    [Fact]
    public void A_missing_document_is_an_http_error_with_its_status_and_body()
    {
        _server.Text("/gone", "no such page", 404);
        using var req = Fetch(_server.Url("/gone"));
        Assert.True(req.isHttpError);
        Assert.False(req.isNetworkError);
        Assert.Equal(WebRequestResult.ProtocolError, req.result);
        Assert.Equal(404, req.responseCode);
        Assert.Contains("404", req.error);
        // The body of an error answer is kept, so a caller can still read what the server said.
        Assert.Equal("no such page", req.text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        using var req = Fetch($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x");
        Assert.True(req.isNetworkError);
        Assert.False(req.isHttpError);
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Cannot connect to destination host", req.error);
        // No status line ever arrived, so the code is 0. The text is empty rather than null, and
        // callers need no null check.
        Assert.Equal(0, req.responseCode);
        Assert.Equal("", req.text);
    }

    [Fact]
    public void A_form_post_sends_its_fields_url_encoded_in_the_order_added()
    {
        _server.Text("/board", "ok");
        var form = new WebForm();
        form.AddField("name", "Zoë & Co");
        form.AddField("score", 12);
        form.AddField("a=b", "x+y/z");
        // A null value keeps its field and is sent as "empty=".
        form.AddField("empty", null);
        // A space becomes +, so a real + has to become %2B. The letter ë is two bytes in UTF-8 and
        // gives %C3%AB, and the = inside a field name becomes %3D so that it does not end the
        // name.
        const string expected = "name=Zo%C3%AB+%26+Co&score=12&a%3Db=x%2By%2Fz&empty=";
        Assert.Equal(expected, form.ToString());

        using var req = Finish(WebRequest.Post(_server.Url("/board"), form).SendWebRequest());
        Assert.Equal("ok", req.text);
        Assert.True(_server.Requests.TryDequeue(out var got));
        Assert.Equal("POST", got.Method);
        // Compares only the start, since a charset may follow the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        Assert.Equal(expected, got.Body);
    }

    // Declared lengths are refused before the body is read; chunked bodies are cut while counting.
    [Theory]
    [InlineData(false, 0, false, true)]
    [InlineData(false, 1, false, false)]
    [InlineData(false, 0, true, true)]
    [InlineData(false, 1, true, false)]
    [InlineData(true, 1, false, false)]
    [InlineData(true, 1, true, false)]
    public void Bodies_over_the_limit_are_refused(bool picture, int over, bool chunked, bool accepted)
    {
        long limit = picture ? NetworkService.DefaultMaxPictureBytes : NetworkService.DefaultMaxDocumentBytes;
        // With over at 0 the body is exactly as long as the limit and must pass; a single byte
        // more must fail. Pictures and documents have separate limits, so both are tried.
        var body = new byte[limit + over];
        Array.Fill(body, (byte)'a');
        _server.Bytes("/big", body, chunked);
        using var req = Finish((picture ? WebRequest.GetTexture(_server.Url("/big")) : WebRequest.Get(_server.Url("/big"))).SendWebRequest());
        if (accepted)
        {
            Assert.Equal(WebRequestResult.Success, req.result);
            Assert.Equal(body.Length, req.bytes.Length);
        }
        else
        {
            Assert.True(req.isNetworkError);
            Assert.Equal(WebRequestResult.ConnectionError, req.result);
            Assert.StartsWith("response too large", req.error);
            // Nothing of a refused body is kept, even when part of it had been read before the
            // count went over the limit.
            Assert.Empty(req.bytes);
            Assert.Null(req.texture);
        }
    }

    [Fact]
    public void A_picture_download_decodes_into_a_texture()
    {
        var img = ImageFixtures.Opaque(ImageFixtures.Gradient(7, 5));
        _server.Bytes("/icon.png", ImageCodec.EncodePng(img));
        using var req = Finish(WebRequest.GetTexture(_server.Url("/icon.png")).SendWebRequest());
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.NotNull(req.texture);
        Assert.Equal(7, req.texture.width);
        Assert.Equal(5, req.texture.height);
        // PNG loses nothing, so the pixels must come back exactly as they were encoded.
        Assert.Equal(img.Pixels, req.texture.pixels);
    }

    /// <summary>
    /// The first entry of each row only names the case in the failure message.
    /// </summary>
    public static IEnumerable<object[]> HostilePictures()
    {
        yield return new object[] { "text", Encoding.UTF8.GetBytes("<html>not a picture</html>") };
        yield return new object[] { "empty", Array.Empty<byte>() };
        var png = ImageCodec.EncodePng(ImageFixtures.Gradient(16, 16));
        // Cut in half, so the signature and header are sound and the decoder fails only when it
        // runs out of data.
        yield return new object[] { "truncated", png[..(png.Length / 2)] };
        // The header claims 10 billion pixels. A decoder that reserved memory on the word of the
        // header would fail here with something other than an ordinary error.
        yield return new object[] { "huge declared size", ImageFixtures.PngWithDeclaredSize(100_000, 100_000) };
    }

    [Theory]
    [MemberData(nameof(HostilePictures))]
    public void A_hostile_picture_is_a_processing_error_not_a_crash(string what, byte[] bytes)
    {
        _server.Bytes("/bad", bytes);
        using var req = Finish(WebRequest.GetTexture(_server.Url("/bad")).SendWebRequest());
        Assert.True(req.result == WebRequestResult.DataProcessingError, what + ": " + req.result + " " + req.error);
        // The server did answer, yet isNetworkError is true: the flag covers processing errors as
        // well as connection errors.
        Assert.True(req.isNetworkError);
        Assert.Null(req.texture);
        Assert.StartsWith("picture could not be decoded", req.error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_server_runs_into_the_time_out(bool stallInBody)
    {
        // Must be set before the request is sent, and must stay far below the ten seconds for
        // which the handler can stall.
        NetworkService.Of(E).Timeout = TimeSpan.FromMilliseconds(300);
        // Lets the handler go as soon as the test has its result. The ten-second delay beside it
        // ends the handler even if the test fails before it gets there.
        var release = new TaskCompletionSource();
        _server.On("/slow", async c =>
        {
            // In one case no headers arrive; in the other, headers and the first bytes do. The
            // time-out must cover the reading of the body as well as the wait for an answer.
            if (stallInBody)
            {
                c.Response.SendChunked = true;
                await c.Response.OutputStream.WriteAsync("{\"start\":"u8.ToArray());
                // Without the flush the bytes could stay in the server's buffer, and both cases
                // would test the same wait.
                await c.Response.OutputStream.FlushAsync();
            }
            await Task.WhenAny(release.Task, Task.Delay(10_000));
            c.Response.Abort();
        });
        using var req = Fetch(_server.Url("/slow"));
        release.TrySetResult();
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Request timeout", req.error);
    }

    [Fact]
    public void The_request_completes_only_when_the_main_thread_drains_its_queue()
    {
        _server.Text("/doc", "hi");
        using var req = WebRequest.Get(_server.Url("/doc")).SendWebRequest();
        var sw = Stopwatch.StartNew();
        // Waits for the worker's post without ticking. Calling Tick here would drain the queue and
        // complete the request before the checks below.
        while (E.MainThread.Pending == 0)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the worker never posted");
            Thread.Sleep(2);
        }
        // The answer has been received by now, but the request must not show any of it until the
        // main thread takes it over.
        Assert.False(req.isDone);
        Assert.True(req.keepWaiting);
        Assert.Equal(WebRequestResult.InProgress, req.result);
        Assert.Equal("", req.text);
        E.Tick();
        Assert.True(req.isDone);
        Assert.Equal("hi", req.text);
    }

    private static IEnumerator FetchRoutine(string url, List<string> seen)
    {
        // The using inside the iterator disposes the request when the routine ends, so what is
        // needed from it is copied to seen first.
        using var req = WebRequest.Get(url);
        yield return req.SendWebRequest();
        seen.Add($"{Time.frameCount}:{req.isDone}:{req.text}");
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_the_frame_it_completes()
    {
        _server.Text("/doc", "payload");
        var seen = new List<string>();
        var host = Make.On<Host>("host");
        host.StartRoutine(FetchRoutine(_server.Url("/doc"), seen));
        var sw = Stopwatch.StartNew();
        while (seen.Count == 0)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "routine never resumed");
            // Read before the tick: if something is pending, this tick completes the request and
            // must also resume the routine. The loop then stops even when seen is empty, so a
            // routine that resumes one frame late fails the check below. If the post arrives
            // between this line and the tick, the loop ends through seen.Count, and the frame
            // number still matches.
            bool posted = E.MainThread.Pending > 0;
            E.Tick();
            if (posted) break;
            Thread.Sleep(2);
        }
        Assert.Equal(new[] { $"{E.TimeState.frameCount}:True:payload" }, seen);
    }

    [Fact]
    public void Offline_every_request_fails_on_the_next_frame_without_reaching_the_server()
    {
        _server.Text("/doc", "hi");
        // Has to be set before the requests are sent, since it decides whether they go out. It
        // also overrides the reported reachability at once.
        Network.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, Network.reachability);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        var reqs = new[] { WebRequest.Get(_server.Url("/doc")), WebRequest.Post(_server.Url("/doc"), new WebForm()), WebRequest.GetTexture(_server.Url("/doc")) };
        foreach (var r in reqs) r.SendWebRequest();
        // Even a failure that is known beforehand is not reported inside SendWebRequest; it waits
        // for the next tick, so callers see the same order of events as with a real request.
        Assert.All(reqs, r => Assert.False(r.isDone));
        E.Tick();
        foreach (var r in reqs)
        {
            Assert.True(r.isDone);
            Assert.True(r.isNetworkError);
            Assert.Equal("Cannot connect to destination host", r.error);
            r.Dispose();
        }
        // Gives a request that slipped out time to arrive; without the pause a count of zero would
        // prove little.
        Thread.Sleep(50);
        Assert.Equal(0, _server.Received);

        // Reachability recovers with the switch itself, before any new request has been answered.
        Network.Offline = false;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.reachability);
        using var back = Fetch(_server.Url("/doc"));
        Assert.Equal("hi", back.text);
    }

    /// <summary>
    /// Covers a missing address, schemes other than HTTP, a path without a host and plain text. One
    /// tick is enough for them to end because nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("not an address")]
    public void Addresses_other_than_http_and_https_fail_on_the_next_frame(string url)
    {
        using var req = WebRequest.Get(url).SendWebRequest();
        Assert.False(req.isDone);
        E.Tick();
        Assert.True(req.isDone);
        Assert.True(req.isNetworkError);
        Assert.False(string.IsNullOrEmpty(req.error));
        // The attempt is counted under the address as given, null included, although no connection
        // was made.
        Assert.Equal(1, Network.RequestCount(url));
    }

    [Fact]
    public void Requests_are_counted_per_address_offline_attempts_included()
    {
        _server.Text("/a", "a");
        _server.Text("/b", "b");
        Fetch(_server.Url("/a")).Dispose();
        Fetch(_server.Url("/a")).Dispose();
        Network.Offline = true;
        Fetch(_server.Url("/b")).Dispose();
        Assert.Equal(2, Network.RequestCount(_server.Url("/a")));
        Assert.Equal(1, Network.RequestCount(_server.Url("/b")));
        Assert.Equal(0, Network.RequestCount(_server.Url("/c")));
        // Two requests to /a and the offline one to /b make three, while the server saw only the
        // first two. An address that was never asked for counts as 0.
        Assert.Equal(3, Network.TotalRequests);
        Assert.Equal(2, _server.Received);
    }

    [Fact]
    public void Redirects_are_followed_up_to_five_times_and_a_loop_fails()
    {
        // Closes the response itself and returns a completed task, since the handler has nothing
        // to wait for.
        void Redirect(string from, string to) => _server.On(from, c => { c.Response.Redirect(_server.Url(to)); c.Response.Close(); return Task.CompletedTask; });
        Redirect("/r1", "/r2");
        Redirect("/r2", "/final");
        Redirect("/loop", "/loop");
        _server.Text("/final", "arrived");
        using var ok = Fetch(_server.Url("/r1"));
        Assert.Equal("arrived", ok.text);
        using var loop = Fetch(_server.Url("/loop"));
        Assert.True(loop.isNetworkError);
        Assert.StartsWith("Redirect not followed", loop.error);
        // The first request plus five followed redirects gives six at most. The loop is refused at
        // that point instead of running on until the time-out.
        Assert.InRange(_server.Requests.Count(r => r.Path == "/loop"), 1, 6);
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it()
    {
        var release = new TaskCompletionSource();
        _server.On("/slow", async c => { await Task.WhenAny(release.Task, Task.Delay(10_000)); c.Response.Abort(); });
        var req = WebRequest.Get(_server.Url("/slow")).SendWebRequest();
        // Gives the request time to get under way, so that Dispose meets one that is running.
        Thread.Sleep(50);
        req.Dispose();
        // The abort is still reported through the main thread, so ticks are needed after Dispose,
        // and result and error stay readable on the disposed request.
        Finish(req);
        release.TrySetResult();
        Assert.Equal("Request aborted", req.error);
        Assert.True(req.isNetworkError);
    }

    [Fact]
    public void Sending_twice_sends_once()
    {
        _server.Text("/doc", "hi");
        using var req = WebRequest.Get(_server.Url("/doc"));
        Assert.Same(req, req.SendWebRequest());
        // The second call comes while the first is still running; it must return the same request
        // without starting or counting another.
        Assert.Same(req, req.SendWebRequest());
        Finish(req);
        Assert.Equal(1, Network.RequestCount(_server.Url("/doc")));
    }

    /// <summary>
    /// Two groups of targets: schemes that are not fetched over HTTP, and addresses with an HTTP
    /// form or none that lack a host or cannot be parsed.
    /// </summary>
    public static TheoryData<string> HostileLocations() => new()
    {
        "file:///etc/passwd",
        "javascript:alert(1)",
        "data:text/plain,hello",
        "about:blank",
        "tel:+15550100",
        "mailto:someone@example.com",
        "ftp://127.0.0.1/file",
        "gopher://127.0.0.1:70/",
        "//",
        "http://",
        "http://[::1",
        "http://%zz/",
        "\\\\server\\share",
    };

    [Theory]
    [MemberData(nameof(HostileLocations))]
    public void A_redirect_anywhere_but_http_and_https_ends_the_request_as_a_failed_fetch(string location)
    {
        // A raw server always gives the same answer, so each status gets its own. With three kinds
        // of request for each, one location is tried 15 times.
        foreach (var status in new[] { "301 Moved Permanently", "302 Found", "303 See Other", "307 Temporary Redirect", "308 Permanent Redirect" })
        {
            using var raw = new RawHttpServer(RawHttpServer.Answer(status, "Location: " + location));
            foreach (var send in new Func<string, WebRequest>[] { WebRequest.Get, WebRequest.GetTexture, u => WebRequest.Post(u, new WebForm()) })
            {
                using var req = Finish(send(raw.Base + "/doc").SendWebRequest());
                Assert.True(req.isNetworkError, $"{status} to {location}: {req.result} {req.error}");
                // The error names the redirect, which tells this case from a failed connection to
                // the target.
                Assert.StartsWith("Redirect not followed", req.error);
                Assert.Null(req.texture);
            }
        }
    }

    /// <summary>
    /// After 301, 302 and 303 the POST goes on as a GET without its body; 307 and 308 repeat both
    /// method and body.
    /// </summary>
    [Theory]
    [InlineData(301, "GET", "")]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "name=x")]
    [InlineData(308, "POST", "name=x")]
    public void A_posted_form_follows_a_relative_redirect_as_a_browser_does(int status, string method, string body)
    {
        // The relative target is resolved against /post and gives /final?from=post. The server
        // matches on the path alone, so the query does not keep the /final handler from being
        // found.
        _server.On("/post", c => { c.Response.StatusCode = status; c.Response.Headers["Location"] = "final?from=post"; c.Response.Close(); return Task.CompletedTask; });
        _server.Text("/final", "arrived");
        var form = new WebForm();
        form.AddField("name", "x");
        using var req = Finish(WebRequest.Post(_server.Url("/post"), form).SendWebRequest());
        Assert.Equal("arrived", req.text);
        // The queue also holds the first POST to /post, so the request that followed the redirect
        // is picked out by its path.
        var last = _server.Requests.Last(r => r.Path == "/final");
        Assert.Equal(method, last.Method);
        Assert.Equal(body, last.Body);
    }

    /// <summary>
    /// The four answers have no status line, 5 of the 100 bytes promised, a chunk size that is not
    /// hexadecimal, and a status number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("not http at all\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nshort")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\nbroken")]
    [InlineData("HTTP/1.1 999999999999 Odd\r\nContent-Length: 0\r\n\r\n")]
    public void A_broken_answer_ends_the_request_as_a_failed_fetch(string answer)
    {
        using var raw = new RawHttpServer(answer);
        // The picture request is tried as well, because it must fail at the transfer in the same
        // way and not depend on its decoder.
        foreach (var send in new Func<string, WebRequest>[] { WebRequest.Get, WebRequest.GetTexture })
        {
            using var req = Finish(send(raw.Base + "/doc").SendWebRequest());
            Assert.True(req.isNetworkError, req.result + " " + req.error);
            Assert.False(string.IsNullOrEmpty(req.error));
        }
    }
}
