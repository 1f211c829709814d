/*
 * Builds the board's cells as object trees and hands back their Cadre components. Build calls
 * BuildCell once per index, and each cell gets a root, a slab that carries the Cadre, three raised
 * groups and two particle effects. Units are not built here: the two shelves hold callbacks that
 * build a unit through UnitFactory when a slot is wanted.
 */
using System.Globalization;
using System.Numerics;
using MergeArena.Game.Board;

namespace MergeArena.Content;

/// <summary>The 15 board cells, each with its own monster and warrior object of every level (hidden at start, made when first asked for).</summary>
public static class BoardFactory
{
    public const int Cells = Arena.Rows * Arena.Columns;

    /// <summary>Builds the board under <paramref name="board"/>; returns the cells in board order.</summary>
    public static List<Cadre> Build(Transform board, UnitTable units, GameObject textPref, bool dev)
    {
        // Filled in index order, so a cell's place in the list equals the index given to
        // Arena.CellCenter.
        var list = new List<Cadre>(Cells);
        for (int i = 0; i < Cells; i++) list.Add(BuildCell(i, board, units, textPref, dev));
        return list;
    }

    public static Cadre BuildCell(int index, Transform board, UnitTable units, GameObject textPref, bool dev)
    {
        var cellRoot = new GameObject("Cell " + index.ToString(CultureInfo.InvariantCulture));
        cellRoot.transform.SetParent(board, false);
        cellRoot.transform.localPosition = Arena.CellCenter(index);
        var slab = Arena.BuildCellBase(index, cellRoot.transform, dev);

        var anchor = Group(cellRoot.transform, "pos");
        var dinos = Group(cellRoot.transform, "dinosaurs");
        var warriors = Group(cellRoot.transform, "warriors");
        var feet = new Vector3(0, Arena.TileTop - Arena.AnchorHeight, 0);

        // The Cadre sits on the slab, not on the cell root, so its transform is the slab's;
        // AutoPlayer aims its drags at that transform.
        var cell = slab.AddComponent<Cadre>();
        cell.pos = anchor.transform;
        cell.dinosaur_parent = dinos;
        cell.warriors_parent = warriors;
        // Shelf slots count from 0 and levels from 1: slot 0 builds "monster_1", level 1, from
        // units.monsters[0]. The table therefore needs an entry for each level, which ContentData
        // checks when it parses the file.
        cell.list_dinosaurs = new UnitShelf(ContentData.MonsterLevels, i =>
            UnitFactory.BuildMonster(dinos.transform, "monster_" + (i + 1).ToString(CultureInfo.InvariantCulture), i + 1, units.monsters[i], false, textPref, feet));
        cell.list_warriors = new UnitShelf(ContentData.WarriorLevels, i =>
            UnitFactory.BuildWarrior(warriors.transform, "warrior_" + (i + 1).ToString(CultureInfo.InvariantCulture), i + 1, units.warriors[i], false, textPref, feet));
        cell.effect_one = Effect(cellRoot.transform, "effect_one", Palette.White, Palette.Gold, 18, 2.6f, 0.16f);
        cell.effect_two = Effect(cellRoot.transform, "effect_two", Palette.Gold, Palette.Purple, 34, 4.2f, 0.2f);
        return cell;
    }

    /// <summary>
    /// Groups sit AnchorHeight above the cell root, which is why feet subtracts that height:
    /// AnchorHeight + (TileTop - AnchorHeight) puts a unit's feet at TileTop.
    /// </summary>
    private static GameObject Group(Transform parent, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = new Vector3(0, Arena.AnchorHeight, 0);
        return g;
    }

    private static ParticleSystem Effect(Transform parent, string name, Color a, Color b, int count, float speed, float size)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = new Vector3(0, 0.6f, 0);
        var p = g.AddComponent<ParticleSystem>();
        p.color = a;
        p.color2 = b;
        p.count = count;
        p.speed = speed;
        p.size = size;
        p.duration = 0.7f;
        p.gravity = 6f;
        return p;
    }
}
