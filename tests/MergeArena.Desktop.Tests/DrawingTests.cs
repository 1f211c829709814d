/*
 * Tests drawing at three levels. MeshBuilderTests checks the geometry of the shapes, the removal
 * of hidden triangles and the choice of detail, on plain arrays without a window. DrawListTests
 * calls Collect again and again and watches when the parts of a figure turn into one item and when
 * they fall apart. KeptDrawingLooksTheSameTests renders one unchanging scene twice in a hidden
 * window, with keeping on and then off, and compares the pixels; it is skipped where there is no
 * display.
 */
using System.Numerics;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.Prefs;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Tests;

/// <summary>The shapes' geometry: where each one lies, and that every face is seen from outside.</summary>
public class MeshBuilderTests
{
    public static TheoryData<PrimitiveShape, int> Shapes()
    {
        // Every shape is paired with five segment counts, among them an odd one, where no corner
        // lies opposite another.
        var d = new TheoryData<PrimitiveShape, int>();
        foreach (PrimitiveShape s in Enum.GetValues<PrimitiveShape>())
            foreach (int seg in new[] { 4, 5, 6, 12, 32 }) d.Add(s, seg);
        return d;
    }

    /// <summary>Half the box each shape fills: x, y, z.</summary>
    private static Vector3 Extent(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Capsule => new(0.25f, 0.5f, 0.25f),
        PrimitiveShape.Torus => new(0.625f, 0.125f, 0.625f),
        PrimitiveShape.Plane => new(0.5f, 0f, 0.5f),
        _ => new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>Where "outside" is for a point of the shape's surface.</summary>
    private static Vector3 Outward(PrimitiveShape s, Vector3 p)
    {
        // Gives a direction from the core of the shape to the point. For a box, ball, cylinder or
        // cone the core is the origin; for a capsule it is the nearest point of its axis between y
        // = -0.25 and 0.25; for a ring it is the nearest point of the circle of radius 0.5. So
        // (0.625, 0, 0) on a torus gives (0.125, 0, 0).
        switch (s)
        {
            case PrimitiveShape.Plane: return Vector3.UnitY;
            case PrimitiveShape.Torus:
                var ring = new Vector3(p.X, 0, p.Z);
                return p - (ring.LengthSquared() > 0 ? Vector3.Normalize(ring) * 0.5f : Vector3.Zero);
            case PrimitiveShape.Capsule: return p - new Vector3(0, Math.Clamp(p.Y, -0.25f, 0.25f), 0);
            default: return p;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_fills_its_box_keeps_its_indices_and_faces_outwards(PrimitiveShape shape, int segments)
    {
        var b = new MeshBuilder();
        b.Add(shape, segments, Matrix4x4.Identity, RlColor.White);
        // VerticesOf must foretell the exact number of points that Add produces.
        Assert.Equal(MeshBuilder.VerticesOf(shape, segments), b.VertexCount);
        Assert.Equal(0, b.IndexCount % 3);

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in b.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var e = Extent(shape);
        // Round shapes of few segments stop short of their box across the corners of their facets.
        float slack = shape is PrimitiveShape.Cube or PrimitiveShape.Plane ? 1e-4f : 0.5f * (1f - MathF.Cos(MathF.PI / segments)) + 1e-4f;
        // The ring's tube may not have a point straight on top.
        float slackY = shape == PrimitiveShape.Torus ? 0.125f * (1f - MathF.Cos(MathF.Tau / Math.Max(4, segments / 2))) + 1e-4f : 1e-4f;
        // No point may leave the box by more than 1e-4, but the outline may stop short of it by
        // the slack. With 4 segments the slack is 0.5 * (1 - cos 45°), about 0.146, so a cylinder
        // may end at x = 0.354.
        Assert.InRange(max.Y, e.Y - slackY, e.Y + 1e-4f);
        Assert.InRange(min.Y, -e.Y - 1e-4f, -e.Y + slackY);
        Assert.InRange(max.X, e.X - slack, e.X + 1e-4f);
        Assert.InRange(min.Z, -e.Z - 1e-4f, -e.Z + slack);

        foreach (var n in b.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        int faces = 0;
        var idx = b.Indices; var pos = b.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Assert.True(idx[t] < b.VertexCount && idx[t + 1] < b.VertexCount && idx[t + 2] < b.VertexCount);
            var a = pos[idx[t]]; var c1 = pos[idx[t + 1]]; var c2 = pos[idx[t + 2]];
            // The cross product follows the order of the corners, so its direction tells which
            // side the triangle shows. Its length is twice the area, and near zero the direction
            // means nothing.
            var face = Vector3.Cross(c1 - a, c2 - a);
            if (face.LengthSquared() < 1e-12f) continue; // the points of a pole
            var centre = (a + c1 + c2) / 3f;
            Assert.True(Vector3.Dot(face, Outward(shape, centre)) > 0, $"{shape}: triangle {t / 3} faces inwards and would be culled");
            faces++;
        }
        // Without this, a mesh whose triangles were all skipped above would pass.
        Assert.True(faces >= 2);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_triangle_of_a_shape_is_a_sliver_of_no_area(PrimitiveShape shape, int segments)
    {
        // The points of a pole and a cone's tip coincide: a triangle between them covers nothing and only costs.
        var b = new MeshBuilder();
        // An uneven scale is used, so that triangles must keep an area after stretching and
        // squashing too.
        b.Add(shape, segments, Matrix4x4.CreateScale(2f, 3f, 0.5f), RlColor.White);
        var idx = b.Indices; var pos = b.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            float area = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]).Length() / 2f;
            Assert.True(area > 1e-6f, $"{shape} at {segments} segments: triangle {t / 3} has no area");
        }
    }

    /// <summary>Groups of parts as figures are made of: parts pushed into others, wholly or in part.</summary>
    public static TheoryData<string> Figures() => new() { "head on a body", "arms into a capsule", "ball in a box", "ring round a post", "bar across a ring", "mirrored and squashed", "sheet through a ball", "knobs on faceted parts" };

    private static MeshBuilder Figure(string name)
    {
        // Parts get 8 segments unless a count is given. An unknown name matches no case and yields
        // an empty builder.
        var b = new MeshBuilder();
        void Add(PrimitiveShape s, Matrix4x4 m, int seg = 8) => b.Add(s, seg, m, RlColor.White);
        // System.Numerics applies the left matrix first: the part is scaled about its own centre
        // and then moved.
        static Matrix4x4 At(float x, float y, float z, float sx, float sy, float sz) => Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);
        switch (name)
        {
            case "head on a body":
                Add(PrimitiveShape.Sphere, At(0, 0, 0, 1, 1.2f, 1), 12);
                // The body reaches up to y = 0.6 and the head down to 0.45, so the two overlap by
                // 0.15 along the axis.
                Add(PrimitiveShape.Sphere, At(0, 0.75f, 0, 0.6f, 0.6f, 0.6f), 10);
                Add(PrimitiveShape.Sphere, At(0.12f, 0.85f, 0.25f, 0.14f, 0.14f, 0.14f), 6);   // an eye, half in the head
                Add(PrimitiveShape.Sphere, At(0.12f, 0.85f, 0.31f, 0.06f, 0.06f, 0.06f), 4);   // its pupil, half in the eye
                Add(PrimitiveShape.Sphere, At(0, 0.1f, 0, 0.3f, 0.3f, 0.3f), 6);              // lost inside the body
                break;
            case "arms into a capsule":
                Add(PrimitiveShape.Capsule, At(0, 0, 0, 1, 2, 1), 10);
                // Scaled, then tilted, then moved: with the rotation first the scale would skew
                // the arm, and with the move first the arm would swing round the origin.
                Add(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(0.15f, 1f, 0.15f) * Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(0.45f, 0.2f, 0), 6);
                Add(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(0.15f, 1f, 0.15f) * Matrix4x4.CreateRotationZ(-1.2f) * Matrix4x4.CreateTranslation(-0.45f, 0.2f, 0), 6);
                Add(PrimitiveShape.Cone, At(0, 1.05f, 0, 0.5f, 0.5f, 0.5f), 8);
                break;
            case "ball in a box":
                Add(PrimitiveShape.Cube, At(0, 0, 0, 1, 1, 1));
                Add(PrimitiveShape.Sphere, At(0.1f, 0, 0, 0.5f, 0.5f, 0.5f));                 // wholly inside
                Add(PrimitiveShape.Sphere, At(0.5f, 0.3f, 0, 0.4f, 0.4f, 0.4f));              // through a face
                break;
            case "ring round a post":
                Add(PrimitiveShape.Torus, At(0, 0, 0, 1, 1, 1));
                Add(PrimitiveShape.Cylinder, At(0, 0, 0, 0.35f, 1, 0.35f));
                Add(PrimitiveShape.Sphere, At(0.5f, 0, 0, 0.2f, 0.2f, 0.2f));                 // inside the ring's tube: a ring hides nothing
                break;
            case "bar across a ring":
                // Its ends lie in the ring's tube, its middle crosses the hole: a ring is no solid to hide in.
                Add(PrimitiveShape.Torus, At(0, 0, 0, 1, 1, 1));
                // A quarter turn about Z lays the cylinder, one unit long, along X, so its ends
                // reach x = -0.5 and 0.5, the centre line of the tube.
                Add(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(0.1f, 1f, 0.1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2), 4);
                break;
            case "knobs on faceted parts":
                // Few segments: the facets stand well inside the round outline, and a knob between
                // the corners sticks out of the flat side even where it is inside the true shape.
                var diagonal = Vector3.Normalize(new Vector3(1, 0, 1));
                Add(PrimitiveShape.Cylinder, At(0, 0, 0, 1, 1, 1), 4);
                // The flat side of a four-sided cylinder is 0.5 * cos 45°, about 0.354, from the
                // axis. The knob has radius 0.05 and sits at 0.42, so it spans 0.37 to 0.47:
                // inside the true circle, yet outside the facet, and it has to stay.
                Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(diagonal * 0.42f + new Vector3(0, 0.2f, 0)), 4);
                Add(PrimitiveShape.Cone, At(2, 0, 0, 1, 1, 1), 4);
                Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(new Vector3(2, -0.3f, 0) + diagonal * 0.36f), 4);
                Add(PrimitiveShape.Capsule, At(-2, 0, 0, 1, 1, 1), 4);
                // The same for a radius of 0.25: the facet lies at about 0.177 and the knob spans
                // 0.18 to 0.24.
                Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(0.06f) * Matrix4x4.CreateTranslation(new Vector3(-2, 0, 0) + diagonal * 0.21f), 4);
                Add(PrimitiveShape.Sphere, At(0, 2, 0, 1, 1, 1), 4);
                Add(PrimitiveShape.Sphere, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(new Vector3(0, 2, 0) + Vector3.Normalize(new Vector3(1, 0.5f, 1)) * 0.42f), 4);
                break;
            case "mirrored and squashed":
                // The negative X scale mirrors the cone, which reverses the turning sense of its
                // triangles; inside and outside must still be told apart.
                Add(PrimitiveShape.Cone, Matrix4x4.CreateScale(-1, 0.5f, 2) * Matrix4x4.CreateRotationY(0.4f));
                Add(PrimitiveShape.Cube, At(0, -0.1f, 0.3f, 0.3f, 0.2f, 0.3f));
                Add(PrimitiveShape.Cylinder, At(0, 0.1f, -0.6f, 0.2f, 0.8f, 0.2f));
                break;
            case "sheet through a ball":
                Add(PrimitiveShape.Plane, At(0, 0, 0, 1.5f, 1, 1.5f));                       // an open sheet hides nothing
                Add(PrimitiveShape.Sphere, At(0, 0, 0, 1, 1, 1));
                Add(PrimitiveShape.Cube, At(0, 0.05f, 0, 0.3f, 0.3f, 0.3f));
                break;
        }
        return b;
    }

    /// <summary>The nearest triangle facing a ray that the ray meets; NaN when it meets none.</summary>
    private static float Hit(ReadOnlySpan<Vector3> pos, ReadOnlySpan<ushort> idx, Vector3 from, Vector3 dir)
    {
        // Solves for where the ray crosses the plane of each triangle: u and v are the position
        // along the two edges from corner a, and d is the distance along dir, which is of unit
        // length here. The point is inside when u and v are not negative and their sum is at most
        // 1.
        float best = float.NaN;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = pos[idx[t]], b = pos[idx[t + 1]], c = pos[idx[t + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            if (Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0) continue; // seen from behind: culled
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // The ray runs along the plane or the triangle has no area; dividing by det would give
            // a meaningless result.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = from - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            // Written with a negation because best starts as NaN and comparisons with NaN are
            // false: the first hit is accepted, where d < best would refuse it.
            if (d > 0 && !(d >= best)) best = d;
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void Triangles_hidden_inside_other_parts_go_and_the_figure_looks_the_same_from_every_side(string figure)
    {
        var b = Figure(figure);
        // Copies are taken before RemoveHidden, which changes the contents of the builder, so that
        // the old and the new mesh can be compared.
        var pos = b.Positions.ToArray(); var idx = b.Indices.ToArray();
        int removed = b.RemoveHidden();
        var keptPos = b.Positions.ToArray(); var keptIdx = b.Indices.ToArray();
        Assert.Equal(idx.Length - keptIdx.Length, removed * 3);
        // These four figures have parts that lie deep in a solid, so something must go. The others
        // may lose nothing, and are here to catch a removal that goes too far.
        if (figure is "head on a body" or "arms into a capsule" or "ball in a box" or "mirrored and squashed")
            Assert.True(removed > 0, "nothing hidden was found");
        // Points only hidden triangles used go with them.
        var used = new bool[keptPos.Length];
        foreach (var i in keptIdx) used[i] = true;
        if (removed > 0) Assert.DoesNotContain(false, used);

        // Rays from all round at points in and near the figure meet the same surface as before.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var centre = (min + max) / 2f; var size = max - min;
        // A fixed seed makes the rays the same in each run, so the ray number in a failure message
        // can be found again.
        var rng = new Random(7);
        int met = 0;
        for (int k = 0; k < 4000; k++)
        {
            // An even spread of height and angle gives an even spread over a sphere. Its radius is
            // three times the diagonal of the box, so rays start well outside the figure.
            float z = 2f * (float)rng.NextDouble() - 1f, phi = MathF.Tau * (float)rng.NextDouble();
            var from = centre + new Vector3(MathF.Sqrt(1 - z * z) * MathF.Cos(phi), z, MathF.Sqrt(1 - z * z) * MathF.Sin(phi)) * 3f * size.Length();
            // The aim point lies in a box a tenth larger than the figure, so that rays also graze
            // the outline or pass it.
            var target = centre + size * 0.55f * new Vector3(2f * (float)rng.NextDouble() - 1f, 2f * (float)rng.NextDouble() - 1f, 2f * (float)rng.NextDouble() - 1f);
            var dir = Vector3.Normalize(target - from);
            float before = Hit(pos, idx, from, dir), after = Hit(keptPos, keptIdx, from, dir);
            // A ray that met nothing before must meet nothing now. It proves nothing about hidden
            // triangles, so it is not counted in met.
            if (float.IsNaN(before)) { Assert.True(float.IsNaN(after), $"ray {k} meets a surface that was not there"); continue; }
            met++;
            Assert.False(float.IsNaN(after), $"ray {k} now sees through the figure");
            Assert.True(MathF.Abs(before - after) < 1e-3f, $"ray {k} meets the figure {after - before} further in");
        }
        // More than a quarter of the rays have to hit; otherwise the comparison above would rest
        // on too few of them.
        Assert.True(met > 1000, $"only {met} rays met the figure");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_part_on_its_own_keeps_all_it_has(PrimitiveShape shape, int segments)
    {
        var b = new MeshBuilder();
        b.Add(shape, segments, Matrix4x4.Identity, RlColor.White);
        int n = b.IndexCount;
        // With no second part there is nothing to hide in, so a shape must not count its own
        // triangles as hidden, not even the ring with its hole.
        Assert.Equal(0, b.RemoveHidden());
        Assert.Equal(n, b.IndexCount);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Cone)]
    public void A_mirrored_part_still_faces_outwards(PrimitiveShape shape)
    {
        var b = new MeshBuilder();
        var m = Matrix4x4.CreateScale(-1, 1, 2) * Matrix4x4.CreateTranslation(3, 1, -2);
        b.Add(shape, 12, m, RlColor.White);
        Matrix4x4.Invert(m, out var inv);
        // Under an uneven scale directions need the transposed inverse to stay perpendicular to
        // the surface. It also keeps them pointing outwards when the shape is mirrored.
        var normalMatrix = Matrix4x4.Transpose(inv);
        var idx = b.Indices; var pos = b.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = pos[idx[t]]; var c1 = pos[idx[t + 1]]; var c2 = pos[idx[t + 2]];
            var face = Vector3.Cross(c1 - a, c2 - a);
            if (face.LengthSquared() < 1e-12f) continue;
            // Outward knows just the unit shape at the origin, so the centre of the triangle is
            // taken back there, and the answer is then carried forward to the placed part.
            var local = Vector3.Transform((a + c1 + c2) / 3f, inv);
            var outward = Vector3.TransformNormal(Outward(shape, local), normalMatrix);
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Detail_grows_with_the_size_on_screen_and_keeps_outlines_within_the_allowed_error()
    {
        // Starts below the lowest level, so level 0 is accepted for the first size.
        int last = -1;
        for (float px = 0; px <= 2000; px += 5)
        {
            int level = MeshLibrary.LevelFor(px);
            Assert.True(level >= last, $"detail fell at {px} px");
            last = level;
            int seg = MeshLibrary.Levels[level];
            // The gap between a circle and the middle of a straight side, with px as the diameter.
            // At 100 px and 12 segments it is 50 * (1 - cos 15°), about 1.7 px.
            float error = px / 2f * (1f - MathF.Cos(MathF.PI / seg));
            // The top level is left out, as there is no finer one to turn to when a shape grows
            // further.
            if (level < MeshLibrary.Levels.Length - 1) Assert.True(error <= MeshLibrary.OutlineError, $"{px} px with {seg} segments is off by {error} px");
            // ... and no more segments than that takes: one level fewer would show.
            if (level > 0) Assert.True(px / 2f * (1f - MathF.Cos(MathF.PI / MeshLibrary.Levels[level - 1])) > MeshLibrary.OutlineError, $"{px} px could do with fewer segments");
        }
        Assert.Equal(0, MeshLibrary.LevelFor(8));            // an eye far away
        Assert.Equal(MeshLibrary.Levels.Length - 1, MeshLibrary.LevelFor(5000));
    }

    /// <summary>Shapes placed by a scale: how far across their round outline is.</summary>
    [Theory]
    [InlineData(PrimitiveShape.Cylinder, 0.1f, 2f, 0.1f, 0.1f)]   // a spear shaft: as round as it is thick
    [InlineData(PrimitiveShape.Cylinder, 0.3f, 0.1f, 0.2f, 0.3f)]  // a flat disc: as round as it is wide
    [InlineData(PrimitiveShape.Cone, 0.2f, 1.5f, 0.4f, 0.4f)]
    [InlineData(PrimitiveShape.Capsule, 0.3f, 1f, 0.3f, 0.5f)]    // half as wide as tall; its ends follow the longest axis
    [InlineData(PrimitiveShape.Capsule, 1f, 1f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.2f, 0.5f, 0.3f, 0.5f)]   // an egg: its longest axis
    [InlineData(PrimitiveShape.Torus, 1f, 0.5f, 0.8f, 1f)]
    public void A_part_gets_the_detail_of_its_round_outline_not_of_its_length(PrimitiveShape shape, float sx, float sy, float sz, float across)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(3, -1, 2);
        // The rotation and the move must not affect the result, which comes from the scale: the
        // larger of X and Z for cylinder, cone and ring, the longest axis for a sphere, half of it
        // for a capsule. A scale of 0.3, 0.1, 0.2 gives 0.3 for a disc.
        Assert.Equal(across, MeshLibrary.RoundSize(shape, m), 4);
        // A shaft 400 pixels long and 20 thick needs the segments of 20 pixels.
        if (shape == PrimitiveShape.Cylinder && sy > sx)
            Assert.Equal(MeshLibrary.LevelFor(20), MeshLibrary.LevelFor(MeshLibrary.RoundSize(shape, m) * 200f));
    }
}

/// <summary>Which shapes become one mesh: rigid objects, once they hold still, keyed by their look.</summary>
[Collection("Window")]
public sealed class DrawListTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly DrawList _list = new();

    public DrawListTests()
    {
        _engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        // The scene is empty, so the counts in the tests come from the objects that each test
        // makes.
        _engine.Scenes.Register("S", _ => { });
        _engine.Scenes.LoadSceneNow("S");
    }

    public void Dispose() => GameEngine.Shutdown();

    /// <summary>
    /// Does nothing by itself; what matters is that an object carries a behaviour. On the root of a
    /// unit it leaves the figure below free to merge, on a part inside the figure it prevents that.
    /// </summary>
    public sealed class Spin : Behaviour { }

    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 pos)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = pos;
        var r = g.AddComponent<MeshRenderer>();
        r.shape = shape; r.color = color;
        return g;
    }

    /// <summary>A unit: a root with a behaviour, and under it a figure of three shapes.</summary>
    private static (GameObject unit, GameObject figure) Unit(Vector3 at, Color skin)
    {
        // Two units differ in look by skin alone, since the hat is white in both. The position
        // goes on the root, outside the figure, and so must not enter the key.
        var unit = new GameObject("Unit");
        unit.AddComponent<Spin>();
        unit.transform.position = at;
        var fig = new GameObject("Figure");
        fig.transform.SetParent(unit.transform, false);
        Part(fig.transform, "Body", PrimitiveShape.Sphere, skin, new Vector3(0, 1, 0));
        Part(fig.transform, "Head", PrimitiveShape.Sphere, skin, new Vector3(0, 2, 0));
        Part(fig.transform, "Hat", PrimitiveShape.Cone, Color.white, new Vector3(0, 2.6f, 0));
        return (unit, fig);
    }

    /// <summary>
    /// Stillness is counted in calls of Collect; the engine is not ticked in between.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) _list.Collect(_engine); }

    /// <summary>
    /// An item with a Group stands for a whole merged figure, one without it for a single shape.
    /// </summary>
    private List<DrawList.Item> Groups() => _list.Items.Where(i => i.Group != null).ToList();
    private int Parts() => _list.Items.Count(i => i.Group == null);

    [Fact]
    public void A_figure_of_shapes_is_one_draw_once_it_holds_still_and_equal_figures_share_a_key()
    {
        var (_, a) = Unit(new Vector3(0, 0, 0), Color.red);
        // Its z of 2 is expected as -2 in the World matrix of its item, so Collect turns the Z
        // axis round for drawing.
        var (_, b) = Unit(new Vector3(4, 0, 2), Color.red);
        var (_, c) = Unit(new Vector3(-4, 0, 2), new Color(0, 0, 1));
        Frames(1);
        Assert.Equal(9, Parts()); // first frames: part by part
        // Five calls in total are enough for the nine single parts to become three groups.
        Frames(4);
        var groups = Groups();
        Assert.Equal(3, groups.Count);
        Assert.Equal(0, Parts());
        var ka = groups.Single(g => g.Group == a).Content;
        Assert.Equal(ka, groups.Single(g => g.Group == b).Content);
        Assert.NotEqual(ka, groups.Single(g => g.Group == c).Content);
        // Each group is placed by its own figure: the mesh is shared, the place is not.
        Assert.Equal(new Vector3(4, 0, -2), groups.Single(g => g.Group == b).World.Translation);
    }

    [Fact]
    public void A_figure_that_moves_as_a_whole_stays_one_draw()
    {
        var (unit, fig) = Unit(Vector3.Zero, Color.red);
        Frames(5);
        ulong key = Groups().Single().Content;
        for (int i = 0; i < 10; i++)
        {
            // Both the figure and its unit move, but the parts keep their places within the
            // figure, so the group must survive every single call with the same key.
            fig.transform.localPosition = new Vector3(0, 0.1f * i, 0);
            fig.transform.localRotation = Q.Euler(10f * i, 0, 0);
            unit.transform.position = new Vector3(i, 0, 0);
            Frames(1);
            Assert.Equal(key, Assert.Single(Groups()).Content);
        }
    }

    [Fact]
    public void A_part_that_changes_is_drawn_on_its_own_until_the_figure_holds_still_again()
    {
        var (_, fig) = Unit(Vector3.Zero, Color.red);
        Frames(5);
        ulong before = Groups().Single().Content;
        // Moving one part within the figure makes the merged mesh wrong, so the group must be gone
        // at the very next call and its three parts drawn singly.
        fig.transform.Find("Head").localPosition = new Vector3(0, 2.2f, 0);
        Frames(1);
        Assert.Empty(Groups());
        Assert.Equal(3, Parts());
        Frames(4);
        // The head now sits at 2.2 instead of 2, so the new mesh must not share the old key.
        Assert.NotEqual(before, Groups().Single().Content);

        fig.transform.Find("Hat").GetComponent<MeshRenderer>().color = Color.green;
        Frames(1);
        Assert.Empty(Groups());
        Frames(4);
        Assert.Single(Groups());

        // With the hat switched off, the two parts left must still form a group.
        fig.transform.Find("Hat").gameObject.SetActive(false);
        Frames(5);
        Assert.Single(Groups());
        Assert.Equal(0, Parts());
    }

    [Fact]
    public void Shapes_under_a_behaviour_outlined_or_see_through_are_never_merged()
    {
        var (_, spinning) = Unit(new Vector3(0, 0, 0), Color.red);
        // One unsuitable part keeps its whole figure from merging: three figures of three parts
        // give nine single items, even after more calls than a merge needs.
        spinning.transform.Find("Head").gameObject.AddComponent<Spin>();
        var (_, outlined) = Unit(new Vector3(3, 0, 0), Color.red);
        outlined.transform.Find("Body").GetComponent<MeshRenderer>().wires = true;
        var (_, glassy) = Unit(new Vector3(6, 0, 0), Color.red);
        glassy.transform.Find("Body").GetComponent<MeshRenderer>().color = new Color(1, 0, 0, 0.5f);
        Frames(6);
        Assert.Empty(Groups());
        Assert.Equal(9, Parts());
    }

    [Fact]
    public void With_keeping_off_every_part_is_drawn_on_its_own()
    {
        Unit(Vector3.Zero, Color.red);
        _list.Groups = false;
        Frames(6);
        Assert.Empty(Groups());
        Assert.Equal(3, Parts());
    }
}

