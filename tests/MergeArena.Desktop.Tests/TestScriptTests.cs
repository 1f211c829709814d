/*
 * Runs the real test script under bash in a made-up machine, a temporary directory holding a bin
 * folder, a file root, a library list and an apt-get log. The constructor lays out the bare
 * machine, Install adds what a package brings, and AptGet writes an apt-get that either installs
 * or only logs. Run then picks the user id and starts the script, so the machine must be set up
 * before it. The tests judge the exit code, the error output and the logged apt-get calls.
 */
using System.Diagnostics;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// The README's test command on a fresh machine: scripts/test.sh --prerequisites run with a PATH
/// of stand-ins, so every program looks missing without touching the machine. The stand-in
/// apt-get records what it is asked for and "installs" by adding the programs, libraries and
/// files its package would bring.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TestScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-script-").FullName;
    private string Bin => Path.Combine(_dir, "bin");
    /// <summary>
    /// Handed to the script as TEST_SH_ROOT; files that a package brings are created below it
    /// instead of in the machine's own /usr.
    /// </summary>
    private string Root => Path.Combine(_dir, "root");
    private string AptLog => Path.Combine(_dir, "apt.log");

    private static readonly string Script = Path.Combine(RepositoryRoot(), "scripts", "test.sh");

    // Every package the script asks for, with what it brings: programs, libraries (sonames) and files.
    private static readonly Dictionary<string, string[]> Brings = new()
    {
        ["xvfb"] = new[] { "bin:xvfb-run", "bin:Xvfb" },
        ["xauth"] = new[] { "bin:xauth" },
        ["xdotool"] = new[] { "bin:xdotool" },
        ["sqlite3"] = new[] { "bin:sqlite3" },
        ["imagemagick"] = new[] { "bin:import" },
        ["procps"] = new[] { "bin:kill" },
        ["libgl1"] = new[] { "lib:libGL.so.1" },
        ["libx11-6"] = new[] { "lib:libX11.so.6" },
        ["libxrandr2"] = new[] { "lib:libXrandr.so.2" },
        ["libxinerama1"] = new[] { "lib:libXinerama.so.1" },
        ["libxcursor1"] = new[] { "lib:libXcursor.so.1" },
        ["libxi6"] = new[] { "lib:libXi.so.6" },
        ["libgl1-mesa-dri"] = new[] { "file:/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
        ["fonts-dejavu-core"] = new[] { "file:/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" },
    };

    /// <summary>
    /// Climbs from the test's output folder until a directory holds the solution file, so it works
    /// at any depth of build output. Running out of parents leaves null, which becomes the
    /// exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MergeArena.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
    }

    public TestScriptTests()
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(_dir, "ldconfig.txt"), "");
        // The few real programs the script itself uses.
        foreach (var tool in new[] { "dirname", "grep", "cat" })
        {
            // Takes the first of the two places that has the tool and throws when neither does.
            string real = new[] { "/usr/bin/", "/bin/" }.Select(d => d + tool).First(File.Exists);
            File.CreateSymbolicLink(Path.Combine(Bin, tool), real);
        }
        Stub("dotnet", "exit 0");
        Stub("ldconfig", $"cat '{_dir}/ldconfig.txt'");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Stub(string name, string body)
    {
        string path = Path.Combine(Bin, name);
        // Never write through a link to the machine's real program.
        File.Delete(path);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Puts what a package brings in place, as its real install would.</summary>
    private void Install(string package)
    {
        foreach (var thing in Brings[package])
        {
            // Splits at the first colon: "lib:libGL.so.1" gives the kind "lib" and the name
            // "libGL.so.1". A kind other than bin or lib is treated as a file.
            string kind = thing[..thing.IndexOf(':')], what = thing[(thing.IndexOf(':') + 1)..];
            if (kind == "bin") Stub(what, "exit 0");
            else if (kind == "lib") File.AppendAllText(Path.Combine(_dir, "ldconfig.txt"), $"\t{what} (libc6,x86-64) => /lib/{what}\n");
            else
            {
                // Joined as text on purpose: the path starts with a slash, and Path.Combine would
                // drop Root and return the machine's real path.
                string file = Root + what;
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, "");
            }
        }
    }

    /// <summary>
    /// A stand-in apt-get that logs every call; with <paramref name="installs"/> it puts each
    /// package's things in place.
    /// </summary>
    private void AptGet(bool installs)
    {
        // Each call adds one line with its arguments joined by spaces, which is the form AptCalls
        // and the tests take apart. The log comes first, so calls that install nothing are
        // recorded too.
        var lines = new List<string> { $"echo \"$*\" >> '{AptLog}'" };
        if (installs)
        {
            // An update call ends here, after being logged.
            lines.Add("[ \"$1\" = install ] || exit 0");
            // Walks all the arguments; "install" and options such as -y match no case and are
            // passed over.
            lines.Add("for a in \"$@\"; do case \"$a\" in");
            foreach (var (package, things) in Brings)
            {
                var acts = new List<string>();
                foreach (var thing in things)
                {
                    string kind = thing[..thing.IndexOf(':')], what = thing[(thing.IndexOf(':') + 1)..];
                    if (kind == "bin") acts.Add($"printf '#!/bin/bash\\nexit 0\\n' > '{Bin}/{what}'; /bin/chmod +x '{Bin}/{what}'");
                    else if (kind == "lib") acts.Add($"printf '\\t{what} (libc6,x86-64) => /lib/{what}\\n' >> '{_dir}/ldconfig.txt'");
                    else acts.Add($"/bin/mkdir -p '{Path.GetDirectoryName(Root + what)}'; : > '{Root + what}'");
                }
                lines.Add($"  {package}) {string.Join("; ", acts)} ;;");
            }
            lines.Add("esac; done");
        }
        Stub("apt-get", string.Join("\n", lines));
    }

    private (int Code, string Out, string Err) Run(int uid)
    {
        // The script sees this number whatever it asks id for, so the root path is tested without
        // being root.
        Stub("id", $"echo {uid}");
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script);
        psi.ArgumentList.Add("--prerequisites");
        // Replaces the whole PATH, so a tool installed on the real machine can't be found by name
        // and hide a missing package.
        psi.Environment["PATH"] = Bin;
        psi.Environment["TEST_SH_ROOT"] = Root;
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; otherwise a full pipe could block it until
        // the timeout.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the script did not end");
        p.WaitForExit();
        return (p.ExitCode, so.Result, se.Result);
    }

    /// <summary>
    /// No log file means that apt-get was never called, which reads as an empty list.
    /// </summary>
    private List<string> AptCalls() => File.Exists(AptLog) ? File.ReadAllLines(AptLog).ToList() : new List<string>();

    [Fact]
    public void As_root_on_a_bare_machine_it_updates_then_asks_for_every_package_and_then_has_everything()
    {
        AptGet(installs: true);
        var (code, _, err) = Run(uid: 0);
        Assert.True(code == 0, err);
        var calls = AptCalls();
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("update", calls[0]);
        Assert.StartsWith("install -y", calls[1]);
        var asked = calls[1].Split(' ').Where(w => !w.StartsWith('-') && w != "install").ToList();
        // Compares the sorted names, so order is free, but an extra, missing or repeated package
        // fails. A package added to the script therefore needs an entry in Brings.
        Assert.Equal(Brings.Keys.OrderBy(k => k), asked.OrderBy(k => k));

        // A second run finds everything and asks for nothing.
        File.Delete(AptLog);
        Assert.Equal(0, Run(uid: 0).Code);
        Assert.Empty(AptCalls());
    }

    [Fact]
    public void As_root_a_program_the_install_did_not_bring_fails_loudly_with_its_name()
    {
        // An apt-get that says yes but brings nothing, as xvfb without its recommended xauth once did.
        foreach (var p in Brings.Keys.Where(k => k != "xauth")) Install(p);
        AptGet(installs: false);
        var (code, _, err) = Run(uid: 0);
        Assert.Equal(1, code);
        Assert.Contains("still missing after installing: xauth", err);
        Assert.Contains(AptCalls(), c => c.StartsWith("install") && c.EndsWith(" xauth"));
    }

    [Theory]
    [InlineData("xauth", "xauth")]
    [InlineData("xdotool", "xdotool")]
    [InlineData("libgl1-mesa-dri", "swrast_dri.so")]
    [InlineData("imagemagick", "import")]
    public void Without_root_it_names_what_is_missing_and_installs_nothing(string package, string missing)
    {
        foreach (var p in Brings.Keys.Where(k => k != package)) Install(p);
        AptGet(installs: true);
        var (code, _, err) = Run(uid: 1000);
        // Without root a missing program is reported but is no failure, unlike the exit code 1 in
        // the root case above.
        Assert.Equal(0, code);
        Assert.Contains("MISSING: " + missing, err);
        Assert.Contains(package, err);
        Assert.Contains("reported skipped", err);
        Assert.Empty(AptCalls());
    }
}
