using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MergeArena.Server;

/// <summary>
/// The maker's web space: the online documents and pictures as files of a data folder, and the
/// leaderboard script. The game hosts it in-process; <c>Program</c> hosts it standalone.
/// </summary>
public sealed class WebSpace : IAsyncDisposable
{
    const long MaxFormBytes = 16 * 1024;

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
    readonly Leaderboard board;
    readonly Action<string> log;
    bool stopped;

    public DataFolder Data { get; }
    public string AppVersion { get; }

    /// <summary>The address actually bound, without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; private set; }

    /// <summary>The text that "{server}" becomes in served documents.</summary>
    public string PublicUrl { get; private set; }

    WebSpace(WebApplication app, DataFolder data, Leaderboard board, string appVersion, Action<string> log)
    {
        this.app = app;
        Data = data;
        this.board = board;
        AppVersion = appVersion;
        this.log = log ?? (_ => { });
    }

    public static async Task<WebSpace> StartAsync(WebSpaceOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("DataDir is not set");
        string urls = string.IsNullOrWhiteSpace(o.Urls) ? "http://127.0.0.1:0" : o.Urls;
        var log = o.Logger ?? (_ => { });

        var data = new DataFolder(o.DataDir);
        string seedDir = string.IsNullOrEmpty(o.SeedDir) ? WebSpaceOptions.DefaultSeedDir : o.SeedDir;
        if (!Directory.Exists(seedDir)) log($"[WebSpace] seed folder not found: {seedDir}");
        foreach (var rel in data.Seed(seedDir)) log($"[WebSpace] seeded {rel}");

        var board = new Leaderboard(Path.Combine(data.Root, "leaderboard.db"));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(WebSpace).Assembly.GetName().Name,
            ContentRootPath = data.Root,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is thrown to the caller; the host's own copy of it would only repeat it on the console.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // Whoever hosts the web space owns Ctrl+C and SIGTERM: the game must flush its store first.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, HostOwnsSignals>();

        var app = builder.Build();
        var space = new WebSpace(app, data, board, string.IsNullOrEmpty(o.AppVersion) ? WebSpaceOptions.DefaultAppVersion : o.AppVersion, log);
        app.MapPost("/highscore.php", (Func<HttpContext, Task<IResult>>)space.HighscoreAsync);
        app.MapGet("/store/apps/details", (Func<HttpContext, IResult>)space.ServeStorePage);
        app.MapGet("/{**path}", (Func<HttpContext, IResult>)space.ServeFile);
        app.MapFallback(() => Results.NotFound());

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            board.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        space.BaseUrl = (addresses?.FirstOrDefault() ?? urls.Split(';')[0]).TrimEnd('/');
        space.PublicUrl = string.IsNullOrWhiteSpace(o.PublicUrl) ? space.BaseUrl : o.PublicUrl.TrimEnd('/');
        log($"[WebSpace] listening on {space.BaseUrl}, data folder {data.Root}");
        return space;
    }

    IResult ServeFile(HttpContext ctx)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value;
        string file = Data.Resolve(raw);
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
        string id = ctx.Request.Query["id"];
        if (string.IsNullOrEmpty(id) || id == "." || id == ".." || id.Length > 200) return Results.NotFound();
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return Results.NotFound();
        string file = Data.Resolve("/store/apps/" + id + ".html");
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

        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        { return Refuse("form could not be read"); }

        bool post = form["post_leaderboard"] == "true";
        bool retrieve = form["retrieve_leaderboard"] == "true";
        if (post && retrieve) return Refuse("post_leaderboard and retrieve_leaderboard are both set");
        if (retrieve)
            return Results.Text(board.TopAsText(), "text/plain; charset=utf-8", Encoding.UTF8);
        if (!post) return Refuse("expected post_leaderboard or retrieve_leaderboard");

        var names = form["name"];
        var scores = form["score"];
        if (names.Count > 1 || scores.Count > 1) return Refuse("name and score must be given once");
        string name = names.Count == 1 ? names[0] : null;
        string why = Leaderboard.CheckName(name);
        if (why != null) return Refuse(why);
        if (!Leaderboard.TryParseScore(scores.Count == 1 ? scores[0] : null, out int score, out why)) return Refuse(why);

        await board.PostAsync(name, score, ctx.RequestAborted);
        return Results.Text("OK", "text/plain; charset=utf-8", Encoding.UTF8);
    }

    IResult Refuse(string reason)
    {
        log($"[Leaderboard] refused: {reason}");
        return Results.Text(reason, "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status400BadRequest);
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        try { await app.StopAsync(); }
        finally
        {
            await app.DisposeAsync();
            board.Dispose();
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
