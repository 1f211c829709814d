namespace MergeArena.Engine.Core;

/// <summary>
/// Exceptions that game code threw into a hook, a frame tick, a routine, a scheduled call, a
/// handler or an animation event. The frame loop logs each one and carries on, so one faulty
/// component cannot end a run; the record lets a test fail on what a player would never see.
/// Starts empty with every new engine.
/// </summary>
[ResetWithEngine]
public static class CaughtExceptions
{
    private static readonly List<(string line, Exception? exception)> Seen = new();

    /// <summary>How many have been caught since the engine was created or <see cref="Clear"/> ran.</summary>
    public static int Count { get { lock (Seen) return Seen.Count; } }

    /// <summary>The log lines of the exceptions caught, oldest first.</summary>
    public static IReadOnlyList<string> All { get { lock (Seen) return Seen.Select(s => s.line).ToArray(); } }

    /// <summary>Each line caught with the place it was thrown from, for a failure message.</summary>
    public static string Describe()
    {
        lock (Seen) return string.Join("\n", Seen.Select(s => s.line + (s.exception?.StackTrace is { } st ? "\n" + st : "")));
    }

    /// <summary>Forgets the exceptions caught so far (a test that provoked them on purpose).</summary>
    public static void Clear() { lock (Seen) Seen.Clear(); }

    /// <summary>
    /// Logs <paramref name="line"/> as an error with the exception's trace, and keeps it. Also for game
    /// code that catches what one component threw so that the others still get their turn.
    /// </summary>
    public static void Report(string line, Exception? exception = null)
    {
        if (exception != null) Log.Error(line, exception);
        else Log.Error(line);
        lock (Seen) Seen.Add((line, exception));
    }

    private static void ResetStatics() => Clear();
}
