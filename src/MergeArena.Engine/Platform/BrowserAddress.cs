namespace MergeArena.Engine.Platform;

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
