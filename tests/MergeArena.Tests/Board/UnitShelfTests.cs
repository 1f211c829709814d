/*
 * Checks that a cell's unit lists report all their levels but make a unit only when its index is
 * read. IsMade asks without making, while the indexer makes the unit once and then returns the
 * same object. Index n holds level n + 1. A unit made this way stays hidden and unstarted until
 * its cell activates that level.
 */
using MergeArena.Game.Battle;
using MergeArena.Tests.Battle;

namespace MergeArena.Tests.Board;

/// <summary>A cell makes its unit of a level the first time it is asked for, as the arena's build would have made it.</summary>
[Collection("Game")]
public class UnitShelfTests
{
    /// <summary>
    /// Units are known by the name of their parent, and hidden ones are included, so a unit made
    /// without need would be found.
    /// </summary>
    private static List<GameObject> UnitsOnTheBoard() =>
        Objects.FindObjectsOfType<Transform>(includeInactive: true)
            .Select(t => t.gameObject)
            .Where(g => g.transform.parent != null && g.transform.parent.name is "dinosaurs" or "warriors")
            .ToList();

    [Fact]
    public void A_loaded_arena_holds_only_the_units_its_cells_show()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type4", 3); p.SetInt("warrior_type9", 2); });
        s.Frames(2);
        var units = UnitsOnTheBoard();
        Assert.Equal(new[] { "monster_3", "warrior_2" }, units.Select(g => g.name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(units, g => Assert.True(g.activeInHierarchy));
        Assert.Same(s.Cell(4).list_dinosaurs[2].GetComponent<Monster>(), s.Cell(4).active_monster);
        Assert.Same(s.Cell(9).list_warriors[1].GetComponent<Warrior>(), s.Cell(9).active_warrior);
        // The count is the number of levels on offer, not of units made: here only one of the ten
        // exists.
        Assert.Equal(10, s.Cell(4).list_dinosaurs.Count);
        Assert.Equal(9, s.Cell(9).list_warriors.Count);
    }

    [Fact]
    public void A_unit_made_when_asked_for_is_hidden_and_asleep_until_the_cell_shows_it()
    {
        using var s = new MainScene(p => MainScene.EmptyBoard(p));
        var cell = s.Cell(6);
        Assert.False(cell.list_dinosaurs.IsMade(4));

        var g = cell.list_dinosaurs[4];
        Assert.True(cell.list_dinosaurs.IsMade(4));
        Assert.Same(g, cell.list_dinosaurs[4]);
        Assert.Equal("monster_5", g.name);
        Assert.Same(cell.dinosaur_parent.transform, g.transform.parent);
        Assert.False(g.activeSelf);
        var m = g.GetComponent<Monster>();
        s.Frames(2);
        Assert.Null(m.game_controller_script);   // not started while hidden

        // Hiding every level touches only what was made.
        cell.hide_all_monster();
        // A loop that hid every level by reading each index would make them all, which this check
        // would catch.
        Assert.False(cell.list_dinosaurs.IsMade(0));

        cell.active_by_type_monster(MergeArena.Game.Board.monster_type_enum.level_5);
        Assert.True(g.activeInHierarchy);
        Assert.Same(m, cell.active_monster);
        s.Frames(1);
        Assert.NotNull(m.game_controller_script);   // started once shown
        Assert.Equal(m.health, m.max_health);
    }
}
