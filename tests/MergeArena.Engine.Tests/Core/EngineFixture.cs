using System.Collections;

namespace MergeArena.Engine.Tests.Core;

/// <summary>
/// A fresh engine on a manual clock with the log captured. The engine and the log are process-wide,
/// so every test that uses them runs in the one "Log" collection. A test fails when the engine
/// caught an exception from a component meanwhile, unless it provokes one on purpose.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected GameEngine E { get; private set; }

    /// <summary>Called by a test whose components throw on purpose.</summary>
    protected void ExpectCaughtExceptions() => _expectsCaught = true;
    private bool _expectsCaught;

    protected EngineTest() : this(1.0 / 60.0) { }

    protected EngineTest(double step)
    {
        Log.Reset();
        Log.Capture = true;
        Calls.Clear();
        E = GameEngine.Create(new EngineOptions { Clock = new ManualClock(step) });
    }

    protected GameEngine Recreate(EngineOptions options)
    {
        E = GameEngine.Create(options);
        return E;
    }

    public void Dispose()
    {
        int caught = CaughtExceptions.Count;
        string described = CaughtExceptions.Describe();
        GameEngine.Shutdown();
        Log.Reset();
        Calls.Clear();
        if (caught > 0 && !_expectsCaught)
            throw new InvalidOperationException($"the engine caught {caught} exception(s) from components:\n" + described);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, for work that ends off the main thread (a
    /// request to a local server); the bound only keeps a broken build from hanging.
    /// </summary>
    protected void TickUntil(Func<bool> done, string neverEnded)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), neverEnded);
            E.Tick();
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>Registers a scene and loads it before the first frame.</summary>
    protected void LoadNow(string name, Action<Scene> build)
    {
        E.Scenes.Register(name, build);
        E.Scenes.LoadSceneNow(name);
    }
}

/// <summary>
/// The trace of hook calls. Kept outside every component class because the engine resets
/// component statics on creation.
/// </summary>
public static class Calls
{
    public static readonly List<string> All = new();
    public static void Add(string s) => All.Add(s);
    public static void Clear() => All.Clear();
    public static int Count(string s) => All.Count(x => x == s);
    public static List<string> Of(string id) => All.Where(x => x.StartsWith(id + ".", StringComparison.Ordinal)).ToList();
}

/// <summary>Records every hook as "objectName.Hook".</summary>
public class Hooks : Behaviour
{
    private string id => gameObject.name;
    protected internal override void Awake() => Calls.Add(id + ".Awake");
    protected internal override void OnEnable() => Calls.Add(id + ".OnEnable");
    protected internal override void Start() => Calls.Add(id + ".Start");
    protected internal override void Update() => Calls.Add(id + ".Update");
    protected internal override void OnDisable() => Calls.Add(id + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(id + ".OnDestroy");
}

/// <summary>Runs a delegate in Update; the hook trace stays silent.</summary>
public class Ticker : Behaviour
{
    public Action<Ticker> onUpdate;
    public int updates;
    protected internal override void Update() { updates++; onUpdate?.Invoke(this); }
}

/// <summary>A bare component to start routines on.</summary>
public class Host : Behaviour { }

public static class Make
{
    public static T On<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>A routine that logs "id.0" at once and "id.N" after its N-th yield.</summary>
    public static IEnumerator Steps(string id, params object[] yields)
    {
        Calls.Add(id + ".0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Calls.Add(id + "." + (i + 1));
        }
    }
}
