namespace MergeArena.Game.Board;

/// <summary>Level of the monster on a cell; stored as its integer value.</summary>
public enum monster_type_enum
{
    none = 0,
    level_1 = 1, level_2 = 2, level_3 = 3, level_4 = 4, level_5 = 5,
    level_6 = 6, level_7 = 7, level_8 = 8, level_9 = 9, level_10 = 10,
}
