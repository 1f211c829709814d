using System.Globalization;
using System.Numerics;
using MergeArena.Game.Battle;

namespace MergeArena.Content;

/// <summary>The level templates: one root per level with <see cref="ManageLevel"/> and the enemy units as its direct children.</summary>
[ResetWithEngine]
public static class LevelFactory
{
    private static Built _built;

    /// <summary>The coin popup template and the level templates of a run.</summary>
    public sealed class Built
    {
        internal LevelTable Table;
        internal UnitTable Units;
        public GameObject CoinPopup;
        public IReadOnlyList<GameObject> Levels;
    }

    /// <summary>
    /// The coin popup and level templates of this run: built at the first load of the arena and
    /// handed to every later one, which would build the same again. They are templates, outside
    /// every scene: a load clones what it plays and never changes them.
    /// </summary>
    public static Built ForRun(LevelTable table, UnitTable units)
    {
        var b = _built;
        if (b != null && ReferenceEquals(b.Table, table) && ReferenceEquals(b.Units, units)) return b;
        var popup = UnitFactory.BuildCoinPopup();
        b = new Built { Table = table, Units = units, CoinPopup = popup, Levels = BuildAll(table, units, popup).AsReadOnly() };
        _built = b;
        return b;
    }

    /// <summary>
    /// Enemy monsters carry their model number in the name ("enemy_monster_03"); the unit raises
    /// itself by that model's lift when it starts, so the figure is built that much lower.
    /// </summary>
    public static string EnemyMonsterName(int level) => "enemy_monster_" + level.ToString("00", CultureInfo.InvariantCulture);

    public static List<GameObject> BuildAll(LevelTable table, UnitTable units, GameObject textPref)
    {
        var list = new List<GameObject>(table.levels.Count);
        for (int i = 0; i < table.levels.Count; i++) list.Add(Build(i, table.levels[i], units, textPref));
        return list;
    }

    public static GameObject Build(int index, LevelTemplate level, UnitTable units, GameObject textPref)
    {
        var root = GameObject.CreateTemplate("level (" + (index + 1).ToString(CultureInfo.InvariantCulture) + ")");
        var facing = Q.Euler(0, 180, 0); // enemies look towards the player's side
        foreach (var u in level.units)
        {
            GameObject unit;
            if (u.kind == "monster")
            {
                string name = EnemyMonsterName(u.level);
                unit = UnitFactory.BuildMonster(root.transform, name, u.level, units.enemy_monsters[u.level - 1], true, textPref, new Vector3(u.x, 0, u.z), Monster.LiftFor(name));
            }
            else unit = UnitFactory.BuildWarrior(root.transform, "enemy_warrior_" + u.level.ToString("00", CultureInfo.InvariantCulture), u.level, units.enemy_warriors[u.level - 1], true, textPref, new Vector3(u.x, 0, u.z));
            unit.transform.localRotation = facing;
        }
        root.AddComponent<ManageLevel>();
        return root;
    }
}
