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
        prefs.SetInt("vibration", 1);
        prefs.SetInt("sound", 1);
        DevBattle.FillBoard();
        _engine.Scenes.LoadSceneNow("Main");
        DevBattle.UseEnemyLine(Objects.FindObjectOfType<GameController>());
        _engine.Run(2);

        DevBattle.MakeUnbreakable();
        UiManager.instance.btn_fight();
        // into the thick of it: everyone engaged, arrows flying, popups coming and going
        _engine.RunFor(8.0);
    }

    [GlobalCleanup]
    public void Cleanup() => GameEngine.Shutdown();

    [Benchmark]
    public void Frame() => _engine.Tick();
}
