using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Server;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;

namespace MergeArena.Tests.Shell;

/// <summary>
/// A server that answers with a redirect to an address the game must not fetch (a file, a script,
/// inline data, a phone number): every request still ends as a failed fetch and the game goes on.
/// </summary>
[Collection("Game")]
public class RedirectedDocumentTests
{
    public static TheoryData<string, string> Kinds() => new()
    {
        { "302 Found", "file:///etc/passwd" },
        { "301 Moved Permanently", "javascript:alert(document.cookie)" },
        { "307 Temporary Redirect", "data:application/json,{\"UpdateURL\":\"x\"}" },
        { "308 Permanent Redirect", "about:blank" },
        { "303 See Other", "tel:+15550100" },
        { "302 Found", "http://[::1" },
    };

    // Every document the game fetches, each answered with the redirect; the master only on its
    // primary address, so that the mirror can still bring the configuration.
    private static readonly string[] Documents =
    {
        "/config/master.json", "/config/update.json", "/config/ads.json", "/config/moregames.json",
        "/config/moregames-list.json", "/config/promo.json", "/highscore.php",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Redirected_documents_end_as_failed_fetches_and_the_game_reaches_Main(string status, string location)
    {
        using var run = new FrontedRun(status, location, path => Documents.Contains(path));
        run.ReachMainAndSettle();

        foreach (var doc in Documents.Where(d => d != "/highscore.php"))
            Assert.True(run.Front.Redirected.Contains(doc), doc + " was never asked for");
        Assert.Contains(Log.Captured, l => l.StartsWith("<color=#CE1158>[JsonMaster][Master] Error:Redirect not followed"));
        Assert.Contains(Log.Captured, l => l.StartsWith("<color=#CE1158>[Update Data] Error:Redirect not followed"));
        Assert.Contains(Log.Captured, l => l.StartsWith("<color=#CE1158>[AdsDATA] Error:Redirect not followed"));
        Assert.Contains(Log.Captured, l => l.StartsWith("<color=#CE1158>[MoreGameData] Error:Redirect not followed"));
        Assert.True(NewUpdatesPopupUI.instance.isDelay);
        Assert.False(moreGameData.instns.IsDatacompl);

        // The leaderboard's two exchanges end too, each with its error line.
        var board = Objects.FindObjectsOfType<leaderboard>(includeInactive: true).Single();
        board.PostScores();
        board.GetData();
        run.Settle();
        Assert.Equal(2, run.Front.Redirected.Count(p => p == "/highscore.php"));
        Assert.Equal(2, Log.Captured.Count(l => l.StartsWith("Redirect not followed")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Redirected_pictures_end_as_failed_downloads_and_the_defaults_stand(string status, string location)
    {
        using var run = new FrontedRun(status, location, path => path.StartsWith("/pictures/", StringComparison.Ordinal));
        run.ReachMainAndSettle();
        run.Settle(() => moreGameData.instns.IsDatacompl && MoreGame.instance.DataComplite && AdsManager.instance.IsRequsitNative);

        Assert.True(MoreGame.instance.DataComplite);
        Assert.All(MoreGame.instance._MoreGameData.Data, g => Assert.Same(MoreGame.instance.defaultIcon, g.Icon));
        Assert.True(moreGameData.instns.IsDatacompl);
        Assert.All(moreGameData.instns.GamesList, g => Assert.Same(moreGameData.instns.defaultIcon, g.Icon));
        Assert.Same(AdsManager.instance.defaultAdsIcon, AdsManager.instance.AdsDATA.NativeImageADS);
        Assert.Same(AdsManager.instance.defaultAdsIcon, AdsManager.instance.AdsDATA.ImageADS);
        foreach (var picture in new[] { "/pictures/house-ad.png", "/pictures/house-native.jpg", "/pictures/icon-sky-forge.png", "/pictures/promo-icon.png", "/pictures/promo-start.jpg" })
            Assert.True(run.Front.Redirected.Contains(picture), picture + " was never asked for");
    }

    /// <summary>The real web space behind a <see cref="RedirectingFront"/>, and the game pointed at the front.</summary>
    private sealed class FrontedRun : IDisposable
    {
        private readonly string _serverDir = Path.Combine(Path.GetTempPath(), "ma-front-" + Guid.NewGuid().ToString("N"));
        private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ma-front-data-" + Guid.NewGuid().ToString("N"));
        private readonly WebSpace _server;
        public RedirectingFront Front { get; } = new();
        public TestWorld World { get; }

        public FrontedRun(string status, string location, Func<string, bool> redirects)
        {
            Front.Status = status;
            Front.Location = location;
            Front.Redirects = redirects;
            _server = WebSpace.StartAsync(new WebSpaceOptions { DataDir = _serverDir, AppVersion = "1.0.0", PublicUrl = Front.Base }).GetAwaiter().GetResult();
            Front.Behind = _server.BaseUrl;
            // The mirror of the master is never redirected: the configuration still arrives.
            var inner = Front.Redirects;
            Front.Redirects = p => p != "/config/master-mirror.json" && inner(p);

            Directory.CreateDirectory(_dataDir);
            World = new TestWorld();
            World.Settings.ServerUrl = Front.Base;
            World.Settings.Consent = "accept";
            Application.version = "1.0.0";
            Application.persistentDataPath = _dataDir;
            Application.dataPath = _dataDir;
            World.Engine.Register<IBrowser>(new RecordingBrowser());
            World.Engine.Register<IAdvertService>(new OverlayAdvertService { VideoSeconds = 0.2f });
            GameContent.Register(World.Engine, World.Settings);
        }

        public void ReachMainAndSettle()
        {
            World.Engine.Scenes.LoadSceneNow("Loading");
            RunUntil(() => World.Engine.Scenes.ActiveScene?.name == "Main", 30);
            Assert.Equal("Main", World.Engine.Scenes.ActiveScene?.name);
            // The promoted game's card fetches when its popup opens.
            for (var t = Objects.FindObjectsOfType<ServerData>(includeInactive: true).Single().transform; t != null; t = t.parent)
                t.gameObject.SetActive(true);
            Settle();
        }

        /// <summary>Runs until no request is in flight (and <paramref name="also"/> holds); a request that never ends fails here.</summary>
        public void Settle(Func<bool> also = null)
        {
            // A second first, so that what the scene starts with has been sent.
            World.Engine.RunFor(1);
            RunUntil(() => World.Engine.MainThread.ExternalPending == 0 && (also == null || also()), 30);
            Assert.True(World.Engine.MainThread.ExternalPending == 0, World.Engine.MainThread.ExternalPending + " requests never ended");
        }

        private void RunUntil(Func<bool> until, double seconds)
        {
            double start = World.Engine.TimeState.unscaledTime;
            while (!until() && World.Engine.TimeState.unscaledTime - start < seconds) World.Engine.Tick();
        }

        public void Dispose()
        {
            World.Dispose();
            Front.Dispose();
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(_serverDir, true); } catch { }
            try { Directory.Delete(_dataDir, true); } catch { }
        }
    }
}
