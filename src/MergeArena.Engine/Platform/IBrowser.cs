namespace MergeArena.Engine.Platform;

/// <summary>The system browser (and mail client, for mailto addresses).</summary>
public interface IBrowser
{
    /// <summary>Opens an address already checked by <see cref="BrowserAddress.TryCheck"/>.</summary>
    void Open(Uri address);
}

/// <summary>Which addresses may leave the game for the system's handlers.</summary>
public static class BrowserAddress
{
    /// <summary>
    /// True for an absolute, well-formed http, https or mailto address. Anything else (files,
    /// scripts, other programs' schemes, relative or blank text) could run or reveal something
    /// on the player's machine, so it is never handed on.
    /// </summary>
    public static bool TryCheck(string text, out Uri address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var ch in text) if (char.IsWhiteSpace(ch) || char.IsControl(ch)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || !u.IsWellFormedOriginalString()) return false;
        if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(u.Host)) return false;
        }
        else if (u.Scheme == Uri.UriSchemeMailto)
        {
            if (u.OriginalString.Length <= "mailto:".Length) return false;
        }
        else return false;
        address = u;
        return true;
    }
}

/// <summary>Remembers the addresses it is asked to open; the default browser of tests and headless runs.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address.OriginalString);
}

/// <summary>
/// Hands an address to the desktop's own opener. The address is one argument of a direct
/// program start, never part of a command line that a shell would parse.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    public void Open(Uri address)
    {
        if (address == null || !BrowserAddress.TryCheck(address.OriginalString, out _))
        {
            Log.Write("refused to open address: " + address?.OriginalString);
            return;
        }
        try
        {
            System.Diagnostics.ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // ShellExecute hands the address to its registered handler without cmd.exe, which
                // would read '&' and '^' in a query as commands.
                psi = new System.Diagnostics.ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address.AbsoluteUri);
            }
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Write("could not open address " + address.AbsoluteUri + ": " + e.Message);
        }
    }
}
