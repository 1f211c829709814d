/*
 * Checks scene builders that take no scene argument: the builder runs once per load, reloads
 * included, and what it creates can be found in the loaded scene.
 */
namespace MergeArena.Engine.Tests.Core;

[Collection("Log")]
public sealed class SceneBuilderTests : EngineTest
{
    [Fact]
    public void A_builder_that_is_not_handed_the_scene_lays_its_objects_into_the_scene_being_built()
    {
        int builds = 0;
        int index = E.Scenes.Register("Plain", () => { builds++; new GameObject("made"); });
        Assert.Equal(index, E.Scenes.IndexOf("Plain"));
        E.Scenes.LoadSceneNow("Plain");
        Assert.Equal(1, builds);
        Assert.Equal("Plain", E.Scenes.ActiveScene.name);
        Assert.NotNull(GameObject.Find("made"));
        E.Scenes.LoadSceneNow("Plain");
        Assert.Equal(2, builds);
        // The cast picks this overload, since a bare null would fit both.
        Assert.Throws<ArgumentNullException>(() => E.Scenes.Register("None", (Action)null));
    }
}
