namespace MergeArena.Engine.UI;

/// <summary>
/// A picture or a plain coloured shape. Without a sprite it draws a rectangle rounded by
/// <see cref="cornerRadius"/>; filled images show only <see cref="fillAmount"/> of themselves.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>The drawn fill follows <see cref="fillAmount"/> smoothly (health bars).</summary>
    public bool easeFill;
    /// <summary>The fill as drawn while easing; below 0 until first drawn.</summary>
    [NonSerialized] public float shownFill = -1f;
    /// <summary>A thin darker border, for panels and buttons.</summary>
    public float borderWidth;
    public Color borderColor = new(0, 0, 0, 0.25f);
    /// <summary>A soft drop shadow under the shape.</summary>
    public bool shadow;
}
