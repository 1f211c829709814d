/*
 * Draws shapes into a 320 by 320 texture in a hidden window and judges the pixels read back from
 * it. One test draws the same seven parts twice through one MeshLibrary, call by call and then
 * between BeginDraws and EndDraws, and compares the two pictures. The other builds a scene in the
 * engine, draws it with SceneRenderer and looks at two chosen pixels. Textures and meshes need the
 * window's graphics context, so Window() comes before either is created, and Dispose closes that
 * window after each test.
 */
using System.Numerics;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.Prefs;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Tests;

/// <summary>How the shapes reach the screen, in a real window: the shader bound once for a run of draws, solid parts unblended.</summary>
[Collection("Window")]
public sealed unsafe class MeshDrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after every one, failed ones
    /// included. Both guards are needed: the first test creates no engine, and a test skipped early
    /// has opened no window.
    /// </summary>
    public void Dispose()
    {
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static void Window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag has to be set before InitWindow, which reads it when it creates the window.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 320, "meshes");
    }

    private static byte[] Pixels(RenderTexture2D target)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib.LoadImageColors(img);
        var bytes = new byte[target.Texture.Width * target.Texture.Height * 4];
        // The colours lie in native memory as four bytes a pixel in the order red, green, blue,
        // alpha. They are copied to the managed array, 320 * 320 * 4 = 409600 bytes here, before
        // the unload below frees them.
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return bytes;
    }

    [SkippableFact]
    public void Shapes_drawn_in_one_run_look_as_drawn_one_call_each()
    {
        Prerequisites.Require(display: true);
        Window();
        var target = Raylib.LoadRenderTexture(320, 320);
        using var lib = new MeshLibrary();
        var cam = new Camera3D(new Vector3(2, 3, 6), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        // Turned, squashed, mirrored and moved: every part of the matrices shows in the shading and the outline.
        var parts = new (PrimitiveShape Shape, Matrix4x4 World, RlColor Color)[]
        {
            (PrimitiveShape.Sphere, Matrix4x4.CreateScale(1.2f, 0.6f, 0.9f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(-1.2f, 0.5f, 0), new RlColor(220, 80, 60, 255)),
            (PrimitiveShape.Cube, Matrix4x4.CreateScale(0.8f, 1.4f, 0.5f) * Matrix4x4.CreateRotationY(0.9f) * Matrix4x4.CreateRotationX(0.3f) * Matrix4x4.CreateTranslation(1.1f, 0.2f, 0.3f), new RlColor(70, 160, 230, 255)),
            (PrimitiveShape.Cone, Matrix4x4.CreateScale(-0.9f, 1.1f, 0.9f) * Matrix4x4.CreateTranslation(0, 1.5f, -0.6f), new RlColor(240, 200, 60, 255)),
            (PrimitiveShape.Capsule, Matrix4x4.CreateScale(0.5f, 1.6f, 0.5f) * Matrix4x4.CreateRotationX(1.2f) * Matrix4x4.CreateTranslation(0, -0.9f, 0.8f), new RlColor(120, 220, 120, 255)),
            (PrimitiveShape.Torus, Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0.2f, -0.2f, -1.5f), new RlColor(200, 120, 220, 255)),
            // A tile level with the slab it lies in, as a cell's edge lies in the ground: which one a
            // pixel shows is decided by the last bits of their depths.
            (PrimitiveShape.Cube, Matrix4x4.CreateScale(4f, 0.2f, 3f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0.1f, -1.6f, 0.4f), new RlColor(90, 170, 80, 255)),
            (PrimitiveShape.Cube, Matrix4x4.CreateScale(1.7f, 0.2f, 1.3f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0.6f, -1.6f, 0.9f), new RlColor(160, 110, 60, 255)),
        };
        // Both ways of drawing share the target, camera and parts, so only the two calls around
        // the loop differ. ClearBackground wipes depth along with colour; without it the second
        // frame would be tested against the depths of the first. The pixels are read only after
        // EndTextureMode, when the batched drawing has been flushed.
        byte[] Frame(bool oneRun)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RlColor.Black);
            Raylib.BeginMode3D(cam);
            if (oneRun) lib.BeginDraws();
            foreach (var (shape, world, color) in parts) lib.Draw(shape, world, color, 120f);
            if (oneRun) lib.EndDraws();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            return Pixels(target);
        }
        var each = Frame(false);
        var run = Frame(true);
        int lit = 0, worst = 0, at = -1;
        for (int p = 0; p < 320 * 320; p++)
        {
            // Counts pixels clearly brighter than the black background. Two empty frames would
            // match perfectly, so the test also wants more than 320 * 320 / 20 = 5120 of these.
            if (each[p * 4] + each[p * 4 + 1] + each[p * 4 + 2] > 30) lit++;
            for (int ch = 0; ch < 3; ch++)
            {
                // Bytes are subtracted as ints, so 10 - 12 gives -2 and then 2 instead of wrapping
                // round. Alpha is left out. The pixel kept for the message is the first with the
                // largest difference: 51360 means row 160, column 160.
                int d = Math.Abs(each[p * 4 + ch] - run[p * 4 + ch]);
                if (d > worst) { worst = d; at = p; }
            }
        }
        Assert.True(lit > 320 * 320 / 20, "hardly anything was drawn");
        // The same matrices to the last bit: the same pixels, where parts meet as well.
        Assert.True(worst <= 1, $"pixel {at} differs by {worst}");
        Raylib.UnloadRenderTexture(target);
    }

    [SkippableFact]
    public void A_see_through_part_in_front_of_a_solid_one_still_lets_it_show()
    {
        Prerequisites.Require(display: true);
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        engine.Scenes.Register("Glass", _ =>
        {
            var cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -6);
            cam.backgroundColor = new Color(0, 0, 0);
            var back = new GameObject("Wall").AddComponent<MeshRenderer>();
            back.shape = PrimitiveShape.Cube; back.color = new Color(1, 0, 0);
            back.transform.position = new Vector3(0, 0, 2); back.transform.localScale = new Vector3(4, 4, 0.2f);
            var glass = new GameObject("Glass").AddComponent<MeshRenderer>();
            glass.shape = PrimitiveShape.Cube; glass.color = new Color(0, 0, 1, 0.5f);
            glass.transform.localScale = new Vector3(1.5f, 1.5f, 0.2f);
        });
        engine.Scenes.LoadSceneNow("Glass");
        // The scene is built and run before any window exists; only the drawing below needs one.
        engine.Run(2);
        Window();
        var target = Raylib.LoadRenderTexture(320, 320);
        using (var r = new SceneRenderer())
        {
            // Prepare comes before Draw, with the same engine and size, and outside the texture
            // mode that sends drawing to the target.
            r.Prepare(engine, 320, 320);
            Raylib.BeginTextureMode(target);
            r.Draw(engine, 320, 320);
            Raylib.EndTextureMode();
        }
        var px = Pixels(target);
        // Byte offsets of two pixels, row * 320 + column, times four. The centre, (160, 160),
        // looks through the glass at the wall; (110, 110) lies off to the side, where the wall
        // must show without blue from the glass.
        int centre = (160 * 320 + 160) * 4, wall = (110 * 320 + 110) * 4;
        Assert.True(px[wall] > 100 && px[wall + 2] < 40, "the solid wall is not drawn");
        // Before any shading, blue at 0.5 over full red gives about 128 of each. Glass drawn as
        // solid would leave no red here, and missing glass no blue, so both channels must pass 50.
        Assert.True(px[centre] > 50 && px[centre + 2] > 50, $"the wall does not show through the glass: {px[centre]}, {px[centre + 1]}, {px[centre + 2]}");
        Raylib.UnloadRenderTexture(target);
    }
}
