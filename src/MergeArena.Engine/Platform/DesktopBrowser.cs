namespace MergeArena.Engine.Platform;

/// <summary>
/// Hands an address to the desktop's own opener. The address is one argument of a direct
/// program start, never part of a command line that a shell would parse.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    /// <summary>The program handed the address; null for the system's own opener (xdg-open, open, the shell's handler).</summary>
    public string? Opener { get; init; }

    public void Open(Uri address)
    {
        if (address == null || !BrowserAddress.TryCheck(address.OriginalString, out _))
        {
            Log.Write("refused to open address: " + address?.OriginalString);
            Notice.Show(BrowserAddress.Unavailable);
            return;
        }
        // An opener that is missing, fails or finds no program for the address is said on screen:
        // otherwise the press would seem to do nothing.
        string failed = address.Scheme == Uri.UriSchemeMailto ? "No mail program could open the address" : "No browser could open the page";
        var main = GameEngine.HasCurrent ? GameEngine.Current.MainThread : null;
        try
        {
            System.Diagnostics.ProcessStartInfo psi;
            if (Opener == null && OperatingSystem.IsWindows())
            {
                // ShellExecute hands the address to its registered handler without cmd.exe, which
                // would read '&' and '^' in a query as commands.
                psi = new System.Diagnostics.ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                psi = new System.Diagnostics.ProcessStartInfo(Opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false };
                psi.ArgumentList.Add(address.AbsoluteUri);
            }
            var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return;
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                int code;
                try { code = p.ExitCode; } catch (InvalidOperationException) { code = 0; }
                p.Dispose();
                if (code == 0) return;
                main?.Post(() =>
                {
                    Log.Write("no program opened address " + address.AbsoluteUri + " (the opener ended with code " + code + ")");
                    Notice.Show(failed);
                });
            };
        }
        catch (Exception e)
        {
            Log.Write("could not open address " + address.AbsoluteUri + ": " + e.Message);
            Notice.Show(failed);
        }
    }
}
