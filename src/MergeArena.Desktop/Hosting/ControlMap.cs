using System.Numerics;
using System.Text;
using System.Text.Json;
using MergeArena.Desktop.Windowing;
using MergeArena.Engine.UI;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// A developer run's map of the screen, kept in controls.json in the data folder: where each
/// control of the interface and each object that takes the pointer in the world is on the screen,
/// whether a press at its centre would reach it, and where the game sees the pointer. Scripts and
/// window tests find a control by its name there instead of by a pixel that moves with the layout.
/// The file is replaced whole, and only when something in it changed.
/// </summary>
public sealed class ControlMap
{
    public const string FileName = "controls.json";
    // Often enough to follow a drag, rarely enough to keep a developer run smooth.
    private const int EveryFrames = 3;

    private readonly string _path;
    private string? _written;
    private int _frames;

    public ControlMap(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
    }

    /// <summary>Looks again every few frames and rewrites the file when the picture changed.</summary>
    /// <param name="box">Where the logical screen sits, in the units a pointer is given in (window points, or logical pixels headless).</param>
    public void Update(GameEngine engine, Letterbox box)
    {
        if (_frames++ % EveryFrames != 0) return;
        string text = Describe(engine, box);
        if (text == _written) return;
        try
        {
            string tmp = _path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, _path, overwrite: true);
            _written = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written again at the next change; a developer aid never stops the game.
            if (_written != null) Log.Warning($"{FileName} could not be written: {e.Message}");
            _written = text;
        }
    }

    /// <summary>The map as JSON: scene, pointer, the interface's controls and the world's pointer targets.</summary>
    public static string Describe(GameEngine engine, Letterbox box)
    {
        var ui = engine.Get<UiSystem>();
        float uiScale = ui?.Scale ?? 1f;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveScene?.name ?? "");
            w.WriteBoolean("modal", ui?.ModalOpen ?? false);

            var input = engine.Input;
            var p = ToScreen(box, input.pointerPosition);
            w.WriteStartObject("pointer");
            w.WriteNumber("x", Round(p.X));
            w.WriteNumber("y", Round(p.Y));
            w.WriteBoolean("held", input.pointerHeld);
            w.WriteEndObject();

            w.WriteStartArray("controls");
            foreach (var c in engine.Scenes.FindObjectsOfType<Selectable>())
            {
                if (!c.isActiveAndEnabled || !OnScreenCanvas(c.gameObject)) continue;
                var r = UiSystem.RectOf(c.gameObject);
                var hitAt = r.center;
                var topLeft = ToScreen(box, new Vector2(r.x, r.y) * uiScale);
                var size = new Vector2(r.width, r.height) * uiScale * box.Scale;
                w.WriteStartObject();
                w.WriteString("name", c.gameObject.name);
                w.WriteString("path", PathOf(c.gameObject));
                w.WriteString("kind", c.GetType().Name);
                w.WriteNumber("x", Round(topLeft.X));
                w.WriteNumber("y", Round(topLeft.Y));
                w.WriteNumber("w", Round(size.X));
                w.WriteNumber("h", Round(size.Y));
                w.WriteBoolean("interactable", c.interactable);
                w.WriteBoolean("reachable", ui != null && Reaches(ui.HitTest(hitAt), c.gameObject));
                w.WriteBoolean("pressed", c.isPressed);
                if (c.gameObject.GetComponentInChildren<Text>() is { } label && !string.IsNullOrEmpty(label.text)) w.WriteString("text", label.text);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("world");
            var cam = Camera.main;
            if (cam != null)
            {
                foreach (var col in engine.Scenes.FindObjectsOfType<BoxCollider>())
                {
                    if (!col.isActiveAndEnabled) continue;
                    var s = cam.WorldToScreenPoint(col.transform.position);
                    if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > engine.ScreenWidth || s.Y > engine.ScreenHeight) continue;
                    var at = ToScreen(box, new Vector2(s.X, s.Y));
                    w.WriteStartObject();
                    w.WriteString("name", col.gameObject.name);
                    w.WriteNumber("x", Round(at.X));
                    w.WriteNumber("y", Round(at.Y));
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static float Round(float v) => MathF.Round(v, 1);

    private static Vector2 ToScreen(Letterbox box, Vector2 logical) => new(box.OffsetX + logical.X * box.Scale, box.OffsetY + logical.Y * box.Scale);

    /// <summary>Under a screen-space canvas: world-space bars and labels have no place on the screen of their own.</summary>
    private static bool OnScreenCanvas(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas.renderMode != RenderMode.WorldSpace;
        return false;
    }

    /// <summary>True when the graphic a press would land on is the control or part of it.</summary>
    private static bool Reaches(Graphic? hit, GameObject control)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, control)) return true;
        return false;
    }

    private static string PathOf(GameObject g)
    {
        var parts = new List<string>();
        for (var t = g.transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
