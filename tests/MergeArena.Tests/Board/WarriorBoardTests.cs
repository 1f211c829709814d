/*
 * Checks how warriors are bought, moved, merged and saved through the real buttons and drags. Each
 * action must keep four things in step: the cell's flags and type, the unit shown, the roster in
 * list_active_warriors and the saved keys. Free cells form a queue: purchases take the first, and
 * a cell freed by a move or a merge joins at the end.
 */
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Tests.Board;

/// <summary>Warriors on the board: bought, moved, merged and saved like monsters, on their own layer of keys.</summary>
[Collection("Game")]
public class WarriorBoardTests
{
    /// <summary>
    /// Turns list positions into levels, so a unit shown at index 2 is reported as 3.
    /// </summary>
    private static int[] Shown(IReadOnlyList<GameObject> objects) => objects.Select((o, i) => (o, i)).Where(x => x.o.activeSelf).Select(x => x.i + 1).ToArray();
    /// <summary>
    /// Keeps the order of the free list instead of sorting it, because that order decides where the
    /// next purchase goes.
    /// </summary>
    private static int[] FreeCells(MainScene s) => s.Gc.list_empty_cadres.Select(c => s.Gc.list_cadres.IndexOf(c)).ToArray();

    [Fact]
    public void Bought_warriors_stand_on_the_first_free_cells_join_the_roster_last_and_are_saved()
    {
        // The coins are exactly the sum of the three prices, 396. Each purchase raises the price
        // by 128: 4, 132, 260, and then 388, which is saved as the next price. The monster price
        // stays at 4.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type0", 2); p.SetInt("monster_type1", 1); p.SetInt("coin", 4 + 132 + 260); });
        var first = s.P.list_active_warriors[0];
        var paid = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int before = s.Coins;
            s.Ui.btn_add_warrior();
            paid.Add(before - s.Coins);
        }
        Assert.Equal(new[] { 4, 132, 260 }, paid);
        Assert.Equal(388, s.Prefs.GetInt("coin_warrior", 0));
        Assert.Equal("388", s.Ui.txt_coin_warrior.text);
        Assert.Equal(4, s.Prefs.GetInt("coin_monster", 0));
        Assert.Equal(3, AudioSystem.Of(s.Engine).CountPlays("deploy"));
        // cells 2, 3 and 4 were the first free ones
        Assert.Equal(new[] { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, FreeCells(s));
        Assert.Same(first, s.P.list_active_warriors[0]);
        Assert.Equal(4, s.P.list_active_warriors.Count);
        for (int c = 2; c <= 4; c++)
        {
            var cell = s.Cell(c);
            Assert.True(cell.has_warrior);
            Assert.False(cell.has_din);
            Assert.Equal(warrior_type_enum.level_1, cell.warrior_type);
            Assert.Equal(new[] { 1 }, Shown(cell.list_warriors));
            Assert.Empty(Shown(cell.list_dinosaurs));
            Assert.True(cell.list_warriors[0].activeInHierarchy);
            Assert.Same(cell.list_warriors[0].GetComponent<MergeArena.Game.Battle.Warrior>(), cell.active_warrior);
            // Roster index 0 belongs to the warrior there from the start, so cell 2 is at index 1
            // and cell 4 at index 3.
            Assert.Same(cell.active_warrior, s.P.list_active_warriors[c - 1]); // appended in buying order
            Assert.Equal(1, s.Prefs.GetInt("warrior_type" + c, -1));
            Assert.Equal(0, s.Prefs.GetInt("monster_type" + c, -1));
        }
        Assert.Equal(1, s.Prefs.GetInt("monster_type1", -1)); // the monster's cell keeps its key
        Assert.Equal(0, s.Prefs.GetInt("warrior_type1", -1));
    }

