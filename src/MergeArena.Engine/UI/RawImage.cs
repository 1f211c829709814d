namespace MergeArena.Engine.UI;

/// <summary>Shows a texture as it is (downloaded pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public float cornerRadius;
}
