using System.Net.Sockets;
using System.Text;

namespace MergeArena.Engine.Web;

/// <summary>
/// One HTTP request: GET, URL-encoded form POST or picture download. A routine waits on it with
/// <c>yield return req.SendWebRequest();</c>. The transfer runs off the main thread; its result is
/// handed to the main thread, and <see cref="isDone"/> turns true there, at the start of a frame.
/// Every request is bounded in time and size; only http and https addresses are fetched.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    private enum Kind { Document, Picture }

    private readonly HttpMethod _method;
    private readonly string? _body;
    private readonly Kind _kind;
    private readonly PictureLimits _limits;
    private CancellationTokenSource? _abort;
    private bool _sent;
    private bool _disposed;

    public string url { get; }
    public string method => _method.Method;

    /// <summary>Accepted for compatibility; bodies are always sent whole.</summary>
    public bool chunkedTransfer { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>True when no usable response arrived: no connection, time-out, too large, or undecodable.</summary>
    public bool isNetworkError => result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>True when the server answered with a status of 400 or above.</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>What went wrong, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status, 0 until a response arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>The response body (also of an HTTP error), empty when there is none.</summary>
    public byte[] bytes { get; private set; } = Array.Empty<byte>();

    private string? _text;
    /// <summary>The body as UTF-8 text.</summary>
    public string text => _text ??= DecodeText(bytes);

    /// <summary>The downloaded picture of <see cref="GetTexture(string)"/>; null otherwise or on failure.</summary>
    public Texture2D? texture { get; private set; }

    public override bool keepWaiting => !isDone;

    private WebRequest(string url, HttpMethod method, string? body, Kind kind, PictureLimits limits = default)
    {
        this.url = url;
        _method = method;
        _body = body;
        _kind = kind;
        _limits = limits;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, Kind.Document);

    /// <summary>A POST whose body is the URL-encoded <paramref name="form"/>, fields in their order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, HttpMethod.Post, WebForm.Encode(form), Kind.Document);

    /// <summary>A GET whose body is decoded as a PNG or JPEG picture into <see cref="texture"/>.</summary>
    public static WebRequest GetTexture(string url) => GetTexture(url, PictureLimits.None);

    /// <summary>
    /// A picture download for one use: a picture whose header declares more than the limits allow
    /// fails before it is decoded; a larger one than it is kept at arrives scaled down.
    /// </summary>
    public static WebRequest GetTexture(string url, PictureLimits limits) => new(url, HttpMethod.Get, null, Kind.Picture, limits);

    /// <summary>Starts the request (once) and returns it, to be waited on.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent || _disposed) return this;
        _sent = true;
        var engine = GameEngine.Current;
        var net = NetworkService.Of(engine);
        net.Count(url);

        if (!TryParse(url, out var uri, out var bad)) { Finish(engine, Outcome.Fail(WebRequestResult.ConnectionError, bad)); return this; }
        if (net.Offline) { Finish(engine, Outcome.Fail(WebRequestResult.ConnectionError, "Cannot connect to destination host")); return this; }

        _abort = new CancellationTokenSource();
        var limit = _kind == Kind.Picture ? net.MaxPictureBytes : net.MaxDocumentBytes;
        var client = net.Client;
        var timeout = net.Timeout;
        var abort = _abort.Token;
        engine.MainThread.BeginExternal();
        _ = Task.Run(async () =>
        {
            Outcome o;
            try { o = await RunAsync(client, uri, limit, timeout, abort).ConfigureAwait(false); }
            catch (Exception e) { o = Outcome.Fail(WebRequestResult.ConnectionError, "connection failed: " + e.Message); }
            Finish(engine, o, external: true);
        });
        return this;
    }

    /// <summary>Stops a running transfer; it then ends with the error "Request aborted".</summary>
    public void Abort()
    {
        try { _abort?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!isDone) Abort();
    }

    internal static bool TryParse(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) { error = "address is empty"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            uri = null;
            error = "unsupported address: " + url;
            return false;
        }
        error = null;
        return true;
    }

    private sealed class Outcome
    {
        public WebRequestResult Result;
        public string? Error;
        public long Code;
        public byte[] Body = Array.Empty<byte>();
        public RgbaImage? Picture;
        /// <summary>No server could be connected to (refused, unreachable, unknown host).</summary>
        public bool Unreached;

        public static Outcome Fail(WebRequestResult r, string? e, long code = 0, byte[]? body = null) =>
            new() { Result = r, Error = e, Code = code, Body = body ?? Array.Empty<byte>() };
    }

    // The result goes to the main thread; the request changes only there, so a routine sees it whole.
    private void Finish(GameEngine engine, Outcome o, bool external = false) => engine.MainThread.Post(() =>
    {
        if (external) engine.MainThread.EndExternal();
        result = o.Result;
        error = o.Error;
        responseCode = o.Code;
        bytes = o.Body;
        _text = null;
        if (o.Picture != null)
        {
            try { texture = Texture2D.Adopt(o.Picture); }
            catch (Exception e) when (e is OutOfMemoryException or ArgumentException)
            {
                result = WebRequestResult.DataProcessingError;
                error = "picture could not be decoded: " + e.Message;
            }
        }
        // What the network looked like to this request: a status means a server answered.
        if (external && (o.Code > 0 || o.Unreached)) NetworkService.Of(engine).Observe(answered: o.Code > 0);
        isDone = true;
        _abort?.Dispose();
        _abort = null;
    });

    private async Task<Outcome> RunAsync(HttpClient client, Uri uri, long limit, TimeSpan timeout, CancellationToken abort)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        deadline.CancelAfter(timeout);
        var ct = deadline.Token;
        try
        {
            var method = _method;
            string? body = _body;
            for (int hop = 0; ; hop++)
            {
                using var msg = new HttpRequestMessage(method, uri);
                if (body != null) msg.Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                long code = (long)resp.StatusCode;

                if (code >= 300 && code < 400 && resp.Headers.NonValidated.TryGetValues("Location", out var locations))
                {
                    if (hop == NetworkService.MaxRedirects)
                        return Outcome.Fail(WebRequestResult.ConnectionError, $"Redirect not followed: more than {NetworkService.MaxRedirects} in a row", code);
                    string? location = null;
                    foreach (var l in locations) { location = l; break; }
                    if (!TryRedirect(uri, location, out var next))
                        return Outcome.Fail(WebRequestResult.ConnectionError, "Redirect not followed: not to an http or https address", code);
                    // As browsers do: 303, and 301/302 after a POST, go on as a GET without the body.
                    if (code == 303 || ((code == 301 || code == 302) && method == HttpMethod.Post))
                    {
                        method = HttpMethod.Get;
                        body = null;
                    }
                    uri = next;
                    continue;
                }
                return await ReadResponse(resp, code, limit, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            return Outcome.Fail(WebRequestResult.ConnectionError, abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            var failed = Outcome.Fail(WebRequestResult.ConnectionError, Describe(e));
            failed.Unreached = e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError || e.InnerException is SocketException;
            return failed;
        }
        catch (Exception e)
        {
            // Whatever else goes wrong in sending, reading or decoding, the request still ends.
            return Outcome.Fail(WebRequestResult.ConnectionError, "connection failed: " + e.Message);
        }
    }

    /// <summary>The next address of a redirect: absolute or relative to <paramref name="from"/>, http or https only.</summary>
    internal static bool TryRedirect(Uri from, string? location, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? next)
    {
        next = null;
        if (string.IsNullOrWhiteSpace(location)) return false;
        try
        {
            if (!Uri.TryCreate(from, location.Trim(), out var u)) return false;
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
            if (string.IsNullOrEmpty(u.Host)) return false;
            next = u;
            return true;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private async Task<Outcome> ReadResponse(HttpResponseMessage resp, long code, long limit, CancellationToken ct)
    {
        if (resp.Content.Headers.ContentLength is long declared && declared > limit)
            return Outcome.Fail(WebRequestResult.ConnectionError, TooLarge(limit), code);

        var body = await ReadBounded(resp.Content, limit, ct).ConfigureAwait(false);
        if (body == null) return Outcome.Fail(WebRequestResult.ConnectionError, TooLarge(limit), code);

        if (code >= 400)
            return Outcome.Fail(WebRequestResult.ProtocolError, $"HTTP/{resp.Version} {code} {resp.ReasonPhrase}".TrimEnd(), code, body);

        var ok = new Outcome { Result = WebRequestResult.Success, Code = code, Body = body };
        if (_kind == Kind.Picture)
        {
            // Decoding is the heavy part; it stays on this worker, the texture is made on the main thread.
            if (!ImageCodec.TryDecode(body, _limits, out var img, out var why))
                return Outcome.Fail(WebRequestResult.DataProcessingError, "picture could not be decoded: " + why, code, body);
            ok.Picture = img;
        }
        return ok;
    }

    private static string TooLarge(long limit) => $"response too large (limit {limit} bytes)";

    /// <summary>The body, or null when it grows past <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, long limit, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buf = new byte[16 * 1024];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > limit) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    private static string Describe(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
        }
        if (e.InnerException is SocketException se)
            return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                ? "Cannot resolve destination host"
                : "Cannot connect to destination host";
        return "connection failed: " + e.Message;
    }

    private static string DecodeText(byte[] b)
    {
        if (b == null || b.Length == 0) return "";
        // A byte-order mark from an editor would otherwise reach the JSON reader as a character.
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}
