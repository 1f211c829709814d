/*
 * Checks the log's levels, captured entries and sinks, and how LogFormat turns an entry into text.
 * Log keeps its state in statics, so the constructor resets it and turns capture on, and Dispose
 * resets it again; the collection keeps these tests apart from others that share it. The LogFormat
 * tests pass their input directly and go from escaping and markup stripping to whole lines, plain
 * and with terminal colours.
 */
namespace MergeArena.Engine.Tests.Core;

/// <summary>Levels of the log, and how an entry reads as a line of text.</summary>
[Collection("Log")]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// A fixed local time, so the expected lines depend neither on the clock nor on the machine's
    /// time zone.
    /// </summary>
    private static readonly DateTime At = new(2027, 1, 1, 10, 0, 0, 123, DateTimeKind.Local);

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from a reset log.
    /// </summary>
    public LogTests() { Log.Reset(); Log.Capture = true; }

    public void Dispose() => Log.Reset();

    [Fact]
    public void Each_call_writes_its_own_level_and_authored_error_lines_read_as_warnings()
    {
        Log.Write("you win");
        Log.Warning("animator has no state \"x\"");
        Log.Error("preference flush failed: disk full");
        // Sent through Write but expected as a warning, because the text itself reports an error.
        // The next line has similar markup and no error, and stays at info.
        Log.Write("<color=#CE1158>[AdsDATA] Error:timeout ,</color>");
        Log.Write("<color=orange>[AdsDATA]:</color><color=#00796b> Ads DATA  Is loaded successfully from server.</color>");
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Warning, LogLevel.Info },
            Log.CapturedEntries.Select(e => e.Level));
        // The text is kept exactly as written, markup and all.
        Assert.Equal("<color=#CE1158>[AdsDATA] Error:timeout ,</color>", Log.Captured[3]);
    }

    [Fact]
    public void An_error_with_an_exception_carries_its_stack_trace_below_the_line()
    {
        Exception caught;
        // The exception must really be thrown: one that is just constructed has no stack trace to
        // compare.
        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { caught = e; }
        var seen = new List<LogEntry>();
        Log.AddEntrySink(seen.Add);
        Log.Error("InvalidOperationException in a press handler: boom", caught);
        Assert.Equal("InvalidOperationException in a press handler: boom", seen.Single().Text);
        Assert.Equal(caught.StackTrace, seen.Single().Detail);
        // The sink receives text and detail separately, while the captured string joins them with
        // a line break.
        Assert.Equal("InvalidOperationException in a press handler: boom\n" + caught.StackTrace, Log.Captured.Single());
    }

    [Fact]
    public void Flush_asks_every_sink_even_after_one_fails()
    {
        int flushed = 0;
        // The failing sink is registered first. The count of 1 shows that Flush went on to the
        // next sink, and the test would fail if the exception got out.
        Log.AddEntrySink(_ => { }, () => throw new IOException("gone"));
        Log.AddEntrySink(_ => { }, () => flushed++);
        Log.Flush();
        Assert.Equal(1, flushed);
    }

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("first\nsecond", @"first\nsecond")]
    [InlineData("first\r\nsecond", @"first\r\nsecond")]
    [InlineData("\u001b[31mred\u001b[0m", @"\e[31mred\e[0m")]
    [InlineData("\u001b]0;title\u0007", @"\e]0;title\x07")]
    [InlineData("nul\0 and backspace\b", @"nul\x00 and backspace\x08")]
    [InlineData("delete\u007f", @"delete\x7f")]
    [InlineData("\u009b31m c1 csi", @"\x9b31m c1 csi")]
    [InlineData("\u0085next line", @"\x85next line")]
    [InlineData("line\u2028sep\u2029para", @"line\u2028sep\u2029para")]
    [InlineData("\u202egnp.exe", @"\u202egnp.exe")]
    [InlineData("\u2066isolate\u2069", @"\u2066isolate\u2069")]
    [InlineData("a\ttab stays", "a\ttab stays")]
    [InlineData(@"C:\path\n stays as typed", @"C:\path\n stays as typed")]
    [InlineData("Ünïcödé — 日本語 stays", "Ünïcödé — 日本語 stays")]
    [InlineData("", "")]
    public void Control_characters_are_escaped_and_everything_else_is_kept(string text, string expected)
    {
        // Line breaks and the escape character get short names, other control characters two hex
        // digits, and line separators and direction marks four. Tabs stay, and a typed backslash
        // is not doubled.
        Assert.Equal(expected, LogFormat.Escape(text));
    }

    [Theory]
    [InlineData("<color=orange>[MoreGameData]:</color><color=#00796b> More Game Data  Is loaded successfully from server.</color>",
        "[MoreGameData]: More Game Data  Is loaded successfully from server.")]
    [InlineData("<color=yellow>Coins Claimed : </color>+10", "Coins Claimed : +10")]
    [InlineData("<color=#1ED0A5>/data/ads.json</color>", "/data/ads.json")]
    [InlineData("<b>bold</b>, <i>italic</i> and <size=20>big</size>", "bold, italic and big")]
    [InlineData("<color=\"#CE1158AA\">quoted</color>", "quoted")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("List<string> and <script>", "List<string> and <script>")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("unclosed <color=red", "unclosed <color=red")]
    public void Authored_markup_is_stripped_and_other_angle_brackets_stay(string text, string expected)
    {
        // An opening colour tag goes only if its value is a colour, so color=nonsense stays while
        // its closing tag is still removed. Unknown tags and a tag without its closing bracket are
        // left as text.
        Assert.Equal(expected, LogFormat.StripMarkup(text));
    }

    [Theory]
    [InlineData(LogLevel.Info, "2027-01-01 10:00:00.123 info  you win\n")]
    [InlineData(LogLevel.Warning, "2027-01-01 10:00:00.123 warn  you win\n")]
    [InlineData(LogLevel.Error, "2027-01-01 10:00:00.123 error you win\n")]
    public void A_line_is_the_local_time_to_the_millisecond_the_level_and_the_text(LogLevel level, string expected)
    {
        // The level is padded to five characters, so the text begins in the same column for each
        // level.
        Assert.Equal(expected, LogFormat.Format(new LogEntry(At, level, "you win"), ansi: false));
    }

    [Fact]
    public void Every_line_of_a_detail_gets_the_time_and_level_and_text_cannot_forge_one()
    {
        // The text must stay on one line, so its line break is escaped. The detail is split at
        // both kinds of line break, and the one at its end adds no empty line.
        var e = new LogEntry(At, LogLevel.Error, "name\n2027-01-01 10:00:00.000 info  forged", "   at A.B()\r\n   at C.D()\n");
        Assert.Equal(
            "2027-01-01 10:00:00.123 error name\\n2027-01-01 10:00:00.000 info  forged\n" +
            "2027-01-01 10:00:00.123 error    at A.B()\n" +
            "2027-01-01 10:00:00.123 error    at C.D()\n",
            LogFormat.Format(e, ansi: false));
    }

    [Fact]
    public void On_a_terminal_markup_becomes_colours_and_text_still_cannot_send_its_own_codes()
    {
        var e = new LogEntry(At, LogLevel.Info, "<color=orange>[Tag]:</color><b> done</b> \u001b[2J");
        // Each tag becomes a terminal code and its closing tag switches just that property back:
        // 39 for the colour, 22 for bold. The escape character in the text comes out as visible
        // characters, and a full reset ends the text.
        Assert.Equal(
            "2027-01-01 10:00:00.123 info  \u001b[38;2;255;153;26m[Tag]:\u001b[39m\u001b[1m done\u001b[22m \\e[2J\u001b[0m\n",
            LogFormat.Format(e, ansi: true));
        var err = new LogEntry(At, LogLevel.Error, "failed");
        // Without markup only the level is coloured, and no reset follows the text.
        Assert.Equal("2027-01-01 10:00:00.123 \u001b[31merror\u001b[0m failed\n", LogFormat.Format(err, ansi: true));
    }
}
