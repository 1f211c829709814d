/*
 * Builds a complete game world whose services talk to a web space running in the same process, so
 * shell tests exercise real HTTP exchanges. The constructor starts the server first, because its
 * base address goes into the settings that content registration receives last. Tests then load a
 * scene with Start and step frames with RunUntil. Disposal ends the world before the server it
 * talks to.
 */
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Web;
using MergeArena.Server;

namespace MergeArena.Tests.Shell;

/// <summary>The real web space on a free loopback port, and a game engine pointed at it.</summary>
public sealed class OnlineWorld : IDisposable
{
    public const string Version = "1.0.0";
    public TestWorld World { get; }
    public WebSpace Server { get; private set; }
    public string ServerDir { get; }
    public OverlayAdvertService Ads { get; }
    public RecordingBrowser Browser { get; } = new();
    public GameEngine Engine => World.Engine;

    public OnlineWorld(string consent = "accept", bool startServer = true, string serverUrl = null, bool offline = false, Action<string> editServer = null)
    {
        ServerDir = Path.Combine(Path.GetTempPath(), "ma-srv-" + Guid.NewGuid().ToString("N"));
        if (startServer)
        {
            Server = WebSpace.StartAsync(new WebSpaceOptions { DataDir = ServerDir, AppVersion = Version }).GetAwaiter().GetResult();
            // Runs only once the server has started, and never when startServer is false.
            editServer?.Invoke(ServerDir);
        }
        World = new TestWorld();
        // An explicit address wins over the started server's; the literal is used only when there
        // is neither.
        World.Settings.ServerUrl = serverUrl ?? Server?.BaseUrl ?? "http://127.0.0.1:9";
        World.Settings.Consent = consent;
        Application.version = Version;
        Engine.Register<IBrowser>(Browser);
        Network.Offline = offline;
        Ads = new OverlayAdvertService { VideoSeconds = 0.5f };
        Engine.Register<IAdvertService>(Ads);
        GameContent.Register(Engine, World.Settings);
    }

    /// <summary>Writes a served document (placeholders {server} and {appVersion} are filled when served).</summary>
    public void Serve(string relativePath, string text) => File.WriteAllText(Path.Combine(ServerDir, relativePath), text);

    public void Start(string scene = "Loading") => Engine.Scenes.LoadSceneNow(scene);

    /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxSeconds"/> of unscaled time pass; returns the unscaled seconds taken.</summary>
    public double RunUntil(Func<bool> until, double maxSeconds)
    {
        // The condition is tested before each tick, so one that already holds returns 0 without
        // running a frame. The last tick may overshoot maxSeconds.
        double start = Engine.TimeState.unscaledTime;
        while (!until() && Engine.TimeState.unscaledTime - start < maxSeconds) Engine.Tick();
        return Engine.TimeState.unscaledTime - start;
    }

    public bool InScene(string name) => Engine.Scenes.ActiveScene?.name == name;

    public void Dispose()
    {
        World.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The folder may not exist, for instance when no server was started, so a failed delete is
        // ignored.
        try { Directory.Delete(ServerDir, true); } catch { }
    }
}
