namespace MergeArena.Engine.Core;

/// <summary>
/// Owns the loaded scenes, the persistent set, the component lifecycle (awake, enable, start,
/// tick, disable, destroy) and scene switching. One per <see cref="GameEngine"/>.
/// </summary>
public sealed class SceneSystem
{
    private readonly GameEngine _engine;
    private readonly List<(string name, Action<Scene> build)> _registry = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    private Scene _active = null!;
    private Scene? _buildTarget;
    private int _buildDepth;
    private readonly List<Component> _buildCreated = new();

    // Only the behaviours that have a frame tick: most components (renderers, layout) have none,
    // and the frame loop would walk past every one of them each frame.
    private readonly List<Behaviour> _ticking = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double due)> _delayedDestroy = new();
    private bool _anyDestroyed;

    private int? _pendingLoad;
    private AsyncOperation? _pendingAsync;

    /// <summary>Raised after a scene became active and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneSystem(GameEngine engine) { _engine = engine; }

    /// <summary>Cameras enabled on active objects, in the order they were enabled (for <see cref="Camera.main"/>).</summary>
    internal List<Camera> EnabledCameras { get; } = new();

    public Scene ActiveScene => _active;
    public Scene PersistentScene => _persistent;
    public int RegisteredCount => _registry.Count;

    /// <summary>Registers a scene under the next build index; its builder lays out its objects.</summary>
    public int Register(string sceneName, Action<Scene> builder)
    {
        if (string.IsNullOrEmpty(sceneName)) throw new ArgumentException("a scene needs a name");
        if (IndexOf(sceneName) >= 0) throw new InvalidOperationException($"scene \"{sceneName}\" is registered twice");
        _registry.Add((sceneName, builder ?? throw new ArgumentNullException(nameof(builder))));
        return _registry.Count - 1;
    }

    /// <summary>Registers a scene whose builder lays out its objects without being handed the scene (they go into the scene being built).</summary>
    public int Register(string sceneName, Action builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return Register(sceneName, _ => builder());
    }

    public int IndexOf(string sceneName)
    {
        for (int i = 0; i < _registry.Count; i++) if (_registry[i].name == sceneName) return i;
        return -1;
    }

    public string? NameOf(int index) => index >= 0 && index < _registry.Count ? _registry[index].name : null;

    /// <summary>Replaces the active scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string sceneName)
    {
        int i = IndexOf(sceneName);
        if (i < 0) { Log.Write($"scene \"{sceneName}\" is not registered"); return; }
        LoadScene(i);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count) { Log.Write($"scene index {buildIndex} is not registered"); return; }
        _pendingLoad = buildIndex;
        _pendingAsync = null;
    }

    /// <summary>Starts loading a scene over the next frames; it replaces the active one when allowed and done.</summary>
    public AsyncOperation? LoadSceneAsync(string sceneName)
    {
        int i = IndexOf(sceneName);
        if (i < 0) { Log.Write($"scene \"{sceneName}\" is not registered"); return null; }
        return LoadSceneAsync(i);
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registry.Count) { Log.Write($"scene index {buildIndex} is not registered"); return null; }
        var op = new AsyncOperation(buildIndex);
        _pendingAsync = op;
        _pendingLoad = null;
        return op;
    }

    /// <summary>Loads the active scene again (same build index).</summary>
    public void ReloadActive() { if (_active != null && _active.buildIndex >= 0) LoadScene(_active.buildIndex); }

    /// <summary>Builds and activates a scene at once; for hosts and tests before the first frame.</summary>
    public void LoadSceneNow(string sceneName)
    {
        int i = IndexOf(sceneName);
        if (i < 0) throw new ArgumentException($"scene \"{sceneName}\" is not registered");
        Activate(i);
    }

    /// <summary>
    /// Objects made until the returned scope ends are set up as a scene's content is: no component
    /// wakes before the scope ends, and the components of objects inactive by then stay asleep
    /// until their object is first shown. Scopes nest; the outermost one wakes what it made.
    /// </summary>
    public IDisposable BeginBuild() { _buildDepth++; return new BuildScope(this); }

    private sealed class BuildScope : IDisposable
    {
        private SceneSystem? _s;
        public BuildScope(SceneSystem s) { _s = s; }
        public void Dispose()
        {
            var s = _s; if (s == null) return; _s = null;
            if (--s._buildDepth > 0) return;
            // Every component of the built content is set up before any of them wakes. A scene
            // makes thousands: the copy is a pooled array, not a new large one every load.
            int n = s._buildCreated.Count;
            var created = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            s._buildCreated.CopyTo(created);
            s._buildCreated.Clear();
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var c = created[i];
                    if (!c._destroyed && c._gameObject != null && c._gameObject.activeInHierarchy) s.Awaken(c);
                }
            }
            finally
            {
                Array.Clear(created, 0, n);
                System.Buffers.ArrayPool<Component>.Shared.Return(created);
            }
        }
    }

    internal bool Building => _buildDepth > 0;

    internal void AddRootToCurrent(GameObject go, Scene? preferred)
    {
        if (go == null) return;
        var target = preferred ?? _buildTarget ?? _active;
        if (target == null)
        {
            _active = new Scene("Untitled", -1) { isLoaded = true };
            target = _active;
        }
        go._scene = target;
        target._roots.Add(go);
    }

    internal void Reparented(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null)
        {
            go._scene?.RemoveRoot(go);
            go._scene = null;
            go._isTemplate = false;
        }
        if (newParent == null)
        {
            var oldRoot = oldParent?.root.gameObject;
            if (oldRoot != null && oldRoot._isTemplate) { go._isTemplate = true; go._scene = null; }
            else AddRootToCurrent(go, oldRoot?._scene);
        }
    }

    internal void MakePersistent(GameObject root)
    {
        if (root._scene == _persistent || root.IsTemplate) return;
        root._scene?.RemoveRoot(root);
        root._scene = _persistent;
        _persistent._roots.Add(root);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c._gameObject;
        if (go.IsTemplate) return;
        if (_buildDepth > 0) { _buildCreated.Add(c); return; }
        if (go.activeInHierarchy) Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (c is not Behaviour b) { c.InternalAwake(); return; }
        if (b._awoken) return;
        b._awoken = true;
        if (b._hasUpdate) _ticking.Add(b);
        b.InternalAwake();
        Guard(b, "Awake", static x => x.Awake());
        if (!b._destroyed && b.enabled && b._gameObject.activeInHierarchy) CallEnable(b);
    }

    internal void CallEnable(Behaviour b)
    {
        if (b._enableCalled || b._destroyed) return;
        b._enableCalled = true;
        Guard(b, "OnEnable", static x => x.OnEnable());
        if (!b._started && !b._startQueued && !b._destroyed) { b._startQueued = true; _startQueue.Add(b); }
    }

    internal void CallDisable(Behaviour b)
    {
        if (!b._enableCalled) return;
        b._enableCalled = false;
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    internal void OnActiveChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive || _buildDepth > 0 || go.IsTemplate) return;
        Propagate(go, now, true);
    }

    private void Propagate(GameObject g, bool nowActive, bool isRoot)
    {
        if (!isRoot && !g.activeSelf) return;
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (nowActive)
            {
                if (c is Behaviour b) { if (!b._awoken) Awaken(b); else if (b.enabled) CallEnable(b); }
                else c.InternalActivated();
            }
            else
            {
                if (c is Behaviour b && b._awoken && b.enabled) CallDisable(b);
                c.InternalDeactivated();
            }
        }
        var kids = g.transform._children;
        for (int i = 0; i < kids.Count; i++) Propagate(kids[i]._gameObject, nowActive, false);
    }

    internal void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((o, _engine.TimeState.time + TimeState.Seconds(delay))); return; }
        if (o._destroyPending) return;
        o._destroyPending = true;
        _destroyQueue.Add(o);
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o._destroyed) return;
        if (o is GameObject g) DestroyObject(g, true);
        else if (o is Transform t) DestroyObject(t.gameObject, true);
        else if (o is Component c) DestroyComponent(c, true);
    }

    private void DestroyObject(GameObject g, bool detach)
    {
        if (g._destroyed) return;
        if (g.activeInHierarchy) Propagate(g, false, true);
        DestroyTree(g);
        if (detach)
        {
            var t = g.transform;
            if (t._parent != null) { t._parent._children.Remove(t); t._parent = null; }
            else g._scene?.RemoveRoot(g);
        }
    }

    private void DestroyTree(GameObject g)
    {
        var kids = g.transform._children;
        for (int i = 0; i < kids.Count; i++) DestroyTree(kids[i]._gameObject);
        foreach (var c in g._components) DestroyComponent(c, false);
        g._destroyed = true;
        _anyDestroyed = true;
    }

    private void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            if (b._awoken && b.enabled && removeFromObject) CallDisable(b);
            if (b._awoken) Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.InternalDestroyed();
        c._destroyed = true;
        _anyDestroyed = true;
        if (removeFromObject) c._gameObject?._components.Remove(c);
    }

    internal void RunPendingStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b._startQueued = false;
            if (b._destroyed || b._started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when it is next enabled
            b._started = true;
            Guard(b, "Start", static x => x.Start());
        }
        _startQueue.Clear();
    }

    internal void RunUpdates()
    {
        // Components added during this loop are appended and wait for their Start next frame.
        int n = _ticking.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _ticking[i];
            if (!b._started || b._destroyed || !b.enabled) continue;
            if (!b._gameObject.activeInHierarchy) continue;
            try { b.Update(); }
            catch (Exception e) { Report(b, "Update", e); }
        }
    }

    internal void RunDestruction()
    {
        double now = _engine.TimeState.time;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, due) = _delayedDestroy[i];
            if (o._destroyed) { _delayedDestroy.RemoveAt(i); continue; }
            if (now + 1e-9 >= due) { _delayedDestroy.RemoveAt(i); ScheduleDestroy(o, 0f); }
        }
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            o._destroyPending = false;
            DestroyNow(o);
        }
        _destroyQueue.Clear();
        if (_anyDestroyed)
        {
            _anyDestroyed = false;
            _ticking.RemoveAll(static b => b._destroyed);
        }
    }

    internal void RunSceneSwitch()
    {
        if (_pendingAsync != null)
        {
            var op = _pendingAsync;
            if (op._progress < 0.9f) op._progress = MathF.Min(0.9f, op._progress + 0.3f);
            else if (op.allowSceneActivation)
            {
                _pendingAsync = null;
                Activate(op._sceneIndex);
                op._progress = 1f;
                op.isDone = true;
            }
            return;
        }
        if (_pendingLoad is int idx)
        {
            _pendingLoad = null;
            Activate(idx);
        }
    }

    private void Activate(int index)
    {
        var old = _active;
        if (old != null)
        {
            old.isLoaded = false;
            foreach (var root in old._roots.ToArray()) DestroyObject(root, false);
            old._roots.Clear();
            RunDestruction();
        }
        var (sceneName, build) = _registry[index];
        var scene = new Scene(sceneName, index) { isLoaded = true };
        _active = scene;
        var prevTarget = _buildTarget;
        _buildTarget = scene;
        try
        {
            using (BeginBuild())
            {
                try { build(scene); }
                catch (Exception e) { Log.Error($"building scene \"{sceneName}\" failed: {e.GetType().Name}: {e.Message}", e); throw; }
            }
        }
        finally { _buildTarget = prevTarget; }
        Log.Write("scene loaded: " + sceneName);
        SceneLoaded?.Invoke(scene);
        // The destruction pass of this frame is over; what the new scene destroyed while waking
        // (a duplicate of a kept manager) must not live on to start and tick next frame.
        RunDestruction();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var r = FindIn(_active, includeInactive, static g => g.GetComponent<T>());
        return r ?? FindIn(_persistent, includeInactive, static g => g.GetComponent<T>());
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in new[] { _active, _persistent })
        {
            if (s == null) continue;
            foreach (var root in s._roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    if (includeInactive || ((c as Component)?._gameObject.activeInHierarchy ?? false)) list.Add(c);
        }
        return list;
    }

    internal GameObject? FindByName(string objectName)
    {
        return FindIn(_active, false, g => g.name == objectName ? g : null)
            ?? FindIn(_persistent, false, g => g.name == objectName ? g : null);
    }

    private static TR? FindIn<TR>(Scene? s, bool includeInactive, Func<GameObject, TR?> probe) where TR : class
    {
        if (s == null) return null;
        foreach (var root in s._roots)
        {
            var r = Walk(root, includeInactive, probe);
            if (r != null) return r;
        }
        return null;
    }

    private static TR? Walk<TR>(GameObject g, bool includeInactive, Func<GameObject, TR?> probe) where TR : class
    {
        if (g._destroyed || (!includeInactive && !g.activeSelf)) return null;
        var r = probe(g);
        if (r != null) return r;
        foreach (var c in g.transform._children)
        {
            r = Walk(c._gameObject, includeInactive, probe);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every live object of the loaded scenes and the persistent set, roots first; for drawing and tools.</summary>
    public IEnumerable<GameObject> Roots()
    {
        if (_active != null) foreach (var r in _active._roots) yield return r;
        foreach (var r in _persistent._roots) yield return r;
    }

    private static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, hook, e); }
    }

    private static void Report(Behaviour b, string hook, Exception e) =>
        CaughtExceptions.Report($"{e.GetType().Name} in {b.GetType().Name}.{hook} on \"{b._gameObject?.name}\": {e.Message}", e);
}
