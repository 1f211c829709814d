using System.Numerics;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Color;
using static Raylib_cs.Raylib;
using EngineCamera = MergeArena.Engine.Camera;
using Rectangle = Raylib_cs.Rectangle;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Draws a frame of the loaded scenes into the current target: sky, primitives, world particles,
/// world-space labels, the screen UI and screen-space particles. The target is the game's logical
/// screen scaled by <c>pixelScale</c>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    // Engine space is left-handed (+Z forward), Raylib's right-handed: mirror Z on both sides.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly MeshLibrary _meshes;
    private readonly TextureCache _textures = new();
    private readonly TextDrawer _text;
    private readonly UiPainter _ui;

    private readonly List<(MeshRenderer R, Matrix4x4 World)> _renderers = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Canvas> _worldCanvases = new();
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<(Canvas C, Vector3 Screen)> _canvasOrder = new();
    private readonly List<Graphic> _canvasGraphics = new();

    public SceneRenderer()
    {
        _meshes = new MeshLibrary();
        _text = new TextDrawer();
        _ui = new UiPainter(_textures, _text);
    }

    public void Draw(GameEngine engine, int targetWidth, int targetHeight)
    {
        float logicalW = engine.ScreenWidth, logicalH = engine.ScreenHeight;
        float pixelScale = targetHeight / logicalH;
        float now = (float)engine.TimeState.unscaledTime;
        Collect(engine);
        var cam = MainCamera();

        DrawSky(cam, targetWidth, targetHeight);
        if (cam != null)
        {
            // The player may turn screen shake off; the camera then stays where its transform puts it.
            var c3 = ToRaylib(cam, engine.Get<ComfortSettings>()?.ScreenShake ?? true);
            Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane));
            BeginMode3D(c3);
            for (int i = 0; i < _renderers.Count; i++)
            {
                var (r, world) = _renderers[i];
                _meshes.Draw(r.shape, world, TextDrawer.Rl(r.color));
            }
            for (int i = 0; i < _renderers.Count; i++)
            {
                var (r, world) = _renderers[i];
                if (r.wires) MeshLibrary.DrawWires(r.shape, world, TextDrawer.Rl(r.color.Scale(0.55f)));
            }
            for (int i = 0; i < _particles.Count; i++)
                if (!_particles[i].screenSpace) DrawWorldParticles(_particles[i], engine.TimeState.unscaledTime);
            EndMode3D();
        }

        var cam2d = new Camera2D { Zoom = pixelScale };
        BeginMode2D(cam2d);
        if (cam != null) DrawWorldCanvases(cam, logicalH, now);
        var ui = engine.Get<UiSystem>();
        if (ui != null)
        {
            var graphics = ui.CollectDrawOrder();
            for (int i = 0; i < graphics.Count; i++) _ui.DrawGraphic(graphics[i], UiPainter.Map.Identity, now);
        }
        for (int i = 0; i < _particles.Count; i++)
            if (_particles[i].screenSpace) DrawScreenParticles(_particles[i], engine.TimeState.unscaledTime, ui?.Scale ?? 1f);
        EndMode2D();
        _textures.EndFrame();
    }

    private void Collect(GameEngine engine)
    {
        _renderers.Clear(); _particles.Clear(); _worldCanvases.Clear(); _cameras.Clear();
        var active = engine.Scenes.ActiveScene;
        if (active != null) CollectRoots(active.GetRootGameObjects());
        var persistent = engine.Scenes.PersistentScene;
        if (persistent != null) CollectRoots(persistent.GetRootGameObjects());
    }

    private void CollectRoots(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity);
    }

    private void Walk(GameObject g, in Matrix4x4 parentWorld)
    {
        if (!EngineObject.IsAlive(g) || !g.activeSelf) return;
        var tr = g.transform;
        var world = Matrix4x4.CreateScale(tr.localScale) * Matrix4x4.CreateFromQuaternion(tr.localRotation) * Matrix4x4.CreateTranslation(tr.localPosition) * parentWorld;
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.enabled: _renderers.Add((r, MirrorZ * world * MirrorZ)); break;
                case ParticleSystem p when p.enabled && p.isPlaying: _particles.Add(p); break;
                case Canvas c when c.enabled && c.renderMode == RenderMode.WorldSpace: _worldCanvases.Add(c); break;
                case EngineCamera cam when cam.enabled: _cameras.Add(cam); break;
            }
        }
        var children = tr.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, world);
    }

    private EngineCamera MainCamera()
    {
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].gameObject.CompareTag("MainCamera")) return _cameras[i];
        return _cameras.Count > 0 ? _cameras[0] : null;
    }

    private static Vector3 Rl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Camera3D ToRaylib(EngineCamera cam, bool shake)
    {
        var tr = cam.transform;
        var pos = shake ? tr.position + cam.shakeOffset : tr.position;
        return new Camera3D
        {
            Position = Rl(pos),
            Target = Rl(pos + tr.forward),
            Up = Rl(tr.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static void DrawSky(EngineCamera cam, int w, int h)
    {
        var bg = cam?.backgroundColor ?? new Color(0.55f, 0.8f, 0.98f);
        // Deeper overhead, paler towards the horizon, like a clear day.
        var top = Color.Lerp(bg, new Color(0.25f, 0.5f, 0.95f), 0.35f);
        var bottom = Color.Lerp(bg, Color.white, 0.45f);
        ClearBackground(TextDrawer.Rl(bg));
        DrawRectangleGradientV(0, 0, w, h, TextDrawer.Rl(top), TextDrawer.Rl(bottom));
    }

    private void DrawWorldCanvases(EngineCamera cam, float logicalH, float now)
    {
        _canvasOrder.Clear();
        for (int i = 0; i < _worldCanvases.Count; i++)
        {
            var c = _worldCanvases[i];
            var sp = cam.WorldToScreenPoint(c.transform.position);
            if (!(sp.Z > 0) || float.IsNaN(sp.X)) continue;
            _canvasOrder.Add((c, sp));
        }
        // Far labels first, so near ones cover them.
        for (int i = 1; i < _canvasOrder.Count; i++)
        {
            var item = _canvasOrder[i]; int j = i - 1;
            while (j >= 0 && _canvasOrder[j].Screen.Z < item.Screen.Z) { _canvasOrder[j + 1] = _canvasOrder[j]; j--; }
            _canvasOrder[j + 1] = item;
        }
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Q.Deg2Rad);
        for (int i = 0; i < _canvasOrder.Count; i++)
        {
            var (c, sp) = _canvasOrder[i];
            float k = c.worldUnitsPerPixel * MathF.Abs(c.transform.lossyScale.X) / (2f * sp.Z * tanHalf) * logicalH;
            if (k < 0.02f) continue;
            var map = new UiPainter.Map(new Vector2(sp.X, sp.Y), k);
            _canvasGraphics.Clear();
            CollectGraphics(c.gameObject);
            for (int g = 0; g < _canvasGraphics.Count; g++) _ui.DrawGraphic(_canvasGraphics[g], map, now);
        }
    }

    private void CollectGraphics(GameObject g)
    {
        if (!EngineObject.IsAlive(g) || !g.activeSelf) return;
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic gr && gr.enabled) _canvasGraphics.Add(gr);
        var children = g.transform.children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i].gameObject);
    }

    /// <summary>A value in [0, 1) from a particle's seed, index and channel; the same every frame.</summary>
    public static float Hash01(int seed, int index, int channel)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)channel * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h >> 8) / 16777216f;
        }
    }

    /// <summary>Offset of particle <paramref name="i"/> from the burst's origin after <paramref name="t"/> seconds (engine axes).</summary>
    public static Vector3 ParticleOffset(ParticleSystem p, int i, float t)
    {
        float a = Hash01(p.seed, i, 0) * MathF.Tau;
        float up = 0.25f + 0.75f * Hash01(p.seed, i, 1);
        float side = MathF.Sqrt(MathF.Max(0f, 1f - up * up));
        var dir = new Vector3(MathF.Cos(a) * side, up, MathF.Sin(a) * side);
        float v = p.speed * (0.55f + 0.45f * Hash01(p.seed, i, 2));
        return dir * (v * t) + new Vector3(0, -0.5f * p.gravity * t * t, 0);
    }

    private void DrawWorldParticles(ParticleSystem p, double now)
    {
        float t = (float)(now - p.startedAt);
        float life = MathF.Max(0.01f, p.duration);
        float k = Math.Clamp(t / life, 0f, 1f);
        var origin = p.transform.position;
        for (int i = 0; i < p.count; i++)
        {
            var pos = origin + ParticleOffset(p, i, t);
            float size = p.size * (1f - 0.5f * k);
            var col = Color.Lerp(p.color, p.color2, Hash01(p.seed, i, 3));
            col = col.WithAlpha(col.a * (1f - k * k));
            var spin = Quaternion.CreateFromYawPitchRoll(t * 4f + i, t * 3f, 0);
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(spin) * Matrix4x4.CreateTranslation(pos);
            _meshes.Draw((i & 1) == 0 ? PrimitiveShape.Cube : PrimitiveShape.Sphere, MirrorZ * m * MirrorZ, TextDrawer.Rl(col));
        }
    }

    /// <param name="uiScale">Particles placed in the UI follow its scale, like the graphics around them.</param>
    private static void DrawScreenParticles(ParticleSystem p, double now, float uiScale)
    {
        // Screen particles move in reference pixels: one world unit is a hundred pixels, y down.
        const float PixelsPerUnit = 100f;
        float t = (float)(now - p.startedAt);
        float life = MathF.Max(0.01f, p.duration);
        float k = Math.Clamp(t / life, 0f, 1f);
        var go = p.gameObject;
        Vector2 origin = go.GetComponent<RectTransform>() != null ? UiSystem.RectOf(go).center * uiScale : new Vector2(p.transform.position.X, p.transform.position.Y);
        for (int i = 0; i < p.count; i++)
        {
            var off = ParticleOffset(p, i, t) * PixelsPerUnit;
            var pos = origin + new Vector2(off.X, -off.Y);
            float size = p.size * PixelsPerUnit * (1f - 0.3f * k);
            var col = Color.Lerp(p.color, p.color2, Hash01(p.seed, i, 3));
            col = col.WithAlpha(col.a * (1f - k * k));
            float rot = (Hash01(p.seed, i, 4) * 360f + t * 400f) % 360f;
            DrawRectanglePro(new Rectangle(pos.X, pos.Y, size, size * 0.55f), new Vector2(size / 2f, size * 0.275f), rot, TextDrawer.Rl(col));
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _text.Dispose();
        _textures.Dispose();
    }
}
