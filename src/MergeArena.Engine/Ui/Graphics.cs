namespace MergeArena.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;
    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

/// <summary>A text label. With <see cref="richText"/> the text may carry colour, bold and size tags.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private long _number;
    // The number waits to become text until read; once it has, the text stands for it until set again.
    private bool _numberPending, _textIsNumber;

    public string text
    {
        get
        {
            if (_numberPending)
            {
                _text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _numberPending = false;
            }
            return _text;
        }
        set { _text = value; _numberPending = false; _textIsNumber = false; }
    }

    /// <summary>
    /// Shows a whole number. Its text is made when it is first read, so a counter that changes many
    /// times a frame, or that nothing draws, makes no new string each time.
    /// </summary>
    public void SetNumber(long value)
    {
        if (_textIsNumber && _number == value) return;
        _number = value;
        _numberPending = true;
        _textIsNumber = true;
    }

    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool bold;
    /// <summary>A dark outline around the letters, for text over busy backgrounds.</summary>
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 0.55f);
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool bestFit = true;
    /// <summary>Breaks lines between words when a line is wider than the rectangle.</summary>
    public bool wrap = true;
    /// <summary>What is drawn instead of <see cref="text"/> while an effect (a count-up) runs; null draws the text.</summary>
    [NonSerialized] public string? shownText;

    public Text() { raycastTarget = false; }
}

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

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

/// <summary>Shows a texture as it is (downloaded pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public float cornerRadius;
}
