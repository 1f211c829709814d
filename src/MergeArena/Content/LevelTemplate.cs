/*
 * Holds one level's enemy units; the list is null until assigned.
 */
using MergeArena.Engine.Json;

namespace MergeArena.Content;

public sealed class LevelTemplate
{
    public List<LevelUnit> units;
}
