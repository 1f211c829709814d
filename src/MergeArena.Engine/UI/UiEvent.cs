namespace MergeArena.Engine.UI;

/// <summary>A press or change event with listeners that can be added and removed.</summary>
public sealed class UiEvent : ICopiedOnClone
{
    private readonly List<Action> _listeners = new();

    public object CopyForClone()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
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
