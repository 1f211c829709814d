using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MergeArena.Tests.Shell;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port that answers its documents only once the test lets
/// it (a slow server), or at once with a set status (a failing one). Every request is counted.
/// </summary>
internal sealed class HeldDocumentServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly ManualResetEventSlim _open = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, string> _documents = new(StringComparer.Ordinal);
    private int _requests;
    private volatile int _status = 200;

    public string Url { get; }
    public int Port { get; }

    /// <summary>Requests received so far (held ones included).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <param name="port">0 for a free port; a given one to bring a dead address back to life.</param>
    public HeldDocumentServer(int port = 0, bool held = true)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = "http://127.0.0.1:" + Port;
        if (!held) _open.Set();
        _ = Task.Run(Serve);
    }

    public void Document(string path, string text) { lock (_documents) _documents[path] = text; }

    /// <summary>The status every answer carries from now on (with an empty body when it is not 200).</summary>
    public int Status { get => _status; set => _status = value; }

    /// <summary>Lets the held requests, and every later one, be answered.</summary>
    public void Release() => _open.Set();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
            _ = Task.Run(() => Answer(c));
        }
    }

    private void Answer(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && s.Read(buf, 0, 1) == 1) head.Append((char)buf[0]);
                Interlocked.Increment(ref _requests);
                string path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
                try { _open.Wait(_stop.Token); } catch (OperationCanceledException) { return; }
                string body;
                int status = _status;
                lock (_documents) body = status == 200 && _documents.TryGetValue(path, out var d) ? d : "";
                if (status == 200 && body.Length == 0) status = 404;
                var bytes = Encoding.UTF8.GetBytes(body);
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                s.Write(reply);
                s.Write(bytes);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch { }
    }
}
