/*
 * Serves fixed bytes over a plain TCP listener, without any HTTP library to correct or reject
 * them. Each connection is read up to the end of the request's headers, then receives the whole
 * answer, and the sending side is closed. The path and method are not looked at, so a test needs a
 * new instance for each different answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MergeArena.Engine.Tests.Web;

/// <summary>
/// Answers every connection on 127.0.0.1 with the same bytes, written as they are: for answers an
/// ordinary server would refuse to send (hostile headers, broken framing).
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Base reads the real one, which is known once the
    /// constructor has started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _answer;
    private int _received;

    /// <summary>
    /// Latin-1 turns each character up to 255 into the byte of the same value, so the string goes
    /// out unaltered.
    /// </summary>
    public RawHttpServer(string answer) : this(Encoding.Latin1.GetBytes(answer)) { }

    public RawHttpServer(byte[] answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
    public int Received => Volatile.Read(ref _received);

    /// <summary>A status line and headers (joined with CRLF), then an empty body.</summary>
    public static string Answer(string status, params string[] headers) =>
        "HTTP/1.1 " + status + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Content-Length: 0\r\nConnection: close\r\n\r\n";

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Dispose cancels the token, which makes a pending accept throw and so ends the loop.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _received);
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    try
                    {
                        var s = c.GetStream();
                        var buf = new byte[8192];
                        var seen = new StringBuilder();
                        // The blank line that ends the headers may be split between two reads, so
                        // the text collected so far is searched as a whole. A posted body is not
                        // waited for.
                        while (!seen.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await s.ReadAsync(buf, _stop.Token);
                            // Zero bytes means that the client closed before its headers were
                            // complete; there is nobody to answer.
                            if (n == 0) return;
                            seen.Append(Encoding.Latin1.GetString(buf, 0, n));
                        }
                        await s.WriteAsync(_answer, _stop.Token);
                        await s.FlushAsync(_stop.Token);
                        // Tells the client that nothing more will come. An answer that promises
                        // more bytes than it holds is then seen as cut off instead of leaving the
                        // client waiting.
                        c.Client.Shutdown(SocketShutdown.Send);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch { }
    }
}
