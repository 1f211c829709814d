/*
 * Measures what one engine tick costs in two situations: a scene of 500 spinning objects, and a
 * tick that follows 1000 preference writes. In each class the setup builds the engine once and the
 * benchmark method then ticks that same engine on every call, so state carries over between calls.
 */
using BenchmarkDotNet.Attributes;
using MergeArena.Engine.Prefs;

namespace MergeArena.Bench;

/// <summary>One frame of an idle scene: 500 objects, each with a component that ticks.</summary>
[MemoryDiagnoser]
public class IdleSceneBench
{
    private GameEngine _engine;

    public sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() { angle += 90f * Time.deltaTime; }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        _engine.Scenes.Register("Idle", _ =>
        {
            for (int i = 0; i < 500; i++)
            {
                var g = new GameObject("obj" + i);
                // Integer division lays the objects out as a grid of 25 by 20: object 37 lands at
                // x 12, z 1.
                g.transform.localPosition = new System.Numerics.Vector3(i % 25, 0, i / 25);
                g.AddComponent<Spinner>();
            }
        });
        _engine.Scenes.LoadSceneNow("Idle");
        _engine.Run(5);
    }

    [Benchmark]
    public void Frame() => _engine.Tick();
}

/// <summary>A frame that writes 1000 preference keys and flushes them to SQLite.</summary>
[MemoryDiagnoser]
public class PrefsFlushBench
{
    private string _dir;
    private SqlitePreferenceStore _store;
    private GameEngine _engine;
    private string[] _keys;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "ma-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqlitePreferenceStore.Open(_dir);
        _engine = GameEngine.Create(new EngineOptions { Prefs = _store });
        _keys = new string[1000];
        for (int i = 0; i < _keys.Length; i++) _keys[i] = "key" + i;
    }

    [Benchmark]
    public void WriteThousandKeysAndFlush()
    {
        // The counter shifts each value on every call, so no key is written with the value it
        // already holds: key5 gets 6, then 7.
        _n++;
        for (int i = 0; i < _keys.Length; i++) PlayerPrefs.SetInt(_keys[i], _n + i);
        _engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes down first, because its store lives in the folder deleted next.
        GameEngine.Shutdown();
        try { Directory.Delete(_dir, true); } catch { }
    }
}
