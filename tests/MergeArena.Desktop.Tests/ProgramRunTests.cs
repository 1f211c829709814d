/*
 * Starts MergeArena.Desktop.dll with dotnet as a child process and judges each run by its exit
 * code, its output and the files it leaves. The tests go through Run, which passes the options on,
 * waits for the end and fails a run whose error output reports a caught exception. xunit builds a
 * new instance for each test, so each has its own temporary folder, which serves as the child's
 * working directory and mostly as its data folder, until Dispose deletes it.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>Runs the built front end as a separate process, as a player or a script would.</summary>
[Collection("Window")]
public sealed class ProgramRunTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-run-").FullName;

    public ProgramRunTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than turned into a test failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs: left unread, a full pipe would block the child
        // and the wait below would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the child is killed together with any processes it started, so that a
        // hung run does not outlive its test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("mergearena did not exit"); }
        p.WaitForExit();
        _out.WriteLine($"exit {p.ExitCode}\n{stderr.Result}");
        // the log goes to standard error too: a run whose frame loop caught an exception is a failed run
        var caught = GameProcess.CaughtExceptionLinesIn(stderr.Result);
        // This comes before the return, so a run that exits with 0, or with the code a test
        // expects, still fails when it caught an exception.
        if (caught.Count > 0) throw new InvalidOperationException("the game caught exception(s) from its components:\n" + string.Join("\n", caught));
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_run_creates_the_store_and_the_log()
    {
        var (code, _, _) = Run("--headless", "--frames", "3", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.db")));
        string log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Contains("scene loaded: ", log);
    }

    /// <summary>
    /// The web space starts while the store opens: a store that cannot be opened ends the run
    /// with 1 and stops a web space that came up meanwhile, rather than leave it running.
    /// </summary>
    [Fact]
    public void A_store_that_cannot_be_opened_ends_the_run_and_stops_the_web_space()
    {
        // A directory in the place of the database file makes the store impossible to open,
        // without relying on file permissions.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.db"));
        var (code, _, _) = Run("--headless", "--frames", "3", "--data-dir", _dir);
        Assert.Equal(1, code);
        string log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Contains("cannot be opened", log);
        Assert.DoesNotContain("scene loaded: ", log);
        // The web space may or may not be up by the time the store fails, so its stop line is
        // required only when the log shows that it listened.
        if (log.Contains("web space: listening on", StringComparison.Ordinal)) Assert.Contains("web space stopped", log);
    }

    [Fact]
    public void A_second_run_keeps_the_previous_log()
    {
        Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", _dir).Code);
        // The marker is written between the two runs: finding it in log.1.txt and not in log.txt
        // shows that the second run moved the old log aside and began a new one.
        File.AppendAllText(Path.Combine(_dir, "log.txt"), "first run marker\n");
        Assert.Equal(0, Run("--headless", "--seconds", "0.05", "--data-dir", _dir).Code);
        Assert.Contains("first run marker", File.ReadAllText(Path.Combine(_dir, "log.1.txt")));
        Assert.DoesNotContain("first run marker", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }

    [Fact]
    public void An_unknown_scene_exits_with_2_naming_it()
    {
        var (code, _, err) = Run("--headless", "--frames", "1", "--scene", "Nope", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("Nope", err);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--seconds", "-2")]
    public void Bad_options_exit_with_2_and_one_line(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        // Dropping empty pieces keeps the newline at the end from counting as a second line.
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The message has to name the option itself, not its value: for "--frames x" it must
        // contain "--frames".
        Assert.Contains(args[0], lines[0]);
    }

    [Fact]
    public void Help_exits_with_0()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", stdout);
    }

    [SkippableFact]
    public void The_window_draws_and_saves_a_screenshot()
    {
        Prerequisites.Require(display: true);
        string shot = Path.Combine(_dir, "shot.png");
        var (code, _, _) = Run("--frames", "30", "--screenshot", shot, "--data-dir", _dir);
        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(shot);
        // The checks below read up to index 23, so a shorter file fails here with a plain
        // assertion.
        Assert.True(bytes.Length > 24);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // After the 8-byte PNG signature come the header chunk's length and type, 4 bytes each, so
        // the width starts at 16 and the height at 20, highest byte first. A width of 540 is 00 00
        // 02 1C: 2 * 256 + 28.
        int w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((540, 960), (w, h));
        Assert.True(File.Exists(Path.Combine(_dir, "window.json")));
    }
}
