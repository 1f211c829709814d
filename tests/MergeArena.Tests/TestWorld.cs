using MergeArena.Content;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Tests;

/// <summary>
/// A fresh engine on the manual clock with an in-memory store, for game tests. Disposing it fails
/// the test when the engine caught an exception from game code meanwhile (it only logs those),
/// unless the test said it provokes one.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public GameEngine Engine { get; }
    public MemoryPreferenceStore Prefs { get; }
    public GameSettings Settings { get; }

    public TestWorld(bool dev = false, MemoryPreferenceStore prefs = null, int seed = 1, double step = 1.0 / 60.0)
    {
        Log.Reset();
        Log.Capture = true;
        Prefs = prefs ?? new MemoryPreferenceStore();
        Engine = GameEngine.Create(new EngineOptions { Prefs = Prefs, Seed = seed, Clock = new ManualClock(step) });
        UiSystem.Install(Engine);
        Settings = new GameSettings { Dev = dev, Headless = true, DataDir = Path.GetTempPath() };
        Engine.Register(Settings);
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and makes it active now.</summary>
    public void Load(string name, Action<Scene> build)
    {
        if (Engine.Scenes.IndexOf(name) < 0) Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadSceneNow(name);
        // The world is the host here: it hands its developer switch to a game state the scene made, as the builders do.
        if (GameManager.instance.IsAlive()) GameManager.instance.devShortcuts = Settings.Dev;
    }

    public void Frames(int n = 1) => Engine.Run(n);
    public void Seconds(double s) => Engine.RunFor(s);

    /// <summary>Set by a test that makes game code throw on purpose.</summary>
    public bool ExpectsCaughtExceptions { get; set; }

    public void Dispose()
    {
        int caught = CaughtExceptions.Count;
        string described = CaughtExceptions.Describe();
        Log.Reset();
        if (caught > 0 && !ExpectsCaughtExceptions) throw new CaughtExceptionsException(caught, described);
    }
}

/// <summary>The engine caught and logged exceptions from game code during a test that expected none.</summary>
public sealed class CaughtExceptionsException : Exception
{
    public CaughtExceptionsException(int count, string described)
        : base($"the engine caught {count} exception(s) from game code:\n" + described) { }
}

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection { }
