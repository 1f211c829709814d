using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Indexed geometry of the primitive shapes, each placed by a matrix and coloured per vertex, so
/// several parts can become one mesh. Shapes fill the unit cube centred on their origin (a capsule:
/// half as wide as tall; a ring: 1.25 across and a quarter high). Round shapes take a number of
/// segments around; fewer for parts that are small on screen.
/// </summary>
public sealed unsafe class MeshBuilder
{
    private Vector3[] _pos = new Vector3[256];
    private Vector3[] _nrm = new Vector3[256];
    private RlColor[] _col = new RlColor[256];
    private ushort[] _idx = new ushort[768];
    private int _v, _i;
    private int _base;

    public int VertexCount => _v;
    public int IndexCount => _i;

    /// <summary>Room left before the 16-bit indices of one mesh run out.</summary>
    public bool HasRoomFor(int vertices) => _v + vertices <= ushort.MaxValue;

    public void Clear() { _v = 0; _i = 0; _placed.Clear(); }

    /// <summary>A part as added: where its triangles are and, for a closed convex shape, how to tell a point inside it.</summary>
    private struct Placed
    {
        public PrimitiveShape Shape;
        public int Segments, FirstIndex, EndIndex;
        public Matrix4x4 Inverse;
        public float Volume;
        public bool Solid;
    }

    private readonly List<Placed> _placed = new();

    /// <summary>Vertices a shape adds at a number of segments (to keep a mesh within 16-bit indices).</summary>
    public static int VerticesOf(PrimitiveShape shape, int segments) => shape switch
    {
        PrimitiveShape.Cube => 24,
        PrimitiveShape.Plane => 4,
        PrimitiveShape.Sphere => (SphereRings(segments) + 1) * (segments + 1),
        PrimitiveShape.Capsule => (SphereRings(segments) + 2) * (segments + 1),
        PrimitiveShape.Cylinder => 4 * (segments + 1) + 2,
        PrimitiveShape.Cone => 3 * (segments + 1) + 1,
        PrimitiveShape.Torus => (TorusRound(segments) + 1) * (TorusTube(segments) + 1),
        _ => 0,
    };

    private static int SphereRings(int segments) => Math.Max(4, (segments * 2 / 3 + 1) & ~1);
    private static int TorusRound(int segments) => Math.Max(8, segments * 5 / 4);
    private static int TorusTube(int segments) => Math.Max(4, segments / 2);

    /// <summary>Adds <paramref name="shape"/> placed by <paramref name="m"/> (Raylib's space, row-vector form).</summary>
    public void Add(PrimitiveShape shape, int segments, in Matrix4x4 m, RlColor color)
    {
        _base = _v;
        int first = _i;
        switch (shape)
        {
            case PrimitiveShape.Cube: Cube(); break;
            case PrimitiveShape.Plane: Plane(); break;
            case PrimitiveShape.Sphere: Sphere(segments); break;
            case PrimitiveShape.Capsule: Capsule(segments); break;
            case PrimitiveShape.Cylinder: Cylinder(segments); break;
            case PrimitiveShape.Cone: Cone(segments); break;
            case PrimitiveShape.Torus: Torus(segments); break;
            default: return;
        }
        Place(m, color, first);
        var inverse = default(Matrix4x4);
        bool solid = shape is not (PrimitiveShape.Plane or PrimitiveShape.Torus) && Matrix4x4.Invert(m, out inverse);
        _placed.Add(new Placed
        {
            Shape = shape, Segments = segments, FirstIndex = first, EndIndex = _i,
            Inverse = solid ? inverse : default, Volume = MathF.Abs(m.GetDeterminant()), Solid = solid,
        });
    }

    /// <summary>How many of the largest parts of a mesh are checked for hiding the triangles of the others.</summary>
    private const int MaxHiders = 64;
    private ulong[] _inside = new ulong[256];
    private int[] _remap = new int[256];
    private readonly List<int> _hiders = new();
    private readonly Dictionary<(PrimitiveShape, int), float> _inner = new();

