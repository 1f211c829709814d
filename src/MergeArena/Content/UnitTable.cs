/*
 * Holds the authored UnitStats in four lists, split by side and unit kind.
 */
using MergeArena.Engine.Json;

namespace MergeArena.Content;

public sealed class UnitTable
{
    public List<UnitStats> monsters;
    public List<UnitStats> warriors;
    public List<UnitStats> enemy_monsters;
    public List<UnitStats> enemy_warriors;
}
