using System.Diagnostics;
using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Draws labels in a TTF font found among the system fonts. Parsed and measured text is kept
/// per string, so a steady frame neither parses nor allocates.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    public const int BaseSize = 64;

    // With a TTF the glyphs come from atlases that grow with the text; without one, the built-in font.
    private readonly GlyphAtlas? _regular, _bold;
    private readonly Font _builtIn;

    private sealed class Layout
    {
        public TextRun[][] Lines = Array.Empty<TextRun[]>();
        /// <summary>Per run: its width at size 1.</summary>
        public float[][] UnitWidths = Array.Empty<float[]>();
    }

    private readonly Dictionary<(string, bool, bool), Layout> _layouts = new();
    private readonly Dictionary<(string, bool, bool, int), Layout> _wrapped = new();

    /// <summary>The regular and bold glyphs; null when no TTF was found.</summary>
    public GlyphAtlas? Regular => _regular;
    public GlyphAtlas? Bold => _bold;

    /// <summary>
    /// Finds the fonts and loads the glyphs of everyday text. Needs no graphics context; without a
    /// TTF (the built-in font) it must be made after the window opened.
    /// </summary>
    public TextDrawer()
    {
        string? regular = FindFont(false), bold = FindFont(true);
        if (regular == null && bold == null)
        {
            Log.Write("no TTF font found among the system fonts; using the built-in font");
            _builtIn = GetFontDefault();
            return;
        }
        _regular = Open(regular ?? bold!);
        _bold = bold != null && bold != regular ? Open(bold) : _regular;
    }

    /// <summary>True when a TTF font is found among the system fonts.</summary>
    public static bool HasSystemFont => FindFont(false) != null || FindFont(true) != null;

    private static GlyphAtlas Open(string path)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) if (c < 127 || c > 160) codepoints.Add(c);
        foreach (char c in "★☆•×→←↑↓✓✔♪…€—–“”‘’·⚔❤♥|") codepoints.Add(c);
        return new GlyphAtlas(path, BaseSize, codepoints);
    }

    // Only asked for once a TTF font is open (without one the built-in font draws).
    private GlyphAtlas AtlasFor(bool bold) => (bold ? _bold : _regular)!;

    private Font FontFor(bool bold) => _regular == null ? _builtIn : AtlasFor(bold).Font;

    /// <summary>A run's width at size 1; loads the glyphs it needs.</summary>
    private float UnitWidth(string text, bool bold) =>
        _regular == null ? MeasureTextEx(_builtIn, text, BaseSize, 0).X / BaseSize : AtlasFor(bold).UnitWidth(text);

    /// <summary>The first font file that exists: fontconfig's answer, then well-known paths.</summary>
    private static string? FindFont(bool bold)
    {
        string[] candidates = bold
            ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf",
                @"C:\Windows\Fonts\arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" }
            : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Regular.ttf",
                @"C:\Windows\Fonts\arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf" };
        foreach (var c in candidates) if (File.Exists(c)) return c;
        string? fc = FontConfig(bold ? "sans-serif:bold" : "sans-serif");
        return fc != null && File.Exists(fc) && fc.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? fc : null;
    }

    private static string? FontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern }) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string s = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(3000) && p.ExitCode == 0 ? s.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
    }

    private Layout LayoutOf(string text, bool rich, bool bold)
    {
        var key = (text, rich, bold);
        if (_layouts.TryGetValue(key, out var l)) return l;
        // Counters and timers make new strings every frame; forget old layouts rather than grow.
        if (_layouts.Count > 2048) _layouts.Clear();
        var lines = RichText.Parse(text, rich);
        l = new Layout { Lines = new TextRun[lines.Count][], UnitWidths = new float[lines.Count][] };
        for (int i = 0; i < lines.Count; i++)
        {
            l.Lines[i] = lines[i].ToArray();
            l.UnitWidths[i] = new float[lines[i].Count];
            for (int r = 0; r < lines[i].Count; r++)
            {
                var run = lines[i][r];
                l.UnitWidths[i][r] = UnitWidth(run.Text, run.Bold || bold);
            }
        }
        _layouts[key] = l;
        return l;
    }

    /// <summary>
    /// The layout with lines broken between words so that none is wider than
    /// <paramref name="maxUnits"/> font sizes. Words wider than that stay whole (the label then shrinks).
    /// </summary>
    private Layout WrappedOf(string text, bool rich, bool bold, float fontSize, float maxUnits)
    {
        int bucket = (int)MathF.Floor(maxUnits * 8f);
        var key = (text, rich, bold, bucket);
        if (_wrapped.TryGetValue(key, out var l)) return l;
        if (_wrapped.Count > 2048) _wrapped.Clear();
        float limit = bucket / 8f;
        var src = LayoutOf(text, rich, bold);
        var lines = new List<List<TextRun>>();
        var widths = new List<List<float>>();
        for (int i = 0; i < src.Lines.Length; i++)
        {
            var line = new List<TextRun>(); var lw = new List<float>(); float used = 0;
            foreach (var run in src.Lines[i])
            {
                bool runBold = run.Bold || bold;
                float k = run.Size > 0 ? run.Size / fontSize : 1f;
                var words = run.Text.Split(' ');
                for (int w = 0; w < words.Length; w++)
                {
                    string piece = w < words.Length - 1 ? words[w] + " " : words[w];
                    if (piece.Length == 0) continue;
                    float pw = UnitWidth(piece, runBold) * k;
                    float bare = UnitWidth(piece.TrimEnd(), runBold) * k;
                    if (used > 0 && used + bare > limit)
                    {
                        lines.Add(line); widths.Add(lw);
                        line = new List<TextRun>(); lw = new List<float>(); used = 0;
                    }
                    line.Add(run with { Text = piece }); lw.Add(pw / k); used += pw;
                }
            }
            lines.Add(line); widths.Add(lw);
        }
        l = new Layout { Lines = new TextRun[lines.Count][], UnitWidths = new float[lines.Count][] };
        for (int i = 0; i < lines.Count; i++) { l.Lines[i] = lines[i].ToArray(); l.UnitWidths[i] = widths[i].ToArray(); }
        _wrapped[key] = l;
        return l;
    }

    /// <summary>A run's letter size in target pixels; a run's own size is in reference pixels like the label's.</summary>
    private static float RunPx(in TextRun r, float fontSize, float scale, float fit) => (r.Size > 0 ? r.Size : fontSize) * scale * fit;

    /// <summary>Caret blink: the bar of a focused field is drawn clear while off, so the letters after it never shift.</summary>
    private static readonly Color Clear = new(0, 0, 0, 0);
    private Layout? _caretLayout;
    private (string Text, int At, bool Shown, bool Rich, bool Bold) _caretKey;

    /// <summary>
    /// The layout of a focused field's text with a bar glyph at the caret, so the caret sits exactly
    /// where the font puts the next letter. One field has the keyboard at a time: one is kept.
    /// </summary>
    private Layout CaretLayoutOf(string text, bool rich, bool bold, int at, bool shown)
    {
        at = Math.Clamp(at, 0, text.Length);
        var key = (text, at, shown, rich, bold);
        if (_caretLayout != null && _caretKey.Text == text && _caretKey.At == at && _caretKey.Shown == shown && _caretKey.Rich == rich && _caretKey.Bold == bold)
            return _caretLayout;
        // Typed text: letters as they are, whatever the label's own setting says.
        var lines = RichText.Parse(text, false);
        int left = at;
        var runs = new List<TextRun>();
        foreach (var run in lines[0])
        {
            if (left >= 0 && left <= run.Text.Length)
            {
                if (left > 0) runs.Add(run with { Text = run.Text[..left] });
                runs.Add(new TextRun("|", shown ? null : Clear, false, 0));
                if (left < run.Text.Length) runs.Add(run with { Text = run.Text[left..] });
            }
            else runs.Add(run);
            left -= run.Text.Length;
        }
        if (lines[0].Count == 0) runs.Add(new TextRun("|", shown ? null : Clear, false, 0));
        _caretLayout = new Layout { Lines = new TextRun[lines.Count][], UnitWidths = new float[lines.Count][] };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = i == 0 ? runs : lines[i];
            _caretLayout.Lines[i] = line.ToArray();
            _caretLayout.UnitWidths[i] = new float[line.Count];
            for (int r = 0; r < line.Count; r++) _caretLayout.UnitWidths[i][r] = UnitWidth(line[r].Text, line[r].Bold || bold);
        }
        _caretKey = key;
        return _caretLayout;
    }

    /// <summary>The lines of styled runs a label is drawn with (before any line breaking); a caret index marks a focused field.</summary>
    public IReadOnlyList<TextRun[]> Lines(Text t, int caret = -1, bool caretShown = true)
    {
        string text = t.shownText ?? t.text ?? "";
        return (caret >= 0 ? CaretLayoutOf(text, t.richText, t.bold, caret, caretShown) : LayoutOf(text, t.richText, t.bold)).Lines;
    }

    /// <summary>Where a label's text lands: the layout after breaking and shrinking, its scale and its first line's top.</summary>
    private Layout? Place(Text t, UiRect rect, float scale, int caret, bool caretShown, out float fit, out float top)
    {
        fit = 1f; top = rect.y;
        string text = t.shownText ?? t.text;
        if (string.IsNullOrEmpty(text) && caret < 0) return null;
        text ??= "";
        float size = t.fontSize * scale;
        if (size < 1f) return null;
        var layout = caret >= 0 ? CaretLayoutOf(text, t.richText, t.bold, caret, caretShown) : LayoutOf(text, t.richText, t.bold);

        float widest = 0, height = 0;
        Measure(layout, t.fontSize, scale, ref widest, ref height);
        // A field being edited stays one line; only a label breaks between words.
        if (t.wrap && caret < 0 && widest > rect.width && rect.width > 0)
        {
            // Break into lines first; shrink only while the broken text is still too tall or too wide.
            for (int step = 0; step < 12; step++)
            {
                var wrapped = WrappedOf(text, t.richText, t.bold, t.fontSize, rect.width / (size * fit));
                Measure(wrapped, t.fontSize, scale, ref widest, ref height);
                layout = wrapped;
                if (!t.bestFit || (widest * fit <= rect.width + 0.5f && height * fit <= rect.height + 0.5f)) break;
                fit *= 0.9f;
            }
            if (t.bestFit && widest > 0 && height > 0) fit = MathF.Min(fit, MathF.Min(rect.width / widest, rect.height / height));
        }
        else if (t.bestFit && widest > 0 && height > 0)
        {
            fit = MathF.Min(1f, MathF.Min(rect.width / widest, rect.height / height));
        }
        if (t.bestFit) fit = MathF.Max(fit, MathF.Min(1f, 8f / MathF.Max(1f, size)));
        height *= fit;

        int v = (int)t.alignment / 3;
        top = v == 0 ? rect.y : v == 1 ? rect.y + (rect.height - height) / 2f : rect.yMax - height;
        return layout;
    }

    /// <summary>The left edge of line <paramref name="i"/> for the label's alignment.</summary>
    private static float LineLeft(Text t, Layout layout, int i, UiRect rect, float scale, float fit)
    {
        float lw = LineWidth(layout, i, t.fontSize, scale, fit);
        int h = (int)t.alignment % 3;
        return h == 0 ? rect.x : h == 1 ? rect.x + (rect.width - lw) / 2f : rect.xMax - lw;
    }

    /// <summary>A run's top edge: smaller runs sit on the line's baseline rather than its top.</summary>
    private static float RunTop(float lineTop, float lineHeight, float runPx) => lineTop + (lineHeight - runPx * 1.15f) * 0.8f;

    /// <summary>
    /// The box the letters of a label cover when drawn into <paramref name="rect"/> (target pixels), in
    /// the same units; empty (zero size) when nothing is drawn.
    /// </summary>
    public UiRect Bounds(Text t, UiRect rect, float scale, int caret = -1)
    {
        var layout = Place(t, rect, scale, caret, true, out float fit, out float y);
        if (layout == null) return new UiRect(rect.center.X, rect.center.Y, 0, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float lh = LineHeight(layout, i, t.fontSize, scale, fit);
            float x = LineLeft(t, layout, i, rect, scale, fit);
            var runs = layout.Lines[i];
            for (int r = 0; r < runs.Length; r++)
            {
                float rs = RunPx(runs[r], t.fontSize, scale, fit);
                float w = layout.UnitWidths[i][r] * rs;
                float top = RunTop(y, lh, rs);
                if (w > 0)
                {
                    x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x + w);
                    y0 = MathF.Min(y0, top); y1 = MathF.Max(y1, top + rs);
                }
                x += w;
            }
            y += lh;
        }
        return x0 > x1 ? new UiRect(rect.center.X, rect.center.Y, 0, 0) : new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A run of a label as it is drawn: its letters, where its top left lands (target pixels), its letter size, width and colour.</summary>
    public readonly record struct PlacedRun(string Text, bool Bold, Vector2 At, float Size, float Width, Color Color);

    private readonly List<PlacedRun> _runs = new();

    /// <summary>
    /// The runs of a label drawn into <paramref name="rect"/>, in drawing order; empty when nothing
    /// shows. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<PlacedRun> Runs(Text t, UiRect rect, float scale, int caret = -1, bool caretShown = true)
    {
        _runs.Clear();
        var layout = Place(t, rect, scale, caret, caretShown, out float fit, out float y);
        if (layout == null) return _runs;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float lh = LineHeight(layout, i, t.fontSize, scale, fit);
            float x = LineLeft(t, layout, i, rect, scale, fit);
            var runs = layout.Lines[i];
            for (int r = 0; r < runs.Length; r++)
            {
                ref readonly var run = ref runs[r];
                float rs = RunPx(run, t.fontSize, scale, fit);
                float w = layout.UnitWidths[i][r] * rs;
                _runs.Add(new PlacedRun(run.Text, run.Bold || t.bold, new Vector2(MathF.Round(x), MathF.Round(RunTop(y, lh, rs))), rs, w, run.Color ?? t.color));
                x += w;
            }
            y += lh;
        }
        return _runs;
    }

    /// <summary>How far an outline stands out from the letters of a run of that size.</summary>
    public static float OutlineWidth(float size) => MathF.Max(1f, size * 0.06f);

    /// <summary>Draws runs of a label with its outline; <paramref name="alpha"/> fades them.</summary>
    public unsafe void DrawRuns(IReadOnlyList<PlacedRun> runs, Text t, float alpha)
    {
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var font = FontFor(run.Bold);
            var col = Rl(run.Color, alpha);
            fixed (byte* text = Utf8(run.Text))
            {
                if (t.outline)
                {
                    float o = OutlineWidth(run.Size);
                    var oc = Rl(t.outlineColor, alpha * run.Color.a);
                    for (int k = 0; k < 8; k++) DrawTextEx(font, (sbyte*)text, run.At + Offset(k) * o, run.Size, 0, oc);
                }
                DrawTextEx(font, (sbyte*)text, run.At, run.Size, 0, col);
            }
        }
    }

    // Each run's letters as the library reads them, made once per string rather than at every call.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, byte[]> _utf8 = new();

    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var bytes)) return bytes;
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        _utf8.AddOrUpdate(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Draws a label into <paramref name="rect"/> (target pixels). <paramref name="scale"/> maps the
    /// label's reference pixels to target pixels; <paramref name="alpha"/> fades the whole label. A caret
    /// index draws a focused field: its text with a bar between the letters, shown or clear.
    /// </summary>
    public void Draw(Text t, UiRect rect, float scale, float alpha, int caret = -1, bool caretShown = true) =>
        DrawRuns(Runs(t, rect, scale, caret, caretShown), t, alpha);

    private static void Measure(Layout l, float fontSize, float scale, ref float widest, ref float height)
    {
        widest = 0; height = 0;
        for (int i = 0; i < l.Lines.Length; i++)
        {
            widest = MathF.Max(widest, LineWidth(l, i, fontSize, scale, 1f));
            height += LineHeight(l, i, fontSize, scale, 1f);
        }
    }

    private static Vector2 Offset(int k) => k switch
    {
        0 => new(1, 0), 1 => new(-1, 0), 2 => new(0, 1), 3 => new(0, -1),
        4 => new(0.7f, 0.7f), 5 => new(-0.7f, 0.7f), 6 => new(0.7f, -0.7f), _ => new(-0.7f, -0.7f),
    };

    private static float LineWidth(Layout l, int i, float fontSize, float scale, float fit)
    {
        float w = 0;
        var runs = l.Lines[i];
        for (int r = 0; r < runs.Length; r++) w += l.UnitWidths[i][r] * RunPx(runs[r], fontSize, scale, fit);
        return w;
    }

    private static float LineHeight(Layout l, int i, float fontSize, float scale, float fit)
    {
        float m = fontSize * scale * fit;
        var runs = l.Lines[i];
        for (int r = 0; r < runs.Length; r++) m = MathF.Max(m, RunPx(runs[r], fontSize, scale, fit));
        return m * 1.15f;
    }

    internal static RlColor Rl(Color c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a * alpha, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        if (_bold != null && !ReferenceEquals(_bold, _regular)) _bold.Dispose();
        _regular?.Dispose();
    }
}
