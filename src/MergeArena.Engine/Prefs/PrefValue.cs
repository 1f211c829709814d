namespace MergeArena.Engine.Prefs;

/// <summary>One typed preference value.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue FromInt(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue FromFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue FromString(string v) => new(PrefKind.String, 0, 0f, v ?? "");

    // A value read with another type than it was written with reads as the caller's default.
    public int IntOr(int defaultValue) => Kind == PrefKind.Int ? Int : defaultValue;
    public float FloatOr(float defaultValue) => Kind == PrefKind.Float ? Float : defaultValue;
    public string StringOr(string defaultValue) => Kind == PrefKind.String ? String ?? "" : defaultValue;

    /// <summary>The type name as the store's file writes it: 'int', 'float' or 'string'.</summary>
    public string TypeName => Kind switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "string" };
}
