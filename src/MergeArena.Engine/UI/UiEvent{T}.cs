/*
 * Runs its listeners in the order added, handing each the value; a clone gets its own list of the
 * same delegates.
 */
namespace MergeArena.Engine.UI;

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
        // Iterates a copy, so listeners may add or remove during the call.
        foreach (var a in _listeners.ToArray())
        {
            // One listener's exception is reported and the rest still run.
            try { a(value); }
            catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} in a change handler: {e.Message}", e); }
        }
    }
}
