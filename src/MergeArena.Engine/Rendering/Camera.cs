using System.Runtime.CompilerServices;
using System.Numerics;

namespace MergeArena.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>A perspective camera at its transform, looking along its forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.55f, 0.8f, 0.98f);
    /// <summary>A momentary offset added when drawing (screen shake); not part of the transform.</summary>
    public Vector3 shakeOffset;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            // The scenes keep their enabled cameras, in the order they were enabled: no search.
            Camera? any = null;
            var list = Engine.Current.Scenes.EnabledCameras;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    protected internal override void OnEnable() => Engine.Current.Scenes.EnabledCameras.Add(this);
    protected internal override void OnDisable() => Engine.Current.Scenes.EnabledCameras.Remove(this);
    // A scene's objects are destroyed whole, without being switched off first.
    protected internal override void OnDestroy() => Engine.Current.Scenes.EnabledCameras.Remove(this);

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    /// <summary>The ray from the camera through a point of the logical screen (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Screen.width * 2f - 1f;
        float ny = 1f - screen.Y / Screen.height * 2f;
        float t = MathF.Tan(fieldOfView * 0.5f * Q.Deg2Rad);
        var tr = transform;
        var dir = tr.forward + tr.right * (nx * t * aspect) + tr.up * (ny * t);
        return new Ray(tr.position, Vector3.Normalize(dir));
    }

    /// <summary>Logical screen position (x, y) and depth along the view (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var tr = transform;
        var d = world - tr.position;
        float z = Vector3.Dot(d, tr.forward);
        if (z <= 1e-5f) return new Vector3(float.NaN, float.NaN, z);
        float t = MathF.Tan(fieldOfView * 0.5f * Q.Deg2Rad);
        float nx = Vector3.Dot(d, tr.right) / (z * t * aspect);
        float ny = Vector3.Dot(d, tr.up) / (z * t);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (1f - ny) * 0.5f * Screen.height, z);
    }
}

public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Plane, Capsule, Torus }

/// <summary>Draws a primitive shape with the object's transform, in one colour.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape shape = PrimitiveShape.Cube;
    public Color color = Color.white;
    /// <summary>Draw a darker outline of the shape's edges.</summary>
    public bool wires;
}

/// <summary>An axis-aligned box in the object's local space that rays can hit.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public BoxCollider? collider;
    public Transform? transform => collider?.transform;
}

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
        foreach (var c in Engine.Current.Scenes.FindObjectsOfType<BoxCollider>())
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

/// <summary>A burst of particles; the front end draws it while it plays.</summary>
public sealed class ParticleSystem : Behaviour
{
    public Color color = Color.white;
    public Color color2 = Color.white;
    public int count = 24;
    public float duration = 0.8f;
    public float speed = 3f;
    public float size = 0.15f;
    public float gravity = 4f;
    /// <summary>Particles in screen space (confetti over the UI) rather than in the world.</summary>
    public bool screenSpace;
    public double startedAt = double.NegativeInfinity;
    public int seed;

    public bool isPlaying => Engine.Current.TimeState.unscaledTime - startedAt < duration;

    public void Play()
    {
        startedAt = Engine.Current.TimeState.unscaledTime;
        // Visual only: must not draw from the game's random source, or seeded battles would depend on effects.
        seed = unchecked(Engine.Current.TimeState.frameCount * 7919 + RuntimeHelpers.GetHashCode(this));
    }

    public void Stop() => startedAt = double.NegativeInfinity;
}
