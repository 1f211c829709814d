namespace MergeArena.Server;

/// <summary>
/// Hands every log message of the web space, its own and ASP.NET Core's, to one delegate as a
/// level, a category and a finished message: the game routes them into its own log, the
/// standalone server writes them to standard error.
/// </summary>
public sealed class LineLoggerProvider : ILoggerProvider
{
    /// <summary>The category of the web space's own lines.</summary>
    public const string OwnCategory = "MergeArena.Server.WebSpace";

    private readonly Action<LogLevel, string, string, Exception?> _write;
    private readonly Func<string, LogLevel, bool> _wanted;

    /// <param name="write">Gets the level, the category and the message of each line, and its exception if any.</param>
    /// <param name="wanted">Which categories and levels to take (all when null); the others are never formatted.</param>
    public LineLoggerProvider(Action<LogLevel, string, string, Exception?> write, Func<string, LogLevel, bool>? wanted = null)
    {
        _write = write ?? throw new ArgumentNullException(nameof(write));
        _wanted = wanted ?? ((_, _) => true);
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, _write, _wanted);

    public void Dispose() { }

    private sealed class LineLogger(string category, Action<LogLevel, string, string, Exception?> write, Func<string, LogLevel, bool> wanted) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && wanted(category, logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
