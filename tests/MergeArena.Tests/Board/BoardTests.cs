/*
 * Checks the 15-cell board end to end: restoring it from stored keys, listing free cells, buying,
 * dragging, merging and saving. Each test builds a MainScene, usually with a callback that seeds
 * the stored keys the scene then starts from, and acts through pointer helpers, the UI buttons or
 * direct calls on the game state. The outcome is read from several places that must agree: a
 * cell's flags and levels, its switched-on objects, the free-cell list, the player's roster and
 * the saved keys. The order of the free list and of the roster is part of what is checked, so a
 * change that merely reorders either one fails here.
 */
using MergeArena.Game.Board;

namespace MergeArena.Tests.Board;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. These tests read the
/// static Log and Camera.main, whose contents another scene running at the same time could change.
/// </summary>
[Collection("Game")]
public class BoardTests
{
    /// <summary>
    /// A cell keeps one object per level, with level n at index n - 1, and shows a unit by
    /// switching its object on. Counting the active ones exposes a stale object left on beside the
    /// right one, which a check of the expected object alone would miss.
    /// </summary>
    private static int ActiveMonsters(Cadre c) => c.list_dinosaurs.Count(o => o.activeSelf);
    private static int ActiveWarriors(Cadre c) => c.list_warriors.Count(o => o.activeSelf);

    [Fact]
    public void A_fresh_install_restores_a_monster_on_cell_2_and_a_warrior_on_cell_12()
    {
        using var s = new MainScene(firstRunDone: false);
        // the game state's 41 first-run keys, plus the keys the menu's tutorial and the reward calendar write when they start
        var keys = s.Prefs.Snapshot().Keys.ToHashSet();
        keys.ExceptWith(new[] { "Tutorial", "Reward_Claim_Datetime" });
        Assert.Equal(41, keys.Count);
        var c2 = s.Cell(2);
        Assert.True(c2.has_din);
        Assert.Equal(monster_type_enum.level_1, c2.monster_type);
        Assert.True(c2.list_dinosaurs[0].activeSelf);
        Assert.Equal(1, ActiveMonsters(c2));
        Assert.True(s.Cell(12).has_warrior);
        Assert.Equal(1, ActiveWarriors(s.Cell(12)));
        // The roster must hold the very object the cell shows, not an equal one, hence Same rather
        // than Equal.
        Assert.Same(c2.active_monster, Assert.Single(s.P.list_active_monsters));
        Assert.Same(s.Cell(12).active_warrior, Assert.Single(s.P.list_active_warriors));
        // Two of the 15 cells are taken, so 13 indexes remain, and the free list must give them in
        // ascending order.
        var free = Enumerable.Range(0, 15).Where(i => i != 2 && i != 12).ToArray();
        Assert.Equal(free, s.Gc.list_empty_cadres.Select(c => s.Gc.list_cadres.IndexOf(c)).ToArray());
        Assert.All(s.Gc.list_cadres, c => Assert.False(c.GetComponent<MeshRenderer>().enabled));
    }

