using MergeArena.Content;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// Screen labels drawn from kept pictures, in a real window, against the same labels drawn letter
/// by letter: the same pixels at every UI scale and window size, a new picture whenever a label's
/// look changes, nothing drawn over what is drawn after it, and a full texture that starts over.
/// </summary>
[Collection("Window")]
public sealed unsafe class LabelPictureTests : IDisposable
{
    private const int LogicalW = 540, LogicalH = 960;

    public void Dispose()
    {
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    private static GameEngine Engine(float uiScale)
    {
        var engine = GameEngine.Create(new EngineOptions { Prefs = new MemoryPreferenceStore() });
        UiSystem.Install(engine).Scale = uiScale;
        return engine;
    }

    private sealed class Hud
    {
        public Text Title = null!, Rich = null!, Names = null!, Plain = null!, OnButton = null!, Covered = null!;
    }

    /// <summary>Labels of every kind the game shows: outlined titles, coloured rich text, names in other scripts, a caption on a button, one a panel partly covers.</summary>
    private static Hud Scene(GameEngine engine)
    {
        var hud = new Hud();
        engine.Scenes.Register("Labels", _ =>
        {
            var canvas = UiKit.ScreenCanvas("HUD");
            var root = canvas.transform;
            UiKit.Box(UiKit.Fill(root, "Backdrop"), new Color(0.35f, 0.6f, 0.9f), 0);
            hud.Title = UiKit.Label(root, "Title", "LEVEL12", 56, Color.white, 0.5f, 0.1f, 400, 80, outline: true);
            hud.Rich = UiKit.Label(root, "Rich", "<color=#FFCC33>Gold</color> and <b>bold</b> <size=20>small</size>", 30, new Color(0.1f, 0.1f, 0.2f), 0.5f, 0.22f, 480, 60);
            hud.Rich.richText = true;
            hud.Names = UiKit.Label(root, "Names", "Ωμέγα Жанна Łódź \U0010FFFD", 28, Color.white, 0.5f, 0.32f, 480, 50, outline: true);
            hud.Names.richText = false;
            hud.Plain = UiKit.Label(root, "Plain", "1234567 coins", 24, new Color(1f, 1f, 1f, 0.8f), 0.3f, 0.42f, 300, 40, align: TextAnchor.MiddleLeft, bold: false);
            var button = UiKit.At(root, "Button", 0.5f, 0.6f, 260, 110);
            UiKit.Box(button, new Color(0.2f, 0.75f, 0.4f), 24, shadow: true, border: 3);
            hud.OnButton = UiKit.FillLabel(button.transform, "Caption", "FIGHT", 44, Color.white, outline: true);
            hud.Covered = UiKit.Label(root, "Covered", "UNDER A PANEL", 40, Color.white, 0.5f, 0.8f, 460, 70, outline: true);
            UiKit.Box(UiKit.At(root, "Panel", 0.5f, 0.8f, 200, 120, 120, 10), new Color(0.9f, 0.3f, 0.3f, 0.85f), 16, shadow: true);
        });
        engine.Scenes.LoadSceneNow("Labels");
        engine.Run(1);
        return hud;
    }

    private static RenderTexture2D Target(int w, int h)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(LogicalW, LogicalH, "labels");
        return Raylib.LoadRenderTexture(w, h);
    }

    private static byte[] Frames(SceneRenderer r, GameEngine engine, RenderTexture2D target, int frames)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        for (int f = 0; f < frames; f++)
        {
            r.Prepare(engine, w, h);
            Raylib.BeginTextureMode(target);
            r.Draw(engine, w, h);
            Raylib.EndTextureMode();
        }
        var img = Raylib.LoadImageFromTexture(target.Texture);
        var colors = Raylib.LoadImageColors(img);
        var bytes = new byte[w * h * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return bytes;
    }

    /// <summary>What the same frame looks like with every label drawn letter by letter.</summary>
    private static byte[] Plain(SceneRenderer r, GameEngine engine, RenderTexture2D target)
    {
        r.Keep = false;
        var plain = Frames(r, engine, target, 1);
        r.Keep = true;
        return plain;
    }

