namespace MergeArena.Engine.UI;

/// <summary>
/// Root of a UI tree. A screen-space canvas covers the logical screen; a world-space canvas
/// stands in the 3D scene at its transform, <see cref="worldUnitsPerPixel"/> world units per
/// reference pixel, centred on its position.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder;
    public float worldUnitsPerPixel = 0.01f;
    /// <summary>Size of a world-space canvas in reference pixels.</summary>
    public System.Numerics.Vector2 worldSize = new(100, 30);

    /// <summary>Cleared for a canvas whose content is positioned in world space only.</summary>
    public UiRect ScreenRect => new(0, 0, Screen.width, Screen.height);
}
