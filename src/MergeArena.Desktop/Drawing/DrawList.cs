using System.Numerics;
using MergeArena.Engine.UI;
using EngineCamera = MergeArena.Engine.Rendering.Camera;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// What a frame draws, from a walk of the loaded scenes: the shapes with their world matrices, the
/// particle bursts, world canvases and cameras. An object that holds only shapes all the way down
/// (a unit's figure, the arena) is rigid: its parts cannot move against each other, so once its
/// content has held still for a few frames it is one draw of a mesh built from its parts, keyed by
/// what the parts look like, so equal figures share one mesh.
/// </summary>
public sealed class DrawList
{
    // Engine space is left-handed (+Z forward), Raylib's right-handed: mirror Z on both sides.
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>One draw: a part, or a rigid group of parts (<see cref="Group"/> set) drawn as one mesh.</summary>
    public struct Item
    {
        /// <summary>The part, when this draw is one part.</summary>
        public MeshRenderer R;
        /// <summary>The rigid object whose parts this draw is.</summary>
        public GameObject Group;
        /// <summary>What the group's parts look like, relative to it: equal for equal figures.</summary>
        public ulong Content;
        /// <summary>In Raylib's space.</summary>
        public Matrix4x4 World;
    }

    /// <summary>What a walk found under an object: whether it is rigid, its content key and its draws.</summary>
    private struct Visit
    {
        public GameObject Node;
        public Matrix4x4 World;
        public int Start, End, Count;
        public bool Rigid, Inactive;
        public ulong Content;
    }

    private const int StillFrames = 3;

    private readonly List<Item> _items = new();
    private readonly List<Visit> _visits = new();
    /// <summary>When a rigid group's content last changed; a group is built into one mesh only once it holds still.</summary>
    private readonly Stillness<GameObject> _still = new();
    private int _frame;
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Canvas> _worldCanvases = new();
    private readonly List<EngineCamera> _cameras = new();

    public List<Item> Items => _items;
    public List<ParticleSystem> Particles => _particles;
    public List<Canvas> WorldCanvases => _worldCanvases;
    public List<EngineCamera> Cameras => _cameras;

    /// <summary>Frames counted by <see cref="Collect"/>.</summary>
    public int Frame => _frame;

    /// <summary>Off draws every part on its own (for comparing the look).</summary>
    public bool Groups { get; set; } = true;

    /// <summary>Walks the loaded scenes for this frame.</summary>
    public void Collect(GameEngine engine)
    {
        _items.Clear(); _particles.Clear(); _worldCanvases.Clear(); _cameras.Clear();
        _frame++;
        _still.Forget(_frame, 600);
        var active = engine.Scenes.ActiveScene;
        if (active != null) CollectRoots(active.GetRootGameObjects());
        var persistent = engine.Scenes.PersistentScene;
        if (persistent != null) CollectRoots(persistent.GetRootGameObjects());
    }

