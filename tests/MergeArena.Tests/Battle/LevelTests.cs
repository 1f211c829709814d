/*
 * Checks how a level fills the enemy roster, how enemies grow with each round through the level
 * table, and how a win or the next button raises the stored level. The roster tests build a small
 * scene by hand from a string of letters, with just an Enemies object and a ManageLevel root. The
 * scaling and progress tests load the real "Main" scene with a chosen "level_general" key. That
 * key counts from 0, while the level shown to the player counts from 1.
 */
using MergeArena.Content;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>A level's enemy side: how its template fills the enemy roster, how later rounds scale it, and how a win moves on.</summary>
[Collection("Game")]
public class LevelTests
{
    /// <summary>
    /// A scene of an enemy roster (its lists authored with one archer "A" and one monster "B") and a level root whose
    /// children are given as letters: m = monster, w = warrior, b = both, g = a group holding a monster.
    /// </summary>
    private static (TestWorld w, Enemies roster, ManageLevel level, Warrior authored) Level(string children)
    {
        var w = new TestWorld();
        Enemies roster = null; ManageLevel level = null; Warrior authored = null;
        w.Load("Level", _ =>
        {
            // The roster starts with a unit of each kind, so a test can tell a list that was
            // replaced from one that was left as it was.
            roster = new GameObject("Enemies").AddComponent<Enemies>();
            authored = new GameObject("A").AddComponent<Warrior>();
            roster.list_active_warriors.Add(authored);
            roster.list_active_monsters.Add(new GameObject("B").AddComponent<Monster>());
            var root = new GameObject("level");
            for (int i = 0; i < children.Length; i++)
            {
                // Adding a char to a string joins them, so the third child of "wbm" is named "m2".
                // The number is the child's index, which makes the order visible in Names.
                var c = new GameObject(children[i] + i.ToString());
                c.transform.SetParent(root.transform, false);
                if (children[i] is 'w' or 'b') c.AddComponent<Warrior>();
                if (children[i] is 'm' or 'b') c.AddComponent<Monster>();
                // The monster sits one step deeper, so it is not a direct child and must not reach
                // the roster.
                if (children[i] == 'g')
                {
                    var inner = new GameObject("nested");
                    inner.transform.SetParent(c.transform, false);
                    inner.AddComponent<Monster>();
                }
            }
            // Added last, so the children are already in place whenever the component's set-up
            // runs.
            level = root.AddComponent<ManageLevel>();
        });
        w.Frames();
        return (w, roster, level, authored);
    }

    private static string Names<T>(IEnumerable<T> units) where T : Component => string.Join(",", units.Select(u => u.gameObject.name));

    /// <summary>
    /// A kind with no direct child leaves the roster's authored unit in place: "w" replaces the
    /// archer A but keeps the monster B. A child with both components, b1, lands in both lists.
    /// </summary>
    [Theory]
    // children -> roster monsters, roster warriors ("A", "B" = the archer and the monster the roster was authored with)
    [InlineData("mmm", "m0,m1,m2", "A")]
    [InlineData("mwgm", "m0,m3", "w1")]
    [InlineData("wbm", "b1,m2", "w0,b1")]
    [InlineData("gg", "B", "A")]
    [InlineData("w", "B", "w0")]
    public void The_set_up_hands_its_direct_children_to_the_roster_in_child_order(string children, string monsters, string warriors)
    {
        var (w, roster, level, _) = Level(children);
        using var _ = w;
        Assert.Equal(monsters, Names(roster.list_active_monsters));
        Assert.Equal(warriors, Names(roster.list_active_warriors));
        // The level's own list is empty where the roster kept its authored unit, because B never
        // belonged to the level.
        Assert.Equal(monsters == "B" ? "" : monsters, Names(level.list_monster));
        Assert.Same(roster, level.enemies_script);
        // the set-up may run again: it starts its own lists afresh
        level.add_to_lists_enemies();
        // Without a fresh start the second run would double the list, turning "m0,m1,m2" into
        // "m0,m1,m2,m0,m1,m2".
        Assert.Equal(monsters == "B" ? "" : monsters, Names(level.list_monster));
        Assert.Equal(warriors == "A" ? "" : warriors, Names(level.list_warrior));
    }

