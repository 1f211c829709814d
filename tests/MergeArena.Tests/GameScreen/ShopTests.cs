/*
 * Purchases, saving and dragging are checked on boards written into the saved values before the
 * scene starts, mostly from EmptyBoard with a few cells filled in. In those values a cell entry
 * holds the level of its unit and 0 means none. After the action the tests compare the cell, the
 * roster, the saved values and the controls, which must all agree. The last tests follow a drag
 * with the pointer and the log lines it leaves.
 */
using MergeArena.Game.Board;

namespace MergeArena.Tests.GameScreen;

/// <summary>Buying with coins: what is shown, saved and offered after each purchase.</summary>
[Collection("Game")]
public class ShopTests
{
    /// <summary>
    /// Turns the active objects of a cell into level numbers: the object at index 3 is level 4,
    /// hence the plus one. A cell with one unit gives a single number and an empty cell gives none,
    /// so a leftover object shows up as an extra entry.
    /// </summary>
    private static int[] Shown(IReadOnlyList<GameObject> objects) => objects.Select((o, i) => (o, i)).Where(x => x.o.activeSelf).Select(x => x.i + 1).ToArray();

    [Fact]
    public void A_bought_monster_stands_on_its_cell_joins_the_roster_last_and_is_saved_at_once()
    {
        // Cells 0 and 1 are taken, so the new monster has to go to cell 2, the first free one. Of
        // the 10 coins 6 are left after the price of 4.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 3); p.SetInt("monster_type1", 2); p.SetInt("coin", 10); });
        // The roster is copied because the purchase adds to the live list. The copy is what the
        // first two entries are compared with later.
        var before = s.P.list_active_monsters.ToList();
        s.Ui.btn_add_monster();
        var cell = s.Cell(2);
        Assert.True(cell.has_din);
        Assert.Equal(monster_type_enum.level_1, cell.monster_type);
        Assert.Equal(new[] { 1 }, Shown(cell.list_dinosaurs));
        Assert.True(cell.list_dinosaurs[0].activeInHierarchy);
        Assert.Empty(Shown(cell.list_warriors));
        Assert.Equal(3, s.P.list_active_monsters.Count);
        // The same objects must still be there in the same order, so buying may not rebuild or
        // reorder the roster.
        Assert.Same(before[0], s.P.list_active_monsters[0]);
        Assert.Same(before[1], s.P.list_active_monsters[1]);
        Assert.Same(cell.active_monster, s.P.list_active_monsters[2]);
        // The cell must also leave the list of empty ones, or it would still count as free.
        Assert.DoesNotContain(cell, s.Gc.list_empty_cadres);
        // saved in the same call, before any frame ends
        Assert.Equal(1, s.Prefs.GetInt("monster_type2", -1));
        // A 0 and not the fallback of -1: the save also writes the kind that is absent from the
        // cell.
        Assert.Equal(0, s.Prefs.GetInt("warrior_type2", -1));
        Assert.Equal(6, s.Coins);
        Assert.Equal("6", s.Ui.txt_mmoney.text);
    }

    /// <summary>
    /// Coins equal to the price are enough, as in the first row, and one coin less swaps the
    /// control for its advert variant. The last two rows give the kinds different prices, so each
    /// control has to follow its own price and not the other's.
    /// </summary>
    [Theory]
    // coins, monster price, warrior price -> coin control of each kind still offered at start
    [InlineData(4, 4, 4, true, true)]
    [InlineData(3, 4, 4, false, false)]
    [InlineData(132, 132, 260, true, false)]
    [InlineData(260, 388, 260, false, true)]
    public void At_start_a_coin_control_stays_while_the_coins_reach_its_price(int coins, int monsterPrice, int warriorPrice, bool monsterShown, bool warriorShown)
    {
        using var s = new MainScene(p => { p.SetInt("coin", coins); p.SetInt("coin_monster", monsterPrice); p.SetInt("coin_warrior", warriorPrice); });
        Assert.Equal(monsterShown, s.Ui.btn_monster_.activeSelf);
        Assert.Equal(!monsterShown, s.Ui.btn_monster_ads.activeSelf);
        Assert.Equal(warriorShown, s.Ui.btn_warrior_.activeSelf);
        Assert.Equal(!warriorShown, s.Ui.btn_warrior_ads.activeSelf);
        // The price label is compared only while its coin control is on offer.
        if (monsterShown) Assert.Equal(monsterPrice.ToString(), s.Ui.txt_coin_monster.text);
        if (warriorShown) Assert.Equal(warriorPrice.ToString(), s.Ui.txt_coin_warrior.text);
        Assert.Equal(coins.ToString(), s.Ui.txt_mmoney.text);
    }

