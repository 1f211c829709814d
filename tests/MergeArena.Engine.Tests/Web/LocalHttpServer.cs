/*
 * Gives the web tests a real server in the same process. The constructor binds a port and starts
 * Loop, which takes each request on a task of its own, records it in Requests and hands it to the
 * handler registered for its path, or answers 404. Handlers are registered with On, directly or
 * through Text and Bytes, and may be added while the server runs. Routes, queue and counter are
 * shared between test and worker threads, hence the concurrent types.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace MergeArena.Engine.Tests.Web;

/// <summary>A small HTTP server on 127.0.0.1 and a free port; each path answers as its handler says.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Raised as soon as a request is accepted, before its body is read, so it can run ahead of
    /// Requests.
    /// </summary>
    private int _received;

    public string Base { get; }
    public int Received => Volatile.Read(ref _received);
    public ConcurrentQueue<(string Method, string Path, string ContentType, string Body)> Requests { get; } = new();

    public LocalHttpServer()
    {
        // Another process can take the port between FreePort and Start. Five such failures are
        // retried with a new port; the sixth is thrown to the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            Base = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Base + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Loop);
    }

    public string Url(string path) => Base + path;

    /// <summary>
    /// Registering a path again replaces its handler. Paths are matched exactly, without the query
    /// string.
    /// </summary>
    public void On(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200) => On(path, c => Reply(c, status, System.Text.Encoding.UTF8.GetBytes(body)));

    public void Bytes(string path, byte[] body, bool chunked = false) => On(path, c => Reply(c, 200, body, chunked));

    public static async Task Reply(HttpListenerContext c, int status, byte[] body, bool chunked = false)
    {
        c.Response.StatusCode = status;
        // With a declared length the client knows the size before reading; with chunks it has to
        // count as it reads.
        if (chunked) c.Response.SendChunked = true; else c.Response.ContentLength64 = body.Length;
        try
        {
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
        catch (Exception) { c.Response.Abort(); } // the client may hang up on an oversize body
    }

    /// <summary>A port with nothing listening on it.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. Stopping the listener frees it again, so
        // it is not reserved for the caller.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            // The wait takes no token; it ends with an exception when Dispose stops the listener,
            // and that ends the loop.
            try { c = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _received);
            // Not awaited, so a handler that stalls on purpose does not hold up later requests.
            _ = Task.Run(async () =>
            {
                string body;
                using (var r = new StreamReader(c.Request.InputStream)) body = await r.ReadToEndAsync();
                // Recorded before the handler runs, so a test that has its answer will also find
                // the request here.
                Requests.Enqueue((c.Request.HttpMethod, c.Request.Url!.AbsolutePath, c.Request.ContentType, body));
                if (_routes.TryGetValue(c.Request.Url.AbsolutePath, out var h))
                {
                    // A handler that throws drops the connection, so the client gets an error
                    // instead of waiting.
                    try { await h(c); } catch (Exception) { try { c.Response.Abort(); } catch { } }
                }
                else await Reply(c, 404, "not here"u8.ToArray());
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