    [Fact]
    public void The_roster_gets_a_copy_a_death_leaves_the_levels_own_lists_alone()
    {
        var (w, roster, level, _) = Level("mmw");
        using var __ = w;
        Assert.NotSame(level.list_monster, roster.list_active_monsters);
        Assert.NotSame(level.list_warrior, roster.list_active_warriors);
        // If both sides shared one list, this removal would also take m0 out of the level's list.
        roster.remove_from_active_monsters(roster.list_active_monsters[0]);
        roster.remove_from_active_warriors(roster.list_active_warriors[0]);
        Assert.Equal("m0,m1", Names(level.list_monster));
        Assert.Equal("w2", Names(level.list_warrior));
        Assert.Equal("m1", Names(roster.list_active_monsters));
        Assert.Empty(roster.list_active_warriors);
    }

    [Theory]
    // stored level (the list has 32 templates): both kinds of enemy grow by the factor once per round
    [InlineData(2)]
    [InlineData(34)]
    [InlineData(66)]
    [InlineData(44)]
    public void Every_enemy_of_a_later_round_is_scaled_archers_too(int stored)
    {
        var units = ContentData.Units;
        var table = ContentData.Levels;
        using var s = new MainScene(p => p.SetInt("level_general", stored));
        // The remainder picks the template and the quotient is the round. With 32 templates, 2, 34
        // and 66 all use template 2, in rounds 0, 1 and 2, while 44 uses template 12 in round 1.
        int template = stored % table.levels.Count, round = stored / table.levels.Count;
        // Round 0 gives a factor of 1, so the first pass through the templates uses the table's
        // values unchanged.
        float f = MathF.Pow(table.scaleRound, round);
        var authored = table.levels[template].units;
        var archers = authored.Where(u => u.kind == "warrior").ToList();
        // A template without archers would skip the loop below and check nothing.
        Assert.NotEmpty(archers);
        Assert.Equal(archers.Count, s.E.list_active_warriors.Count);
        for (int i = 0; i < archers.Count; i++)
        {
            // Unit levels count from 1 and table rows from 0, so level 1 reads row 0.
            var st = units.enemy_warriors[archers[i].level - 1];
            var w = s.E.list_active_warriors[i];
            // Scaled values are rounded up: a health of 11 at a factor of 1.5 is 16.5 and becomes
            // 17.
            Assert.Equal((int)MathF.Ceiling(st.health * f), w.health);
            Assert.Equal(w.health, w.max_health);
            Assert.Equal((int)MathF.Ceiling(st.damage * f), w.damage);
        }
        var monsters = authored.Where(u => u.kind == "monster").ToList();
        for (int i = 0; i < monsters.Count; i++)
        {
            var st = units.enemy_monsters[monsters[i].level - 1];
            // Matching by index relies on the roster keeping the monsters in the order the
            // template lists them.
            Assert.Equal((int)MathF.Ceiling(st.health * f), s.E.list_active_monsters[i].max_health);
            Assert.Equal((int)MathF.Ceiling(st.damage * f), s.E.list_active_monsters[i].damage);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    public void A_win_at_any_level_advances_it_by_one_and_the_next_scene_shows_it(int stored)
    {
        using var s = new MainScene(p => p.SetInt("level_general", stored));
        Assert.Equal("LEVEL" + (stored + 1), s.Ui.level_nbr_txt.text);
        // Killing the enemies directly makes the win certain at any level, without depending on
        // how strong the player's units are.
        foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        foreach (var w in s.E.list_active_warriors.ToList()) w.decrease_health(w.health);
        Assert.Equal(1, Log.Count("you win"));
        // The default of -1 can't be mistaken for a stored level, so a missing key fails the
        // check.
        Assert.Equal(stored + 1, s.Prefs.GetInt("level_general", -1));
        SceneManager.LoadScene("Main");
        s.Frames(2);
        // The stored level has gone up by one and the display adds one more: stored 3 showed
        // "LEVEL4" and now shows "LEVEL5". Loading the scene must not raise it again.
        Assert.Equal("LEVEL" + (stored + 2), s.Ui.level_nbr_txt.text);
        Assert.Equal(stored + 1, s.Prefs.GetInt("level_general", -1));
    }

    /// <summary>
    /// A negative stored level counts as 0, so -2 leads to 1 and not to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-2, 1)]
    public void Next_moves_one_level_on_through_the_switch_scene(int stored, int after)
    {
        using var s = new MainScene(p => p.SetInt("level_general", stored));
        s.Ui.btn_next();
        // The second press comes before the scene has changed and must not skip a level.
        s.Ui.btn_next();
        s.Frames();
        Assert.Equal(after, s.Prefs.GetInt("level_general", -1));
        // The name of the scene to open next is left in the preferences, while the active scene is
        // "Switch".
        Assert.Equal("Main", s.Prefs.GetString("LoadScene", ""));
        Assert.Equal("Switch", s.SceneName);
    }
}
