using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Tests.Shell;

namespace MergeArena.Tests.Promo;

/// <summary>The real web space and an engine with its own data folder, for the cross-promotion components.</summary>
public sealed class PromoWorld : IDisposable
{
    public OnlineWorld Online { get; }
    // The data folder stands in a folder of its own, so a test that looks beside it for stray files
    // sees only what this world wrote, never another run's files in the shared temporary folder.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ma-promo-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(_root, "data");
    public GameEngine Engine => Online.Engine;
    public string Url => Online.Server.BaseUrl;

    public PromoWorld(Action<string> editServer = null)
    {
        Directory.CreateDirectory(DataDir);
        Online = new OnlineWorld(editServer: editServer);
        Application.persistentDataPath = DataDir;
        Application.dataPath = DataDir;
    }

    public void Serve(string relativePath, string text) => Online.Serve(relativePath, text);

    public void Scene(Action<Scene> build) => Online.World.Load("Promo" + Guid.NewGuid().ToString("N"), build);

    public double RunUntil(Func<bool> until, double maxSeconds = 5) => Online.RunUntil(until, maxSeconds);

    public void Seconds(double s) => Engine.RunFor(s);

    public List<string> Opened => Online.Browser.Opened;

    public void Dispose()
    {
        Online.Dispose();
        try { Directory.Delete(_root, true); } catch { }
    }
}
