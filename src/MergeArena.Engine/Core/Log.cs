namespace MergeArena.Engine;

/// <summary>
/// The debug log. Lines go to every registered sink (standard error and log.txt on the desktop,
/// a list in tests). Game code writes its lines exactly as they are meant to read.
/// </summary>
public static class Log
{
    private static readonly List<Action<string>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>Every line written since the last <see cref="Reset"/>, when capture is on (tests).</summary>
    public static List<string> Captured { get; } = new();

    /// <summary>When true, lines are also kept in <see cref="Captured"/>.</summary>
    public static bool Capture { get; set; }

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }

    public static void Write(string line)
    {
        line ??= "";
        lock (Gate)
        {
            if (Capture) Captured.Add(line);
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](line); } catch { /* a broken sink must not break the game */ }
            }
        }
    }

    /// <summary>Writes the default text form of a value (numbers, flags) as a line.</summary>
    public static void Write(object value) => Write(value?.ToString() ?? "Null");

    public static void Warning(string line) => Write(line);
    public static void Error(string line) => Write(line);

    /// <summary>Removes all sinks and captured lines.</summary>
    public static void Reset()
    {
        lock (Gate) { Sinks.Clear(); Captured.Clear(); Capture = false; }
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
