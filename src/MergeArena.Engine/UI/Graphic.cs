namespace MergeArena.Engine.UI;

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;
    public RectTransform? rectTransform => GetComponent<RectTransform>();
}
