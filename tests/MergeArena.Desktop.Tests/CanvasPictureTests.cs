using System.Numerics;
using MergeArena.Content;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// World canvases (health bars, badges, popups) drawn from kept pictures, in a real window: more
/// canvases than their texture holds still look as drawn directly on every frame, including the
/// frames where the texture starts over, and the texture stays small where few canvases show.
/// </summary>
[Collection("Window")]
public sealed unsafe class CanvasPictureTests : IDisposable
{
    private const int W = 540, H = 960;

    public void Dispose()
    {
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>A camera before a grid of <paramref name="count"/> world canvases, each a box with its own number, in plain letters (an outlined label comes out of a picture with a darker outline, a difference this test does not look for).</summary>
    private static List<Text> Scene(GameEngine engine, int count)
    {
        var labels = new List<Text>();
        engine.Scenes.Register("Canvases", _ =>
        {
            var cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            cam.backgroundColor = new Color(0.1f, 0.3f, 0.6f);
            for (int i = 0; i < count; i++)
            {
                var g = new GameObject("Canvas" + i);
                g.transform.position = new Vector3(-2.6f + 1.3f * (i % 5), 4.4f - 0.8f * (i / 5 % 12), 0.01f * i);
                var canvas = g.AddComponent<Canvas>();
                canvas.renderMode = RenderMode.WorldSpace;
                canvas.worldUnitsPerPixel = 0.01f;
                canvas.worldSize = new Vector2(120, 60);
                UiKit.Box(UiKit.Fill(g.transform, "Box"), new Color(0.2f + 0.01f * i, 0.7f, 0.3f), 10, border: 2);
                labels.Add(UiKit.FillLabel(g.transform, "N", (i * 7919 % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color.white));
            }
        });
        engine.Scenes.LoadSceneNow("Canvases");
        engine.Run(1);
        return labels;
    }

    private static byte[] Frame(SceneRenderer r, GameEngine engine, RenderTexture2D target)
    {
        r.Prepare(engine, W, H);
        Raylib.BeginTextureMode(target);
        r.Draw(engine, W, H);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib.LoadImageColors(img);
        var bytes = new byte[W * H * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return bytes;
    }

    /// <summary>
    /// Pixels that differ by more than a rounding step together with all their neighbours: an edge
    /// a picture moves by a pixel is a thin line and counts nothing, a canvas showing another
    /// canvas's number counts the inside of every stroke that differs.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        var off = new bool[W * H];
        for (int p = 0; p < W * H; p++)
        {
            int worst = 0;
            for (int ch = 0; ch < 3; ch++) worst = Math.Max(worst, Math.Abs(a[p * 4 + ch] - b[p * 4 + ch]));
            off[p] = worst > 40;
        }
        int n = 0;
        for (int y = 1; y < H - 1; y++)
        for (int x = 1; x < W - 1; x++)
        {
            bool all = true;
            for (int dy = -1; dy <= 1 && all; dy++)
            for (int dx = -1; dx <= 1 && all; dx++) all = off[(y + dy) * W + x + dx];
            if (all) n++;
        }
        return n;
    }

    private static RenderTexture2D Window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "canvases");
        return Raylib.LoadRenderTexture(W, H);
    }

    [SkippableFact]
    public void More_canvases_than_the_texture_holds_look_as_drawn_directly_on_every_frame()
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        UiSystem.Install(engine);
        var labels = Scene(engine, 120);
        var target = Window();
        using var r = new SceneRenderer();
        int worst = 0, worstFrame = -1;
        for (int f = 0; f < 80; f++)
        {
            // Now and then every number changes: the pictures of the old ones fill the texture.
            if (f % 20 == 10) foreach (var t in labels) t.text += "1";
            var kept = Frame(r, engine, target);
            r.Keep = false;
            var plain = Frame(r, engine, target);
            r.Keep = true;
            int d = Differing(kept, plain);
            if (d > worst) { worst = d; worstFrame = f; }
        }
        // Pictures land between pixels at sizes a step apart: edges may move by a pixel, no canvas shows another's number.
        Assert.True(worst < 100, $"{worst} pixels differ at frame {worstFrame}");
        Assert.Equal(CanvasCache.MaxSize, r.Canvases.Size);
        Assert.True(r.Canvases.Count > 20, "hardly any canvas was drawn from a picture");
        Raylib.UnloadRenderTexture(target);
    }

    [SkippableFact]
    public void A_screen_of_few_canvases_keeps_the_first_small_texture()
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        UiSystem.Install(engine);
        var labels = Scene(engine, 6);
        var target = Window();
        using var r = new SceneRenderer();
        for (int f = 0; f < 200; f++)
        {
            // A counter on one of them keeps changing, as a coin popup's or a level badge's would.
            if (f % 3 == 0) labels[0].text = (f * 13).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Frame(r, engine, target);
        }
        Assert.Equal(CanvasCache.FirstSize, r.Canvases.Size);
        Assert.True(r.Canvases.Made > 40, $"only {r.Canvases.Made} pictures made");
        Raylib.UnloadRenderTexture(target);
    }
}
