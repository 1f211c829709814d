using System.Diagnostics;
using System.Text.RegularExpressions;
using MergeArena.Desktop.Hosting;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>The run's log file and terminal: what they get, and that nothing queued is lost.</summary>
public sealed class FileLogTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-filelog-").FullName;

    public FileLogTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed time with a millisecond part, so the expected stamps can be written out as
    /// 10:00:00.123. Its kind is local, so a conversion to local time would leave it unchanged.
    /// </summary>
    private static readonly DateTime At = new(2027, 1, 1, 10, 0, 0, 123, DateTimeKind.Local);

    private string FileText() => File.ReadAllText(Path.Combine(_dir, FileLog.FileName));

    [Fact]
    public void The_file_and_a_piped_terminal_get_the_same_plain_lines_and_a_real_terminal_gets_colours()
    {
        var pipe = new StringWriter();
        using (var log = FileLog.Open(_dir, pipe, colours: false, processHooks: false))
        {
            log.Add(new LogEntry(At, LogLevel.Info, "<color=orange>[JsonMaster][Master]:</color><color=#00796b> Json Data  Is loaded Successfully from server.</color>"));
            log.Add(new LogEntry(At, LogLevel.Warning, "<color=#CE1158>[AdsDATA] Error:timeout ,</color>"));
            log.Add(new LogEntry(At, LogLevel.Error, "NullReferenceException in a press handler: boom", "   at A.B()\n   at C.D()"));
            log.Flush();
            // Level names are padded to five characters, hence two spaces after info and warn but
            // one after error. Colour tags are stripped, spaces inside the message stay, and each
            // stack trace line gets its own stamp and level.
            const string expected =
                "2027-01-01 10:00:00.123 info  [JsonMaster][Master]: Json Data  Is loaded Successfully from server.\n" +
                "2027-01-01 10:00:00.123 warn  [AdsDATA] Error:timeout ,\n" +
                "2027-01-01 10:00:00.123 error NullReferenceException in a press handler: boom\n" +
                "2027-01-01 10:00:00.123 error    at A.B()\n" +
                "2027-01-01 10:00:00.123 error    at C.D()\n";
            Assert.Equal(expected, FileText());
            Assert.Equal(expected, pipe.ToString());
        }

        var terminal = new StringWriter();
        // The same folder is opened again: the file check below expects one line only, so opening
        // must replace the earlier run's text rather than append to it.
        using (var log = FileLog.Open(_dir, terminal, colours: true, processHooks: false))
        {
            log.Add(new LogEntry(At, LogLevel.Warning, "<color=#CE1158>[AdsDATA] Error:timeout ,</color>"));
            log.Flush();
            // The tag's hex colour becomes a 24-bit escape: CE, 11 and 58 are 206, 17 and 88. The
            // level has its own yellow (33), closed by 0 before the message begins.
            Assert.Equal("2027-01-01 10:00:00.123 \u001b[33mwarn \u001b[0m \u001b[38;2;206;17;88m[AdsDATA] Error:timeout ,\u001b[39m\u001b[0m\n", terminal.ToString());
            Assert.Equal("2027-01-01 10:00:00.123 warn  [AdsDATA] Error:timeout ,\n", FileText());
        }
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_each_thread_in_order()
    {
        const int Threads = 8, PerThread = 2000;
        // There is no Flush here: leaving the using block is what must drain the queue, since the
        // file is read straight afterwards.
        using (var log = FileLog.Open(_dir, TextWriter.Null, processHooks: false))
        {
            Parallel.For(0, Threads, t =>
            {
                for (int i = 0; i < PerThread; i++) log.Add(new LogEntry(At, LogLevel.Info, $"t{t} {i}"));
            });
        }
        var lines = FileText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Threads * PerThread, lines.Length);
        for (int t = 0; t < Threads; t++)
        {
            // Threads may interleave, so each one's lines are picked out by a marker such as " t3
            // " and the number after the last space is parsed. The list is not sorted, so
            // comparing it with 0 to 1999 checks order as well as loss.
            var mine = lines.Where(l => l.Contains($" t{t} ")).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, PerThread), mine);
        }
    }

    [Fact]
    public void Flush_returns_only_when_the_lines_are_in_the_file()
    {
        using var log = FileLog.Open(_dir, TextWriter.Null, processHooks: false);
        for (int round = 1; round <= 20; round++)
        {
            log.Add(new LogEntry(At, LogLevel.Info, "round " + round));
            log.Flush();
            // The file is read while the log is still open, right after Flush, so a Flush that
            // returned early would show up as a missing last line in one of the rounds.
            Assert.EndsWith("info  round " + round + "\n", FileText());
        }
    }

    [Fact]
    public void Without_a_writable_folder_the_terminal_still_gets_every_line_after_one_that_says_so()
    {
        var terminal = new StringWriter();
        // Neither the folder nor its parents exist, so the log file cannot be opened; FilePath is
        // then null and the terminal gets a warning ahead of the first entry.
        string missing = Path.Combine(_dir, "no", "such", "folder");
        using (var log = FileLog.Open(missing, terminal, colours: false, processHooks: false))
        {
            Assert.Null(log.FilePath);
            log.Add(new LogEntry(At, LogLevel.Info, "still here"));
        }
        var lines = terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@" warn  log file .*log\.txt could not be opened", lines[0]);
        Assert.EndsWith(" info  still here", lines[1]);
    }

    [Fact]
    public void An_entry_after_closing_is_dropped_quietly()
    {
        // Closed by hand instead of by a using block, because the Add, Flush and second Dispose
        // that follow must neither throw nor change the file.
        var log = FileLog.Open(_dir, TextWriter.Null, processHooks: false);
        log.Add(new LogEntry(At, LogLevel.Info, "before"));
        log.Dispose();
        log.Add(new LogEntry(At, LogLevel.Info, "after"));
        log.Flush();
        log.Dispose();
        Assert.Equal("2027-01-01 10:00:00.123 info  before\n", FileText());
    }

    // ---- a real process that ends without closing its log -----------------------------------

    private static string HarnessPath()
    {
        // Walks up from tests/<project>/bin/<configuration>/<framework> to the tests folder, then
        // down the same path under LogHarness. The harness must therefore be built with the same
        // configuration and framework as these tests.
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        var testsDir = config.Parent!.Parent!.Parent!;
        return Path.Combine(testsDir.FullName, "LogHarness", "bin", config.Name, tfm.Name, "LogHarness.dll");
    }

    private const int Lines = 3000;

    private Process StartHarness(string mode)
    {
        string harness = HarnessPath();
        Assert.True(File.Exists(harness), "log harness not built: " + harness);
        var psi = Prerequisites.WithDefaultSignals("dotnet");
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        foreach (var a in new[] { harness, _dir, Lines.ToString(), mode }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private void AssertEveryLineArrived()
    {
        var lines = FileText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other entries, such as the crash report, are filtered out first. Equality with 1 to 3000
        // then rules out lost, repeated and reordered lines.
        var numbered = lines.Where(l => Regex.IsMatch(l, @" info  line \d+$")).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        Assert.Equal(Enumerable.Range(1, Lines), numbered);
    }

    [Theory]
    [InlineData("exit")]
    [InlineData("throw")]
    public async Task A_process_that_returns_or_crashes_keeps_every_line(string mode)
    {
        using var p = StartHarness(mode);
        // Reading starts before the wait, so a long crash report cannot fill the pipe and keep the
        // harness from ending.
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the harness did not end");
        _out.WriteLine($"exit {p.ExitCode}: {await stderr}");
        AssertEveryLineArrived();
        if (mode == "throw")
        {
            Assert.NotEqual(0, p.ExitCode);
            // The crash itself must be in the log too: one error line with the exception's type
            // and message, then at least one stack line stamped as an error.
            Assert.Matches(@"(?m)^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} error unhandled InvalidOperationException: the harness fell over$", FileText());
            Assert.Matches(@"(?m)^\S+ \S+ error    at ", FileText());
        }
        else Assert.Equal(0, p.ExitCode);
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_process_ended_by_a_signal_keeps_every_line(string signal)
    {
        Prerequisites.Require(display: false, "kill");
        using var p = StartHarness("wait");
        var stderr = p.StandardError.ReadToEndAsync();
        // Blocks until the harness says it is ready, so the signal does not hit a process that is
        // still starting. The exit code is only printed later, not checked, since the log is what
        // matters here.
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })!) kill.WaitForExit();
        Assert.True(p.WaitForExit(60_000), "the harness did not end on SIG" + signal);
        _out.WriteLine($"exit {p.ExitCode}: {await stderr}");
        AssertEveryLineArrived();
    }
}
