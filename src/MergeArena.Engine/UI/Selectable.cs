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