    private void CollectRoots(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var v = Walk(roots[i], Matrix4x4.Identity);
            if (v.Rigid && v.Count >= 2) MakeGroup(v);
        }
    }

    /// <summary>
    /// Collects the draws under <paramref name="g"/> and its content key. An object is rigid when it
    /// and everything under it are only shapes (and colliders): nothing there can move a part
    /// against another, so the whole can be drawn as one mesh placed by the object's transform.
    /// The topmost rigid objects become groups.
    /// </summary>
    private Visit Walk(GameObject g, in Matrix4x4 parentWorld)
    {
        var v = new Visit { Node = g, Start = _items.Count, Rigid = true, Content = 0xCBF29CE484222325UL };
        if (!EngineObject.IsAlive(g) || !g.activeSelf)
        {
            v.Inactive = true;
            v.End = v.Start;
            return v;
        }
        var tr = g.transform;
        var world = Matrix4x4.CreateScale(tr.localScale) * Matrix4x4.CreateFromQuaternion(tr.localRotation) * Matrix4x4.CreateTranslation(tr.localPosition) * parentWorld;
        v.World = MirrorZ * world * MirrorZ;
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Most components of a figure are its transform and its shapes: told apart by their exact
            // type first, which costs far less than the type tests below.
            var type = comps[i].GetType();
            if (type == typeof(MergeArena.Engine.Core.Transform)) continue;
            if (type == typeof(MeshRenderer))
            {
                AddShape((MeshRenderer)comps[i], ref v);
                continue;
            }
            switch (comps[i])
            {
                case MergeArena.Engine.Core.Transform or BoxCollider: break;
                case MeshRenderer r: AddShape(r, ref v); break;
                case ParticleSystem p:
                    v.Rigid = false;
                    if (p.enabled && p.isPlaying) _particles.Add(p);
                    break;
                case Canvas c:
                    v.Rigid = false;
                    if (c.enabled && c.renderMode == RenderMode.WorldSpace) _worldCanvases.Add(c);
                    break;
                case EngineCamera cam:
                    v.Rigid = false;
                    if (cam.enabled) _cameras.Add(cam);
                    break;
                default: v.Rigid = false; break; // a behaviour may move what is under it
            }
        }
        int mark = _visits.Count;
        var children = tr.children;
        for (int i = 0; i < children.Count; i++)
        {
            var cv = Walk(children[i].gameObject, world);
            if (cv.Inactive) v.Content = Mix(v.Content, 0xDEAD, 0, 0);
            else
            {
                var ct = children[i];
                var p = ct.localPosition; var q = ct.localRotation; var sc = ct.localScale;
                v.Content = Mix(v.Content, CanvasCache.Bits(p.X, p.Y), CanvasCache.Bits(p.Z, q.X), CanvasCache.Bits(q.Y, q.Z));
                v.Content = Mix(v.Content, CanvasCache.Bits(q.W, sc.X), CanvasCache.Bits(sc.Y, sc.Z), cv.Content);
                v.Count += cv.Count;
                if (!cv.Rigid) v.Rigid = false;
            }
            _visits.Add(cv);
        }
        if (!v.Rigid)
        {
            // Backwards, so the ranges of earlier children stay where they are.
            for (int k = _visits.Count - 1; k >= mark; k--)
                if (_visits[k].Rigid && _visits[k].Count >= 2) MakeGroup(_visits[k]);
        }
        _visits.RemoveRange(mark, _visits.Count - mark);
        v.End = _items.Count;
        return v;
    }

    private void AddShape(MeshRenderer r, ref Visit v)
    {
        if (r.enabled)
        {
            _items.Add(new Item { R = r, World = v.World });
            v.Count++;
            v.Content = Mix(v.Content, (ulong)r.shape + 1, CanvasCache.Bits(r.color.r, r.color.g), CanvasCache.Bits(r.color.b, r.color.a));
            // Outlines and see-through parts are drawn on their own.
            if (r.wires || r.color.a < 1f) v.Rigid = false;
        }
        else v.Content = Mix(v.Content, 0x0FF, 0, 0);
    }

    /// <summary>Draws a rigid object's parts as one mesh, once its content has held still for a few frames.</summary>
    private void MakeGroup(in Visit v)
    {
        if (!Groups) return;
        if (!_still.HeldStill(v.Node, v.Content, _frame, StillFrames)) return;
        _items[v.Start] = new Item { Group = v.Node, Content = v.Content, World = v.World };
        _items.RemoveRange(v.Start + 1, v.End - v.Start - 1);
    }

    private static ulong Mix(ulong h, ulong a, ulong b, ulong c)
    {
        h = (h ^ a) * 0x100000001B3UL; h = BitOperations.RotateLeft(h, 29);
        h = (h ^ b) * 0x9E3779B97F4A7C15UL; h = BitOperations.RotateLeft(h, 31);
        h = (h ^ c) * 0xC2B2AE3D27D4EB4FUL;
        return h ^ (h >> 32);
    }
}
