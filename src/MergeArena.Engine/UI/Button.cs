namespace MergeArena.Engine.UI;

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
