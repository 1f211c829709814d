using System.Diagnostics;

namespace MergeArena.Desktop.Tests;

public sealed class NoStrayFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ma-stray-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch { }
    }

    // The runtime's own caches and diagnostics, which any .NET program may create.
    private static bool RuntimeOwn(string rel) =>
        rel.StartsWith(".dotnet", StringComparison.Ordinal) || rel.StartsWith(".nuget", StringComparison.Ordinal) ||
        rel.StartsWith(Path.Combine(".local", "share", "NuGet"), StringComparison.Ordinal) ||
        rel.StartsWith(".net", StringComparison.Ordinal) ||
        rel.Contains("clr-debug-pipe", StringComparison.Ordinal) || rel.Contains("dotnet-diagnostic", StringComparison.Ordinal);

    private static List<string> Listing(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(dir, p))
            .Where(r => !RuntimeOwn(r))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();

    [Fact]
    public async Task A_headless_session_writes_nothing_outside_the_data_folder()
    {
        // Saved promotion pictures once went beside the data folder instead of into it.
        // Loading, then Main, where the bot opens every screen once (menu, leaderboard, modes, settings, more games,
        // the second list, the promoted game with its saved pictures, daily rewards, cards, game settings) and plays a level.
        string home = Path.Combine(_root, "home"), tmp = Path.Combine(_root, "tmp"), work = Path.Combine(_root, "work"),
            parent = Path.Combine(_root, "parent"), data = Path.Combine(parent, "data");
        foreach (var d in new[] { home, tmp, work, parent }) Directory.CreateDirectory(d);

        string dll = Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = work };
        foreach (var a in new[] { dll, "--headless", "--autoplay", "1", "--tour", "--seconds", "120", "--consent", "accept", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["TMPDIR"] = tmp;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment.Remove("XDG_CACHE_HOME");
        psi.Environment["DOTNET_CLI_HOME"] = home;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the session did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");

        Assert.Empty(Listing(home));
        Assert.Empty(Listing(tmp));
        Assert.Empty(Listing(work));
        Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(parent).Select(Path.GetFileName));
        Assert.Contains("tour: NewGame", await stdout);
        // the promoted game's pictures are saved inside the data folder, never beside it
        Assert.True(File.Exists(Path.Combine(data, "com.mergearena.skyforgeicon")));
        Assert.True(File.Exists(Path.Combine(data, "com.mergearena.skyforgestart")));
    }
}
