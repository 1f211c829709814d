namespace MergeArena.Engine;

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

    internal void RemoveRoot(GameObject g) => _roots.Remove(g);

    public override string ToString() => name;
}

/// <summary>The running scene load started by <c>LoadSceneAsync</c>.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly int _sceneIndex;
    internal float _progress;

    internal AsyncOperation(int sceneIndex) { _sceneIndex = sceneIndex; }

    /// <summary>0..1; stays at 0.9 while activation is not allowed.</summary>
    public float progress => _progress;
    public bool isDone { get; internal set; }
    /// <summary>When false the loaded scene waits at 0.9 and does not replace the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override bool keepWaiting => !isDone;
}
