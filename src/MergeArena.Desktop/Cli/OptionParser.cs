/*
 * Turns command-line arguments into a DesktopOptions record or a single error message. Parse looks
 * up each argument in a table of rows, and the row's function returns a changed copy of the
 * record, so a repeated option overwrites the earlier one. The value readers at the end of the
 * class throw BadValue, which Parse catches and reports with the option's name. Rules between two
 * options are checked only after the last argument, and HelpText prints the same table.
 */
using System.Globalization;

namespace MergeArena.Desktop.Cli;

/// <summary>
/// Parses <c>mergearena [options]</c>. Every option is one row of <see cref="Rows"/>: its name,
/// whether it takes a value, its help line and how it changes the options.
/// </summary>
public static class OptionParser
{
    /// <summary>
    /// HelpText spells this number out in its closing line, so the two have to change together.
    /// </summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Returns a changed copy and leaves the given record alone. A switch is passed an empty
    /// string, which its row ignores.
    /// </summary>
    private delegate DesktopOptions Apply(DesktopOptions o, string value);

    /// <summary>One option: its long name, an optional one-letter form, the name of its value (null: a switch), its help line.</summary>
    private sealed record OptionRow(string Name, string? ValueName, string Help, Apply Apply)
    {
        public string? Short { get; init; }
        public bool TakesValue => ValueName != null;
        /// <summary>
        /// The four blanks match the width of "-h, ", so the long names line up in the help.
        /// </summary>
        public string Left => (Short != null ? Short + ", " : "    ") + (TakesValue ? $"{Name} {ValueName}" : Name);
    }

    /// <summary>
    /// The help lists the rows in this order. The lambdas run only during Parse, so they may use
    /// MomentForms although that field is initialised after this one.
    /// </summary>
    private static readonly OptionRow[] Rows =
    {
        new("--help", null, "show this help and exit", (o, _) => o with { Help = true }) { Short = "-h" },
        new("--version", null, "show the version and exit", (o, _) => o with { Version = true }),
        new("--data-dir", "DIR", "folder of the preference store, logs and saved files", (o, v) => o with { DataDir = Path(v) }),
        new("--headless", null, "run without a window on a manual clock, as fast as it goes", (o, _) => o with { Headless = true }),
        new("--frames", "N", "stop after N frames", (o, v) => o with { Frames = Count(v) }),
        new("--seconds", "S", "stop after S seconds of unscaled game time", (o, v) => o with { Seconds = Duration(v) }),
        new("--screenshot", "FILE", "save the last frame as a PNG, then exit (window only)", (o, v) => o with { Screenshot = Path(v) }),
        new("--seed", "N", "seed of the game's random source", (o, v) => o with { Seed = Count(v) }),
        new("--scene", "NAME", "start in the named scene", (o, v) => o with { Scene = Text(v) }),
        new("--dev", null, "developer keyboard shortcuts; controls.json in the data folder maps the controls on screen", (o, _) => o with { Dev = true }),
        new("--server", "URL", "use this web space instead of the embedded one", (o, v) => o with { Server = HttpUrl(v) }),
        new("--offline", null, "no network: every request fails as on a dead connection", (o, _) => o with { Offline = true }),
        new("--consent", "ANSWER", "accept or decline: answer the consent dialog with that button", (o, v) => o with { Consent = OneOf(v, "accept", "decline") }),
        new("--autoplay", "N", "let the bot play until it has won N levels (one line per battle)", (o, v) => o with { Autoplay = Count(v) }),
        new("--tour", null, "with --autoplay: open every screen once before playing", (o, _) => o with { Tour = true }),
        new("--ads", "MODE", "available, unavailable or closed-early: what the house adverts do", (o, v) => o with { Ads = OneOf(v, "available", "unavailable", "closed-early") }),
        new("--fps", "N", "window: hold N frames a second (default the monitor's rate; 0: no cap)", (o, v) => o with { Fps = Count(v) }),
        new("--frame-stats", null, "print at exit what the frames cost: times, allocations, collections", (o, _) => o with { FrameStats = true }),
        new("--clock", "TIME", "start the game's local clock at TIME (2027-01-01T10:00:00), ticking on", (o, v) => o with { Clock = Moment(v) }),
    };

    /// <summary>Thrown by a value reader; carries the message without the option's name.</summary>
    private sealed class BadValue(string message) : Exception(message);

