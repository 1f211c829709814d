/*
 * Checks that rebuilding the arena is repeatable, by turning scenes into text and comparing the
 * strings. Describe walks the active scene depth first, so the order of children and components
 * counts as well as their values. DescribeTemplates uses the same walk on the level templates and
 * adds the fighters' numbers. One test follows the templates through a fight, a reload and a new
 * run; the other compares three loads within one run.
 */
using System.Globalization;
using System.Text;
using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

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
        // The path is this call's own copy, so adding the name affects the children below but not
        // the siblings.
        path += "/" + g.name;
        var t = g.transform;
        // Numbers are written in the invariant culture, so the text does not depend on the
        // machine's decimal sign.
        sb.Append(path).Append(g.activeSelf ? " on " : " off ").Append(g.layer).Append(' ')
          .Append(string.Create(CultureInfo.InvariantCulture, $"{t.localPosition} {t.localRotation} {t.localScale}"));
        foreach (var c in g.components)
        {
            sb.Append(' ').Append(c.GetType().Name);
            if (c is Behaviour b && !b.enabled) sb.Append("(off)");
            // A picture named "coin" of width 64 gives [coin 64]. An Image without a sprite gives
            // empty brackets with a space instead of throwing.
            if (c is Image img) sb.Append('[').Append(img.sprite?.name).Append(' ').Append(img.sprite?.texture.width).Append(']');
            if (c is Text txt) sb.Append("[\"").Append(txt.text).Append("\"]");
        }
        sb.Append('\n');
        foreach (var child in t.children) Describe(child.gameObject, path, sb);
    }

    /// <summary>The level templates as the enemies are made from them: parts, placement and the fighters' numbers.</summary>
    private static string DescribeTemplates(IEnumerable<GameObject> templates)
    {
        var sb = new StringBuilder();
        foreach (var t in templates)
        {
            Describe(t, "", sb);
            // Hidden fighters are included, so a change to one that is switched off in the
            // template is seen too.
            foreach (var f in t.GetComponentsInChildren<Fighter>(true))
                sb.Append(f.name).Append(string.Create(CultureInfo.InvariantCulture, $" health {f.health} damage {f.damage} coin {f.hit_coin} enemy {f.is_enemy} popup {f.text_pref?.name}\n"));
            var m = t.GetComponent<ManageLevel>();
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"lists {m.list_monster.Count} {m.list_warrior.Count}\n"));
        }
        return sb.ToString();
    }

    [Fact]
    public void The_level_templates_are_built_once_a_run_and_the_levels_played_from_them_leave_them_as_they_were()
    {
        // Two past the end of the list, to reach the second round: with 10 levels the saved level
        // is 12, which is played from templates[2].
        int count = ContentData.Levels.levels.Count;
        GameObject[] templates;
        string before;
        using (var s = new MainScene(p => { p.SetInt("level_general", count + 2); p.SetInt("monster_type0", 5); p.SetInt("warrior_type1", 4); }))
        {
            // Copies the references out of the scene's list, so that the same objects can be
            // looked for after the reload.
            templates = s.Gc.levels_list.ToArray();
            before = DescribeTemplates(templates);
            var popup = CoinPopupPool.instance.template;
            Assert.True(templates.All(t => t.IsTemplate));

            // The second round of the list plays template 2 with its enemies made stronger: on the copy.
            var enemy = s.E.list_active_monsters.Concat<Fighter>(s.E.list_active_warriors).First();
            var model = templates[2].GetComponentsInChildren<Fighter>(true).First(f => f.name == enemy.name);
            // The scaled health is rounded up: 15 at a scale of 1.5 is 22.5, so the enemy gets 23.
            // The template must keep its 15, or later rounds would start from a raised number.
            Assert.Equal((int)MathF.Ceiling(model.health * s.Gc.scale_round), enemy.health);
            s.Fight();

            // Reloads within the same run, where templates and popup must be the very same objects
            // and not just equal ones.
            s.Engine.Scenes.LoadSceneNow("Main");
            s.Frames(1);
            Assert.Equal(templates, s.Gc.levels_list);
            Assert.Same(popup, CoinPopupPool.instance.template);
            Assert.True(CoinPopupPool.instance.Serves(s.Cell(0).list_dinosaurs[0].GetComponent<Monster>().text_pref));
            Assert.True(CoinPopupPool.instance.Serves(s.E.list_active_monsters.Concat<Fighter>(s.E.list_active_warriors).First().text_pref));
            Assert.Equal(before, DescribeTemplates(templates));
        }

        // A new run builds its own.
        using var next = new MainScene(p => p.SetInt("level_general", count + 2));
        Assert.DoesNotContain(next.Gc.levels_list[0], templates);
        Assert.Equal(before, DescribeTemplates(next.Gc.levels_list));
    }

    [Fact]
    public void Loading_the_arena_again_gives_the_same_scene_as_the_first_load()
    {
        // Uses the bare world instead of MainScene so that the test itself decides when each load
        // happens and can describe it at once.
        using var w = new TestWorld(seed: 3);
        MainScene.FirstRun(w.Prefs);
        w.Prefs.SetInt("Tutorial", 1);
        w.Prefs.SetInt("monster_type4", 3);
        w.Prefs.SetInt("warrior_type9", 2);
        w.Engine.Scenes.Register("Main", MainSceneBuilder.Build);

        w.Engine.Scenes.LoadSceneNow("Main");
        // Described before any frame runs, so only the build is compared. The frames run between
        // loads give the old scene a chance to change things that must not leak into the next one.
        string first = Describe();
        // Each object's entry ends with a line break, so this gauges the scene's size and stops
        // three nearly empty scenes from passing as equal.
        int objects = first.Count(ch => ch == '\n');
        w.Frames(3);
        w.Engine.Scenes.LoadSceneNow("Main");
        string second = Describe();
        w.Frames(3);
        w.Engine.Scenes.LoadSceneNow("Main");
        string third = Describe();

        // The whole arena: board, ground, screens; the cells make their units when first shown.
        Assert.True(objects > 800, $"the arena has {objects} objects");
        Assert.Equal(first, second);
        Assert.Equal(first, third);
    }
}
