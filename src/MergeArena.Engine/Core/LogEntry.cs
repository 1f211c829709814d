namespace MergeArena.Engine.Core;

/// <summary>
/// One log entry: when it was written (local time), its level, its text as the caller wrote it,
/// and an optional detail of several lines (a stack trace) that is written below it.
/// </summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Text, string? Detail = null);
