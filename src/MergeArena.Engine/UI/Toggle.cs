namespace MergeArena.Engine.UI;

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
