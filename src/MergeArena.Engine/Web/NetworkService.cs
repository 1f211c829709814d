using System.Net;

namespace MergeArena.Engine.Web;

/// <summary>
/// The engine's network: one shared HTTP client, the limits every request lives within, the
/// offline switch and a count of the requests sent. One per engine, found with <see cref="Of"/>.
/// </summary>
public sealed class NetworkService
{
    public const long DefaultMaxDocumentBytes = 1L << 20;
    public const long DefaultMaxPictureBytes = 8L << 20;
    public const int MaxRedirects = 5;

    // One client for the process: sockets and connection pools are shared, never one per request.
    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateClient(CreateHandler()));

    private readonly HttpClient _client;
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _total;

    /// <summary>A service on the shared client, or on <paramref name="handler"/> (tests, proxies).</summary>
    public NetworkService(HttpMessageHandler? handler = null)
    {
        _client = handler == null ? SharedClient.Value : CreateClient(handler, disposeHandler: false);
    }

    /// <summary>When true nothing reaches the network: every request fails as on a dead connection.</summary>
    public bool Offline { get; set; }

    /// <summary>Whole time a request may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body accepted for text and data requests.</summary>
    public long MaxDocumentBytes { get; set; } = DefaultMaxDocumentBytes;

    /// <summary>Largest body accepted for picture downloads.</summary>
    public long MaxPictureBytes { get; set; } = DefaultMaxPictureBytes;

    /// <summary>
    /// What the requests have seen: not reachable while offline, or from a request whose connection
    /// was refused or whose host could not be found until a later one gets an answer. A desktop has
    /// no radio to ask, so a dead server must not read as a reachable network.
    /// </summary>
    public NetworkReachability Reachability => Offline || _unreached ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    private volatile bool _unreached;

    /// <summary>A request ended: <paramref name="answered"/> true when a server answered, false when none could be reached.</summary>
    internal void Observe(bool answered) => _unreached = !answered;

    internal HttpClient Client => _client;

    /// <summary>Requests sent to <paramref name="url"/> (offline attempts included).</summary>
    public int RequestCount(string url)
    {
        lock (_gate) return _counts.TryGetValue(url ?? "", out var n) ? n : 0;
    }

    /// <summary>Requests sent to any address.</summary>
    public int TotalRequests { get { lock (_gate) return _total; } }

    internal void Count(string url)
    {
        lock (_gate)
        {
            _total++;
            url ??= "";
            _counts[url] = _counts.TryGetValue(url, out var n) ? n + 1 : 1;
        }
    }

    /// <summary>The service of <paramref name="engine"/>; a default one is registered on first use.</summary>
    public static NetworkService Of(GameEngine engine)
    {
        var s = engine.Get<NetworkService>();
        if (s == null) { s = new NetworkService(); engine.Register(s); }
        return s;
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        UseCookies = false,
        // Each request follows its redirects itself, so that an address of any other kind ends it
        // as a failed fetch instead of throwing inside the handler.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    private static HttpClient CreateClient(HttpMessageHandler handler, bool disposeHandler = true)
    {
        // Each request carries its own deadline; the client's would also cut long-lived pooled work.
        var c = new HttpClient(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("MergeArena/1.0");
        return c;
    }
}
