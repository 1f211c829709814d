using System.Diagnostics;

namespace MergeArena.Server.Tests;

/// <summary>The standalone program, run as its own process.</summary>
public class ProgramTests
{
    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "MergeArena.Server.dll");

    static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        using var p = Launch(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--data-dir", "option --data-dir needs a value")]
    [InlineData("--urls", "option --urls needs a value")]
    [InlineData("", "missing option: --data-dir")]
    public async Task Bad_command_lines_exit_2_with_one_line(string arg, string message)
    {
        var (code, _, err) = await RunAsync(arg.Length == 0 ? [] : [arg]);
        Assert.Equal(2, code);
        Assert.Equal(message, err.TrimEnd('\n', '\r'));
    }

    [Fact]
    public async Task Help_names_every_option()
    {
        var (code, output, _) = await RunAsync("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--urls", "--data-dir", "--seed-dir", "--app-version", "--public-url" })
            Assert.Contains(o, output);
    }

    [Fact]
    public async Task Standalone_server_serves_until_terminated()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM
        var dir = Directory.CreateTempSubdirectory("mergearena-web-").FullName;
        try
        {
            int port;
            using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
            using var p = Launch("--urls", $"http://127.0.0.1:{port}", "--data-dir", dir, "--seed-dir", Fixtures.SeedDir, "--app-version", "9.9.9");
            string line;
            while ((line = await p.StandardOutput.ReadLineAsync()) != null && !line.Contains("listening on")) { }
            Assert.NotNull(line);
            Assert.Contains($"http://127.0.0.1:{port}", line);

            using var http = new HttpClient();
            string update = await http.GetStringAsync($"http://127.0.0.1:{port}/config/update.json");
            Assert.Contains("\"9.9.9\"", update);

            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }
}
