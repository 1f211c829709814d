/*
 * Runs the developer battle scene for 20 seconds and checks that it has led to a fight in "Main"
 * with both armies still complete, and that the scene is registered for a developer run alone.
 * GameContent.Register must come before the load, since it is what adds the scene to the engine.
 */
using MergeArena.Content;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;

namespace MergeArena.Tests.Battle;

[Collection("Game")]
public class DevBattleTests
{
    [Fact]
    public void The_developer_battle_is_fifteen_against_fifteen_in_full_swing_and_lasts()
    {
        using var w = new TestWorld(dev: true);
        GameContent.Register(w.Engine, w.Settings);
        w.Engine.Scenes.LoadSceneNow(DevBattle.SceneName);
        w.Seconds(20);

        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        var gc = Objects.FindObjectOfType<GameController>();
        Assert.True(gc.fight_started && gc.game_run, "the fight is not under way");
        var p = Objects.FindObjectOfType<Players>();
        var e = Objects.FindObjectOfType<Enemies>();
        // A dead unit leaves these lists, so 15 a side after 20 seconds, 10 of them monsters,
        // shows the armies are still whole while the wounds checked below prove they are fighting.
        Assert.Equal(15, p.list_active_monsters.Count + p.list_active_warriors.Count);
        Assert.Equal(15, e.list_active_monsters.Count + e.list_active_warriors.Count);
        Assert.Equal(10, p.list_active_monsters.Count);
        Assert.Equal(10, e.list_active_monsters.Count);
        // blows are landing, on both sides
        Assert.True(Log.Count("in") > 10 && Log.Count("coins") > 10);
        Assert.Contains(e.list_active_monsters, m => m.health < m.max_health);
        Assert.Contains(p.list_active_monsters, m => m.health < m.max_health);
    }

    [Fact]
    public void Only_a_developer_run_has_the_battle_scene()
    {
        using var w = new TestWorld(dev: false);
        GameContent.Register(w.Engine, w.Settings);
        Assert.Equal(-1, w.Engine.Scenes.IndexOf(DevBattle.SceneName));
    }
}
