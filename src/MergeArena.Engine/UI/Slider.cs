namespace MergeArena.Engine.UI;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, drawn as a filled bar.</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    private float _value;
    public readonly UiEvent<float> onValueChanged = new();
    /// <summary>Image filled in proportion to the value.</summary>
    public Image? fillImage;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (fillImage != null) fillImage.fillAmount = normalizedValue;
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
}
