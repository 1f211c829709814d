using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;
using static Raylib_cs.Raylib;
using EngineCamera = MergeArena.Engine.Rendering.Camera;
using Rectangle = Raylib_cs.Rectangle;
using EngineImage = MergeArena.Engine.UI.Image;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Draws a frame of the loaded scenes into the current target: sky, primitives, world particles,
/// world-space labels, the screen UI and screen-space particles. The target is the game's logical
/// screen scaled by <c>pixelScale</c>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = DrawList.MirrorZ;

    private readonly MeshLibrary _meshes;
    private readonly CanvasCache _pictures = new();
    private readonly TextureCache _textures = new();
    private readonly TextDrawer _text;
    private readonly LabelPictures _labels = new();
    private readonly UiPainter _ui;

    /// <summary>Where screen labels keep their pictures; for tests and diagnostics.</summary>
    public LabelPictures Labels => _labels;

    /// <summary>Where world canvases keep their pictures; for tests and diagnostics.</summary>
    public CanvasCache Canvases => _pictures;

    private GameObject? _building;
    private readonly MeshLibrary.GroupParts _groupParts;
    private Vector3 _camPos, _camForward;
    private float _pixelsPerUnitAtOne;
    private readonly DrawList _list = new();
    private List<DrawList.Item> _renderers => _list.Items;
    private List<ParticleSystem> _particles => _list.Particles;
    private List<Canvas> _worldCanvases => _list.WorldCanvases;
    private List<EngineCamera> _cameras => _list.Cameras;

    /// <summary>Off draws every part and every canvas on its own, as before any mesh or picture was kept (for comparing the look).</summary>
    public bool Keep
    {
        get => _list.Groups;
        set { _list.Groups = value; _keepPictures = value; }
    }
    private bool _keepPictures = true;
    private readonly List<(Canvas C, Vector3 Screen)> _canvasOrder = new();
    private readonly List<Graphic> _canvasGraphics = new();

    public SceneRenderer()
    {
        _meshes = new MeshLibrary();
        _text = new TextDrawer();
        _ui = new UiPainter(_textures, _text, _labels);
        _groupParts = AddGroupParts;
    }

    private bool _prepared;
    private EngineCamera? _cam;
    private IReadOnlyList<Graphic>? _screenOrder;

    /// <summary>
    /// The part of a frame that must come before drawing starts: what the scene shows, and pictures
    /// of world canvases made into their texture (which cannot happen inside another target).
    /// </summary>
    public void Prepare(GameEngine engine, int targetWidth, int targetHeight)
    {
        float logicalH = engine.ScreenHeight;
        _list.Collect(engine);
        _cam = MainCamera();
        _plans.Clear();
        _canvasGraphics.Clear();
        float now = (float)engine.TimeState.unscaledTime;
        if (_cam != null) PlanWorldCanvases(_cam, logicalH, targetHeight / logicalH, now);
        // Walked once a frame: the plan refers to the graphics by their place in this order.
        _screenOrder = engine.Get<UiSystem>()?.CollectDrawOrder();
        if (_screenOrder != null && _keepPictures) _ui.PlanScreen(_screenOrder, now, targetHeight / logicalH);
        _prepared = true;
    }

    public void Draw(GameEngine engine, int targetWidth, int targetHeight)
    {
        float logicalW = engine.ScreenWidth, logicalH = engine.ScreenHeight;
        float pixelScale = targetHeight / logicalH;
        float now = (float)engine.TimeState.unscaledTime;
        if (!_prepared) Prepare(engine, targetWidth, targetHeight);
        _prepared = false;
        var cam = _cam;

        if (cam == null) DrawSky(targetWidth, targetHeight);
        else ClearBackground(TextDrawer.Rl(cam.backgroundColor));
        if (cam != null)
        {
            // The player may turn screen shake off; the camera then stays where its transform puts it.
            var c3 = ToRaylib(cam, engine.Get<ComfortSettings>()?.ScreenShake ?? true);
            Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane));
            _camPos = c3.Position;
            _camForward = Vector3.Normalize(c3.Target - c3.Position);
            _pixelsPerUnitAtOne = targetHeight / (2f * MathF.Tan(cam.fieldOfView * 0.5f * Q.Deg2Rad));
            BeginMode3D(c3);
            DrawMeshes();
            // The sky goes in behind what is already drawn, so only the pixels it shows are coloured.
            DrawSkyBehind(cam, c3, (float)targetWidth / targetHeight);
            for (int i = 0; i < _particles.Count; i++)
                if (!_particles[i].screenSpace) DrawWorldParticles(_particles[i], engine.TimeState.unscaledTime);
            EndMode3D();
        }

        var cam2d = new Camera2D { Zoom = pixelScale };
        BeginMode2D(cam2d);
        if (cam != null) DrawWorldCanvases(now);
        var ui = engine.Get<UiSystem>();
        if (_screenOrder != null) _ui.DrawScreen(_screenOrder, now);
        _screenOrder = null;
        for (int i = 0; i < _particles.Count; i++)
            if (_particles[i].screenSpace) DrawScreenParticles(_particles[i], engine.TimeState.unscaledTime, ui?.Scale ?? 1f);
        EndMode2D();
        _textures.EndFrame();
        _meshes.EndFrame();
        _pictures.EndFrame();
    }

    private float[] _order = new float[256];
    private int[] _index = new int[256];

    /// <summary>
    /// Solid draws nearest first, so what they hide is never coloured (each pixel keeps the first
    /// surface that covers it); see-through parts after them, farthest first, so they blend over
    /// what lies behind.
    /// </summary>
    private void DrawMeshes()
    {
        int n = _renderers.Count;
        if (_order.Length < n) { _order = new float[n * 2]; _index = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var it = _renderers[i];
            float depth = Vector3.Dot(it.World.Translation - _camPos, _camForward);
            if (it.Group != null)
                // A large group (the ground) covers its surroundings: it goes by its far side.
                _order[i] = depth + _meshes.GroupRadius(it.Content, MeshLibrary.BucketFor(PixelsPerUnit(it.World))) * MaxScale(it.World);
            else if (it.R.color.a < 1f) _order[i] = 1e9f - depth;
            else _order[i] = depth + 0.7f * MaxScale(it.World);
            _index[i] = i;
        }
        Array.Sort(_order, _index, 0, n);
        // Solid parts cover what they hide: blending them would only read every pixel back first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool blending = false;
        _meshes.BeginDraws();
        for (int k = 0; k < n; k++)
        {
            var it = _renderers[_index[k]];
            if (!blending && it.Group == null && it.R.color.a < 1f)
            {
                Rlgl.EnableColorBlend();
                blending = true;
            }
            if (it.Group != null)
            {
                _building = it.Group;
                _meshes.DrawGroup(it.Content, MeshLibrary.BucketFor(PixelsPerUnit(it.World)), it.World, _groupParts);
                _building = null;
            }
            else _meshes.Draw(it.R.shape, it.World, TextDrawer.Rl(it.R.color), PixelsAcross(it.R.shape, it.World));
        }
        _meshes.EndDraws();
        if (!blending) Rlgl.EnableColorBlend();
        for (int i = 0; i < n; i++)
        {
            var it = _renderers[i];
            if (it.Group == null && it.R.wires) MeshLibrary.DrawWires(it.R.shape, it.World, TextDrawer.Rl(it.R.color.Scale(0.55f)));
        }
    }

    private static float MaxScale(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>Pixels on screen that one unit of an object's size spans, from its distance before the camera.</summary>
    private float PixelsPerUnit(in Matrix4x4 world)
    {
        var centre = world.Translation;
        float depth = Vector3.Dot(centre - _camPos, _camForward);
        return MaxScale(world) * _pixelsPerUnitAtOne / MathF.Max(depth, 0.5f);
    }

    /// <summary>Pixels on screen that a shape's round outline spans.</summary>
    private float PixelsAcross(PrimitiveShape shape, in Matrix4x4 world)
    {
        float depth = Vector3.Dot(world.Translation - _camPos, _camForward);
        return MeshLibrary.RoundSize(shape, world) * _pixelsPerUnitAtOne / MathF.Max(depth, 0.5f);
    }

    private readonly List<(float Size, PrimitiveShape Shape, Matrix4x4 Local, Raylib_cs.Color Color)> _parts = new();

    /// <summary>
    /// The parts of the group being built, placed relative to the group's own object. Smaller parts
    /// first: they mostly lie on larger ones (stripes on the ground, eyes on a head), so the larger
    /// part's pixels under them are never coloured.
    /// </summary>
    private void AddGroupParts(MeshLibrary lib, float pixelsPerUnit)
    {
        _parts.Clear();
        CollectParts(_building!, Matrix4x4.Identity);
        _parts.Sort((a, b) => a.Size.CompareTo(b.Size));
        foreach (var p in _parts) lib.AddPart(p.Shape, p.Local, p.Color, MeshLibrary.RoundSize(p.Shape, p.Local) * pixelsPerUnit);
    }

    private void CollectParts(GameObject g, in Matrix4x4 local)
    {
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || !r.enabled) continue;
            var rl = MirrorZ * local * MirrorZ;
            _parts.Add((MaxScale(rl), r.shape, rl, TextDrawer.Rl(r.color)));
        }
        var children = g.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject;
            if (!EngineObject.IsAlive(c) || !c.activeSelf) continue;
            var tr = c.transform;
            var m = Matrix4x4.CreateScale(tr.localScale) * Matrix4x4.CreateFromQuaternion(tr.localRotation) * Matrix4x4.CreateTranslation(tr.localPosition) * local;
            CollectParts(c, m);
        }
    }

    private EngineCamera? MainCamera()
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

    /// <summary>The sky of a scene without a camera, over the whole target.</summary>
    private static void DrawSky(int w, int h)
    {
        var bg = new Color(0.55f, 0.8f, 0.98f);
        ClearBackground(TextDrawer.Rl(bg));
        DrawRectangleGradientV(0, 0, w, h, TextDrawer.Rl(SkyTop(bg)), TextDrawer.Rl(SkyBottom(bg)));
    }

    // Deeper overhead, paler towards the horizon, like a clear day.
    private static Color SkyTop(Color bg) => Color.Lerp(bg, new Color(0.25f, 0.5f, 0.95f), 0.35f);
    private static Color SkyBottom(Color bg) => Color.Lerp(bg, Color.white, 0.45f);

    /// <summary>The sky's gradient on a screen-filling quad just inside the far plane, top of the screen to bottom.</summary>
    private static void DrawSkyBehind(EngineCamera cam, in Camera3D c3, float aspect)
    {
        var top = TextDrawer.Rl(SkyTop(cam.backgroundColor));
        var bottom = TextDrawer.Rl(SkyBottom(cam.backgroundColor));
        var forward = Vector3.Normalize(c3.Target - c3.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, c3.Up));
        var up = Vector3.Cross(right, forward);
        float d = Math.Max(cam.nearClipPlane + 1f, cam.farClipPlane) * 0.98f;
        float h = d * MathF.Tan(cam.fieldOfView * 0.5f * Q.Deg2Rad) * 1.02f, w = h * aspect;
        var c = c3.Position + forward * d;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(c.X - right.X * w + up.X * h, c.Y - right.Y * w + up.Y * h, c.Z - right.Z * w + up.Z * h);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(c.X - right.X * w - up.X * h, c.Y - right.Y * w - up.Y * h, c.Z - right.Z * w - up.Z * h);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(c.X + right.X * w - up.X * h, c.Y + right.Y * w - up.Y * h, c.Z + right.Z * w - up.Z * h);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(c.X + right.X * w + up.X * h, c.Y + right.Y * w + up.Y * h, c.Z + right.Z * w + up.Z * h);
        Rlgl.End();
    }

    /// <summary>A world canvas as this frame draws it: from its picture, or graphic by graphic.</summary>
    private struct CanvasPlan
    {
        public UiPainter.Map Map;
        public int First, Count;
        public bool Pictured;
        public Rectangle Source, Dest;
        public float Alpha;
    }

    private readonly List<CanvasPlan> _plans = new();

    /// <summary>
    /// Orders the world canvases far to near, and for each one either finds its picture, makes it
    /// (once the canvas has held still), or leaves it to be drawn graphic by graphic.
    /// </summary>
    private void PlanWorldCanvases(EngineCamera cam, float logicalH, float pixelScale, float now)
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
        bool drawing = false;
        for (int i = 0; i < _canvasOrder.Count; i++)
        {
            var (c, sp) = _canvasOrder[i];
            float k = c.worldUnitsPerPixel * MathF.Abs(c.transform.lossyScale.X) / (2f * sp.Z * tanHalf) * logicalH;
            if (k < 0.02f) continue;
            var plan = new CanvasPlan { Map = new UiPainter.Map(new Vector2(sp.X, sp.Y), k), First = _canvasGraphics.Count, Alpha = 1f };
            CollectGraphics(c.gameObject);
            plan.Count = _canvasGraphics.Count - plan.First;
            if (plan.Count == 0) continue;
            // A canvas of one label fades as a whole: its picture is made at full strength.
            bool fades = plan.Count == 1 && _canvasGraphics[plan.First] is Text;
            ulong content = 0x84222325CBF29CE4UL;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int g = plan.First; g < plan.First + plan.Count; g++)
            {
                var gr = _canvasGraphics[g];
                if (gr is EngineImage img && img.type == ImageType.Filled && img.easeFill) UiPainter.Ease(img);
                var r = UiSystem.RectOf(gr.gameObject, out float contentScale);
                content = CanvasCache.Content(content, gr, r, withAlpha: !fades);
                if (gr is Text t)
                {
                    // Letters may stand out of their box, and their outline a little further.
                    var b = _text.Bounds(t, r, contentScale);
                    float m = t.fontSize * contentScale * 0.1f + 2f;
                    if (b.width > 0) { x0 = MathF.Min(x0, b.x - m); y0 = MathF.Min(y0, b.y - m); x1 = MathF.Max(x1, b.xMax + m); y1 = MathF.Max(y1, b.yMax + m); }
                }
                else
                {
                    float below = gr is EngineImage { shadow: true } ? 7f * contentScale + 1f : 1f;
                    x0 = MathF.Min(x0, r.x - 1); y0 = MathF.Min(y0, r.y - 1); x1 = MathF.Max(x1, r.xMax + 1); y1 = MathF.Max(y1, r.yMax + below);
                }
            }
            if (fades) plan.Alpha = _canvasGraphics[plan.First].color.a;
            bool still = _pictures.HeldStill(c, content);
            if (x1 > x0 && y1 > y0 && plan.Alpha > 0f)
            {
                float step = CanvasCache.StepScale(k * pixelScale);
                ulong key = CanvasCache.Key(content, step);
                Rectangle slot = default;
                bool have = _keepPictures && _pictures.TryGet(key, out slot);
                if (!have && still && _keepPictures && _pictures.Reserve(key, (int)MathF.Ceiling((x1 - x0) * step), (int)MathF.Ceiling((y1 - y0) * step), out slot))
                {
                    if (!drawing) { _pictures.BeginPictures(); drawing = true; _ui.EaseFills = false; }
                    CanvasCache.ClearSlot(slot);
                    var at = new UiPainter.Map(new Vector2(slot.X - x0 * step, slot.Y - y0 * step), step);
                    for (int g = plan.First; g < plan.First + plan.Count; g++) _ui.DrawGraphic(_canvasGraphics[g], at, now, fades ? 1f / plan.Alpha : 1f);
                    have = true;
                }
                if (have)
                {
                    plan.Pictured = true;
                    plan.Source = slot;
                    // The picture's own pixels stand for the canvas at this frame's exact size.
                    plan.Dest = new Rectangle(sp.X + x0 * k, sp.Y + y0 * k, slot.Width / step * k, slot.Height / step * k);
                }
            }
            _plans.Add(plan);
        }
        if (drawing)
        {
            _pictures.EndPictures();
            _ui.EaseFills = true;
        }
    }

    private void DrawWorldCanvases(float now)
    {
        bool premultiplied = false;
        _ui.EaseFills = false; // eased once while planning
        for (int i = 0; i < _plans.Count; i++)
        {
            var p = _plans[i];
            if (p.Pictured != premultiplied)
            {
                if (p.Pictured) BeginBlendMode(BlendMode.AlphaPremultiply);
                else EndBlendMode();
                premultiplied = p.Pictured;
            }
            if (p.Pictured) _pictures.Draw(p.Source, p.Dest, p.Alpha);
            else for (int g = p.First; g < p.First + p.Count; g++) _ui.DrawGraphic(_canvasGraphics[g], p.Map, now);
        }
        if (premultiplied) EndBlendMode();
        _ui.EaseFills = true;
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
            var rl = MirrorZ * m * MirrorZ;
            var shape = (i & 1) == 0 ? PrimitiveShape.Cube : PrimitiveShape.Sphere;
            _meshes.Draw(shape, rl, TextDrawer.Rl(col), PixelsAcross(shape, rl));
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
        _pictures.Dispose();
        _labels.Dispose();
        _text.Dispose();
        _textures.Dispose();
    }
}
