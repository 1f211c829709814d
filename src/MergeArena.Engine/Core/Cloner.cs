using System.Collections;
using System.Reflection;

namespace MergeArena.Engine.Core;

/// <summary>
/// Deep clone of an object tree: every object and component is new; fields of the clones that
/// referred into the original tree refer to the matching part of the clone, other references
/// (shared assets, outside objects) stay as they were.
/// </summary>
/// <summary>Field values that each clone gets its own copy of (events with their listeners).</summary>
public interface ICopiedOnClone
{
    object CopyForClone();
}

internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>The shallow copy, called directly rather than through reflection.</summary>
    private static readonly Func<object, object> ShallowCopy =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), MemberwiseCloneMethod);

    public static GameObject Clone(GameObject original, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent)
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        var scenes = GameEngine.Current.Scenes;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        using (scenes.BeginBuild())
        {
            clone = CloneTree(original, map);
            foreach (var pair in map)
                if (pair.Value is Component c && c is not Transform) Remap(c, map);
            if (parent != null) clone.transform.SetParent(parent, false);
            if (position.HasValue) clone.transform.position = position.Value;
            if (rotation.HasValue) clone.transform.rotation = rotation.Value;
            if (!position.HasValue && parent == null) clone.transform.CopyLocalFrom(original.transform);
        }
        return clone;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var g = new GameObject(src.name) { layer = src.layer, tag = src.tag };
        map[src] = g;
        map[src.transform] = g.transform;
        g.transform.CopyLocalFrom(src.transform);
        if (!src.activeSelf) g.SetActive(false);
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)ShallowCopy(c);
            copy._gameObject = null!;
            copy._destroyed = false;
            copy._destroyPending = false;
            if (copy is Behaviour b) { b._awoken = false; b._started = false; b._startQueued = false; b._enableCalled = false; }
            map[c] = copy;
            g.AttachComponent(copy);
        }
        foreach (var child in src.transform._children)
        {
            var cg = CloneTree(child.gameObject, map);
            cg.transform.SetParent(g.transform, false);
            cg.transform.CopyLocalFrom(child);
        }
        return g;
    }

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
                // readonly fields too: a readonly list left alone would be shared with the original
                foreach (var field in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    // The shallow copy already holds every value field as it should be; reading one
                    // back through reflection would only box it.
                    if (!field.FieldType.IsValueType) list.Add(field);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is ICopiedOnClone own)
            {
                // A press event belongs to its control: sharing it would make one press fire every clone's handlers.
                f.SetValue(c, own.CopyForClone());
                continue;
            }
            if (v is EngineObject eo)
            {
                if (map.TryGetValue(eo, out var n)) f.SetValue(c, n);
            }
            else if (v is Array arr && !f.FieldType.GetElementType()!.IsValueType)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var n2)) copy.SetValue(n2, i);
                f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var n3) ? n3 : item);
                f.SetValue(c, copy);
            }
        }
    }

    public static T Counterpart<T>(T original, GameObject cloneRoot) where T : Component
    {
        int idx = original.gameObject._components.IndexOf(original);
        return (T)cloneRoot._components[idx];
    }
}
