using System.Globalization;
using MergeArena.Content;
using MergeArena.Desktop.Drawing;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Server;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// Every screen preview (and the game's own scenes) at 100 %, 150 % and 200 % of UI scale, laid out
/// as the window lays it out and its text measured with the game's font: no control leaves the
/// window, no two controls a player can press overlap, and no control's text runs outside it.
/// </summary>
[Collection("Engine")]
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-layout-").FullName;
    private readonly TextDrawer _text;

    public ScreenLayoutTests(ITestOutputHelper output)
    {
        _out = output;
        if (TextDrawer.HasSystemFont) _text = new TextDrawer();
    }

    public void Dispose()
    {
        _text?.Dispose();
        if (GameEngine.HasCurrent) GameEngine.Shutdown();
        Log.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Slack for rounding: a pixel of the layout.</summary>
    private const float Slack = 1f;
    /// <summary>Room left and right of a control's text, in layout pixels.</summary>
    private const float Room = 2f;

    public static IEnumerable<object[]> Scales() => new[] { new object[] { 100 }, new object[] { 150 }, new object[] { 200 } };

    [FontTheory]
    [MemberData(nameof(Scales))]
    public async Task Every_screen_fits_the_window_and_its_controls_stay_apart(int percent)
    {
        float scale = percent / 100f;
        var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = Path.Combine(_dir, "server"), Urls = "http://127.0.0.1:0", AppVersion = "1.0.0" });
        var faults = new List<string>();
        try
        {
            Log.Reset();
            var engine = GameEngine.Create(new EngineOptions { Clock = new ManualClock(1.0 / 60.0) });
            var ui = UiSystem.Install(engine);
            Application.dataPath = Application.persistentDataPath = _dir;
            engine.Register<IBrowser>(new RecordingBrowser());
            var comfort = new ComfortSettings { UiScale = scale };
            engine.Register(comfort);
            comfort.ApplyTo(engine);
            var settings = new GameSettings { Dev = true, Headless = true, DataDir = _dir, ServerUrl = space.BaseUrl, Consent = "accept" };
            GameContent.Register(engine, settings);

            foreach (var scene in GameContent.SceneNamesFor(true))
            {
                if (scene == "Switch" || scene == DevBattle.SceneName) continue;
                engine.Scenes.LoadSceneNow(scene);
                // The previews fetch from the web space and open their panels a moment after they start.
                for (int f = 0; f < 200; f++) { engine.Tick(); if (f % 4 == 0) Thread.Sleep(8); }
                faults.AddRange(Check(scene, percent, ui.Scale));
            }
        }
        finally
        {
            if (GameEngine.HasCurrent) GameEngine.Shutdown();
            await space.DisposeAsync();
        }
        foreach (var f in faults) _out.WriteLine(f);
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults));
    }

    private sealed record Control(Selectable Sel, UiRect Rect, int Order);

    private List<string> Check(string scene, int percent, float scale)
    {
        var faults = new List<string>();
        var ui = UiSystem.Current;
        var screen = UiSystem.LayoutScreen;
        var graphics = ui.CollectDrawOrder().ToList();
        var controls = new List<Control>();
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            var sel = ControlOf(g.gameObject);
            if (sel == null || !seen.Add(sel)) continue;
            var r = Visible(sel.gameObject, UiSystem.RectOf(sel.gameObject));
            if (r.width <= Slack || r.height <= Slack) continue;
            controls.Add(new Control(sel, r, i));
        }
        string at = $"{scene} at {percent}%: ";

        foreach (var c in controls)
        {
            var r = c.Rect;
            if (r.x < screen.x - Slack || r.y < screen.y - Slack || r.xMax > screen.xMax + Slack || r.yMax > screen.yMax + Slack)
                faults.Add(at + $"{Name(c.Sel)} leaves the window ({Show(r)} in {Show(screen)})");
        }

        for (int a = 0; a < controls.Count; a++)
        for (int b = a + 1; b < controls.Count; b++)
        {
            var (ca, cb) = controls[a].Order < controls[b].Order ? (controls[a], controls[b]) : (controls[b], controls[a]);
            if (IsAncestor(ca.Sel.transform, cb.Sel.transform) || IsAncestor(cb.Sel.transform, ca.Sel.transform)) continue;
            var o = Overlap(ca.Rect, cb.Rect);
            if (o.width <= Slack || o.height <= Slack) continue;
            if (Separated(graphics, ca, cb, o)) continue;
            faults.Add(at + $"{Name(ca.Sel)} and {Name(cb.Sel)} overlap by {o.width:0}x{o.height:0}");
        }

        foreach (var c in controls)
        {
            foreach (var t in c.Sel.GetComponentsInChildren<Text>())
            {
                if (!t.isActiveAndEnabled || string.IsNullOrEmpty(t.shownText ?? t.text) || ControlOf(t.gameObject) != c.Sel) continue;
                var rect = UiSystem.RectOf(t.gameObject, out float content);
                // Measured in drawn pixels, as the window draws it, then back in layout units.
                var drawn = _text.Bounds(t, Scale(rect, scale), scale * content);
                if (drawn.width <= 0) continue;
                var box = Scale(UiSystem.RectOf(BackgroundOf(t, c.Sel).gameObject), scale);
                // Letters flush with the edge read as spilling over it: a little room is kept on each side.
                float room = Room * scale;
                if (drawn.x < box.x + room || drawn.y < box.y || drawn.xMax > box.xMax - room || drawn.yMax > box.yMax)
                    faults.Add(at + $"the text \"{t.text}\" of {Name(c.Sel)} runs outside it ({Show(drawn)} in {Show(box)}, drawn pixels)");
            }
        }
        // Words and the pictures beside them (a price and its coin) keep a little room between them.
        foreach (var g in graphics)
        {
            if (g is not Text t || !t.isActiveAndEnabled || string.IsNullOrEmpty(t.shownText ?? t.text) || t.color.a < 0.05f) continue;
            var parent = t.transform.parent;
            if (parent == null) continue;
            var rect = UiSystem.RectOf(t.gameObject, out float content);
            var drawn = Scale(Visible(t.gameObject, Scale(_text.Bounds(t, Scale(rect, scale), scale * content), 1f / scale)), scale);
            if (drawn.width <= 0 || drawn.height <= 0) continue;
            foreach (var sib in parent.children)
            {
                if (ReferenceEquals(sib, t.transform) || !sib.gameObject.activeInHierarchy) continue;
                if (sib.gameObject.GetComponent<Image>() is not { enabled: true, sprite: not null } icon || icon.color.a < 0.05f) continue;
                var pic = Scale(Visible(icon.gameObject, Drawn(icon)), scale);
                var o = Overlap(Grow(drawn, Room * scale), pic);
                if (o.width > 0 && o.height > 0)
                    faults.Add(at + $"the text \"{t.text}\" of {Name(t)} touches {Name(icon)} ({Show(drawn)} and {Show(pic)}, drawn pixels)");
            }
        }
        return faults;
    }

    /// <summary>Where a picture lands in its rectangle: kept in proportion, it is centred.</summary>
    private static UiRect Drawn(Image img)
    {
        var r = UiSystem.RectOf(img.gameObject);
        if (!img.preserveAspect || img.sprite == null) return r;
        var sr = img.sprite.rect;
        if (sr.Z <= 0 || sr.W <= 0) return r;
        float k = MathF.Min(r.width / sr.Z, r.height / sr.W);
        float w = sr.Z * k, h = sr.W * k;
        return new UiRect(r.x + (r.width - w) / 2f, r.y + (r.height - h) / 2f, w, h);
    }

    private static UiRect Grow(UiRect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>The control a graphic belongs to: the nearest pressable one up its hierarchy.</summary>
    private static Selectable ControlOf(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var sel = t.gameObject.GetComponent<Selectable>();
            if (sel != null && sel.isActiveAndEnabled && sel.interactable) return sel;
        }
        return null;
    }

    /// <summary>
    /// What a control's label is drawn on: the nearest shape under it inside the control (a badge on
    /// a button's corner), else the control itself.
    /// </summary>
    private static Component BackgroundOf(Text t, Selectable control)
    {
        for (var tr = t.transform.parent; tr != null && !ReferenceEquals(tr, control.transform); tr = tr.parent)
            if (tr.gameObject.GetComponent<Image>() is { enabled: true } img && (img.sprite != null || img.color.a > 0.01f)) return img;
        return control;
    }

    /// <summary>The part of a rectangle its clipping mask lets through.</summary>
    private static UiRect Visible(GameObject g, UiRect r)
    {
        var mask = RectMask.Of(g);
        return mask == null ? r : Overlap(r, UiSystem.RectOf(mask.gameObject));
    }

    /// <summary>
    /// True when the lower control cannot be seen or pressed where they meet: something that takes the
    /// pointer is drawn between the two over their whole overlap (a dialog's backdrop over the screen
    /// behind it), or the upper control's own face hides the lower one completely (a drawer over a button).
    /// </summary>
    private static bool Separated(List<Graphic> order, Control lower, Control upper, UiRect overlap)
    {
        for (int i = lower.Order + 1; i < order.Count; i++)
        {
            var g = order[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled || IsAncestor(lower.Sel.transform, g.transform)) continue;
            var r = Visible(g.gameObject, UiSystem.RectOf(g.gameObject));
            if (IsAncestor(upper.Sel.transform, g.transform))
            {
                bool opaque = g is Image img && img.color.a >= 0.9f && (img.sprite != null || img.type == ImageType.Simple);
                if (opaque && Covers(r, lower.Rect)) return true;
                continue;
            }
            if (i < upper.Order && Covers(r, overlap)) return true;
        }
        return false;
    }

    private static bool Covers(UiRect outer, UiRect inner) =>
        outer.x <= inner.x + Slack && outer.y <= inner.y + Slack && outer.xMax >= inner.xMax - Slack && outer.yMax >= inner.yMax - Slack;

    private static bool IsAncestor(Transform a, Transform b)
    {
        for (var t = b; t != null; t = t.parent) if (ReferenceEquals(t, a)) return true;
        return false;
    }

    private static UiRect Overlap(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static UiRect Scale(UiRect r, float k) => new(r.x * k, r.y * k, r.width * k, r.height * k);

    private static string Name(Component c)
    {
        var parts = new List<string>();
        for (var t = c.transform; t != null && parts.Count < 4; t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }

    private static string Show(UiRect r) => string.Create(CultureInfo.InvariantCulture, $"{r.x:0},{r.y:0} {r.width:0}x{r.height:0}");
}
