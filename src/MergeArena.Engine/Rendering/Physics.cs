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
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in GameEngine.Current.Scenes.FindObjectsOfType<BoxCollider>())
        {
            if (!c.isActiveAndEnabled) continue;
            if (((1 << c.gameObject.layer) & layerMask) == 0) continue;
            if (!IntersectBox(ray, c, out float d, out var p) || d > best) continue;
            best = d; found = true;
            hit = new RaycastHit { point = p, distance = d, collider = c };
        }
        return found;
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
