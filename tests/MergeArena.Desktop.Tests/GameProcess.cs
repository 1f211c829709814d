using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// The built front end running as a separate process, with its output kept and its log readable
/// while it runs. Disposing it fails the test when the game's log reports an exception that its
/// frame loop caught, unless the test said it provokes one.
/// </summary>
public sealed class GameProcess : IDisposable
{
    // The frame loop's report of an exception thrown by a component, a routine, a handler or an event.
    private static readonly Regex CaughtLine = new(@"\b[A-Z]\w*Exception (in|while) |main-thread callback failed|wait condition failed", RegexOptions.Compiled);

    /// <summary>Set by a test that makes the game throw on purpose.</summary>
    public bool ExpectsCaughtExceptions { get; set; }

    /// <summary>The log's lines that report an exception caught by the frame loop.</summary>
    public IReadOnlyList<string> CaughtExceptionLines() => CaughtExceptionLinesIn(LogText());

    /// <summary>The lines of a log text that report an exception caught by the frame loop.</summary>
    public static IReadOnlyList<string> CaughtExceptionLinesIn(string log) =>
        log.Split('\n').Where(l => CaughtLine.IsMatch(l)).ToList();

    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();

    public string DataDir { get; }

    private GameProcess(Process p, string dataDir)
    {
        _p = p;
        DataDir = dataDir;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public static GameProcess Start(string dataDir, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll");
        // Signals reach it as they would from a terminal, whatever started the tests (env execs, the id stays).
        var psi = Prerequisites.WithDefaultSignals("dotnet");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.WorkingDirectory = dataDir;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        return new GameProcess(Process.Start(psi)!, dataDir);
    }

    public int Id => _p.Id;
    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;
    public string Out { get { lock (_out) return _out.ToString(); } }
    public string Err { get { lock (_err) return _err.ToString(); } }

    public string LogText()
    {
        try
        {
            using var s = new FileStream(Path.Combine(DataDir, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Polls until the condition holds or the process ends; false on a time-out or an early exit.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            if (_p.HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    public bool WaitForExit(double seconds)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _p.WaitForExit(); // drains the redirected output
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Signal(int signal)
    {
        if (kill(_p.Id, signal) != 0) throw new InvalidOperationException($"kill({_p.Id}, {signal}) failed: errno {Marshal.GetLastWin32Error()}");
    }

    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(true); } catch (InvalidOperationException) { }
        _p.Dispose();
        var caught = CaughtExceptionLines();
        if (caught.Count > 0 && !ExpectsCaughtExceptions)
            throw new InvalidOperationException($"the game caught {caught.Count} exception(s) from its components:\n" + string.Join("\n", caught));
    }
}
