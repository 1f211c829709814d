using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace MergeArena.Server;

/// <summary>
/// The maker's web space: the online documents and pictures as files of a data folder, and the
/// leaderboard script. The game hosts it in-process; <c>Program</c> hosts it standalone.
/// </summary>
public sealed class WebSpace : IAsyncDisposable
{
    /// <summary>The largest request body any route takes.</summary>
    public const long MaxBodyBytes = 64 * 1024;

    /// <summary>The largest form the leaderboard script reads.</summary>
    public const long MaxFormBytes = 16 * 1024;

    const string PostsPolicy = "posts";

    static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".html"] = "text/html; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
    };

    readonly WebApplication app;
    readonly ILeaderboardStore board;
    readonly Action<string> log;
    // Logger alone: for lines the provider already gets from the framework logger.
    Action<string> plain = _ => { };
    readonly ILogger logger;
    bool stopped;

    public DataFolder Data { get; }
    public string AppVersion { get; }

    /// <summary>The address actually bound, without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The text that "{server}" becomes in served documents.</summary>
    public string PublicUrl { get; private set; } = "";

    /// <summary>The store the leaderboard script writes to.</summary>
    public ILeaderboardStore Board => board;

    WebSpace(WebApplication app, DataFolder data, ILeaderboardStore board, string appVersion, Action<string> log)
    {
        this.app = app;
        Data = data;
        this.board = board;
        AppVersion = appVersion;
        this.log = log ?? (_ => { });
        logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(WebSpace).FullName!);
    }

    public static async Task<WebSpace> StartAsync(WebSpaceOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("DataDir is not set");
        string urls = string.IsNullOrWhiteSpace(o.Urls) ? "http://127.0.0.1:0" : o.Urls;
        // The web space's own lines: as plain text to Logger, and into the caller's log through its provider.
        var own = o.LoggerProvider?.CreateLogger(LineLoggerProvider.OwnCategory);
        Action<string> log = line =>
        {
            o.Logger?.Invoke(line);
            own?.LogInformation("{Line}", line);
        };

        var data = new DataFolder(o.DataDir);
        string seedDir = string.IsNullOrEmpty(o.SeedDir) ? WebSpaceOptions.DefaultSeedDir : o.SeedDir;
        if (!Directory.Exists(seedDir)) log($"seed folder not found: {seedDir}");
        foreach (var rel in data.Seed(seedDir)) log($"seeded {rel}");

        if (o.PostsPerMinute < 0) throw new ArgumentException("PostsPerMinute must not be negative");
        var forwarding = ForwardingFrom(o.KnownProxies);
        ILeaderboardStore board = string.IsNullOrWhiteSpace(o.Database)
            ? new SqliteLeaderboardStore(Path.Combine(data.Root, "leaderboard.db"))
            : await PostgresLeaderboardStore.OpenAsync(DatabaseAddress.ToConnectionString(o.Database));

        WebApplication app;
        WebSpace space;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ApplicationName = typeof(WebSpace).Assembly.GetName().Name,
                ContentRootPath = data.Root,
            });
            builder.Logging.ClearProviders();
            if (o.LoggerProvider != null)
            {
                // One log, the caller's: every level goes to its provider, which keeps what it wants.
                builder.Logging.AddProvider(o.LoggerProvider);
                builder.Logging.SetMinimumLevel(LogLevel.Debug);
            }
            else
            {
                builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
                builder.Logging.SetMinimumLevel(LogLevel.Warning);
            }
            // A failed start is thrown to the caller; the host's own copy of it would only repeat it on the console.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            builder.WebHost.UseUrls(urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = MaxBodyBytes;
            });
            // A stop lets the requests in flight finish (and their posts reach the store) before it closes.
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = o.ShutdownTimeout);
            // Whoever hosts the web space owns Ctrl+C and SIGTERM: the game must flush its store first.
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, HostOwnsSignals>();
            builder.Services.AddHealthChecks().AddCheck("leaderboard", new StoreHealthCheck(board));
            if (o.PostsPerMinute > 0) builder.Services.AddRateLimiter(r => LimitPosts(r, o.PostsPerMinute));

            app = builder.Build();
            space = new WebSpace(app, data, board, string.IsNullOrEmpty(o.AppVersion) ? WebSpaceOptions.DefaultAppVersion : o.AppVersion, log);
            if (o.Logger != null) space.plain = o.Logger;
            if (forwarding != null) app.UseForwardedHeaders(forwarding);
            app.Use(CapBody);
            app.UseRouting();
            if (o.PostsPerMinute > 0) app.UseRateLimiter();
            // Plain request delegates: a handler that takes other parameters would have the framework
            // generate and compile a binder for it when the first request comes.
            var script = app.MapPost("/highscore.php", Answer(space.HighscoreAsync));
            if (o.PostsPerMinute > 0) script.RequireRateLimiting(PostsPolicy);
            app.MapHealthChecks("/health");
            app.MapGet("/store/apps/details", Answer(space.ServeStorePage));
            app.MapGet("/{**path}", Answer(space.ServeFile));
            app.MapFallback(Answer(_ => Results.NotFound()));
        }
        catch
        {
            await board.DisposeAsync();
            throw;
        }

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            await board.DisposeAsync();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        space.BaseUrl = (addresses?.FirstOrDefault() ?? urls.Split(';')[0]).TrimEnd('/');
        space.PublicUrl = string.IsNullOrWhiteSpace(o.PublicUrl) ? space.BaseUrl : o.PublicUrl.TrimEnd('/');
        // "listening on" comes last: who waits for it (a script, a test) has every start-up line by then.
        log($"leaderboard in {board.Description}" + (o.PostsPerMinute > 0 ? $", {o.PostsPerMinute} requests per address per minute" : ""));
        log($"listening on {space.BaseUrl}, data folder {data.Root}");
        return space;
    }

    static RequestDelegate Answer(Func<HttpContext, IResult> handler) => ctx => handler(ctx).ExecuteAsync(ctx);

    static RequestDelegate Answer(Func<HttpContext, Task<IResult>> handler) => async ctx => await (await handler(ctx)).ExecuteAsync(ctx);

    static ForwardedHeadersOptions? ForwardingFrom(IList<string> proxies)
    {
        if (proxies == null || proxies.Count == 0) return null;
        var f = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Walk back through the chain only while each hop is a configured proxy.
            ForwardLimit = null,
        };
        // The framework trusts loopback by default; only what the operator names is trusted here.
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (string p in proxies)
        {
            string text = p?.Trim() ?? "";
            if (text.Contains('/'))
            {
                if (!System.Net.IPNetwork.TryParse(text, out var net)) throw new ArgumentException($"not a network: '{text}'");
                f.KnownIPNetworks.Add(net);
            }
            else
            {
                if (!IPAddress.TryParse(text, out var ip)) throw new ArgumentException($"not an address: '{text}'");
                f.KnownProxies.Add(ip);
                if (ip.AddressFamily == AddressFamily.InterNetwork) f.KnownProxies.Add(ip.MapToIPv6());
            }
        }
        return f;
    }

    static void LimitPosts(RateLimiterOptions r, int perMinute)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.AddPolicy(PostsPolicy, ctx => RateLimitPartition.GetSlidingWindowLimiter(ClientKey(ctx), _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));
        r.OnRejected = async (rejected, ct) =>
        {
            var res = rejected.HttpContext.Response;
            res.Headers.RetryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                ? ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "60";
            res.ContentType = "text/plain; charset=utf-8";
            await res.WriteAsync($"too many requests from this address: at most {perMinute} a minute", ct);
        };
    }

    /// <summary>
    /// The address a limit counts against: the client's address, or its /64 network for IPv6, where
    /// one subscriber holds a whole network.
    /// </summary>
    static string ClientKey(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        byte[] b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }

    /// <summary>Refuses up front a body announced larger than the route may take.</summary>
    static Task CapBody(HttpContext ctx, RequestDelegate next)
    {
        long? cap = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        if (ctx.Request.ContentLength is long n && cap is long c && n > c)
        {
            ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            ctx.Response.Headers.Connection = "close";
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            return ctx.Response.WriteAsync($"request body is larger than {c} bytes");
        }
        return next(ctx);
    }

    sealed class StoreHealthCheck(ILeaderboardStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                await store.CheckAsync(timeout.Token).WaitAsync(timeout.Token);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
            {
                return HealthCheckResult.Unhealthy("the leaderboard store does not answer", e);
            }
        }
    }

    IResult ServeFile(HttpContext ctx)
    {
        string? raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value;
        string? file = Data.Resolve(raw);
        if (file == null || !ContentTypes.TryGetValue(Path.GetExtension(file), out var type))
            return Results.NotFound();

        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Results.NotFound(); }

        if (type.StartsWith("application/json", StringComparison.Ordinal))
            bytes = Encoding.UTF8.GetBytes(FillPlaceholders(Encoding.UTF8.GetString(bytes)));
        return Results.Bytes(bytes, type);
    }

    /// <summary>
    /// The store page of a game: /store/apps/details?id=ID serves store/apps/ID.html. The id must be
    /// letters, digits, dots and underscores (and not "." or ".."), so it can only name a file there.
    /// </summary>
    IResult ServeStorePage(HttpContext ctx)
    {
        string? id = ctx.Request.Query["id"];
        if (string.IsNullOrEmpty(id) || id == "." || id == ".." || id.Length > 200) return Results.NotFound();
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return Results.NotFound();
        string? file = Data.Resolve("/store/apps/" + id + ".html");
        if (file == null) return Results.NotFound();
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        try { return Results.Bytes(File.ReadAllBytes(file), "text/html; charset=utf-8"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Results.NotFound(); }
    }

    /// <summary>Replaces "{server}" and "{appVersion}" in a JSON text; the values are escaped for a JSON string.</summary>
    public string FillPlaceholders(string json) =>
        json.Replace("{server}", JsonText(PublicUrl), StringComparison.Ordinal)
            .Replace("{appVersion}", JsonText(AppVersion), StringComparison.Ordinal);

    static string JsonText(string s) => JsonEncodedText.Encode(s ?? "", JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();

    async Task<IResult> HighscoreAsync(HttpContext ctx)
    {
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxFormBytes;
        if (!ctx.Request.HasFormContentType) return Refuse("expected a URL-encoded form");
        if (!CharsetIsReadable(ctx.Request.ContentType))
            return Refuse("the form's charset is not supported; send it as UTF-8", StatusCodes.Status415UnsupportedMediaType);

        IFormCollection form;
        // No cancellation token: a read cancelled that way stays pending inside the server, which then
        // ends the connection with a warning. The read ends by itself when the client goes.
        try { form = await ctx.Request.ReadFormAsync(CancellationToken.None); }
        catch (Exception e) when (ClientIsGone(ctx, e)) { NoteGone(ctx, e); throw; }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        { return Refuse($"form is larger than {MaxFormBytes} bytes"); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        { return Refuse("form could not be read"); }

        bool post = form["post_leaderboard"] == "true";
        bool retrieve = form["retrieve_leaderboard"] == "true";
        if (post && retrieve) return Refuse("post_leaderboard and retrieve_leaderboard are both set");
        if (!post && !retrieve) return Refuse("expected post_leaderboard or retrieve_leaderboard");

        string? name = null;
        int score = 0;
        if (post)
        {
            var names = form["name"];
            var scores = form["score"];
            if (names.Count > 1 || scores.Count > 1) return Refuse("name and score must be given once");
            name = names.Count == 1 ? names[0] : null;
            string? why = Leaderboard.CheckName(name);
            if (why != null) return Refuse(why);
            if (!Leaderboard.TryParseScore(scores.Count == 1 ? scores[0] : null, out score, out why)) return Refuse(why);
        }

        try
        {
            if (retrieve)
                return Results.Text(Leaderboard.ToText(await board.TopAsync(Leaderboard.MaxEntries, ctx.RequestAborted)),
                    "text/plain; charset=utf-8", Encoding.UTF8);
            await board.PostAsync(name!, score, ctx.RequestAborted);
            return Results.Text("OK", "text/plain; charset=utf-8", Encoding.UTF8);
        }
        catch (Exception e) when (ClientIsGone(ctx, e)) { NoteGone(ctx, e); throw; }
        catch (Exception e)
        {
            // The store is down or failing: the client may try again; nothing was acknowledged.
            logger.LogError(e, "the leaderboard store failed: {Message}", e.GetBaseException().Message);
            plain("leaderboard store failed: " + e.GetBaseException().Message);
            return Results.Text("the leaderboard is unavailable; try again later", "text/plain; charset=utf-8", Encoding.UTF8,
                StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>
    /// False for a charset the form reader cannot decode: one this runtime refuses (UTF-7 and its
    /// aliases) or does not know.
    /// </summary>
    static bool CharsetIsReadable(string? contentType)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        var charset = type.Charset;
        if (!charset.HasValue) return true;
        string name = charset.Value.Trim('"', ' ');
        if (name.Length == 0) return false;
        try { return Encoding.GetEncoding(name) != null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return false; }
    }

    /// <summary>The client closed the connection before the request was whole, or while it waited.</summary>
    static bool ClientIsGone(HttpContext ctx, Exception e) =>
        ctx.RequestAborted.IsCancellationRequested
        || e is Microsoft.AspNetCore.Connections.ConnectionResetException
        || e is BadHttpRequestException { StatusCode: StatusCodes.Status400BadRequest } && e.Message.StartsWith("Unexpected end of request content", StringComparison.Ordinal);

    /// <remarks>
    /// The exception then goes on to the server, which ends the connection and notes it at debug
    /// level too; answering instead would have it read on from a body whose reader stopped mid-read.
    /// </remarks>
    void NoteGone(HttpContext ctx, Exception e) =>
        // A vanished client is routine on the open internet, not a fault.
        logger.LogDebug("client {Address} went away during {Method} {Path}: {Reason}",
            ctx.Connection.RemoteIpAddress, ctx.Request.Method, ctx.Request.Path, e.GetType().Name);

    IResult Refuse(string reason, int status = StatusCodes.Status400BadRequest)
    {
        log($"leaderboard refused: {reason}");
        return Results.Text(reason, "text/plain; charset=utf-8", Encoding.UTF8, status);
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        try { await app.StopAsync(); }
        finally
        {
            await app.DisposeAsync();
            await board.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
sealed class HostOwnsSignals : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
