using System.Numerics;
using Raylib_cs;
using Color = MergeArena.Engine.Color;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// The primitive meshes, uploaded once, and the lit material they are drawn with. Every shape
/// fills the unit cube centred on its origin (a capsule: half as wide as tall), so a transform's
/// scale is the shape's size.
/// </summary>
public sealed unsafe class MeshLibrary : IDisposable
{
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 fragNormal;
void main()
{
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // Ambient from a sky/ground hemisphere plus one sun, so faces facing different ways read apart.
    private const string FragmentShader = @"#version 330
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    float sun = max(dot(n, -lightDir), 0.0);
    float hemi = 0.5 + 0.5 * n.y;
    vec3 ambient = mix(vec3(0.42, 0.40, 0.38), vec3(0.62, 0.66, 0.72), hemi);
    vec3 lit = colDiffuse.rgb * (ambient + vec3(0.55, 0.52, 0.48) * sun);
    finalColor = vec4(min(lit, vec3(1.0)), colDiffuse.a);
}";

    private readonly Mesh[] _meshes = new Mesh[7];
    private readonly Matrix4x4[] _base = new Matrix4x4[7];
    private Mesh _capsuleCap;
    private Material _material;
    public Shader Shader { get; }

    public MeshLibrary()
    {
        Shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        int loc = GetShaderLocation(Shader, "lightDir");
        // Sun from above, slightly from the left and behind the viewer (Raylib's world, z towards the viewer).
        var dir = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        SetShaderValue(Shader, loc, dir, ShaderUniformDataType.Vec3);
        _material = LoadMaterialDefault();
        _material.Shader = Shader;

        Set(PrimitiveShape.Cube, GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        Set(PrimitiveShape.Sphere, GenMeshSphere(0.5f, 14, 18), Matrix4x4.Identity);
        // Raylib builds cylinders and cones up from y = 0; the engine's stand on their centre.
        Set(PrimitiveShape.Cylinder, GenMeshCylinder(0.5f, 1f, 20), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        Set(PrimitiveShape.Cone, GenMeshCone(0.5f, 1f, 20), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        Set(PrimitiveShape.Plane, GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        Set(PrimitiveShape.Capsule, GenMeshCylinder(0.25f, 0.5f, 16), Matrix4x4.CreateTranslation(0, -0.25f, 0));
        _capsuleCap = GenMeshSphere(0.25f, 10, 14);
        // Raylib's torus stands in the XY plane; lay it flat like a ring on the ground.
        Set(PrimitiveShape.Torus, GenMeshTorus(0.25f, 1f, 24, 12), Matrix4x4.CreateRotationX(MathF.PI / 2));
    }

    private void Set(PrimitiveShape s, Mesh m, Matrix4x4 baseMatrix)
    {
        _meshes[(int)s] = m;
        _base[(int)s] = baseMatrix;
    }

    /// <summary>Draws a shape with a world matrix already in Raylib's space (System.Numerics row-vector form).</summary>
    public void Draw(PrimitiveShape shape, in Matrix4x4 world, RlColor color)
    {
        int i = (int)shape;
        if ((uint)i >= (uint)_meshes.Length) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        var m = _base[i] * world;
        DrawMesh(_meshes[i], _material, Matrix4x4.Transpose(m));
        if (shape == PrimitiveShape.Capsule)
        {
            DrawMesh(_capsuleCap, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0.25f, 0) * world));
            DrawMesh(_capsuleCap, _material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -0.25f, 0) * world));
        }
    }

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
        foreach (var m in _meshes) UnloadMesh(m);
        UnloadMesh(_capsuleCap);
        UnloadShader(Shader);
    }
}