    /// <summary>
    /// Monsters are valid at levels 1 to 10 and warriors at 1 to 9. With both keys stored, as in
    /// (3, 2), the monster wins and the warrior key is saved as 0. An out-of-range level such as
    /// monster 11 shows nothing, yet the cell is not listed as free; the next save then writes 0
    /// for it. Of these rows, the one with both keys 0 yields a free cell.
    /// </summary>
    [Theory]
    // stored monster, stored warrior -> shown monster, shown warrior, free, keys after the next save
    [InlineData(3, 2, 3, 0, false, 3, 0)]
    [InlineData(0, 10, 0, 0, false, 0, 0)]
    [InlineData(11, 0, 0, 0, false, 0, 0)]
    [InlineData(10, 0, 10, 0, false, 10, 0)]
    [InlineData(0, 9, 0, 9, false, 0, 9)]
    [InlineData(0, 0, 0, 0, true, 0, 0)]
    public void Stored_cells_restore_and_save_as_the_save_format_says(int m, int w, int shownM, int shownW, bool free, int savedM, int savedW)
    {
        using var s = new MainScene(p => { p.SetInt("monster_type5", m); p.SetInt("warrior_type5", w); });
        var c = s.Cell(5);
        Assert.Equal(shownM == 0 ? 0 : 1, ActiveMonsters(c));
        Assert.Equal(shownW == 0 ? 0 : 1, ActiveWarriors(c));
        if (shownM > 0) Assert.True(c.list_dinosaurs[shownM - 1].activeSelf);
        if (shownW > 0) Assert.True(c.list_warriors[shownW - 1].activeSelf);
        Assert.Equal(free, s.Gc.list_empty_cadres.Contains(c));
        s.Gc.save_details_cadres();
        // The default of -1 tells a key that is missing from one that was saved as 0.
        Assert.Equal(savedM, s.Prefs.GetInt("monster_type5", -1));
        Assert.Equal(savedW, s.Prefs.GetInt("warrior_type5", -1));
    }

    /// <summary>
    /// A key is written as a level when the flag is set and the level is in range, and as 0 when
    /// the flag is off. A set flag with a bad level writes nothing: monster flag with level 11
    /// leaves the monster key at 7, while the warrior key, its flag off, becomes 0.
    /// </summary>
    [Theory]
    // a cell's flags and levels as set by hand -> monster key, warrior key after a save (both stored as 7 before)
    [InlineData(true, 0, false, 0, 0, 7)]    // a warrior flag with no level: its key is left as stored
    [InlineData(false, 3, false, 0, 0, 0)]   // a level without the flag: the cell is free
    [InlineData(false, 0, true, 11, 7, 0)]   // a monster flag with a level out of range: its key is left as stored
    [InlineData(false, 0, false, 4, 0, 0)]
    [InlineData(false, 0, true, 10, 10, 0)]
    public void A_save_writes_only_what_a_cells_flags_and_levels_together_say(bool hasWarrior, int warrior, bool hasMonster, int monster, int savedM, int savedW)
    {
        using var s = new MainScene(MainScene.EmptyBoard);
        var c = s.Cell(6);
        (c.has_warrior, c.warrior_type, c.has_din, c.monster_type) = (hasWarrior, (warrior_type_enum)warrior, hasMonster, (monster_type_enum)monster);
        // The 7s go in after the scene has started, so they are not restored into the cell. No row
        // sets a level of 7, so a 7 read back means the save left that key alone.
        s.Prefs.SetInt("monster_type6", 7);
        s.Prefs.SetInt("warrior_type6", 7);
        s.Gc.save_details_cadres();
        Assert.Equal(savedM, s.Prefs.GetInt("monster_type6", -1));
        Assert.Equal(savedW, s.Prefs.GetInt("warrior_type6", -1));
    }

