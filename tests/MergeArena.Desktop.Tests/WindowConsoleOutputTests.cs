/*
 * Runs the built game in a real window for 20 frames as a child process and checks what it wrote
 * to standard output, standard error and its log file. The process must have ended before the log
 * is read, so that the file is complete. Standard output has to be empty, and the other two must
 * hold nothing but the game's own formatted lines.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>A window run's outputs: the native libraries' chatter stays out of them.</summary>
[Collection("Window")]
public sealed class WindowConsoleOutputTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-winout-").FullName;

    public WindowConsoleOutputTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_window_run_writes_nothing_to_standard_output_and_no_sound_library_noise_to_the_log()
    {
        Prerequisites.Require(display: true);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        // The data directory lies inside the temporary one, so the log is fresh and goes away with
        // it.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"), "--frames", "20", "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs, since a full one would stall it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window run did not end");
        _out.WriteLine($"exit {p.ExitCode}\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
        Assert.Equal(0, p.ExitCode);

        Assert.Equal("", stdout.Result);
        string log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        foreach (var text in new[] { stderr.Result, log })
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Any line from a native library breaks this pattern, as it lacks the time and level.
            // Levels are padded to five characters, so "info" and "warn" are followed by two
            // spaces. An empty text passes.
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (info |warn |error) ", l));
            Assert.DoesNotContain("ALSA", text);
            Assert.DoesNotContain("AUDIO: Failed", text);
            // Said once where there is no sound device, never where there is one.
            Assert.InRange(lines.Count(l => l.EndsWith(" no audio device; running silent", StringComparison.Ordinal)), 0, 1);
        }
    }
}
