using System.Text.RegularExpressions;

namespace MergeArena.Server;

/// <summary>
/// The web space's data folder: seeding from the shipped files and the strict mapping of a
/// request path to a file that may be served.
/// </summary>
public sealed partial class DataFolder
{
    const int MaxLinkDepth = 32;

    /// <summary>Canonical (links resolved) full path of the folder.</summary>
    public string Root { get; }

    public DataFolder(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("data folder is not set", nameof(dir));
        Directory.CreateDirectory(dir);
        Root = Canonical(Path.GetFullPath(dir));
    }

    /// <summary>Copies every seed file that the data folder lacks; files already there are left alone.</summary>
    /// <returns>The relative paths copied.</returns>
    public List<string> Seed(string seedDir)
    {
        var copied = new List<string>();
        if (string.IsNullOrEmpty(seedDir) || !Directory.Exists(seedDir)) return copied;
        string seedRoot = Path.GetFullPath(seedDir);
        foreach (var src in Directory.EnumerateFiles(seedRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(seedRoot, src);
            if (rel.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.'))) continue;
            string dst = Path.Combine(Root, rel);
            if (File.Exists(dst) || Directory.Exists(dst)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            try
            {
                File.Copy(src, dst, overwrite: false);
                copied.Add(rel.Replace(Path.DirectorySeparatorChar, '/'));
            }
            catch (IOException) when (File.Exists(dst))
            {
                // Another instance seeded the same file a moment ago.
            }
        }
        return copied;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,127}$")]
    private static partial Regex SegmentPattern();

    /// <summary>
    /// Maps a request target (exactly as received, before any decoding) to a servable file, or null.
    /// Only plain names in a sub-folder qualify: no dot segments in any spelling, no encoded or
    /// back slashes, no empty segments, no hidden names, nothing whose resolved location leaves the folder.
    /// </summary>
    public string? Resolve(string? rawTarget)
    {
        if (string.IsNullOrEmpty(rawTarget)) return null;
        int q = rawTarget.IndexOfAny(['?', '#']);
        string raw = q >= 0 ? rawTarget[..q] : rawTarget;
        // Absolute-form ("http://host/path"): the server has already matched the host; keep the path.
        int scheme = raw.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && raw[..scheme].All(char.IsAsciiLetter))
        {
            int slash = raw.IndexOf('/', scheme + 3);
            if (slash < 0) return null;
            raw = raw[slash..];
        }
        if (raw.Length < 2 || raw[0] != '/') return null;
        if (raw.Contains('%') || raw.Contains('\\') || raw.Contains("..")) return null;
        var segments = raw[1..].Split('/');
        // A file directly in the root is never served: that is where the database lives.
        if (segments.Length < 2) return null;
        foreach (var s in segments)
            if (!SegmentPattern().IsMatch(s)) return null;

        string full;
        try { full = Canonical(Path.Combine(Root, Path.Combine(segments))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (!IsInside(full)) return null;
        string rel = Path.GetRelativePath(Root, full);
        if (rel.Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.'))) return null;
        return File.Exists(full) ? full : null;
    }

    bool IsInside(string full)
    {
        var cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string root = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(root, cmp);
    }

    /// <summary>
    /// The real location of an absolute path: every component that is a symbolic link is replaced
    /// by its target, and ".." is applied to the resolved parent, as the operating system would.
    /// </summary>
    public static string Canonical(string path) => Canonical(path, 0);

    static string Canonical(string path, int depth)
    {
        if (depth > MaxLinkDepth) throw new IOException("too many levels of symbolic links");
        if (!Path.IsPathRooted(path)) throw new IOException("path is not absolute");
        string root = Path.GetPathRoot(path)!;
        string cur = root;
        var parts = path[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar],
            StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == "..") { cur = Path.GetDirectoryName(cur) ?? cur; continue; }
            string next = Path.Combine(cur, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null) { cur = next; continue; }
            cur = Canonical(Path.IsPathRooted(target) ? target : Path.Combine(cur, target), depth + 1);
        }
        return cur;
    }
}
