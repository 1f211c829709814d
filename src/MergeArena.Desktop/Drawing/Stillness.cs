namespace MergeArena.Desktop.Drawing;

/// <summary>
/// For each object drawn, when what it shows last changed: something is kept (a picture, a mesh)
/// only once it has held still for a few frames. Objects gone or no longer drawn are forgotten
/// now and then.
/// </summary>
public sealed class Stillness<T> where T : EngineObject
{
    private sealed class Entry
    {
        public ulong Content;
        public int Since, Seen;
    }

    private readonly Dictionary<T, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _gone = new();

    /// <summary>Notes <paramref name="o"/>'s content at <paramref name="frame"/>; true when it has not changed for <paramref name="frames"/> frames.</summary>
    public bool HeldStill(T o, ulong content, int frame, int frames)
    {
        if (!_entries.TryGetValue(o, out var e)) _entries[o] = e = new Entry { Content = content, Since = frame };
        e.Seen = frame;
        if (e.Content != content) { e.Content = content; e.Since = frame; }
        return frame - e.Since >= frames;
    }

    /// <summary>Every 256th frame, forgets objects destroyed or not drawn for more than <paramref name="unseen"/> frames.</summary>
    public void Forget(int frame, int unseen)
    {
        if ((frame & 255) != 0) return;
        _gone.Clear();
        foreach (var kv in _entries) if (frame - kv.Value.Seen > unseen || !EngineObject.IsAlive(kv.Key)) _gone.Add(kv.Key);
        foreach (var o in _gone) _entries.Remove(o);
    }
}
