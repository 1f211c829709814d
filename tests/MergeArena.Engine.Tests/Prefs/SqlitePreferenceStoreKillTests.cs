/*
 * Starts a separate harness process that writes frames to the store, kills it after a random delay
 * and checks the file it leaves, round after round on the same store. RunAndKill returns the last
 * frame the harness reported as flushed. The test reads the file first through a plain connection,
 * then through the store itself. The f_ rows are derived from the frame's counter, so a mismatch
 * among them means a half-applied frame. lastCounter carries over, so a round may not lose what an
 * earlier one saved.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using MergeArena.Engine.Prefs;

namespace MergeArena.Engine.Tests.Prefs;

/// <summary>
/// Guards against a kill leaving a half-written store or a half-applied frame: a child process
/// writes and flushes frames in a loop and is killed at random moments.
/// </summary>
[Collection("Log")]
public sealed class SqlitePreferenceStoreKillTests : IDisposable
{
    private const int Rounds = 25;
    private readonly PrefsTempDir _dir = new();

    public SqlitePreferenceStoreKillTests()
    {
        Log.Reset();
        Log.Capture = true;
    }

    public void Dispose()
    {
        Log.Reset();
        _dir.Dispose();
    }

    /// <summary>Also without a disk sync at each commit: a killed process still loses no committed frame.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_killed_writer_leaves_a_whole_store_with_every_committed_frame(bool syncEachCommit)
    {
        string harness = HarnessPath();
        Assert.True(File.Exists(harness), $"kill harness not built: {harness}");
        // The fixed seed repeats the same delays in each run, though where a kill falls in the
        // writing still varies.
        var random = new Random(20261222);
        int lastCounter = 0;

        for (int round = 0; round < Rounds; round++)
        {
            int reported = RunAndKill(harness, random.Next(20, 350), syncEachCommit);

            // Opened read-write, so that SQLite can recover the write-ahead log a killed writer
            // leaves. The block closes the connection before the store opens the same file.
            using (var c = _dir.Connect())
            {
                Assert.Equal("ok", c.Scalar("PRAGMA integrity_check"));
                var rows = new Dictionary<string, object>();
                using (var cmd = c.CreateCommand())
                {
                    cmd.CommandText = "SELECT key, value FROM prefs";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
                }
                long counter = (long)rows["counter"];
                // The file may be ahead of the report, because a frame can be committed before its
                // line is read: with 118 reported, 119 is fine and 117 is a lost frame.
                Assert.True(counter >= reported, $"round {round}: frame {reported} was flushed but the file holds {counter}");
                Assert.True(counter >= lastCounter, $"round {round}: counter went back from {lastCounter} to {counter}");
                foreach (var key in new[] { "f_a", "f_b", "f_c" })
                    Assert.Equal(counter, rows[key]);
                Assert.Equal((double)counter, rows["f_float"]);
                Assert.Equal(counter.ToString(CultureInfo.InvariantCulture), rows["f_text"]);
                // The padding's letter follows the counter: frame 27 gives 27 % 26 = 1, so 'b'.
                // The first character is enough to tell one frame's padding from the next.
                Assert.Equal(new string((char)('a' + counter % 26), 1), ((string)rows["f_pad"])[..1]);
                // An extra_ row may lag behind the counter, but a value above it would come from a
                // frame that was not committed as a whole.
                foreach (var (key, value) in rows)
                    if (key.StartsWith("extra_", StringComparison.Ordinal))
                        Assert.True((long)value <= counter, $"round {round}: {key} = {value} is newer than frame {counter}");
                lastCounter = (int)counter;
            }

            // The store itself opens the file without calling it unreadable.
            using (var store = SqlitePreferenceStore.Open(_dir.Path))
                Assert.Equal(lastCounter, store.GetInt("counter"));
            Assert.DoesNotContain(Log.Captured, l => l.Contains("unreadable"));
            Assert.Empty(_dir.KeptFiles());
        }
        // Guards against a harness that hardly writes, with which the checks above would pass
        // without proving much.
        Assert.True(lastCounter > Rounds, $"the harness barely ran: {lastCounter} frames");
    }

    /// <summary>Starts the harness, kills it <paramref name="delayMs"/> after it is ready; returns the last frame it reported as flushed.</summary>
    private int RunAndKill(string harness, int delayMs, bool syncEachCommit)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(harness);
        start.ArgumentList.Add(_dir.Path);
        if (!syncEachCommit) start.ArgumentList.Add("nosync");

        // Written by the thread that reads the output and read by the test's thread, hence the
        // Volatile calls.
        int reported = 0;
        var ready = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream. From "frame 118" the number is read from
            // character 6 on.
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
            else if (e.Data.StartsWith("frame ", StringComparison.Ordinal))
                Volatile.Write(ref reported, int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // An early exit passes this line on purpose, so that the next assertion can report it
            // with the exit code and the error text.
            Assert.True(ready.Wait(TimeSpan.FromSeconds(20)) || process.HasExited, "harness did not start");
            Assert.False(process.HasExited, $"harness exited early with {SafeExitCode(process)}: {stderr}");
            Thread.Sleep(delayMs);
            // Read before the kill: only frames reported by then are known to be flushed.
            int flushed = Volatile.Read(ref reported);
            process.Kill();   // SIGKILL on Unix
            process.WaitForExit();
            return flushed;
        }
        finally
        {
            // After a failed assertion the harness may still be running and would go on writing
            // into a folder that Dispose is about to delete.
            if (!process.HasExited) { process.Kill(); process.WaitForExit(); }
        }
    }

    /// <summary>
    /// ExitCode throws while the process runs, and the assertion's message is built even when the
    /// assertion holds, so a running process gives "-".
    /// </summary>
    private static string SafeExitCode(Process p) => p.HasExited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Prefers the host named by the environment, then this process's own executable if it is
    /// dotnet, and last whatever dotnet the PATH offers.
    /// </summary>
    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The harness is built beside this project: tests/PrefsKillHarness/bin/CONFIG/TFM/.</summary>
    private static string HarnessPath()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent;
        // From MergeArena.Engine.Tests/bin/Debug/TFM, config is Debug and its three parents are
        // bin, the project folder and tests. The harness has to be built with the same
        // configuration and framework to be found.
        var testsDir = config.Parent.Parent.Parent;
        return Path.Combine(testsDir.FullName, "PrefsKillHarness", "bin", config.Name, tfm.Name, "PrefsKillHarness.dll");
    }
}
