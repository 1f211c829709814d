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

    public void Clear() { _v = 0; _i = 0; }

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
        if (_i + 3 > _idx.Length) Array.Resize(ref _idx, _idx.Length * 2);
        _idx[_i++] = (ushort)(_base + a);
        _idx[_i++] = (ushort)(_base + b);
        _idx[_i++] = (ushort)(_base + c);
    }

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
