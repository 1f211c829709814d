namespace MergeArena.Engine.Rendering;

/// <summary>A picture cut from a texture, for UI images.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public System.Numerics.Vector4 rect { get; }
    public System.Numerics.Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name = "";

    private Sprite(Texture2D t, System.Numerics.Vector4 r, System.Numerics.Vector2 p, float ppu)
    { texture = t; rect = r; pivot = p; pixelsPerUnit = ppu; }

    /// <summary>A sprite of the rectangle (x, y, width, height) of <paramref name="texture"/>.</summary>
    public static Sprite Create(Texture2D texture, System.Numerics.Vector4 rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture ?? throw new ArgumentNullException(nameof(texture)), rect, pivot, pixelsPerUnit);

    public static Sprite Whole(Texture2D texture) =>
        Create(texture, new System.Numerics.Vector4(0, 0, texture.width, texture.height), System.Numerics.Vector2.Zero, 10f);
}
