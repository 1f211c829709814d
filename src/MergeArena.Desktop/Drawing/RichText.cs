/*
 * Turns label text into lines of runs, each run holding text with one colour, weight and size.
 * Parse scans once, gathering characters in a buffer that becomes a run whenever the style or the
 * line changes; TryTag decides whether a bracketed piece is a tag. Plain labels go through
 * Literal, which looks only for line ends. Colour null and size 0 mean that no tag sets them.
 */
using System.Globalization;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Splits label text into lines of styled runs. Understood tags: &lt;color=#RRGGBB[AA]&gt; or
/// &lt;color=name&gt;, &lt;b&gt;, &lt;size=N&gt; and their closing forms; anything else is text.
/// Without rich text every character is shown as it is, tags included: such labels hold what
/// players typed, and a tag in a name must never restyle it.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new(1, 1, 1), ["black"] = new(0, 0, 0), ["red"] = new(1, 0.25f, 0.22f),
        ["green"] = new(0.2f, 0.8f, 0.3f), ["blue"] = new(0.2f, 0.5f, 1f), ["yellow"] = new(1, 0.9f, 0.1f),
        ["orange"] = new(1, 0.6f, 0.1f), ["cyan"] = new(0.1f, 0.85f, 0.95f), ["magenta"] = new(0.95f, 0.2f, 0.85f),
        ["purple"] = new(0.6f, 0.35f, 1f), ["grey"] = new(0.55f, 0.55f, 0.58f), ["gray"] = new(0.55f, 0.55f, 0.58f),
        ["lime"] = new(0.6f, 1f, 0.2f), ["brown"] = new(0.6f, 0.38f, 0.18f), ["gold"] = new(1f, 0.78f, 0.24f),
    };

    public static List<List<TextRun>> Parse(string text, bool rich)
    {
        // There is at least one line from the start, so null or empty text gives one empty line
        // and lines[^1] is valid throughout.
        var lines = new List<List<TextRun>> { new() };
        if (string.IsNullOrEmpty(text)) return lines;
        if (!rich) return Literal(text, lines);
        var colors = new Stack<Color?>();
        var sizes = new Stack<float>();
        int bold = 0;
        Color? color = null;
        float size = 0;
        var sb = new System.Text.StringBuilder();

        // Must run before any style variable changes, because the run takes the values current at
        // that moment.
        void Flush()
        {
            if (sb.Length == 0) return;
            lines[^1].Add(new TextRun(sb.ToString(), color, bold > 0, size));
            sb.Clear();
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Open styles carry on into the next line; only the run is cut.
            if (c == '\n') { Flush(); lines.Add(new List<TextRun>()); continue; }
            if (c == '\r') continue;
            if (c == '<')
            {
                // Without a closing bracket, or with an unknown tag, only the '<' is added as text
                // and scanning resumes right after it. In "<x<b>" the piece "x<b" is refused, yet
                // the later <b> still counts.
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    string tag = text.Substring(i + 1, end - i - 1);
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        Flush();
                        i = end;
                        switch (kind)
                        {
                            case "b": bold++; break;
                            case "/b": if (bold > 0) bold--; break;
                            // The outer colour is saved, so a closing tag returns to it; a closing
                            // tag with nothing open resets to null.
                            case "color": colors.Push(color); color = arg.color; break;
                            case "/color": color = colors.Count > 0 ? colors.Pop() : null; break;
                            case "size": sizes.Push(size); size = arg.size; break;
                            case "/size": size = sizes.Count > 0 ? sizes.Pop() : 0; break;
                        }
                        continue;
                    }
                }
            }
            sb.Append(c);
        }
        Flush();
        return lines;
    }

    private static List<List<TextRun>> Literal(string text, List<List<TextRun>> lines)
    {
        int start = 0;
        // Runs one step past the end so the last line is emitted too. For "a\r\nb", i=2 gives "a"
        // without its '\r', and i=4 gives "b".
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > start && text[i - 1] == '\r' ? i - 1 : i;
            if (end > start) lines[^1].Add(new TextRun(text[start..end], null, false, 0));
            if (i < text.Length) lines.Add(new List<TextRun>());
            start = i + 1;
        }
        return lines;
    }

    /// <summary>
    /// Tag words must match case exactly, while colour names may not.
    /// </summary>
    private static bool TryTag(string tag, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? kind, out (Color? color, float size) arg)
    {
        arg = default;
        kind = null;
        if (tag is "b" or "/b" or "/color" or "/size") { kind = tag; return true; }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = tag[6..].Trim('"', '\'');
            var c = v.StartsWith('#') ? Color.FromHex(v) : Names.TryGetValue(v, out var n) ? n : null;
            if (c == null) return false;
            kind = "color"; arg.color = c; return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            // Sizes of zero or less, or above 1000, are refused, so the tag shows as text.
            if (!float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s <= 0 || s > 1000) return false;
            kind = "size"; arg.size = s; return true;
        }
        return false;
    }
}
