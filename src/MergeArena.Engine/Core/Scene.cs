namespace MergeArena.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;
    public int rootCount => _roots.Count;

    /// <summary>Takes a root out, looking from the end: a new object stands there until it is given a parent.</summary>
    internal void RemoveRoot(GameObject g)
    {
        int i = _roots.LastIndexOf(g);
        if (i >= 0) _roots.RemoveAt(i);
    }

    public override string ToString() => name;
}
