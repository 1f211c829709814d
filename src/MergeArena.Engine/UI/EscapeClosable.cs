namespace MergeArena.Engine.UI;

/// <summary>
/// Marks a panel that the Esc key may close. On Esc the UI system gives the press to the
/// topmost panel on screen; when that is this one, <see cref="close"/> and then
/// <see cref="onEscape"/> run: the panel's own close handler, never a bare deactivation, so
/// whatever closing does (sounds, saves, callbacks) still happens.
/// </summary>
public sealed class EscapeClosable : Behaviour
{
    /// <summary>The panel's close handler, set by the builder.</summary>
    public Action? close;
    public readonly UiEvent onEscape = new();

    /// <summary>True when something would run on Esc.</summary>
    public bool HasHandler => close != null || onEscape.ListenerCount > 0;

    /// <summary>Closes the panel as Esc does (tests, bots).</summary>
    public void Close()
    {
        if (close != null)
        {
            try { close(); }
            catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} in a close handler: {e.Message}", e); }
        }
        onEscape.Invoke();
    }
}