    /// <summary>
    /// Drops the triangles that lie wholly inside another part (the end of an arm in the body, the
    /// back of an eye in the head) and the points only they used. Parts are closed and opaque, so
    /// nothing there can ever be seen; the shapes that hide are convex, so a triangle whose three
    /// corners are inside one is inside it all the way. Returns how many triangles went.
    /// </summary>
    public int RemoveHidden()
    {
        if (_placed.Count < 2) return 0;
        _hiders.Clear();
        for (int p = 0; p < _placed.Count; p++) if (_placed[p].Solid) _hiders.Add(p);
        if (_hiders.Count == 0) return 0;
        if (_hiders.Count > MaxHiders)
        {
            _hiders.Sort((a, b) => _placed[b].Volume.CompareTo(_placed[a].Volume));
            _hiders.RemoveRange(MaxHiders, _hiders.Count - MaxHiders);
        }
        if (_inside.Length < _v) _inside = new ulong[_pos.Length];
        for (int v = 0; v < _v; v++)
        {
            ulong mask = 0;
            for (int h = 0; h < _hiders.Count; h++)
                if (Inside(_placed[_hiders[h]], _pos[v])) mask |= 1UL << h;
            _inside[v] = mask;
        }
        int kept = 0, before = _i;
        for (int p = 0; p < _placed.Count; p++)
        {
            ulong own = 0;
            int h = _hiders.IndexOf(p);
            if (h >= 0) own = 1UL << h;
            var part = _placed[p];
            for (int t = part.FirstIndex; t < part.EndIndex; t += 3)
            {
                ulong by = _inside[_idx[t]] & _inside[_idx[t + 1]] & _inside[_idx[t + 2]] & ~own;
                if (by != 0) continue;
                _idx[kept] = _idx[t]; _idx[kept + 1] = _idx[t + 1]; _idx[kept + 2] = _idx[t + 2];
                kept += 3;
            }
        }
        _i = kept;
        _placed.Clear();
        if (kept == before) return 0;

        // The points no triangle uses any more go too, keeping the order of the rest.
        if (_remap.Length < _v) _remap = new int[_pos.Length];
        Array.Fill(_remap, -1, 0, _v);
        for (int i = 0; i < _i; i++) _remap[_idx[i]] = 0;
        int n = 0;
        for (int v = 0; v < _v; v++)
        {
            if (_remap[v] < 0) continue;
            _remap[v] = n;
            _pos[n] = _pos[v]; _nrm[n] = _nrm[v]; _col[n] = _col[v];
            n++;
        }
        _v = n;
        for (int i = 0; i < _i; i++) _idx[i] = (ushort)_remap[_idx[i]];
        return (before - kept) / 3;
    }