    private static void SameLook(byte[] kept, byte[] plain, string what)
    {
        int worst = 0, at = -1, differ = 0;
        for (int i = 0; i < kept.Length; i++)
        {
            if ((i & 3) == 3) continue;
            int d = Math.Abs(kept[i] - plain[i]);
            if (d > 2) differ++;
            if (d > worst) { worst = d; at = i / 4; }
        }
        Assert.True(worst <= 4, $"{what}: {differ} channels differ, by up to {worst} at pixel {at}");
    }

    [SkippableTheory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 2f)]
    public void Labels_from_their_pictures_look_as_drawn_letter_by_letter(float uiScale, float windowScale)
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = Engine(uiScale);
        Scene(engine);
        var target = Target((int)(LogicalW * windowScale), (int)(LogicalH * windowScale));
        using var r = new SceneRenderer();
        // The first texture is small: it grows to what the labels need within a few frames.
        var kept = Frames(r, engine, target, 12);
        // Every label but the one a panel covers part of waits for the end of the pass; all have pictures.
        Assert.Equal(6, r.Labels.Count);
        SameLook(kept, Plain(r, engine, target), $"UI at {uiScale:P0}, window at {windowScale:P0}");
        Raylib.UnloadRenderTexture(target);
    }

    public static TheoryData<string> Changes() => new() { "text", "colour", "size", "outline", "outline colour", "moved a pixel", "moved by a fraction", "alignment", "shown text" };

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_label_that_changes_shows_its_new_look_at_once_and_gets_a_new_picture(string change)
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = Engine(1f);
        var hud = Scene(engine);
        var target = Target(LogicalW, LogicalH);
        using var r = new SceneRenderer();
        Frames(r, engine, target, 4);
        int made = r.Labels.Made;
        var t = hud.Title;
        var rt = t.GetComponent<RectTransform>()!;
        switch (change)
        {
            case "text": t.text = "LEVEL13"; break;
            case "colour": t.color = new Color(1f, 0.85f, 0.2f); break;
            case "size": t.fontSize = 48; break;
            case "outline": t.outline = false; break;
            case "outline colour": t.outlineColor = new Color(0.6f, 0f, 0f, 0.9f); break;
            case "moved a pixel": rt.anchoredPosition += new System.Numerics.Vector2(1, -1); break;
            case "moved by a fraction": rt.anchoredPosition += new System.Numerics.Vector2(0.3f, 0.6f); break;
            case "alignment": rt.sizeDelta = new System.Numerics.Vector2(520, 80); t.alignment = TextAnchor.MiddleLeft; break;
            case "shown text": t.shownText = "LEVEL99"; break;
        }
        // The frame of the change already shows it, drawn letter by letter or from a picture.
        SameLook(Frames(r, engine, target, 1), Plain(r, engine, target), change + ", first frame");
        var kept = Frames(r, engine, target, 3);
        SameLook(kept, Plain(r, engine, target), change + ", once it holds still");
        if (change == "moved a pixel") Assert.Equal(made, r.Labels.Made); // the same picture, one pixel over
        else if (change is not ("moved by a fraction" or "alignment")) Assert.Equal(made + 1, r.Labels.Made);
        Raylib.UnloadRenderTexture(target);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_counter_that_keeps_changing_keeps_a_bounded_number_of_pictures_and_never_grows_the_texture(int every)
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = Engine(1f);
        var hud = Scene(engine);
        var target = Target(LogicalW, LogicalH);
        using var r = new SceneRenderer();
        Frames(r, engine, target, 4);
        int made = r.Labels.Made, most = 0;
        // An outlined coin counter, counting up for ten seconds of frames.
        for (int f = 0; f < 600; f++)
        {
            if (f % every == 0) hud.Title.text = (1000 + f / every).ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
            if (f % 97 == 0) SameLook(Frames(r, engine, target, 1), Plain(r, engine, target), $"frame {f}");
            else Frames(r, engine, target, 1);
            most = Math.Max(most, r.Labels.Count);
        }
        Assert.Equal((LabelPictures.FirstWidth, LabelPictures.FirstHeight), (r.Labels.Width, r.Labels.Height));
        // The other labels' pictures and as many numbers as fit beside them, never more.
        Assert.InRange(most, 6, 60);
        if (every == 1) Assert.Equal(made, r.Labels.Made); // a label new every frame is drawn letter by letter
        else Assert.True(r.Labels.Made - made >= 600 / every / 2, $"only {r.Labels.Made - made} pictures for {600 / every} numbers held still");
        Raylib.UnloadRenderTexture(target);
    }

    [SkippableFact]
    public void A_frame_draws_the_screen_as_it_was_planned_even_when_a_graphic_shows_up_in_between()
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = Engine(1f);
        var hud = Scene(engine);
        // A panel before the title in drawing order, shown only after the frame was planned.
        var late = UiKit.Box(UiKit.At(hud.Title.transform.parent!, "Late", 0.5f, 0.9f, 100, 40), new Color(1f, 0f, 0f), 0);
        late.transform.SetSiblingIndex(1);
        late.gameObject.SetActive(false);
        var target = Target(LogicalW, LogicalH);
        using var r = new SceneRenderer();
        var before = Frames(r, engine, target, 4);
        r.Prepare(engine, LogicalW, LogicalH);
        late.gameObject.SetActive(true);
        Raylib.BeginTextureMode(target);
        r.Draw(engine, LogicalW, LogicalH);
        Raylib.EndTextureMode();
        late.gameObject.SetActive(false);
        // The frame shows what was planned: every label where it was, the late panel from the next frame on.
        SameLook(Frames(r, engine, target, 0), before, "the frame drawn after the panel showed up");
        Raylib.UnloadRenderTexture(target);
    }

    [SkippableFact]
    public void A_full_texture_starts_over_the_next_frame_grows_when_it_fills_again_soon_and_never_shows_a_wrong_picture()
    {
        Prerequisites.Require(display: true);
        Skip.IfNot(TextDrawer.HasSystemFont, "needs a TTF font (none found among the system fonts)");
        var engine = Engine(1f);
        Text[] counters = Array.Empty<Text>();
        engine.Scenes.Register("Counters", _ =>
        {
            var root = UiKit.ScreenCanvas("HUD").transform;
            counters = new Text[40];
            for (int i = 0; i < counters.Length; i++)
                counters[i] = UiKit.Label(root, "N" + i, "", 40, Color.white, 0.25f + 0.5f * (i % 2), 0.03f + 0.024f * i, 260, 40, outline: true);
        });
        engine.Scenes.LoadSceneNow("Counters");
        engine.Run(1);
        var target = Target(LogicalW, LogicalH);
        using var r = new SceneRenderer();
        Assert.Equal(LabelPictures.FirstHeight, r.Labels.Height);
        // Forty labels of about 260 by 70 pixels do not fit in the first texture; each round of new
        // numbers fills it again, until it has grown to hold them.
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < counters.Length; i++) counters[i].text = (round * 1000 + i * 37).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " pts";
            for (int f = 0; f < 4; f++) SameLook(Frames(r, engine, target, 1), Plain(r, engine, target), $"round {round}, frame {f}");
        }
        Assert.True(r.Labels.Height > LabelPictures.FirstHeight, "the texture never grew");
        Assert.True(r.Labels.Width <= LabelPictures.MaxSize && r.Labels.Height <= LabelPictures.MaxSize);
        // Every label shown is drawn from its picture; pictures of numbers no longer shown went at a start-over.
        Assert.All(counters, t => Assert.True(r.Labels.Planned(t, out _), t.text + " has no picture"));
        Assert.InRange(r.Labels.Count, counters.Length, 3 * counters.Length);
        Raylib.UnloadRenderTexture(target);
    }
}