/// <summary>
/// A 15-against-15 battle drawn in a real window twice: with figures as kept meshes and canvases as
/// kept pictures, and part by part as before. The two must look the same.
/// </summary>
[Collection("Window")]
public sealed unsafe class KeptDrawingLooksTheSameTests : IDisposable
{
    public void Dispose()
    {
        // A skipped test ends before it has created an engine, so there may be none to shut down.
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
    }

    private static byte[] Frame(SceneRenderer r, GameEngine engine, Raylib_cs.RenderTexture2D target, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            // Prepare runs before the target is bound. Texture modes in raylib do not nest: ending
            // an inner one returns to the window, and the rest of the frame would miss the target.
            r.Prepare(engine, 540, 960);
            Raylib_cs.Raylib.BeginTextureMode(target);
            r.Draw(engine, 540, 960);
            Raylib_cs.Raylib.EndTextureMode();
        }
        // Reads back the last frame drawn. Raylib render textures come out upside down, which does
        // no harm here because both frames are read the same way.
        var img = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib_cs.Raylib.LoadImageColors(img);
        var bytes = new byte[540 * 960 * 4];
        // The pixels are copied into managed memory, four bytes each, before raylib frees its own
        // buffer.
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib_cs.Raylib.UnloadImageColors(colors);
        Raylib_cs.Raylib.UnloadImage(img);
        return bytes;
    }

    private static (byte[] kept, byte[] plain) KeptAndPlain(GameEngine engine)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Window flags have to be set before InitWindow to take effect, and textures can be loaded
        // only once the window exists.
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(540, 960, "look");
        try
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture(540, 960);
            using var r = new SceneRenderer();
            // Eight frames give figures time to hold still and be merged; after Keep is switched
            // off two frames are enough. The engine is not advanced in between, so both pictures
            // show the same moment.
            var kept = Frame(r, engine, target, 8);
            r.Keep = false;
            var plain = Frame(r, engine, target, 2);
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            // Leaving the try block disposes the renderer first, and then finally closes the
            // window, whose graphics context the renderer's resources need.
            return (kept, plain);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    // A picture holds premultiplied colour; blended as plain colour, a see-through canvas would come out too dark.
    [SkippableFact]
    public void A_see_through_canvas_from_its_picture_blends_as_drawn_directly()
    {
        Prerequisites.Require(display: true);
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        MergeArena.Engine.UI.UiSystem.Install(engine);
        engine.Scenes.Register("Glass", _ =>
        {
            var cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.backgroundColor = new Color(0.1f, 0.3f, 0.9f);
            var g = new GameObject("Glass");
            var canvas = g.AddComponent<MergeArena.Engine.UI.Canvas>();
            canvas.renderMode = MergeArena.Engine.UI.RenderMode.WorldSpace;
            // At 0.02 units a pixel the 200 by 200 canvas is 4 units square, and it is centred in
            // front of the camera.
            canvas.worldUnitsPerPixel = 0.02f;
            canvas.worldSize = new Vector2(200, 200);
            MergeArena.Content.UiKit.Box(MergeArena.Content.UiKit.Fill(g.transform, "Pane"), new Color(1, 1, 1, 0.5f), 0);
        });
        engine.Scenes.LoadSceneNow("Glass");
        engine.Run(2);
        var (kept, plain) = KeptAndPlain(engine);
        // The centre row of the picture, flipped or not, is the middle of the screen.
        int p = (480 * 540 + 270) * 4;
        for (int ch = 0; ch < 3; ch++) Assert.InRange(kept[p + ch] - plain[p + ch], -4, 4);
        // Red should be half of white plus half of the sky's 0.1, that is 0.55 or about 140.
        // Multiplying the pane by its alpha twice would give 0.30, about 77, and fall below the
        // range.
        Assert.InRange((int)plain[p], 120, 200); // half white over a blue sky
    }

    [SkippableFact]
    public void A_battle_drawn_from_kept_meshes_and_pictures_looks_as_drawn_part_by_part()
    {
        Prerequisites.Require(display: true);
        // The fixed seed is there to give the same battle on each run.
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore(), Seed = 3 });
        MergeArena.Engine.UI.UiSystem.Install(engine);
        MergeArena.Content.GameContent.Register(engine, new MergeArena.Content.GameSettings { Dev = true, Headless = true, DataDir = Path.GetTempPath() });
        engine.Scenes.LoadSceneNow(MergeArena.Content.DevBattle.SceneName);
        engine.RunFor(6);
        // Coin popups fade as a whole from their picture; drawn letter by letter their outline shows through as they fade. Hold them at full strength.
        foreach (var t in Objects.FindObjectsOfType<MergeArena.Engine.UI.Text>()) t.color = t.color.WithAlpha(1f);

        var (kept, plain) = KeptAndPlain(engine);
        long sum = 0; int far = 0, shown = 0;
        for (int p = 0; p < 540 * 960; p++)
        {
            // A pixel is judged by its worst colour channel, so a strong shift in one is not
            // averaged away. Alpha is not compared.
            int worst = 0;
            for (int ch = 0; ch < 3; ch++)
            {
                int d = Math.Abs(kept[p * 4 + ch] - plain[p * 4 + ch]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 48) far++;
            // The first pixel stands for the background. Pixels that differ from it in red or
            // green count as drawn, so two equally blank frames cannot pass as alike.
            if (plain[p * 4] != kept[0] || plain[p * 4 + 1] != kept[1]) shown++;
        }
        // The mean is taken over three channels of 518,400 pixels and catches a faint change all
        // over, while the share of far-off pixels catches a small area that is plainly wrong: 4%
        // is about 20,700 pixels.
        double mean = sum / (540.0 * 960 * 3);
        double farShare = far / (540.0 * 960);
        Assert.True(shown > 540 * 960 / 2, "the frame is empty");
        // Pictures are made at sizes a step apart and land between pixels: edges may move by a pixel, nothing more.
        Assert.True(mean < 3.0, $"mean difference {mean:F2} of 255");
        Assert.True(farShare < 0.04, $"{farShare:P2} of the pixels differ by more than 48");
    }
}
