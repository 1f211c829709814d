namespace MergeArena.Engine.Prefs;

/// <summary>One typed preference value.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue FromInt(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue FromFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue FromString(string v) => new(PrefKind.String, 0, 0f, v ?? "");

    /// <summary>The type name as the store's file writes it: 'int', 'float' or 'string'.</summary>
    public string TypeName => Kind switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "string" };
}
