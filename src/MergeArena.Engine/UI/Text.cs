namespace MergeArena.Engine.UI;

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
