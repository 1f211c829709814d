namespace MergeArena.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. A destroyed
/// object stays reachable through old references but is no longer alive; <see cref="IsAlive"/>
/// (or the null-safe extension <c>obj.IsAlive()</c>) is the one test for that.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyPending;

    public string name = "";

    /// <summary>True unless the reference is null or the object has been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys the object (or component) at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject o, float delay = 0f)
    {
        if (o is null || o._destroyed) return;
        GameEngine.Current.Scenes.ScheduleDestroy(o, delay);
    }

    /// <summary>Destroys at once; for tools and tests that must not wait for the frame end.</summary>
    public static void DestroyImmediate(EngineObject o)
    {
        if (o is null || o._destroyed) return;
        GameEngine.Current.Scenes.DestroyNow(o);
    }

    /// <summary>Moves the object's root into the set of objects that survive every scene load.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        GameEngine.Current.Scenes.MakePersistent(go.transform.root.gameObject);
    }

    /// <summary>Deep clone of a template (or of a live object) with fresh components.</summary>
    public static GameObject Instantiate(GameObject original) =>
        Cloner.Clone(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Cloner.Clone(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, position, rotation, parent);

    /// <summary>Clones the object that carries <paramref name="original"/> and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = Cloner.Clone(original.gameObject, null, null, parent);
        return Cloner.Counterpart(original, clone);
    }

    public override string ToString() => name ?? GetType().Name;
}
