/*
 * Holds callbacks for presses and value changes, and the pointer data and handler interfaces used
 * to deliver presses. Listeners run in the order they were added, and an exception in one is
 * reported instead of passed on, so the rest still run.
 */
namespace MergeArena.Engine.UI;

/// <summary>A press or change event with listeners that can be added and removed.</summary>
public sealed class UiEvent : ICopiedOnClone
{
    private readonly List<Action> _listeners = new();

    /// <summary>
    /// The copy has its own list of the same delegates: later adds and removals stay on one side,
    /// but a delegate bound to an object still calls that same object.
    /// </summary>
    public object CopyForClone()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    /// <summary>
    /// Takes out the first match only, so a listener added twice still runs once afterwards.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // A listener may change the list (remove all, add again); walk a copy.
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} in a press handler: {e.Message}", e); }
        }
    }
}

/// <summary>A change event carrying a value.</summary>
public sealed class UiEvent<T> : ICopiedOnClone
{
    private readonly List<Action<T>> _listeners = new();

    public object CopyForClone()
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners);
        return e;
    }
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        // Because of the copy, a listener removed during the run is still called this time, and
        // one added waits for the next Invoke.
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} in a change handler: {e.Message}", e); }
        }
    }
}

/// <summary>What the pointer did, for pointer handlers.</summary>
public sealed class PointerEventData
{
    public System.Numerics.Vector2 position;
    public GameObject? pressTarget;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