    /// <summary>
    /// A purchase costs 4 and raises the price of its own kind only. With 8 coins, 4 are left:
    /// after buying a monster the archer is still within reach, and after buying an archer the
    /// monster is. With 7 coins, 3 are left and both controls change.
    /// </summary>
    [Theory]
    // coins before, kind bought -> coin controls still offered after the purchase (prices start at 4)
    [InlineData(136, "monster", true, true)]    // 132 left, the monster now costs 132
    [InlineData(135, "monster", false, true)]   // 131 left
    [InlineData(8, "monster", false, true)]     // 4 left: enough for a warrior still
    [InlineData(7, "monster", false, false)]
    [InlineData(136, "warrior", true, true)]
    [InlineData(8, "warrior", true, false)]
    [InlineData(7, "warrior", false, false)]
    public void After_a_purchase_a_coin_control_stays_while_the_coins_still_reach_its_price(int coins, string kind, bool monsterShown, bool warriorShown)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", coins); });
        // Both coin controls must be on offer before the purchase, so a control missing afterwards
        // was taken away by it.
        Assert.True(s.Ui.btn_monster_.activeSelf && s.Ui.btn_warrior_.activeSelf);
        if (kind == "monster") s.Ui.btn_add_monster(); else s.Ui.btn_add_warrior();
        Assert.Equal(coins - 4, s.Coins);
        Assert.Equal(monsterShown, s.Ui.btn_monster_.activeSelf);
        Assert.Equal(!monsterShown, s.Ui.btn_monster_ads.activeSelf);
        Assert.Equal(warriorShown, s.Ui.btn_warrior_.activeSelf);
        Assert.Equal(!warriorShown, s.Ui.btn_warrior_ads.activeSelf);
    }

    [Fact]
    public void Each_save_names_every_level_1_monster_it_writes()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); p.SetInt("monster_type3", 1); p.SetInt("monster_type4", 2); p.SetInt("warrior_type6", 1); });
        // Starting the scene may have logged lines of its own, so the log is cleared to count only
        // the saves made below.
        Log.Captured.Clear();
        s.Gc.save_details_cadres();
        // Two lines for cells 0 and 3. The level 2 monster and the archer are saved too but add no
        // line. The second save writes the same two again, which makes 4.
        Assert.Equal(2, Log.Count("add list monster"));
        s.Gc.save_details_cadres();
        Assert.Equal(4, Log.Count("add list monster"));
    }

    [Fact]
    public void A_moved_monster_shows_on_its_new_cell_and_is_hidden_on_the_cell_it_left()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type3", 4); });
        // The target cell is empty, so this is a plain move without a merge, and the monster keeps
        // its level 4.
        s.Drag(3, 8);
        Assert.Empty(Shown(s.Cell(3).list_dinosaurs));
        Assert.Equal(new[] { 4 }, Shown(s.Cell(8).list_dinosaurs));
        Assert.True(s.Cell(8).list_dinosaurs[3].activeInHierarchy);
        Assert.Equal(monster_type_enum.none, s.Cell(3).monster_type);
        Assert.False(s.Cell(3).has_din);
        // The parent object that holds the monsters of the old cell must be back at its resting
        // place, ready for the next unit put there.
        Assert.Equal(s.Cell(3).pos.position, s.Cell(3).dinosaur_parent.transform.position);
    }

    [Fact]
    public void Every_held_frame_over_an_eligible_cell_names_it_in_the_log()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type0", 1); p.SetInt("monster_type2", 3); });
        string origin = s.Cell(0).gameObject.name, free = s.Cell(1).gameObject.name, higher = s.Cell(2).gameObject.name;
        // The log is searched by cell name, so the three counts mean something only if the names
        // differ.
        Assert.Equal(3, new[] { origin, free, higher }.Distinct().Count());
        // The press itself already counts as a held frame over the cell where the drag starts, so
        // its name is logged once.
        s.Press(s.ScreenOfCell(0));
        Assert.Equal(1, Log.Count(origin));
        s.MoveTo(s.ScreenOfCell(1));
        // The pointer stays where it is, yet the name is logged again: the line comes with each
        // held frame, not with entering the cell.
        s.MoveTo(s.ScreenOfCell(1));
        Assert.Equal(2, Log.Count(free));
        s.MoveTo(s.ScreenOfCell(2)); // not eligible: a monster of another level
        Assert.Equal(0, Log.Count(higher));
        // Releasing over a cell that cannot take the monster must not log the starting cell again,
        // so its count stays at 1.
        s.Release();
        Assert.Equal(1, Log.Count(origin));
    }
}
