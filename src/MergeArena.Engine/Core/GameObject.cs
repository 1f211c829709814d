namespace MergeArena.Engine.Core;

/// <summary>
/// A scene object: a name, a <see cref="Transform"/>, an active flag of its own and an ordered
/// list of components. <c>new GameObject(name)</c> places the object in the scene being built
/// (or the active scene); <see cref="CreateTemplate"/> makes an object outside every scene, which
/// never wakes and serves only to be cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    // Most objects carry their transform and one more component.
    internal readonly List<Component> _components = new(2);
    private readonly Transform _transform;
    private bool _activeSelf = true;
    internal Scene? _scene;      // set on root objects only
    internal bool _isTemplate;  // set on template roots
    public int layer;
    public string tag = "Untagged";

    public GameObject(string name = "GameObject") : this(name, false) { }

    private GameObject(string name, bool template)
    {
        this.name = name;
        _transform = new Transform { name = name };
        _transform._gameObject = this;
        _components.Add(_transform);
        _isTemplate = template;
        if (!template) GameEngine.Current.Scenes.AddRootToCurrent(this, null);
    }

    /// <summary>An object outside every scene: it never wakes, ticks or draws; it is cloned with Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    public Transform transform => _transform;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and part of a scene (templates never are).</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            for (var t = _transform; t != null; t = t._parent)
            {
                var g = t._gameObject;
                if (!g._activeSelf) return false;
                if (t._parent == null) return !g._isTemplate && g._scene != null;
            }
            return false;
        }
    }

    /// <summary>True for templates and every object under one.</summary>
    public bool IsTemplate => _transform.root.gameObject._isTemplate;

    internal Scene? RootScene => _transform.root.gameObject._scene;

    /// <summary>The scene the object belongs to (the persistent set counts as a scene).</summary>
    public Scene? scene => RootScene;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        GameEngine.Current.Scenes.OnActiveChanged(this, was);
    }

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        var c = (Component)Activator.CreateInstance(t)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c._gameObject = this;
        c.name = name;
        _components.Add(c);
        GameEngine.Current.Scenes.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform._children)
        {
            var g = child._gameObject;
            if (!includeInactive && !g._activeSelf) continue;
            var found = g.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject g, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !g._activeSelf) return;
        foreach (var c in g._components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in g._transform._children) Collect(child._gameObject, list, includeInactive);
    }

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.Scenes.FindByName(name);

    public bool CompareTag(string t) => tag == t;
}