    [Fact]
    public void Listing_the_free_cells_again_appends_them_in_board_order_without_clearing()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type1", 1); p.SetInt("warrior_type4", 2); });
        // A copy is needed because the call below grows the live list.
        var first = s.Gc.list_empty_cadres.ToList();
        Assert.Equal(13, first.Count);
        s.Gc.get_list_empty_cadres_start_game();
        // The second listing doubles the 13 entries to 26, so every free cell is now in the list
        // twice. A caller that wants each cell once must not call it on a list that is already
        // filled.
        Assert.Equal(first.Concat(first), s.Gc.list_empty_cadres);
        Assert.DoesNotContain(s.Cell(1), s.Gc.list_empty_cadres);
        Assert.DoesNotContain(s.Cell(4), s.Gc.list_empty_cadres);
    }

    [Fact]
    public void Buying_on_a_full_board_logs_list_is_empty_and_changes_nothing()
    {
        // Cells 0, 3, 6, 9 and 12 get level 2 warriors and the other ten get monsters of level 1 +
        // i % 4, for example cell 5 gets level 2. Every cell is taken and both kinds are present,
        // so a wrong change to either would show.
        using var s = new MainScene(p => { for (int i = 0; i < 15; i++) p.SetInt("monster_type" + i, i % 3 == 0 ? 0 : 1 + i % 4); for (int i = 0; i < 15; i += 3) p.SetInt("warrior_type" + i, 2); p.SetInt("coin", 1000); });
        Assert.Empty(s.Gc.list_empty_cadres);
        var roster = s.P.list_active_monsters.ToList();
        var archers = s.P.list_active_warriors.ToList();
        var keys = s.Prefs.Snapshot();
        // Flattens levels, flags and active-object counts of the whole board into one string, so a
        // single comparison catches a change in any cell.
        string Cells() => string.Join(",", s.Gc.list_cadres.Select(c =>
            $"{(int)c.monster_type}/{(int)c.warrior_type}/{c.has_din}/{c.has_warrior}/{c.list_dinosaurs.Count(o => o.activeSelf)}{c.list_warriors.Count(o => o.activeSelf)}"));
        string before = Cells();
        s.Gc.add_monster_to_scene();
        s.Gc.add_warrior_to_scene();
        // Counted before the buttons are pressed, so the two entries come from the two direct
        // calls, one for each kind.
        Assert.Equal(2, Log.Count("list is empty"));
        s.Ui.btn_add_monster();
        s.Ui.btn_add_warrior();
        Assert.Equal(before, Cells());
        Assert.Equal(roster, s.P.list_active_monsters);
        Assert.Equal(archers, s.P.list_active_warriors);
        Assert.Empty(s.Gc.list_empty_cadres);
        // Comparing the whole snapshot shows that a refused purchase writes no key at all, not
        // just that the cell keys kept their values.
        Assert.Equal(keys, s.Prefs.Snapshot());
        Assert.Equal(1000, s.Coins);
        // the monster control still plays its sound on a full board, the warrior control only vibrates
        Assert.Equal(1, AudioSystem.Of(s.Engine).CountPlays("deploy"));
    }

    [Fact]
    public void Free_cells_are_filled_in_the_order_they_became_free()
    {
        // cells 4, 7 and 9 free; the monster of cell 1 moves to 9; purchases then fill 4, 7, 1
        using var s = new MainScene(p =>
        {
            for (int i = 0; i < 15; i++) { p.SetInt("monster_type" + i, i is 4 or 7 or 9 ? 0 : (i == 1 ? 2 : 1)); p.SetInt("warrior_type" + i, 0); }
            p.SetInt("coin", 10000);
        });
        // The free list starts as 4, 7, 9. The move takes 9 out and appends the vacated cell 1,
        // giving 4, 7, 1: the list is a queue by time of release, not sorted by index.
        s.Drag(1, 9);
        Assert.Equal(new[] { 4, 7, 1 }, s.Gc.list_empty_cadres.Select(c => s.Gc.list_cadres.IndexOf(c)));
        var filled = new List<int>();
        for (int k = 0; k < 3; k++)
        {
            // The head must be read before the purchase, since buying removes that cell from the
            // list.
            var next = s.Gc.list_empty_cadres[0];
            s.Ui.btn_add_monster();
            Assert.True(next.has_din);
            filled.Add(s.Gc.list_cadres.IndexOf(next));
        }
        Assert.Equal(new[] { 4, 7, 1 }, filled);
    }

    [Fact]
    public void A_tap_on_a_unit_without_moving_returns_it_and_saves_nothing()
    {
        using var s = new MainScene();
        s.CloseTutorial();
        s.Prefs.SetInt("monster_type0", 99); // a value no save writes: it survives only if nothing is saved
        var c = s.Cell(2);
        s.Press(s.ScreenOfCell(2));
        Assert.True(c.GetComponent<MeshRenderer>().enabled);
        Assert.NotEqual(c.pos.position, c.dinosaur_parent.transform.position); // jumped to the ground point, at height 0.5
        Assert.Equal(0.5f, c.dinosaur_parent.transform.position.Y, 3);
        s.Release();
        Assert.Equal(c.pos.position, c.dinosaur_parent.transform.position);
        Assert.False(c.GetComponent<MeshRenderer>().enabled);
        Assert.False(c.active);
        // Cell 0 holds no unit, so a save would have replaced the 99 with 0.
        Assert.Equal(99, s.Prefs.GetInt("monster_type0", 0));
        Assert.False(s.Gc.can_move);
    }

    /// <summary>
    /// The path crosses cell 1 and ends over cell 2. A level 2 monster cannot land on a level 3
    /// one, so cell 2 never becomes the target and cell 1, the last one accepted, receives the unit
    /// on release.
    /// </summary>
    [Fact]
    public void Dropping_beside_a_higher_monster_lands_on_the_last_eligible_cell()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 2); p.SetInt("monster_type2", 3); });
        s.Drag(0, 1, 2);
        Assert.True(s.Cell(1).has_din);
        Assert.Equal(monster_type_enum.level_2, s.Cell(1).monster_type);
        Assert.Equal(monster_type_enum.level_3, s.Cell(2).monster_type);
        Assert.False(s.Cell(0).has_din);
        Assert.Equal(2, s.Prefs.GetInt("monster_type1", 0));
        Assert.Equal(0, s.Prefs.GetInt("monster_type0", -1));
    }

    /// <summary>
    /// Both units are level 2, so equal levels alone must not make a cell eligible: the kind has to
    /// match too. The highlight is checked before the release, because it shows which cell is the
    /// current target.
    /// </summary>
    [Fact]
    public void A_monster_is_never_dropped_onto_a_warrior()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 2); p.SetInt("warrior_type2", 2); });
        s.Press(s.ScreenOfCell(0));
        s.MoveTo(s.ScreenOfCell(1));
        s.MoveTo(s.ScreenOfCell(2));
        Assert.False(s.Cell(2).GetComponent<MeshRenderer>().enabled);
        Assert.True(s.Cell(1).GetComponent<MeshRenderer>().enabled);
        s.Release();
        Assert.Equal(monster_type_enum.level_2, s.Cell(1).monster_type);
        Assert.Equal(warrior_type_enum.level_2, s.Cell(2).warrior_type);
        Assert.False(s.Cell(2).has_din);
    }

    [Fact]
    public void Each_new_drop_target_vibrates_once_and_moves_the_highlight()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); });
        s.Press(s.ScreenOfCell(0));
        // Picking a unit up makes its own cell the target without a vibration; the count starts
        // with the first change to another cell.
        Assert.Equal(0, s.Haptics.Rumbles);
        Assert.True(s.Cell(0).active); // the origin is the first target
        s.MoveTo(s.ScreenOfCell(1));
        Assert.Equal(1, s.Haptics.Rumbles);
        Assert.False(s.Cell(0).GetComponent<MeshRenderer>().enabled);
        Assert.True(s.Cell(1).active);
        Assert.False(s.Cell(0).active);
        // Moving again within the current target must not count as a new one, or holding the
        // pointer over a cell would keep vibrating.
        s.MoveTo(s.ScreenOfCell(1));
        Assert.Equal(1, s.Haptics.Rumbles);
        s.MoveTo(s.ScreenOfCell(3));
        Assert.Equal(2, s.Haptics.Rumbles);
        Assert.False(s.Cell(1).GetComponent<MeshRenderer>().enabled);
        Assert.True(s.Cell(3).GetComponent<MeshRenderer>().enabled);
        Assert.False(s.Cell(1).active);
        Assert.True(s.Cell(3).active);
        // The camera kicks in step with the vibrations: two changes of target, to cell 1 and to
        // cell 3, give two kicks.
        Assert.Equal(2, Camera.main.GetComponent<MergeArena.Game.Screen.CameraShake>().kicks);
        s.Release();
    }

    /// <summary>
    /// A move switches on a different object in the destination cell, so the roster entry has to be
    /// replaced and not just kept. It is replaced at the same index: the unit from cell 3 was
    /// second and its new object in cell 8 is second too.
    /// </summary>
    [Fact]
    public void A_move_keeps_the_roster_order_with_the_new_object_in_place()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); p.SetInt("monster_type3", 2); p.SetInt("monster_type6", 4); });
        var before = s.P.list_active_monsters.ToList();
        s.Drag(3, 8);
        var after = s.P.list_active_monsters;
        Assert.Equal(3, after.Count);
        Assert.Same(before[0], after[0]);
        Assert.Same(s.Cell(8).active_monster, after[1]);
        // Index 1 is the level 2 object, so the moved unit kept its level.
        Assert.Same(s.Cell(8).list_dinosaurs[1].GetComponent<MergeArena.Game.Battle.Monster>(), after[1]);
        Assert.Same(before[2], after[2]);
    }

    /// <summary>
    /// Index 0 is the edge case of replacing in place. The roster of cells 0 and 3 must become that
    /// of cells 8 and 3, not 3 and 8. The two levels differ, and the drag does not touch cell 3.
    /// </summary>
    [Theory]
    [InlineData("monster")]
    [InlineData("warrior")]
    public void Moving_the_first_unit_of_the_roster_keeps_its_new_object_first(string kind)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt(kind + "_type0", 2); p.SetInt(kind + "_type3", 1); });
        s.Drag(0, 8);
        if (kind == "monster")
        {
            Assert.Same(s.Cell(8).active_monster, s.P.list_active_monsters[0]);
            Assert.Same(s.Cell(3).active_monster, s.P.list_active_monsters[1]);
        }
        else
        {
            Assert.Same(s.Cell(8).active_warrior, s.P.list_active_warriors[0]);
            Assert.Same(s.Cell(3).active_warrior, s.P.list_active_warriors[1]);
        }
    }

    /// <summary>
    /// The removal walks the list from the start and logs "none" for each entry that is not the one
    /// sought. The third warrior passes two entries, the first passes none, and the third again,
    /// now absent, passes the single one left: 2, 2, then 3 in total.
    /// </summary>
    [Fact]
    public void Removing_a_warrior_from_the_roster_logs_none_for_every_warrior_passed()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type0", 1); p.SetInt("warrior_type1", 1); p.SetInt("warrior_type2", 1); });
        var third = s.P.list_active_warriors[2];
        var first = s.P.list_active_warriors[0];
        s.P.remove_from_list_warrior(third);
        Assert.Equal(2, Log.Count("none"));
        Assert.DoesNotContain(third, s.P.list_active_warriors);
        s.P.remove_from_list_warrior(first);
        Assert.Equal(2, Log.Count("none"));
        Assert.Single(s.P.list_active_warriors);
        s.P.remove_from_list_warrior(third);
        Assert.Equal(3, Log.Count("none"));
        Assert.Single(s.P.list_active_warriors);
    }

    /// <summary>
    /// The counter holds the highest level reached. Merging two level 3 monsters makes a level 4: a
    /// count of 3 rises to 4 and opens the panel, while a count of 5 already covers it and nothing
    /// opens.
    /// </summary>
    [Theory]
    // level, unlock count before, count after, panel opens
    [InlineData(3, 3, 4, true)]
    [InlineData(3, 5, 5, false)]
    [InlineData(1, 1, 2, true)]
    public void Merging_two_equal_monsters_raises_the_target_and_unlocks_a_first_level(int level, int countBefore, int countAfter, bool panel)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", level); p.SetInt("monster_type1", level); p.SetInt("count_monster", countBefore); });
        s.Drag(0, 1);
        var target = s.Cell(1);
        Assert.Equal((monster_type_enum)(level + 1), target.monster_type);
        Assert.Equal(1, ActiveMonsters(target));
        // Index level is the object of level + 1, because the objects start at level 1.
        Assert.True(target.list_dinosaurs[level].activeSelf);
        Assert.False(s.Cell(0).has_din);
        Assert.Equal(0, ActiveMonsters(s.Cell(0)));
        // The origin joins the end of the free list, so cells freed earlier are filled before it.
        Assert.Same(s.Cell(0), s.Gc.list_empty_cadres[^1]);
        Assert.Equal(countAfter, s.Prefs.GetInt("count_monster", 0));
        Assert.Equal(panel, s.Ui.new_character_monster_panel.activeSelf);
        // An open panel clears game_run, which stops the board until the panel is closed.
        Assert.Equal(!panel, s.Gc.game_run);
        Assert.Equal(level + 1, s.Prefs.GetInt("monster_type1", 0));
        Assert.Equal(0, s.Prefs.GetInt("monster_type0", -1));
        Assert.Same(target.active_monster, Assert.Single(s.P.list_active_monsters));
        // The panel's figures start at level 2, since level 1 is never unlocked by a merge: a
        // count of 4 shows index 2, a count of 2 shows index 0.
        if (panel) Assert.True(s.Ui.new_character_monster_panel.GetComponent<MergeArena.Game.Screen.NewCharacterMonster>().list_monsters[countAfter - 2].activeSelf);
    }

    [Fact]
    public void While_the_unlock_panel_is_open_the_board_ignores_the_pointer()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); p.SetInt("monster_type1", 1); p.SetInt("monster_type5", 2); });
        s.Drag(0, 1);
        Assert.True(s.Ui.new_character_monster_panel.activeSelf);
        s.Drag(5, 6);
        Assert.True(s.Cell(5).has_din);
        Assert.False(s.Cell(6).has_din);
        s.Ui.btn_close_new_character_monster_panel();
        Assert.True(s.Gc.game_run);
        // The same drag as before now works, so the open panel was what held it back.
        s.Drag(5, 6);
        Assert.True(s.Cell(6).has_din);
    }

    [Theory]
    [InlineData("monster", 10)]
    [InlineData("warrior", 9)]
    public void Merging_two_top_level_units_keeps_one_and_frees_the_origin(string kind, int top)
    {
        // the counter already names the top level: a raise that looked at it before the range would move it
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt(kind + "_type0", top); p.SetInt(kind + "_type1", top); p.SetInt("monster_type2", 1); p.SetInt("count_" + kind, top); });
        s.Drag(0, 1);
        Assert.Equal(1, Log.Count("end upgrate"));
        var c = s.Cell(1);
        if (kind == "monster")
        {
            Assert.Equal(monster_type_enum.level_10, c.monster_type);
            Assert.False(s.Cell(0).has_din);
            Assert.Same(c.active_monster, s.P.list_active_monsters[^1]); // the survivor moves to the end
            // Two remain of three: the level 1 monster of cell 2, then the survivor behind it.
            Assert.Equal(2, s.P.list_active_monsters.Count);
        }
        else
        {
            Assert.Equal(warrior_type_enum.level_9, c.warrior_type);
            Assert.False(s.Cell(0).has_warrior);
            Assert.Single(s.P.list_active_warriors);
        }
        Assert.Equal(top, s.Prefs.GetInt(kind + "_type1", 0));
        Assert.Equal(0, s.Prefs.GetInt(kind + "_type0", -1));
        // nothing new was reached: no counter moves and no panel opens
        Assert.Equal(kind == "monster" ? top : 1, s.Prefs.GetInt("count_monster", 0));
        // The counter of the kind that was not merged must stay at 1.
        Assert.Equal(kind == "warrior" ? top : 1, s.Prefs.GetInt("count_warrior", 0));
        Assert.False(s.Ui.new_character_monster_panel.activeSelf);
        Assert.False(s.Ui.new_character_warrior_panel.activeSelf);
        Assert.True(s.Gc.game_run);
    }

    [Fact]
    public void Cell_operations_ignore_levels_outside_their_range()
    {
        using var s = new MainScene();
        var c = s.Cell(0);
        c.active_by_type_monster(monster_type_enum.none);
        // The enum has a level_10 for warriors, but they stop at level 9, so a value the enum
        // accepts can still be out of range for the cell.
        c.active_by_type_warrior(warrior_type_enum.level_10);
        Assert.Equal(0, ActiveMonsters(c));
        Assert.Equal(0, ActiveWarriors(c));
        c.warrior_type = warrior_type_enum.level_9;
        // Raising a unit already at the top logs the message and leaves both its level and the
        // unlock counter as they were.
        c.upgrate_level_and_active__warrior(warrior_type_enum.level_9);
        Assert.Equal(1, Log.Count("end upgrate"));
        Assert.Equal(warrior_type_enum.level_9, c.warrior_type);
        Assert.Equal(1, s.Prefs.GetInt("count_warrior", 0));
    }

    [Fact]
    public void Removing_from_the_roster_logs_none_for_every_unit_passed()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); p.SetInt("monster_type1", 1); p.SetInt("monster_type2", 1); });
        var third = s.P.list_active_monsters[2];
        s.P.remove_from_list_monster(third);
        Assert.Equal(2, Log.Count("none"));
        Assert.Equal(2, s.P.list_active_monsters.Count);
        s.P.remove_from_list_monster(third);
        // The second call looks for a monster that is already gone, so it passes both remaining
        // entries and adds two more lines, making 4.
        Assert.Equal(4, Log.Count("none"));
        // The first argument is no longer in the roster, and the call must neither add an entry
        // nor drop one.
        s.P.change_monster(third, s.P.list_active_monsters[0]);
        Assert.Equal(2, s.P.list_active_monsters.Count);
    }

    [Fact]
    public void Once_the_fight_has_started_the_board_ignores_the_pointer()
    {
        // The fight start keeps game_run (the units need it), so the board needs its own guard.
        using var s = new MainScene(p => { MainScene.FirstRun(p); p.SetInt("monster_type0", 1); });
        s.Ui.btn_fight();
        // The fight does not start with the button press but about a second later, so the test has
        // to wait before it drags.
        s.Seconds(1.05);
        Assert.True(s.Gc.fight_started);
        Assert.True(s.Gc.game_run);
        s.Drag(0, 5);
        Assert.True(s.Cell(0).has_din);
        Assert.False(s.Cell(5).has_din);
        Assert.Equal(1, s.Prefs.GetInt("monster_type0", 0));
    }

    [Fact]
    public void A_drag_under_way_when_the_fight_starts_is_called_off()
    {
        using var s = new MainScene();
        s.CloseTutorial();
        s.Ui.btn_fight();
        // Pressed after the button but before the fight has started, while the board still accepts
        // the pointer. The second that follows carries the drag past the start.
        s.Press(s.ScreenOfCell(2));
        s.MoveTo(s.ScreenOfCell(4));
        s.Seconds(1.0);
        var c = s.Cell(2);
        Assert.False(s.Gc.can_move);
        Assert.Equal(c.pos.position.X, c.dinosaur_parent.transform.position.X, 3);
        Assert.False(s.Cell(4).GetComponent<MeshRenderer>().enabled);
        Assert.False(c.GetComponent<MeshRenderer>().enabled);
        Assert.False(c.active);
        Assert.False(s.Cell(4).active);
        // The release arrives after the drag was called off and must not drop the unit on cell 4,
        // the last target.
        s.Release();
        Assert.True(c.has_din);
        Assert.False(s.Cell(4).has_din);
    }
}
