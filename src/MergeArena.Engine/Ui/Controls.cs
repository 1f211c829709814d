namespace MergeArena.Engine.UI;

/// <summary>A control that reacts to the pointer; <see cref="interactable"/> off makes it inert.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic that shows the control; tinted while pressed.</summary>
    public Graphic? targetGraphic;
    /// <summary>True while the pointer that pressed it is held (for the pressed look).</summary>
    public bool isPressed { get; internal set; }
    /// <summary>Unscaled time of the last press, for press motion.</summary>
    public float lastPressTime { get; internal set; } = -100f;
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    /// <summary>Presses the button as a player would (tests, bots, keyboard).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

/// <summary>An on/off switch. Setting <see cref="isOn"/> runs the listeners when the value changes.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    public readonly UiEvent<bool> onValueChanged = new();
    /// <summary>Shown while on.</summary>
    public Graphic? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (graphic != null) graphic.enabled = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Changes the value without running the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic != null) graphic.enabled = value;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) isOn = !isOn;
    }
}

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
