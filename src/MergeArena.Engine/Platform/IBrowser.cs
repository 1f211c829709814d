using MergeArena.Engine.UI;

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
    /// <summary>What the player reads when a link has no address the game may open.</summary>
    public const string Unavailable = "This link is not available right now";

    /// <summary>
    /// True for an absolute, well-formed http, https or mailto address. Anything else (files,
    /// scripts, other programs' schemes, relative or blank text) could run or reveal something
    /// on the player's machine, so it is never handed on. A mailto address may carry a subject
    /// and a body and nothing else: mail programs read other keys (attach, cc, bcc, to) as
    /// orders to attach the player's files or to write to other people.
    /// </summary>
    public static bool TryCheck(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? address)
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
            if (u.OriginalString.Length <= "mailto:".Length || !IsPlainMail(u.OriginalString["mailto:".Length..])) return false;
        }
        else return false;
        address = u;
        return true;
    }

    private static bool IsPlainMail(string rest)
    {
        if (rest.Contains('#')) return false;
        int q = rest.IndexOf('?');
        string to = q < 0 ? rest : rest[..q];
        if (to.Length == 0 || Unescape(to) is not string recipients || recipients.Contains('?')) return false;
        if (q < 0) return true;
        foreach (var field in rest[(q + 1)..].Split('&'))
        {
            if (field.Length == 0) continue;
            int eq = field.IndexOf('=');
            string? key = Unescape(eq < 0 ? field : field[..eq]);
            if (!string.Equals(key, "subject", StringComparison.OrdinalIgnoreCase) && !string.Equals(key, "body", StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return true;
    }

    private static string? Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return null; }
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
        var main = Engine.HasCurrent ? Engine.Current.MainThread : null;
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
