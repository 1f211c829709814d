/*
 * Stands between the game and the web space as a small hand-written HTTP proxy. The constructor
 * starts listening and launches the accept loop, which hands each connection to its own Serve
 * task. Serve reads one request, asks the Redirects predicate about its path, and either writes
 * the raw redirect or forwards the request to Behind and relays the answer. Behind must be set
 * before a request that is not redirected arrives, while Base can be read as soon as the object
 * exists.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MergeArena.Tests.Shell;

/// <summary>
/// A front on 127.0.0.1 before the real web space: requests whose path the predicate picks are
/// answered with a redirect written byte for byte (any Location, even ones an ordinary server
/// refuses to send); every other request is passed to the web space and its answer handed back.
/// </summary>
public sealed class RedirectingFront : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; Base reads the chosen one back after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Redirects are not followed here, so a redirect status from the web space would be handed
    /// back rather than resolved. No cookies are kept between requests.
    /// </summary>
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });

    public RedirectingFront()
    {
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Where the other requests go, e.g. the web space's bound address.</summary>
    public string Behind { get; set; }

    /// <summary>Which paths get the redirect.</summary>
    public Func<string, bool> Redirects { get; set; } = _ => false;

    public string Status { get; set; } = "302 Found";
    public string Location { get; set; } = "about:blank";

    /// <summary>Paths answered with the redirect so far.</summary>
    public ConcurrentQueue<string> Redirected { get; } = new();

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads single bytes until the blank line that ends the headers, so no byte of the
                // body is consumed with them. A connection closed before that gets no answer.
                while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    if (await s.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.Latin1.GetString(head.ToArray()).Split("\r\n");
                var first = lines[0].Split(' ');
                string method = first[0], target = first[1];
                // The predicate sees the path without its query: "/highscore.php?a=1" is tested as
                // "/highscore.php", while forwarding keeps the full target.
                string path = target.Split('?')[0];
                int length = 0;
                string contentType = null;
                foreach (var l in lines.Skip(1))
                {
                    int colon = l.IndexOf(':');
                    if (colon < 0) continue;
                    string name = l[..colon].Trim(), value = l[(colon + 1)..].Trim();
                    if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
                    if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                }
                var body = new byte[length];
                // One read may return only part of the body, so reading goes on until
                // Content-Length bytes have arrived.
                for (int got = 0; got < length;)
                {
                    int n = await s.ReadAsync(body.AsMemory(got), _stop.Token);
                    if (n == 0) return;
                    got += n;
                }

                byte[] answer;
                if (Redirects(path))
                {
                    Redirected.Enqueue(path);
                    answer = Encoding.Latin1.GetBytes($"HTTP/1.1 {Status}\r\nLocation: {Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                }
                else
                {
                    using var msg = new HttpRequestMessage(new HttpMethod(method), Behind + target);
                    if (length > 0)
                    {
                        msg.Content = new ByteArrayContent(body);
                        if (contentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                    }
                    using var resp = await _client.SendAsync(msg, _stop.Token);
                    var bytes = await resp.Content.ReadAsByteArrayAsync(_stop.Token);
                    string type = resp.Content.Headers.ContentType?.ToString();
                    // Only status, content type and body are relayed. The length is taken from the
                    // bytes actually read, so it holds even if the web space sent none.
                    var headText = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}\r\n" +
                        (type != null ? $"Content-Type: {type}\r\n" : "") +
                        $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    answer = Encoding.Latin1.GetBytes(headText).Concat(bytes).ToArray();
                }
                await s.WriteAsync(answer, _stop.Token);
                await s.FlushAsync(_stop.Token);
                // Closes the sending side after the flush, which tells the client the answer is
                // complete before the socket is disposed.
                c.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch { }
        _client.Dispose();
    }
}