    [Fact]
    public void A_bought_archer_shoots_when_the_fight_starts()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 4); });
        s.Ui.btn_add_warrior();
        var archer = Assert.Single(s.P.list_active_warriors);
        s.Ui.btn_fight();
        // By 1.1 seconds the archer is in its "hit" animation; the log is read only after 1.5
        // seconds more, to leave time for the shot.
        s.Seconds(1.1);
        Assert.Equal("hit", archer.current_anim);
        s.Seconds(1.5);
        Assert.True(Log.Count("start follow") >= 1);
    }

    [Fact]
    public void A_moved_warrior_shows_on_its_new_cell_only_and_keeps_its_roster_place()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type0", 1); p.SetInt("warrior_type3", 3); p.SetInt("warrior_type6", 2); });
        // A copy, since the move changes the roster itself.
        var before = s.P.list_active_warriors.ToList();
        s.Drag(3, 8);
        var from = s.Cell(3);
        var to = s.Cell(8);
        Assert.False(from.has_warrior);
        Assert.Equal(warrior_type_enum.none, from.warrior_type);
        Assert.Empty(Shown(from.list_warriors));
        Assert.True(to.has_warrior);
        Assert.Equal(warrior_type_enum.level_3, to.warrior_type);
        Assert.Equal(new[] { 3 }, Shown(to.list_warriors));
        // The emptied holder must return to its own cell, or the next unit shown there would stand
        // where the drag ended.
        Assert.Equal(from.pos.position, from.warriors_parent.transform.position);
        var after = s.P.list_active_warriors;
        Assert.Equal(3, after.Count);
        Assert.Same(before[0], after[0]);
        // Each cell has its own units, so a move swaps objects: cell 8's level 3 warrior takes the
        // roster place of the one hidden on cell 3. The neighbours must keep their places.
        Assert.Same(to.active_warrior, after[1]);
        Assert.Same(to.list_warriors[2].GetComponent<MergeArena.Game.Battle.Warrior>(), after[1]);
        Assert.Same(before[2], after[2]);
        Assert.Same(from, s.Gc.list_empty_cadres[^1]);
        Assert.DoesNotContain(to, s.Gc.list_empty_cadres);
        Assert.Equal(0, s.Prefs.GetInt("warrior_type3", -1));
        Assert.Equal(3, s.Prefs.GetInt("warrior_type8", -1));
        Assert.Equal(0, s.Prefs.GetInt("monster_type8", -1));
    }

    /// <summary>
    /// The unlock count rises only when it equals the merged level. Two level 3 warriors with a
    /// count of 3 make the first level 4, so the count becomes 4 and the panel opens. A count of 5
    /// is already past that level, and a count of 2 does not match, so both stay as they are.
    /// </summary>
    [Theory]
    // level, unlock count before, count after, panel opens
    [InlineData(3, 3, 4, true)]
    [InlineData(3, 5, 5, false)]
    [InlineData(3, 2, 2, false)]
    [InlineData(1, 1, 2, true)]
    [InlineData(8, 8, 9, true)]
    public void Merging_two_equal_warriors_raises_the_target_and_unlocks_only_a_first_level(int level, int countBefore, int countAfter, bool panel)
    {
        // The monster on cell 4 and the monster count of 6 are there to show that a warrior merge
        // leaves the monster side alone.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type0", level); p.SetInt("warrior_type1", level); p.SetInt("monster_type4", 1); p.SetInt("count_warrior", countBefore); p.SetInt("count_monster", 6); });
        s.Drag(0, 1);
        var target = s.Cell(1);
        Assert.Equal((warrior_type_enum)(level + 1), target.warrior_type);
        Assert.Equal(new[] { level + 1 }, Shown(target.list_warriors));
        Assert.False(s.Cell(0).has_warrior);
        Assert.Equal(warrior_type_enum.none, s.Cell(0).warrior_type);
        Assert.Empty(Shown(s.Cell(0).list_warriors));
        Assert.Same(s.Cell(0), s.Gc.list_empty_cadres[^1]);
        Assert.Equal(countAfter, s.Prefs.GetInt("count_warrior", 0));
        Assert.Equal(6, s.Prefs.GetInt("count_monster", 0));
        Assert.Equal(panel, s.Ui.new_character_warrior_panel.activeSelf);
        Assert.False(s.Ui.new_character_monster_panel.activeSelf);
        // The game is halted while the unlock panel is up and keeps running otherwise.
        Assert.Equal(!panel, s.Gc.game_run);
        Assert.Equal(panel ? 1 : 0, AudioSystem.Of(s.Engine).CountPlays("upgrade"));
        Assert.Equal(level + 1, s.Prefs.GetInt("warrior_type1", 0));
        Assert.Equal(0, s.Prefs.GetInt("warrior_type0", -1));
        Assert.Same(target.active_warrior, Assert.Single(s.P.list_active_warriors));
        Assert.Single(s.P.list_active_monsters);
        // The panel's list begins at level 2, the lowest a merge can make, so a count of 4 shows
        // index 2 and a count of 9 shows index 7.
        if (panel) Assert.True(s.Ui.new_character_warrior_panel.GetComponent<NewCharacterWarrior>().list_warriors[countAfter - 2].activeSelf);
    }

    [Fact]
    public void The_freed_cell_of_a_warrior_merge_takes_the_next_purchase_after_the_older_free_cells()
    {
        using var s = new MainScene(p =>
        {
            for (int i = 0; i < 15; i++) { p.SetInt("monster_type" + i, i is 0 or 1 or 5 ? 0 : 1); p.SetInt("warrior_type" + i, 0); }
            // Two warriors fill cells 0 and 1, leaving only cell 5 free. The count of 9 does not
            // match level 2, so no unlock panel opens to halt the game before the purchases.
            p.SetInt("warrior_type0", 2); p.SetInt("warrior_type1", 2); p.SetInt("count_warrior", 9);
            p.SetInt("coin", 1000);
        });
        Assert.Equal(new[] { 5 }, FreeCells(s));
        s.Drag(0, 1);
        Assert.Equal(new[] { 5, 0 }, FreeCells(s));
        Assert.True(s.Cell(1).effect_two.isPlaying); // the merge puff on the target
        Assert.False(s.Cell(0).effect_two.isPlaying);
        s.Seconds(1);
        // Monsters and warriors draw on the same free list, so the monster takes cell 5 and the
        // warrior bought next gets cell 0.
        s.Ui.btn_add_monster();
        Assert.True(s.Cell(5).effect_one.isPlaying); // the purchase puff on the cell that got the unit
        Assert.False(s.Cell(0).effect_one.isPlaying);
        s.Ui.btn_add_warrior();
        Assert.True(s.Cell(0).effect_one.isPlaying);
        Assert.True(s.Cell(5).has_din);
        Assert.True(s.Cell(0).has_warrior);
        Assert.Empty(s.Gc.list_empty_cadres);
        Assert.Equal(1, s.Prefs.GetInt("warrior_type0", -1));
        Assert.Equal(3, s.Prefs.GetInt("warrior_type1", -1));
    }

    [Fact]
    public void A_warrior_cell_saves_its_warrior_and_leaves_its_monster_key_as_stored()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type5", 4); });
        s.Prefs.SetInt("monster_type5", 7); // a value no save of this board would write
        // Saves without any move first, so the odd 7 survives only if the save skips the monster
        // key of a cell that holds a warrior.
        s.Gc.save_details_cadres();
        Assert.Equal(4, s.Prefs.GetInt("warrior_type5", -1));
        Assert.Equal(7, s.Prefs.GetInt("monster_type5", -1));
        Assert.Equal(0, s.Prefs.GetInt("warrior_type6", -1));
    }
}