    /// <summary>True when a point of the mesh lies strictly inside the facets a part is drawn with.</summary>
    private bool Inside(in Placed part, Vector3 point)
    {
        const float Margin = 1e-3f;
        var p = Vector3.Transform(point, part.Inverse);
        if (MathF.Abs(p.X) >= 0.5f || MathF.Abs(p.Y) >= 0.5f || MathF.Abs(p.Z) >= 0.5f) return false;
        float radial = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        float edge = MathF.Cos(MathF.PI / part.Segments);
        switch (part.Shape)
        {
            case PrimitiveShape.Cube:
                return MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) < 0.5f - Margin;
            case PrimitiveShape.Cylinder:
                return MathF.Abs(p.Y) < 0.5f - Margin && radial < 0.5f * edge - Margin;
            case PrimitiveShape.Cone:
                return p.Y > -0.5f + Margin && radial < 0.5f * (0.5f - p.Y) * edge - Margin;
            case PrimitiveShape.Sphere:
                return p.Length() < InnerRadius(part.Shape, part.Segments) - Margin;
            case PrimitiveShape.Capsule:
                var axis = new Vector3(0, Math.Clamp(p.Y, -0.25f, 0.25f), 0);
                return Vector3.Distance(p, axis) < InnerRadius(part.Shape, part.Segments) - Margin;
            default:
                return false;
        }
    }

    /// <summary>
    /// The radius of the largest ball (sphere) or capsule (about the capsule's axis) that fits within
    /// the facets of the shape at that many segments, from the facets themselves.
    /// </summary>
    private float InnerRadius(PrimitiveShape shape, int segments)
    {
        if (_inner.TryGetValue((shape, segments), out float r)) return r;
        var unit = new MeshBuilder();
        unit.Add(shape, segments, Matrix4x4.Identity, RlColor.White);
        r = float.MaxValue;
        for (int t = 0; t < unit._i; t += 3)
        {
            var a = unit._pos[unit._idx[t]];
            var n = Vector3.Cross(unit._pos[unit._idx[t + 1]] - a, unit._pos[unit._idx[t + 2]] - a);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            float d = MathF.Abs(Vector3.Dot(n, a));
            if (shape == PrimitiveShape.Capsule) d -= 0.25f * MathF.Abs(n.Y);
            r = MathF.Min(r, d);
        }
        _inner[(shape, segments)] = r;
        return r;
    }

    /// <summary>Moves the shape just added into place and turns every triangle to face outwards.</summary>
    private void Place(in Matrix4x4 m, RlColor color, int firstIndex)
    {
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int v = _base; v < _v; v++)
        {
            _pos[v] = Vector3.Transform(_pos[v], m);
            var n = Vector3.TransformNormal(_nrm[v], normalMatrix);
            float len = n.Length();
            _nrm[v] = len > 1e-12f ? n / len : Vector3.UnitY;
            _col[v] = color;
        }
        // Front faces wind counter-clockwise seen from outside; a mirrored placement turns them
        // inside out, so each triangle is checked against its vertices' normals.
        for (int t = firstIndex; t + 2 < _i; t += 3)
        {
            var a = _pos[_idx[t]]; var b = _pos[_idx[t + 1]]; var c = _pos[_idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var n = _nrm[_idx[t]] + _nrm[_idx[t + 1]] + _nrm[_idx[t + 2]];
            if (Vector3.Dot(face, n) < 0) (_idx[t + 1], _idx[t + 2]) = (_idx[t + 2], _idx[t + 1]);
        }
    }

    private int Vertex(Vector3 p, Vector3 n)
    {
        if (_v == _pos.Length)
        {
            Array.Resize(ref _pos, _v * 2);
            Array.Resize(ref _nrm, _v * 2);
            Array.Resize(ref _col, _v * 2);
        }
        _pos[_v] = p;
        _nrm[_v] = n;
        return _v++ - _base;
    }

    private void Tri(int a, int b, int c)
    {
        // The rows of a pole or a cone's tip share one point: such a triangle covers nothing.
        if (Same(a, b) || Same(b, c) || Same(a, c)) return;
        if (_i + 3 > _idx.Length) Array.Resize(ref _idx, _idx.Length * 2);
        _idx[_i++] = (ushort)(_base + a);
        _idx[_i++] = (ushort)(_base + b);
        _idx[_i++] = (ushort)(_base + c);
    }

    private bool Same(int a, int b) => Vector3.DistanceSquared(_pos[_base + a], _pos[_base + b]) < 1e-12f;

    private void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    private void Cube()
    {
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                var u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
                var w = Vector3.Cross(n, u);
                var c = n * 0.5f;
                int a = Vertex(c - u * 0.5f - w * 0.5f, n);
                Vertex(c + u * 0.5f - w * 0.5f, n);
                Vertex(c + u * 0.5f + w * 0.5f, n);
                Vertex(c - u * 0.5f + w * 0.5f, n);
                Quad(a, a + 1, a + 2, a + 3);
            }
    }

    private void Plane()
    {
        var n = Vector3.UnitY;
        int a = Vertex(new(-0.5f, 0, -0.5f), n);
        Vertex(new(0.5f, 0, -0.5f), n);
        Vertex(new(0.5f, 0, 0.5f), n);
        Vertex(new(-0.5f, 0, 0.5f), n);
        Quad(a, a + 1, a + 2, a + 3);
    }

    /// <summary>A grid of rings by slices; each ring's point and normal come from <paramref name="at"/>.</summary>
    private void Grid(int rings, int slices, Func<int, float, (Vector3 p, Vector3 n)> at)
    {
        int start = _v - _base;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= slices; s++)
            {
                var (p, n) = at(r, s * MathF.Tau / slices);
                Vertex(p, n);
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = start + r * (slices + 1) + s, b = a + slices + 1;
                Quad(a, b, b + 1, a + 1);
            }
    }

    private void Sphere(int slices)
    {
        int rings = SphereRings(slices);
        Grid(rings, slices, (r, phi) =>
        {
            float theta = MathF.PI * r / rings;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return (n * 0.5f, n);
        });
    }

    /// <summary>Two half spheres of radius 0.25 whose equators are joined by a straight band.</summary>
    private void Capsule(int slices)
    {
        int rings = SphereRings(slices), half = rings / 2;
        Grid(rings + 1, slices, (r, phi) =>
        {
            bool top = r <= half;
            float theta = MathF.PI * (top ? r : r - 1) / rings;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return (n * 0.25f + new Vector3(0, top ? 0.25f : -0.25f, 0), n);
        });
    }

    private void Disc(float y, float radius, int slices, Vector3 n)
    {
        int c = Vertex(new Vector3(0, y, 0), n);
        for (int s = 0; s <= slices; s++)
        {
            float a = s * MathF.Tau / slices;
            Vertex(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n);
        }
        for (int s = 0; s < slices; s++) Tri(c, c + 1 + s, c + 2 + s);
    }

    private void Cylinder(int slices)
    {
        Grid(1, slices, (r, phi) =>
        {
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            return (n * 0.5f + new Vector3(0, r == 0 ? 0.5f : -0.5f, 0), n);
        });
        Disc(0.5f, 0.5f, slices, Vector3.UnitY);
        Disc(-0.5f, 0.5f, slices, -Vector3.UnitY);
    }

    /// <summary>Base of radius 0.5 at y = -0.5, tip at y = 0.5; the side shaded smooth all the way up.</summary>
    private void Cone(int slices)
    {
        Grid(1, slices, (r, phi) =>
        {
            var n = Vector3.Normalize(new Vector3(MathF.Cos(phi), 0.5f, MathF.Sin(phi)));
            var p = r == 0 ? new Vector3(0, 0.5f, 0) : new Vector3(0.5f * MathF.Cos(phi), -0.5f, 0.5f * MathF.Sin(phi));
            return (p, n);
        });
        Disc(-0.5f, 0.5f, slices, -Vector3.UnitY);
    }

    /// <summary>A ring lying flat: centre line of radius 0.5, tube of radius 0.125.</summary>
    private void Torus(int segments)
    {
        int round = TorusRound(segments), tube = TorusTube(segments);
        Grid(round, tube, (r, v) =>
        {
            float u = r * MathF.Tau / round;
            var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
            var p = new Vector3((0.5f + 0.125f * MathF.Cos(v)) * MathF.Cos(u), 0.125f * MathF.Sin(v), (0.5f + 0.125f * MathF.Cos(v)) * MathF.Sin(u));
            return (p, n);
        });
    }

    /// <summary>The geometry so far as a mesh on the graphics side; only its indices stay in memory here.</summary>
    public Mesh Upload()
    {
        var mesh = new Mesh { VertexCount = _v, TriangleCount = _i / 3 };
        mesh.Vertices = (float*)MemAlloc((uint)(_v * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(_v * 3 * sizeof(float)));
        mesh.Colors = (byte*)MemAlloc((uint)(_v * 4));
        mesh.Indices = (ushort*)MemAlloc((uint)(_i * sizeof(ushort)));
        for (int v = 0; v < _v; v++)
        {
            mesh.Vertices[v * 3] = _pos[v].X; mesh.Vertices[v * 3 + 1] = _pos[v].Y; mesh.Vertices[v * 3 + 2] = _pos[v].Z;
            mesh.Normals[v * 3] = _nrm[v].X; mesh.Normals[v * 3 + 1] = _nrm[v].Y; mesh.Normals[v * 3 + 2] = _nrm[v].Z;
            mesh.Colors[v * 4] = _col[v].R; mesh.Colors[v * 4 + 1] = _col[v].G; mesh.Colors[v * 4 + 2] = _col[v].B; mesh.Colors[v * 4 + 3] = _col[v].A;
        }
        for (int i = 0; i < _i; i++) mesh.Indices[i] = _idx[i];
        UploadMesh(ref mesh, false);
        // Raylib draws indexed only while the mesh still points at its indices, so those stay.
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    /// <summary>Bounding radius of the geometry so far about the origin.</summary>
    public float Radius()
    {
        float r2 = 0;
        for (int v = 0; v < _v; v++) r2 = MathF.Max(r2, _pos[v].LengthSquared());
        return MathF.Sqrt(r2);
    }

    /// <summary>The geometry so far, before it is uploaded.</summary>
    public ReadOnlySpan<Vector3> Positions => _pos.AsSpan(0, _v);
    public ReadOnlySpan<Vector3> Normals => _nrm.AsSpan(0, _v);
    public ReadOnlySpan<ushort> Indices => _idx.AsSpan(0, _i);
}
