using MergeArena.Content;

namespace MergeArena.Tests.AppShell;

/// <summary>The transit scene: half a second, then the stored scene, or the home scene for none or an unknown one.</summary>
[Collection("Game")]
public class SceneSwitchTests
{
    [Theory]
    // stored "LoadScene" (null: absent) -> the scene that follows, and whether the unknown name is logged
    [InlineData(null, "Main", false)]
    [InlineData("", "Main", false)]
    [InlineData("Game", "Game", false)]
    [InlineData("Nowhere", "Main", true)]
    public void The_switch_waits_half_a_second_then_loads_the_stored_scene_or_home(string stored, string next, bool logged)
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("Main", _ => { });
        w.Engine.Scenes.Register("Game", _ => { });
        if (stored != null) w.Prefs.SetString("LoadScene", stored);
        w.Load("Switch", _ => SwitchSceneBuilder.Build());
        w.Seconds(0.45);
        Assert.Equal("Switch", w.Engine.Scenes.ActiveScene?.name);
        w.Seconds(0.3);
        Assert.Equal(next, w.Engine.Scenes.ActiveScene?.name);
        Assert.Equal(logged, Log.Captured.Any(l => l.Contains("is not part of the game", StringComparison.Ordinal)));
    }
}
