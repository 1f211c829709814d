using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// The primitive meshes in levels of detail, the meshes of rigid groups of parts (a unit's figure,
/// the arena) built once from their parts, and the lit material they are all drawn with. Every
/// mesh is indexed and uploaded once; the detail drawn follows the size on screen.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    // Lit per vertex: ambient from a sky/ground hemisphere plus one sun, so faces facing different
    // ways read apart. The parts are smooth and matte, so this looks as lit per pixel would, while
    // each pixel only takes its colour.
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
out vec4 fragColor;
void main()
{
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec4 base = colDiffuse * vertexColor;
    float sun = max(dot(n, -lightDir), 0.0);
    float hemi = 0.5 + 0.5 * n.y;
    vec3 ambient = mix(vec3(0.42, 0.40, 0.38), vec3(0.62, 0.66, 0.72), hemi);
    fragColor = vec4(min(base.rgb * (ambient + vec3(0.55, 0.52, 0.48) * sun), vec3(1.0)), base.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string FragmentShader = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
}";

    /// <summary>Segments around a round shape, fewest first; a level is used while its facets stay within <see cref="OutlineError"/> of the true outline.</summary>
    public static readonly int[] Levels = { 4, 5, 6, 8, 10, 12, 16, 20, 24, 32 };
    /// <summary>How far, in pixels, the facets of a round part may stand inside its true outline.</summary>
    public const float OutlineError = 1.5f;

    private const int ShapeCount = 7;
    private readonly Mesh[] _shapes = new Mesh[ShapeCount * Levels.Length];
    private readonly bool[] _shapeReady = new bool[ShapeCount * Levels.Length];
    private readonly MeshBuilder _builder = new();
    private Material _material;
    public Shader Shader { get; }

    private readonly Dictionary<(ulong Content, int Bucket), Group> _groups = new();
    private readonly List<(ulong, int)> _stale = new();
    private int _frame;

    /// <summary>A rigid group's mesh, or meshes when its vertices exceed one mesh's indices.</summary>
    public sealed class Group
    {
        public Mesh[] Meshes = Array.Empty<Mesh>();
        public float Radius;
        public int LastUsed;
    }

    /// <summary>The bounding radius of a built group about its origin, in its own units; 0 before it is built.</summary>
    public float GroupRadius(ulong content, int bucket) => _groups.TryGetValue((content, bucket), out var g) ? g.Radius : 0f;

    public MeshLibrary()
    {
        Shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        int loc = GetShaderLocation(Shader, "lightDir");
        // Sun from above, slightly from the left and behind the viewer (Raylib's world, z towards the viewer).
        var dir = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        SetShaderValue(Shader, loc, dir, ShaderUniformDataType.Vec3);
        _material = LoadMaterialDefault();
        _material.Shader = Shader;
        _locMvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locNormal = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locColour = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    }

    private readonly int _locMvp, _locNormal, _locColour;
    private bool _drawing, _colourSet;
    private RlColor _colour;
    private Matrix4x4 _view, _projection;

    /// <summary>
    /// Starts a run of draws in the current 3D view: the shader is bound once for all of them, where
    /// the library's own call binds and unbinds it, with the textures, for every mesh.
    /// </summary>
    public void BeginDraws()
    {
        Rlgl.DrawRenderBatchActive();
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        Rlgl.EnableShader(Shader.Id);
        _drawing = true;
        _colourSet = false;
    }

    public void EndDraws()
    {
        if (!_drawing) return;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _drawing = false;
    }

    private void DrawOne(Mesh mesh, in Matrix4x4 world, RlColor color)
    {
        if (!_drawing)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
            return;
        }
        if (!_colourSet || color.R != _colour.R || color.G != _colour.G || color.B != _colour.B || color.A != _colour.A)
        {
            var c = new Vector4(color.R, color.G, color.B, color.A) / 255f;
            Rlgl.SetUniform(_locColour, &c, (int)ShaderUniformDataType.Vec4, 1);
            _colour = color;
            _colourSet = true;
        }
        // The shader reads matrices as the library hands them over: column-vector form, multiplied
        // as the library's own call does, to the last bit (surfaces that meet keep the same pixels).
        var model = Matrix4x4.Transpose(world);
        Rlgl.SetUniformMatrix(_locMvp, LibraryMultiply(LibraryMultiply(model, _view), _projection));
        if (_locNormal >= 0 && Matrix4x4.Invert(world, out var inverse)) Rlgl.SetUniformMatrix(_locNormal, inverse);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>
    /// The library's matrix product of <paramref name="left"/> and <paramref name="right"/> (its own
    /// element order: m0, m4, m8, m12 make the first row), summed in the order it sums.
    /// </summary>
    public static Matrix4x4 LibraryMultiply(in Matrix4x4 left, in Matrix4x4 right)
    {
        Matrix4x4 result = default;
        fixed (Matrix4x4* pl = &left, pr = &right)
        {
            float* l = (float*)pl, r = (float*)pr, o = (float*)&result;
            // Element mN of the library sits at (N % 4) * 4 + N / 4 in memory.
            for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                float sum = l[At(4 * i + 0)] * r[At(4 * 0 + j)];
                sum += l[At(4 * i + 1)] * r[At(4 * 1 + j)];
                sum += l[At(4 * i + 2)] * r[At(4 * 2 + j)];
                sum += l[At(4 * i + 3)] * r[At(4 * 3 + j)];
                o[At(4 * i + j)] = sum;
            }
        }
        return result;
    }

    private static int At(int n) => (n & 3) * 4 + (n >> 2);

    /// <summary>The level of detail for a round part <paramref name="pixels"/> across on screen.</summary>
    public static int LevelFor(float pixels)
    {
        float r = MathF.Max(0f, pixels) * 0.5f;
        for (int i = 0; i < Levels.Length; i++)
            if (r * (1f - MathF.Cos(MathF.PI / Levels[i])) <= OutlineError) return i;
        return Levels.Length - 1;
    }

    /// <summary>
    /// How far across, in the units <paramref name="m"/> places a shape in, its round outline is: what
    /// its facets must follow. A thin cylinder is as round as it is thick, however long it is; a
    /// capsule is half as wide as tall.
    /// </summary>
    public static float RoundSize(PrimitiveShape shape, in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length(), y = new Vector3(m.M21, m.M22, m.M23).Length(), z = new Vector3(m.M31, m.M32, m.M33).Length();
        return shape switch
        {
            PrimitiveShape.Cylinder or PrimitiveShape.Cone => MathF.Max(x, z),
            PrimitiveShape.Capsule => 0.5f * MathF.Max(x, MathF.Max(y, z)),
            _ => MathF.Max(x, MathF.Max(y, z)),
        };
    }

    private Mesh Shape(PrimitiveShape shape, int level)
    {
        int k = (int)shape * Levels.Length + level;
        if (!_shapeReady[k])
        {
            _builder.Clear();
            _builder.Add(shape, Levels[level], Matrix4x4.Identity, RlColor.White);
            _shapes[k] = _builder.Upload();
            _shapeReady[k] = true;
        }
        return _shapes[k];
    }

    /// <summary>Draws a shape with a world matrix already in Raylib's space (System.Numerics row-vector form), <paramref name="pixels"/> across on screen.</summary>
    public void Draw(PrimitiveShape shape, in Matrix4x4 world, RlColor color, float pixels)
    {
        if ((uint)shape >= ShapeCount) return;
        DrawOne(Shape(shape, LevelFor(pixels)), world, color);
    }

    /// <summary>The bucket of a group seen at <paramref name="pixelsPerUnit"/>: steps of √2, so a moving group seldom changes bucket.</summary>
    public static int BucketFor(float pixelsPerUnit) => Math.Clamp((int)MathF.Ceiling(2f * MathF.Log2(MathF.Max(pixelsPerUnit, 1f))), 0, 40);

    /// <summary>The largest number of pixels per unit that a bucket stands for.</summary>
    public static float BucketScale(int bucket) => MathF.Pow(2f, bucket * 0.5f);

    /// <summary>Adds a group's parts through <see cref="AddPart"/>, sizing them for <paramref name="pixelsPerUnit"/> of the group's units.</summary>
    public delegate void GroupParts(MeshLibrary library, float pixelsPerUnit);

    /// <summary>
    /// Draws a rigid group by its content key, building its mesh at this bucket's detail the first
    /// time; <paramref name="parts"/> is asked only then.
    /// </summary>
    public void DrawGroup(ulong content, int bucket, in Matrix4x4 world, GroupParts parts)
    {
        if (!_groups.TryGetValue((content, bucket), out var g))
        {
            _pieces.Clear();
            _builder.Clear();
            _radius = 0;
            parts(this, BucketScale(bucket));
            if (_builder.VertexCount > 0) Piece();
            g = new Group { Meshes = _pieces.ToArray(), Radius = _radius };
            _groups[(content, bucket)] = g;
        }
        g.LastUsed = _frame;
        for (int i = 0; i < g.Meshes.Length; i++) DrawOne(g.Meshes[i], world, RlColor.White);
    }

    private readonly List<Mesh> _pieces = new();
    private float _radius;

    private void Piece()
    {
        _builder.RemoveHidden();
        _radius = MathF.Max(_radius, _builder.Radius());
        _pieces.Add(_builder.Upload());
        _builder.Clear();
    }

    /// <summary>Adds one part to the group being built, sized in pixels on screen to pick its detail.</summary>
    public void AddPart(PrimitiveShape shape, in Matrix4x4 local, RlColor color, float pixels)
    {
        if ((uint)shape >= ShapeCount) return;
        int segments = Levels[LevelFor(pixels)];
        if (!_builder.HasRoomFor(MeshBuilder.VerticesOf(shape, segments))) Piece();
        _builder.Add(shape, segments, local, color);
    }

    /// <summary>Ends a frame: meshes of groups not drawn for a while are let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if ((_frame & 63) != 0) return;
        _stale.Clear();
        foreach (var kv in _groups) if (_frame - kv.Value.LastUsed > 300) _stale.Add(kv.Key);
        foreach (var k in _stale)
        {
            foreach (var m in _groups[k].Meshes) UnloadMesh(m);
            _groups.Remove(k);
        }
    }

    /// <summary>Meshes of rigid groups held now; for tests and diagnostics.</summary>
    public int GroupCount => _groups.Count;

    /// <summary>The edges of a shape as lines (box edges for boxes, rings for round shapes).</summary>
    public static void DrawWires(PrimitiveShape shape, in Matrix4x4 world, RlColor color)
    {
        if (shape == PrimitiveShape.Cube)
        {
            for (int e = 0; e < 12; e++)
            {
                var (a, b) = CubeEdge(e);
                DrawLine3D(Vector3.Transform(a, world), Vector3.Transform(b, world), color);
            }
            return;
        }
        if (shape == PrimitiveShape.Plane)
        {
            for (int k = 0; k < 4; k++)
            {
                var a = Corner2(k); var b = Corner2((k + 1) % 4);
                DrawLine3D(Vector3.Transform(a, world), Vector3.Transform(b, world), color);
            }
            return;
        }
        // Round shapes: an outline ring at the base and at the top.
        float lo = shape == PrimitiveShape.Sphere || shape == PrimitiveShape.Torus ? 0f : -0.5f;
        float hi = shape is PrimitiveShape.Cone or PrimitiveShape.Sphere or PrimitiveShape.Torus ? lo : 0.5f;
        Ring(world, lo, color);
        if (hi != lo) Ring(world, hi, color);
    }

    private static void Ring(in Matrix4x4 world, float y, RlColor color)
    {
        const int n = 20;
        var prev = Vector3.Transform(new Vector3(0.5f, y, 0), world);
        for (int k = 1; k <= n; k++)
        {
            float a = k * MathF.Tau / n;
            var p = Vector3.Transform(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), world);
            DrawLine3D(prev, p, color);
            prev = p;
        }
    }

    private static Vector3 Corner2(int k) => k switch
    {
        0 => new(-0.5f, 0, -0.5f), 1 => new(0.5f, 0, -0.5f), 2 => new(0.5f, 0, 0.5f), _ => new(-0.5f, 0, 0.5f),
    };

    private static (Vector3, Vector3) CubeEdge(int e)
    {
        // 4 edges along each axis: the axis varies, the two others take the corners of a square.
        int axis = e / 4, k = e % 4;
        float u = (k & 1) == 0 ? -0.5f : 0.5f, v = (k & 2) == 0 ? -0.5f : 0.5f;
        return axis switch
        {
            0 => (new(-0.5f, u, v), new(0.5f, u, v)),
            1 => (new(u, -0.5f, v), new(u, 0.5f, v)),
            _ => (new(u, v, -0.5f), new(u, v, 0.5f)),
        };
    }

    public void Dispose()
    {
        for (int k = 0; k < _shapes.Length; k++) if (_shapeReady[k]) UnloadMesh(_shapes[k]);
        foreach (var g in _groups.Values) foreach (var m in g.Meshes) UnloadMesh(m);
        _groups.Clear();
        UnloadShader(Shader);
    }
}
