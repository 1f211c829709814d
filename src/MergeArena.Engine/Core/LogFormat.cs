using System.Globalization;
using System.Text;

namespace MergeArena.Engine.Core;

/// <summary>
/// How a log entry reads as text: "2027-01-01 10:00:00.123 info  the text", one such line for the
/// text and one for each line of its detail. Control characters in the text are escaped, so text
/// from outside (a document, a response) can neither start a line of its own nor drive a terminal.
/// The authored markup (&lt;color=…&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt;) is stripped, or
/// turned into terminal colours.
/// </summary>
public static class LogFormat
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private const string Reset = "\u001b[0m";

    private static readonly Dictionary<string, string> ColourNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = "FFFFFF", ["black"] = "000000", ["red"] = "FF4038", ["green"] = "33CC4D", ["blue"] = "3380FF",
        ["yellow"] = "FFE61A", ["orange"] = "FF991A", ["cyan"] = "1AD9F2", ["magenta"] = "F233D9", ["purple"] = "9959FF",
        ["grey"] = "8C8C94", ["gray"] = "8C8C94", ["lime"] = "99FF33", ["brown"] = "99612E", ["gold"] = "FFC73D",
    };

    /// <summary>The level as written in a line, padded to one width.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        _ => "info ",
    };

    /// <summary>
    /// The entry as text lines ending in '\n'. With <paramref name="ansi"/> the markup becomes
    /// terminal colours and warnings and errors are coloured; without, it is plain text.
    /// </summary>
    public static string Format(in LogEntry entry, bool ansi)
    {
        var sb = new StringBuilder(64 + entry.Text.Length);
        AppendLine(sb, entry.Time, entry.Level, entry.Text, ansi);
        if (entry.Detail != null)
        {
            foreach (var line in entry.Detail.Split('\n'))
            {
                string l = line.TrimEnd('\r');
                if (l.Length > 0) AppendLine(sb, entry.Time, entry.Level, l, ansi);
            }
        }
        return sb.ToString();
    }

    private static void AppendLine(StringBuilder sb, DateTime time, LogLevel level, string text, bool ansi)
    {
        sb.Append(time.ToString(TimeFormat, CultureInfo.InvariantCulture)).Append(' ');
        string? colour = ansi ? level switch { LogLevel.Warning => "\u001b[33m", LogLevel.Error => "\u001b[31m", _ => null } : null;
        if (colour != null) sb.Append(colour).Append(LevelName(level)).Append(Reset);
        else sb.Append(LevelName(level));
        sb.Append(' ');
        AppendText(sb, Escape(text), ansi);
        sb.Append('\n');
    }

    /// <summary>
    /// Writes control characters as escapes: line breaks as \n and \r, tabs stay, ESC as \e, the
    /// other C0 and C1 controls, DEL, the line and paragraph separators and the bidirectional
    /// overrides as \xHH or \uHHHH. Everything else, backslashes included, stays as it is.
    /// </summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\u001b': sb.Append("\\e"); break;
                default:
                    if (c <= '\u00ff') sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\t') || (c >= '\u007f' && c <= '\u009f') ||
        c == '\u2028' || c == '\u2029' || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');

    /// <summary>The text without its authored markup tags; other angle brackets stay.</summary>
    public static string StripMarkup(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        AppendText(sb, text, ansi: false);
        return sb.ToString();
    }

    private static void AppendText(StringBuilder sb, string text, bool ansi)
    {
        if (text.IndexOf('<') < 0) { sb.Append(text); return; }
        Stack<string>? colours = null;
        int bold = 0;
        bool styled = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            int end;
            if (c != '<' || (end = text.IndexOf('>', i + 1)) < 0) { sb.Append(c); continue; }
            string tag = text.Substring(i + 1, end - i - 1);
            if (!IsMarkup(tag, out string? colour)) { sb.Append(c); continue; }
            i = end;
            if (!ansi) continue;
            styled = true;
            switch (tag)
            {
                case "b": if (bold++ == 0) sb.Append("\u001b[1m"); break;
                case "/b": if (bold > 0 && --bold == 0) sb.Append("\u001b[22m"); break;
                case "/color":
                    if (colours is { Count: > 0 }) colours.Pop();
                    sb.Append(colours is { Count: > 0 } ? colours.Peek() : "\u001b[39m");
                    break;
                default:
                    if (colour != null)
                    {
                        colours ??= new Stack<string>();
                        colours.Push(colour);
                        sb.Append(colour);
                    }
                    break;
            }
        }
        if (styled) sb.Append(Reset);
    }

    /// <summary>True for an authored markup tag; <paramref name="ansiColour"/> is set for a colour it can show.</summary>
    private static bool IsMarkup(string tag, out string? ansiColour)
    {
        ansiColour = null;
        if (tag is "b" or "/b" or "i" or "/i" or "/color" or "/size") return true;
        if (tag.StartsWith("size=", StringComparison.Ordinal))
            return double.TryParse(tag.AsSpan(5).Trim("\"'"), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (!tag.StartsWith("color=", StringComparison.Ordinal)) return false;
        string v = tag[6..].Trim('"', '\'');
        string? hex = v.StartsWith('#') ? v[1..] : ColourNames.TryGetValue(v, out var named) ? named : null;
        if (hex == null || !(hex.Length is 3 or 4 or 6 or 8) || !hex.All(Uri.IsHexDigit)) return false;
        if (hex.Length <= 4) hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        int r = Convert.ToInt32(hex[..2], 16), g = Convert.ToInt32(hex[2..4], 16), b = Convert.ToInt32(hex[4..6], 16);
        ansiColour = $"\u001b[38;2;{r};{g};{b}m";
        return true;
    }
}
