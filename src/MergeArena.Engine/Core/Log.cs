namespace MergeArena.Engine.Core;

/// <summary>
/// The debug log. Entries go to every registered sink (log.txt and standard error on the desktop,
/// a list in tests). Game code writes its lines exactly as they are meant to read; how a line looks
/// in a file or on a terminal is <see cref="LogFormat"/>'s business.
/// </summary>
public static class Log
{
    private static readonly List<Action<string>> TextSinks = new();
    private static readonly List<Action<LogEntry>> EntrySinks = new();
    private static readonly List<Action> Flushers = new();
    private static readonly object Gate = new();

    // The service framework's authored error lines are coloured so; they read as warnings.
    private const string AuthoredErrorColour = "<color=#CE1158>";

    /// <summary>Every line written since the last <see cref="Reset"/>, when capture is on (tests).</summary>
    public static List<string> Captured { get; } = new();

    /// <summary>The entries behind <see cref="Captured"/>, with their levels.</summary>
    public static List<LogEntry> CapturedEntries { get; } = new();

    /// <summary>When true, lines are also kept in <see cref="Captured"/>.</summary>
    public static bool Capture { get; set; }

    /// <summary>Adds a sink that receives each line's text (with its detail below it, if any).</summary>
    public static void AddSink(Action<string> sink) { lock (Gate) TextSinks.Add(sink); }

    /// <summary>
    /// Adds a sink that receives whole entries, and optionally what <see cref="Flush"/> calls to
    /// get the sink's buffered lines written.
    /// </summary>
    public static void AddEntrySink(Action<LogEntry> sink, Action? flush = null)
    {
        lock (Gate)
        {
            EntrySinks.Add(sink);
            if (flush != null) Flushers.Add(flush);
        }
    }

    /// <summary>Writes an info line (a warning for the service framework's authored error lines).</summary>
    public static void Write(string? line)
    {
        line ??= "";
        Emit(line.StartsWith(AuthoredErrorColour, StringComparison.OrdinalIgnoreCase) ? LogLevel.Warning : LogLevel.Info, line, null);
    }

    /// <summary>Writes the default text form of a value (numbers, flags) as a line.</summary>
    public static void Write(object? value) => Write(value?.ToString() ?? "Null");

    public static void Warning(string? line) => Emit(LogLevel.Warning, line ?? "", null);

    public static void Error(string? line) => Emit(LogLevel.Error, line ?? "", null);

    /// <summary>An error line with the exception's stack trace written below it.</summary>
    public static void Error(string? line, Exception? exception) => Emit(LogLevel.Error, line ?? "", exception?.StackTrace);

    /// <summary>Writes a line at the given level.</summary>
    public static void At(LogLevel level, string? line, string? detail = null) => Emit(level, line ?? "", detail);

    private static void Emit(LogLevel level, string line, string? detail)
    {
        var entry = new LogEntry(DateTime.Now, level, line, string.IsNullOrEmpty(detail) ? null : detail);
        lock (Gate)
        {
            string text = entry.Detail == null ? line : line + "\n" + entry.Detail;
            if (Capture) { Captured.Add(text); CapturedEntries.Add(entry); }
            for (int i = 0; i < TextSinks.Count; i++)
            {
                try { TextSinks[i](text); } catch { /* a broken sink must not break the game */ }
            }
            for (int i = 0; i < EntrySinks.Count; i++)
            {
                try { EntrySinks[i](entry); } catch { /* a broken sink must not break the game */ }
            }
        }
    }

    /// <summary>
    /// Waits until every sink has written out what it holds: before the process ends, and where a
    /// crash or a signal may end it.
    /// </summary>
    public static void Flush()
    {
        Action[] flushers;
        lock (Gate) flushers = Flushers.ToArray();
        foreach (var f in flushers)
        {
            try { f(); } catch { /* a broken sink must not stop the others */ }
        }
    }

    /// <summary>Removes all sinks and captured lines.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            TextSinks.Clear(); EntrySinks.Clear(); Flushers.Clear();
            Captured.Clear(); CapturedEntries.Clear(); Capture = false;
        }
    }

    /// <summary>Captured lines equal to <paramref name="line"/>.</summary>
    public static int Count(string line)
    {
        lock (Gate)
        {
            int n = 0;
            foreach (var l in Captured) if (l == line) n++;
            return n;
        }
    }
}