    /// <summary>
    /// Stops at the first bad argument. The result holds either options and no message, or a
    /// message and no options.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Only the first equals sign splits, so --server=a?b=c keeps a?b=c as its value. Short
            // forms are not split.
            int eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            var row = Find(arg);
            if (row == null) return Fail($"unknown option '{arg}' (see --help)");
            string? value = null;
            if (row.TakesValue)
            {
                // A following argument that starts with two dashes counts as the next option, so
                // such a value has to be given with an equals sign. A single dash passes: in
                // --seed -5 the -5 is taken as the value and then refused by Count.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{row.Name} needs a value {row.ValueName}");
            }
            else if (inline != null) return Fail($"{row.Name} takes no value");

            try { o = row.Apply(o, value ?? ""); }
            catch (BadValue e) { return Fail($"{row.Name}: {e.Message}"); }
        }
        // Returns before the checks on pairs, so --tour --help still shows the help. Unknown
        // options and bad values have failed by now, even when they follow --help.
        if (o.Help || o.Version) return new ParseResult(o, null);
        if (o.Tour && o.Autoplay == null) return Fail("--tour needs --autoplay");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be combined with --headless");
        return new ParseResult(o, null);
    }

    public static string HelpText()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("Usage: mergearena [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        // A first pass finds the widest left column, so that the second can align the help texts
        // two blanks after it.
        int width = 0;
        foreach (var s in Rows) width = Math.Max(width, s.Left.Length);
        foreach (var s in Rows) sb.Append("  ").Append(s.Left.PadRight(width + 2)).AppendLine(s.Help);
        sb.AppendLine();
        sb.AppendLine("Keys: F8 mutes and unmutes, F11 or Alt+Enter toggles full screen, Esc closes the topmost panel.");
        sb.AppendLine("Unknown options and bad values exit with code 2.");
        return sb.ToString();
    }

    private static OptionRow? Find(string name)
    {
        foreach (var s in Rows) if (s.Name == name || (s.Short != null && s.Short == name)) return s;
        return null;
    }

    private static ParseResult Fail(string message) => new(null, "mergearena: " + message);

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+5" and " 5" are refused, as is 2147483648,
    /// which overflows an int.
    /// </summary>
    private static int Count(string v)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new BadValue($"expected a whole number of 0 or more, got '{v}'");
        return n;
    }

    /// <summary>
    /// Takes digits and a decimal point, whatever the system's language: "1.5" passes, "-1" and
    /// "1e3" do not. The finite check refuses digit strings so long that they parse as infinity.
    /// </summary>
    private static double Duration(string v)
    {
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new BadValue($"expected a number of seconds of 0 or more, got '{v}'");
        return d;
    }

    private static readonly string[] MomentForms = { "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd" };

    /// <summary>
    /// The text must match one of the forms exactly. Parts left out are zero, so 2027-01-01 means
    /// midnight. SpecifyKind marks the kind as local without shifting the time.
    /// </summary>
    private static DateTime Moment(string v)
    {
        if (!DateTime.TryParseExact(v, MomentForms, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t))
            throw new BadValue($"expected a local date and time like 2027-01-01T10:00:00, got '{v}'");
        return DateTime.SpecifyKind(t, DateTimeKind.Local);
    }

    /// <summary>
    /// Checks only the text, not whether the path exists. Within this class the method's name hides
    /// System.IO.Path, which is why that is written out in full.
    /// </summary>
    private static string Path(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new BadValue("expected a path, got an empty value");
        if (v.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0) throw new BadValue($"not a usable path: '{v}'");
        return v;
    }

    /// <summary>
    /// Hands back the text as typed rather than the parsed address, less any slashes at its end.
    /// </summary>
    private static string HttpUrl(string v)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host))
            throw new BadValue($"expected an http or https address, got '{v}'");
        return v.TrimEnd('/');
    }

    /// <summary>
    /// The comparison is exact, so "Accept" is refused where "accept" is expected.
    /// </summary>
    private static string OneOf(string v, params string[] choices)
    {
        if (Array.IndexOf(choices, v) < 0) throw new BadValue($"expected one of {string.Join(", ", choices)}, got '{v}'");
        return v;
    }

    /// <summary>
    /// Refuses only blank text; whether a scene of that name exists is not checked here.
    /// </summary>
    private static string Text(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new BadValue("expected a name, got an empty value");
        return v;
    }
}
