using System.Globalization;
using System.Text;
using MergeArena.Content;
using MergeArena.Engine.UI;

namespace MergeArena.Tests.Board;

/// <summary>The arena is built anew at every level: each load must give the same scene, whatever the loads before it kept.</summary>
[Collection("Game")]
public class SceneReloadTests
{
    /// <summary>Every object of the active scene: path, switches, placement, components, pictures and texts.</summary>
    private static string Describe()
    {
        var sb = new StringBuilder();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Describe(root, "", sb);
        return sb.ToString();
    }

    private static void Describe(GameObject g, string path, StringBuilder sb)
    {
        path += "/" + g.name;
        var t = g.transform;
        sb.Append(path).Append(g.activeSelf ? " on " : " off ").Append(g.layer).Append(' ')
          .Append(string.Create(CultureInfo.InvariantCulture, $"{t.localPosition} {t.localRotation} {t.localScale}"));
        foreach (var c in g.components)
        {
            sb.Append(' ').Append(c.GetType().Name);
            if (c is Behaviour b && !b.enabled) sb.Append("(off)");
            if (c is Image img) sb.Append('[').Append(img.sprite?.name).Append(' ').Append(img.sprite?.texture.width).Append(']');
            if (c is Text txt) sb.Append("[\"").Append(txt.text).Append("\"]");
        }
        sb.Append('\n');
        foreach (var child in t.children) Describe(child.gameObject, path, sb);
    }

    [Fact]
    public void Loading_the_arena_again_gives_the_same_scene_as_the_first_load()
    {
        using var w = new TestWorld(seed: 3);
        MainScene.FirstRun(w.Prefs);
        w.Prefs.SetInt("Tutorial", 1);
        w.Prefs.SetInt("monster_type4", 3);
        w.Prefs.SetInt("warrior_type9", 2);
        w.Engine.Scenes.Register("Main", MainSceneBuilder.Build);

        w.Engine.Scenes.LoadSceneNow("Main");
        string first = Describe();
        int objects = first.Count(ch => ch == '\n');
        w.Frames(3);
        w.Engine.Scenes.LoadSceneNow("Main");
        string second = Describe();
        w.Frames(3);
        w.Engine.Scenes.LoadSceneNow("Main");
        string third = Describe();

        Assert.True(objects > 5000, $"the arena has {objects} objects");
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }
}
