using System.Runtime.InteropServices;
using System.Text;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// The run's log: log.txt in the data folder, with the previous run's file kept as log.1.txt, and
/// the same lines on standard error (coloured on a terminal, plain in a file or a pipe).
/// The game only queues entries; a thread of the log's own formats and writes them, and pushes
/// them out at least every <see cref="FlushInterval"/>, so the frame loop never waits on a disk.
/// <see cref="Flush"/> pushes out everything queued so far; the process's exit, an unhandled
/// exception and SIGTERM, SIGINT, SIGHUP and SIGQUIT do so too.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.1.txt";

    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan FlushWait = TimeSpan.FromSeconds(2);

    private readonly StreamWriter? _file;
    private readonly TextWriter _terminal;
    private readonly bool _colours;
    private readonly object _gate = new();
    private List<LogEntry> _queue = new(), _spare = new();
    private long _queued, _written;
    private bool _flushWanted, _closing, _closed;
    private readonly Thread _thread;
    private readonly List<PosixSignalRegistration> _signals = new();
    private bool _hooked;

    /// <summary>The log file, or null when the data folder could not take one (the terminal still gets every line).</summary>
    public string? FilePath { get; }

    private FileLog(string? path, StreamWriter? file, TextWriter terminal, bool colours)
    {
        FilePath = path;
        _file = file;
        _terminal = terminal;
        _colours = colours;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    /// <summary>
    /// Rotates the previous log aside and opens a fresh one. When the folder is not writable the
    /// log goes on without a file, after one line that says so.
    /// </summary>
    /// <param name="terminal">Where the lines go besides the file; standard error when null.</param>
    /// <param name="colours">Whether the terminal gets colours; by default when standard error is a terminal.</param>
    /// <param name="processHooks">Flush on exit, on an unhandled exception and on the ending signals.</param>
    public static FileLog Open(string dataDir, TextWriter? terminal = null, bool? colours = null, bool processHooks = true)
    {
        bool ownTerminal = terminal == null;
        terminal ??= new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false), 1 << 14) { AutoFlush = false };
        bool useColours = colours ?? (ownTerminal && TerminalWantsColours());
        string? path = Path.Combine(dataDir, FileName);
        StreamWriter? file = null;
        string? problem = null;
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"log file {path} could not be opened: {e.Message}";
            path = null;
        }
        var log = new FileLog(path, file, terminal, useColours);
        if (problem != null) log.Add(new LogEntry(DateTime.Now, LogLevel.Warning, problem));
        if (processHooks) log.HookProcess();
        return log;
    }

    private static bool TerminalWantsColours() =>
        !Console.IsErrorRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")) &&
        Environment.GetEnvironmentVariable("TERM") is { Length: > 0 } term && term != "dumb";

    /// <summary>Queues an entry; it is written within <see cref="FlushInterval"/>.</summary>
    public void Add(LogEntry entry)
    {
        lock (_gate)
        {
            if (_closed) return;
            _queue.Add(entry);
            _queued++;
            if (_queue.Count == 1) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Returns once every entry queued before the call is in the file and on the terminal (or after two seconds at most).</summary>
    public void Flush()
    {
        var deadline = DateTime.UtcNow + FlushWait;
        lock (_gate)
        {
            long target = _queued;
            if (_written >= target || _closed) return;
            _flushWanted = true;
            Monitor.PulseAll(_gate);
            while (_written < target && _thread.IsAlive)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return;
                Monitor.Wait(_gate, left);
            }
        }
    }

    private void WriteLoop()
    {
        var lastPush = DateTime.UtcNow;
        while (true)
        {
            List<LogEntry> batch;
            bool push, last;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_flushWanted && !_closing) Monitor.Wait(_gate);
                if (_queue.Count > 0 && !_flushWanted && !_closing)
                {
                    // Let a busy frame loop fill the batch instead of pushing every line alone.
                    var wait = FlushInterval - (DateTime.UtcNow - lastPush);
                    if (wait > TimeSpan.Zero) Monitor.Wait(_gate, wait);
                }
                batch = _queue;
                _queue = _spare;
                _spare = batch;
                push = true;
                _flushWanted = false;
                last = _closing;
            }
            foreach (var entry in batch) WriteOut(entry);
            int count = batch.Count;
            batch.Clear();
            if (push) { PushOut(); lastPush = DateTime.UtcNow; }
            lock (_gate)
            {
                _written += count;
                Monitor.PulseAll(_gate);
                if (last && _queue.Count == 0) return;
            }
        }
    }

    private void WriteOut(in LogEntry entry)
    {
        try { _file?.Write(LogFormat.Format(entry, ansi: false)); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { _terminal.Write(LogFormat.Format(entry, _colours)); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private void PushOut()
    {
        try { _file?.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { _terminal.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private void HookProcess()
    {
        _hooked = true;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            // Flushes and lets the signal go on: whoever handles it decides whether the process ends.
            try { _signals.Add(PosixSignalRegistration.Create(signal, _ => Flush())); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception;
        Add(new LogEntry(DateTime.Now, LogLevel.Error,
            ex != null ? $"unhandled {ex.GetType().Name}: {ex.Message}" : "unhandled exception: " + e.ExceptionObject,
            ex?.StackTrace));
        Flush();
    }

    /// <summary>Writes out what is queued, stops the writer and closes the file. Later entries are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(FlushWait);
        lock (_gate) _closed = true;
        if (_hooked)
        {
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            foreach (var s in _signals) s.Dispose();
            _signals.Clear();
        }
        try { _file?.Dispose(); } catch (IOException) { }
        try { _terminal.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
