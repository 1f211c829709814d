using MergeArena.Engine.Json;

namespace MergeArena.Content;

/// <summary>Authored values of one unit level. Fields left out of the file keep their "missing" marks and are refused.</summary>
public sealed class UnitStats
{
    public int level = int.MinValue;
    public int health = int.MinValue;
    public int damage = int.MinValue;
    /// <summary>Seconds between strikes; for archers the length of the shooting clip.</summary>
    public float time_between_hit = float.NaN;
    public int hit_coin = int.MinValue;
    /// <summary>Running speed of a monster (archers stand).</summary>
    public float speed = float.NaN;
}
