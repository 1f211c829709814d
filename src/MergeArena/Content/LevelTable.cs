using MergeArena.Engine.Json;

namespace MergeArena.Content;

public sealed class LevelTable
{
    /// <summary>Enemy health and damage grow by this factor each time the level list starts over.</summary>
    public float scaleRound = float.NaN;
    public List<LevelTemplate> levels;
}
