using System.Numerics;

namespace MergeArena.Engine.Rendering;

/// <summary>Ray queries against colliders, filtered by the objects' layers.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The nearest collider on <paramref name="layerMask"/> that the ray hits within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        // A drag casts twice a frame: the colliders are visited where they stand in the scenes, in
        // hierarchy order (the last of equal distances wins), with no list made of them.
        var q = new Query(ray, layerMask, maxDistance);
        var scenes = GameEngine.Current.Scenes;
        if (scenes.ActiveScene != null) Visit(scenes.ActiveScene, ref q);
        Visit(scenes.PersistentScene, ref q);
        hit = q.hit;
        return q.found;
    }

    private struct Query(Ray ray, int layerMask, float best)
    {
        public readonly Ray ray = ray;
        public readonly int layerMask = layerMask;
        public float best = best;
        public bool found;
        public RaycastHit hit;
    }

    private static void Visit(Scene s, ref Query q)
    {
        var roots = s._roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // A template's objects are never in the hierarchy that is shown.
            var root = roots[i];
            if (!root._isTemplate && root._scene != null) Visit(root, ref q);
        }
    }

    private static void Visit(GameObject g, ref Query q)
    {
        if (!g.activeSelf) return;
        var comps = g._components;
        for (int i = 0; i < comps.Count && !g._destroyed; i++)
        {
            if (comps[i] is not BoxCollider c || c._destroyed || !c.enabled) continue;
            if (((1 << g.layer) & q.layerMask) == 0) continue;
            if (!IntersectBox(q.ray, c, out float d, out var p) || d > q.best) continue;
            q.best = d; q.found = true;
            q.hit = new RaycastHit { point = p, distance = d, collider = c };
        }
        var children = g.transform._children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, ref q);
    }

    private static bool IntersectBox(Ray ray, BoxCollider c, out float distance, out Vector3 point)
    {
        distance = 0; point = default;
        var tr = c.transform;
        // Work in the collider's local space so rotated and scaled boxes are exact.
        var o = tr.InverseTransformPoint(ray.origin);
        var farPoint = tr.InverseTransformPoint(ray.origin + ray.direction);
        var dir = farPoint - o;
        var min = c.center - c.size * 0.5f; var max = c.center + c.size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f) { if (oa < mn || oa > mx) return false; continue; }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        float tHit = tmin >= 0 ? tmin : tmax;
        // t is in units of the world direction (dir maps one world unit along the ray)
        distance = tHit;
        point = ray.GetPoint(tHit);
        return true;
    }

    public static int LayerMask(params int[] layers)
    {
        int m = 0; foreach (var l in layers) m |= 1 << l; return m;
    }
}
