using System.Numerics;

namespace MergeArena.Engine.Rendering;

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
            var list = GameEngine.Current.Scenes.EnabledCameras;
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

    protected internal override void OnEnable() => GameEngine.Current.Scenes.EnabledCameras.Add(this);
    protected internal override void OnDisable() => GameEngine.Current.Scenes.EnabledCameras.Remove(this);
    // A scene's objects are destroyed whole, without being switched off first.
    protected internal override void OnDestroy() => GameEngine.Current.Scenes.EnabledCameras.Remove(this);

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
