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
        var d = new TheoryData<PrimitiveShape, int>();
        foreach (PrimitiveShape s in Enum.GetValues<PrimitiveShape>())
            foreach (int seg in new[] { 6, 12, 32 }) d.Add(s, seg);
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
        Assert.Equal(MeshBuilder.VerticesOf(shape, segments), b.VertexCount);
        Assert.Equal(0, b.IndexCount % 3);

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in b.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var e = Extent(shape);
        // Round shapes of few segments stop short of their box across the corners of their facets.
        float slack = shape is PrimitiveShape.Cube or PrimitiveShape.Plane ? 1e-4f : 0.5f * (1f - MathF.Cos(MathF.PI / segments)) + 1e-4f;
        // The ring's tube may not have a point straight on top.
        float slackY = shape == PrimitiveShape.Torus ? 0.125f * (1f - MathF.Cos(MathF.Tau / Math.Max(4, segments / 2))) + 1e-4f : 1e-4f;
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
            var face = Vector3.Cross(c1 - a, c2 - a);
            if (face.LengthSquared() < 1e-12f) continue; // the points of a pole
            var centre = (a + c1 + c2) / 3f;
            Assert.True(Vector3.Dot(face, Outward(shape, centre)) > 0, $"{shape}: triangle {t / 3} faces inwards and would be culled");
            faces++;
        }
        Assert.True(faces >= 2);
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
        var normalMatrix = Matrix4x4.Transpose(inv);
        var idx = b.Indices; var pos = b.Positions;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = pos[idx[t]]; var c1 = pos[idx[t + 1]]; var c2 = pos[idx[t + 2]];
            var face = Vector3.Cross(c1 - a, c2 - a);
            if (face.LengthSquared() < 1e-12f) continue;
            var local = Vector3.Transform((a + c1 + c2) / 3f, inv);
            var outward = Vector3.TransformNormal(Outward(shape, local), normalMatrix);
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Detail_grows_with_the_size_on_screen_and_keeps_outlines_within_the_allowed_error()
    {
        int last = -1;
        for (float px = 0; px <= 2000; px += 5)
        {
            int level = MeshLibrary.LevelFor(px);
            Assert.True(level >= last, $"detail fell at {px} px");
            last = level;
            int seg = MeshLibrary.Levels[level];
            float error = px / 2f * (1f - MathF.Cos(MathF.PI / seg));
            if (level < MeshLibrary.Levels.Length - 1) Assert.True(error <= MeshLibrary.OutlineError, $"{px} px with {seg} segments is off by {error} px");
            // ... and no more segments than that takes: one level fewer would show.
            if (level > 0) Assert.True(px / 2f * (1f - MathF.Cos(MathF.PI / MeshLibrary.Levels[level - 1])) > MeshLibrary.OutlineError, $"{px} px could do with fewer segments");
        }
        Assert.Equal(0, MeshLibrary.LevelFor(8));            // an eye far away
        Assert.Equal(MeshLibrary.Levels.Length - 1, MeshLibrary.LevelFor(5000));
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
        _engine.Scenes.Register("S", _ => { });
        _engine.Scenes.LoadSceneNow("S");
    }

    public void Dispose() => GameEngine.Shutdown();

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

    private void Frames(int n) { for (int i = 0; i < n; i++) _list.Collect(_engine); }

    private List<DrawList.Item> Groups() => _list.Items.Where(i => i.Group != null).ToList();
    private int Parts() => _list.Items.Count(i => i.Group == null);

    [Fact]
    public void A_figure_of_shapes_is_one_draw_once_it_holds_still_and_equal_figures_share_a_key()
    {
        var (_, a) = Unit(new Vector3(0, 0, 0), Color.red);
        var (_, b) = Unit(new Vector3(4, 0, 2), Color.red);
        var (_, c) = Unit(new Vector3(-4, 0, 2), new Color(0, 0, 1));
        Frames(1);
        Assert.Equal(9, Parts()); // first frames: part by part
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
        fig.transform.Find("Head").localPosition = new Vector3(0, 2.2f, 0);
        Frames(1);
        Assert.Empty(Groups());
        Assert.Equal(3, Parts());
        Frames(4);
        Assert.NotEqual(before, Groups().Single().Content);

        fig.transform.Find("Hat").GetComponent<MeshRenderer>().color = Color.green;
        Frames(1);
        Assert.Empty(Groups());
        Frames(4);
        Assert.Single(Groups());

        fig.transform.Find("Hat").gameObject.SetActive(false);
        Frames(5);
        Assert.Single(Groups());
        Assert.Equal(0, Parts());
    }

    [Fact]
    public void Shapes_under_a_behaviour_outlined_or_see_through_are_never_merged()
    {
        var (_, spinning) = Unit(new Vector3(0, 0, 0), Color.red);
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
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
    }

    private static byte[] Frame(SceneRenderer r, GameEngine engine, Raylib_cs.RenderTexture2D target, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            r.Prepare(engine, 540, 960);
            Raylib_cs.Raylib.BeginTextureMode(target);
            r.Draw(engine, 540, 960);
            Raylib_cs.Raylib.EndTextureMode();
        }
        var img = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib_cs.Raylib.LoadImageColors(img);
        var bytes = new byte[540 * 960 * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib_cs.Raylib.UnloadImageColors(colors);
        Raylib_cs.Raylib.UnloadImage(img);
        return bytes;
    }

    private static (byte[] kept, byte[] plain) KeptAndPlain(GameEngine engine)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(540, 960, "look");
        try
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture(540, 960);
            using var r = new SceneRenderer();
            var kept = Frame(r, engine, target, 8);
            r.Keep = false;
            var plain = Frame(r, engine, target, 2);
            Raylib_cs.Raylib.UnloadRenderTexture(target);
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
        Assert.InRange((int)plain[p], 120, 200); // half white over a blue sky
    }

    [SkippableFact]
    public void A_battle_drawn_from_kept_meshes_and_pictures_looks_as_drawn_part_by_part()
    {
        Prerequisites.Require(display: true);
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
            int worst = 0;
            for (int ch = 0; ch < 3; ch++)
            {
                int d = Math.Abs(kept[p * 4 + ch] - plain[p * 4 + ch]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 48) far++;
            if (plain[p * 4] != kept[0] || plain[p * 4 + 1] != kept[1]) shown++;
        }
        double mean = sum / (540.0 * 960 * 3);
        double farShare = far / (540.0 * 960);
        Assert.True(shown > 540 * 960 / 2, "the frame is empty");
        // Pictures are made at sizes a step apart and land between pixels: edges may move by a pixel, nothing more.
        Assert.True(mean < 3.0, $"mean difference {mean:F2} of 255");
        Assert.True(farShare < 0.04, $"{farShare:P2} of the pixels differ by more than 48");
    }
}
