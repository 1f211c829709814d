/*
 * Runs the built desktop program as a child process and judges it by its exit code, its two output
 * streams and what it leaves in its data folder. Every test goes through Run, which waits for the
 * child to exit and returns the code with both texts. xUnit builds a new instance for each test
 * case, so each case works in its own temporary directory, which Dispose removes. The test of
 * server text also starts a WebSpace inside the test process, alters one of its configuration
 * documents and points the child at it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using MergeArena.Server;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// What a headless run leaves on its three outputs: log.txt and standard error carry the same
/// readable log (a time, a level, the text without markup or raw control characters), standard
/// output only what a script reads.
/// </summary>
public sealed partial class ConsoleOutputTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-console-").FullName;

    public ConsoleOutputTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so the folder is then
        // left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Levels are padded to five characters before the separating space, which is why the expected
    /// texts below have two spaces after "info". The time takes 23 characters and its space one
    /// more: the 24 that are cut off when the file is compared with standard error.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (info |warn |error) ")]
    private static partial Regex LogLine();

    /// <summary>
    /// No test creates this folder itself, so its absence after a run shows that the program
    /// stopped before touching it.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; if one were left unread, its pipe could fill
        // and block the child, which would then never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("mergearena did not exit"); }
        p.WaitForExit();
        _out.WriteLine($"exit {p.ExitCode}\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void An_autoplay_run_logs_readable_lines_to_the_file_and_standard_error_and_only_the_bot_to_standard_output()
    {
        var (code, stdout, stderr) = Run("--headless", "--autoplay", "1", "--seed", "1", "--data-dir", Data);
        Assert.Equal(0, code);

        Assert.All(Lines(stdout), l => Assert.Matches(@"^(level \d+: |summary: )", l));
        Assert.Contains("summary: 1 wins", stdout);

        string file = File.ReadAllText(Path.Combine(Data, "log.txt"));
        foreach (var (name, text) in new[] { ("log.txt", file), ("standard error", stderr) })
        {
            var lines = Lines(text);
            Assert.True(lines.Length > 20, $"{name} holds only {lines.Length} lines");
            Assert.All(lines, l => Assert.Matches(LogLine(), l));
            Assert.DoesNotContain("<color", text);
            Assert.DoesNotContain("</color>", text);
            Assert.DoesNotContain('\u001b', text);
            Assert.DoesNotContain("[WebSpace]", text);
            // The authored success line keeps its words, without its tags.
            Assert.Contains(lines, l => l.EndsWith(" info  [JsonMaster][Master]: Json Data  Is loaded Successfully from server.", StringComparison.Ordinal));
            // The port differs between runs, so only its digits are matched.
            Assert.Contains(lines, l => Regex.IsMatch(l, @" info  web space: listening on http://127\.0\.0\.1:\d+"));
            Assert.Contains(lines, l => l.EndsWith(" info  you win", StringComparison.Ordinal));
        }
        // One stream: the terminal gets what the file gets.
        Assert.Equal(Lines(file).Select(l => l[24..]), Lines(stderr).Select(l => l[24..]));
    }

    [Theory]
    [InlineData("promo.json", "\"Sky Forge\"", "Sky Forge")]                           // the promoted game's name
    [InlineData("master.json", "\"merge-arena-local-push\"", "push: start init with app id ")] // the push client's app id
    public async Task Text_from_a_server_cannot_start_a_line_of_its_own_or_reach_the_terminal_raw(string document, string value, string logged)
    {
        string serverDir = Path.Combine(_dir, "server");
        // Holds a line feed followed by a complete log prefix, then a carriage return, terminal
        // control sequences and a right-to-left override. The verbatim string after it spells the
        // same characters as the visible escapes the log must contain.
        const string forged = "\n2027-01-01 10:00:00.000 error forged line\r\u001b[2J\u001b]0;title\u0007\u009b31m\u202eend";
        const string escaped = @"\n2027-01-01 10:00:00.000 error forged line\r\e[2J\e]0;title\x07\x9b31m\u202eend";
        WebSpace space = null;
        try
        {
            // Port 0 lets the system pick a free port; the child gets the resulting address from
            // BaseUrl. The start comes before the edit because the document is read from the
            // folder the server was given.
            space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = serverDir, Urls = "http://127.0.0.1:0" });
            string path = Path.Combine(serverDir, "config", document);
            // Serializing writes the control characters as JSON escapes, so the document stays
            // valid and the client's parser restores the raw ones. The quotes around the value are
            // trimmed first because Serialize adds its own.
            string forgedValue = System.Text.Json.JsonSerializer.Serialize(value.Trim('"') + forged);
            File.WriteAllText(path, File.ReadAllText(path).Replace(value, forgedValue));

            var (code, _, stderr) = Run("--headless", "--autoplay", "1", "--tour", "--seconds", "120", "--consent", "accept", "--server", space.BaseUrl, "--data-dir", Data);
            Assert.Equal(0, code);
            string file = File.ReadAllText(Path.Combine(Data, "log.txt"));
            foreach (var text in new[] { file, stderr })
            {
                // A logged text ending in a space is a prefix that the value follows, as in "push:
                // start init with app id merge-arena-local-push"; otherwise, as with "Sky Forge",
                // it is already the value.
                Assert.Contains("info  " + logged + (logged.EndsWith(' ') ? value.Trim('"') : "") + escaped, text);
                Assert.All(Lines(text), l => Assert.Matches(LogLine(), l));
                // The forged line has the shape of a real one and would pass the pattern check
                // above, so its time is looked for separately.
                Assert.DoesNotContain(Lines(text), l => l.StartsWith("2027-01-01 10:00:00.000", StringComparison.Ordinal));
                Assert.DoesNotContain('\u001b', text);
                Assert.DoesNotContain('\r', text);
                Assert.DoesNotContain('\u0007', text);
                Assert.DoesNotContain('\u009b', text);
                Assert.DoesNotContain('\u202e', text);
            }
        }
        finally { if (space != null) await space.DisposeAsync(); }
    }

    [Theory]
    [InlineData("--scene", "Nope")]
    [InlineData("--scene", "PreviewMenu")]   // a developer scene, without --dev
    public void A_scene_that_does_not_exist_exits_with_2_before_the_data_folder_is_touched(string option, string scene)
    {
        var (code, stdout, stderr) = Run("--headless", "--frames", "1", option, scene, "--data-dir", Data);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var lines = Lines(stderr);
        Assert.Single(lines);
        Assert.Contains("--scene", lines[0]);
        Assert.Contains(scene, lines[0]);
        Assert.Contains("Loading, Main, Switch", lines[0]);
        // The message is built even when the assertion holds, so it lists the folder only if it
        // exists; listing a missing one would throw.
        Assert.False(Directory.Exists(Data), "the data folder was created: " + string.Join(", ", Directory.Exists(Data) ? Directory.GetFileSystemEntries(Data) : []));
    }

    [Fact]
    public void A_developer_scene_starts_with_dev()
    {
        var (code, _, _) = Run("--headless", "--frames", "2", "--dev", "--scene", "PreviewMenu", "--data-dir", Data);
        Assert.Equal(0, code);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_with_0()
    {
        var (code, stdout, stderr) = Run("--version");
        Assert.Equal(0, code);
        // Carriage returns are removed so that the pattern also fits Windows line endings.
        Assert.Matches(@"^mergearena \d+\.\d+\.\d+\n$", stdout.Replace("\r", ""));
        Assert.Empty(stderr);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Short_h_is_help()
    {
        var (code, stdout, _) = Run("-h");
        Assert.Equal(0, code);
        Assert.Equal(Run("--help").Out, stdout);
        Assert.Contains("--version", stdout);
    }
}
