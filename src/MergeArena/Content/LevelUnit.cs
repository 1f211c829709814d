using MergeArena.Engine.Json;

namespace MergeArena.Content;

/// <summary>One enemy unit of a level: kind ("monster" or "warrior"), level and place on the enemy half.</summary>
public sealed class LevelUnit
{
    public string kind;
    public int level = int.MinValue;
    public float x = float.NaN;
    public float z = float.NaN;
}
