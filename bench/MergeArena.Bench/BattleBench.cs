using BenchmarkDotNet.Attributes;
using MergeArena.Content;
using MergeArena.Engine.Prefs;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Bench;

/// <summary>
/// One frame of a fight of 15 against 15 units in full swing: monsters running and striking,
/// archers shooting, arrows in flight. Nobody dies (health is huge), so every frame is alike;
/// the coin popups of paying hits are the only objects the battle creates.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private GameEngine _engine;

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferenceStore();
        _engine = GameEngine.Create(new EngineOptions { Prefs = prefs, Seed = 3 });
        _engine.Register(new GameSettings { Headless = true });
        _engine.Scenes.Register("Main", MainSceneBuilder.Build);
        _engine.Scenes.Register("Switch", _ => new GameObject("Switch"));
        prefs.SetInt("firsttime_genaral", 0);
        prefs.SetInt("vibration", 1);
        prefs.SetInt("sound", 1);
        prefs.SetInt("count_monster", 10);
        prefs.SetInt("count_warrior", 9);
        for (int i = 0; i < 15; i++)
        {
            // back row archers, the two front rows brutes
            if (i >= 10) prefs.SetInt("warrior_type" + i, 1 + i % 9);
            else prefs.SetInt("monster_type" + i, 1 + i % 10);
        }
        _engine.Scenes.LoadSceneNow("Main");

        // A level of 15 enemies: 10 brutes in front, 5 archers behind.
        var line = new LevelTemplate { units = new List<LevelUnit>() };
        for (int i = 0; i < 15; i++)
        {
            bool archer = i >= 10;
            line.units.Add(new LevelUnit
            {
                kind = archer ? "warrior" : "monster",
                level = 1 + i % (archer ? 9 : 10),
                x = -5.4f + (i % 5) * 2.7f,
                z = archer ? 11f : 4.5f + (i / 5) * 2.2f,
            });
        }
        var gc = Objects.FindObjectOfType<GameController>();
        var popup = gc.list_cadres[0].list_dinosaurs[0].GetComponent<Monster>().text_pref;
        gc.levels_list = new List<GameObject> { LevelFactory.Build(0, line, ContentData.Units, popup) };
        _engine.Run(2);

        foreach (var m in Objects.FindObjectsOfType<Monster>()) { m.health = m.max_health = 1_000_000_000; }
        foreach (var w in Objects.FindObjectsOfType<Warrior>()) { w.health = w.max_health = 1_000_000_000; }
        UiManager.instance.btn_fight();
        // into the thick of it: everyone engaged, arrows flying, popups coming and going
        _engine.RunFor(8.0);
    }

    [GlobalCleanup]
    public void Cleanup() => GameEngine.Shutdown();

    [Benchmark]
    public void Frame() => _engine.Tick();
}
