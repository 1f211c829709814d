/*
 * Pins down how OptionParser turns command line arguments into DesktopOptions. Good input must
 * give Ok and the expected values; bad input must give no options and a one-line error naming the
 * option at fault. Most cases are written as one line of text and split at spaces into the
 * argument array, so a row reads as it would be typed.
 */
using MergeArena.Desktop.Cli;

namespace MergeArena.Desktop.Tests;

public class OptionParserTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var r = OptionParser.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        // These are two separate instances, so the check relies on DesktopOptions comparing by
        // value.
        Assert.Equal(new DesktopOptions(), r.Options);
        // Comparing defaults with defaults would not notice a changed default, so the seed and the
        // absent frame limit are also checked by themselves.
        Assert.Equal(1, r.Options.Seed);
        Assert.Null(r.Options.Frames);
    }

    [Theory]
    [InlineData("--help", nameof(DesktopOptions.Help), true)]
    [InlineData("-h", nameof(DesktopOptions.Help), true)]
    [InlineData("--version", nameof(DesktopOptions.Version), true)]
    [InlineData("--headless", nameof(DesktopOptions.Headless), true)]
    [InlineData("--dev", nameof(DesktopOptions.Dev), true)]
    [InlineData("--frames 30", nameof(DesktopOptions.Frames), 30)]
    [InlineData("--frames=0", nameof(DesktopOptions.Frames), 0)]
    [InlineData("--seconds 2.5", nameof(DesktopOptions.Seconds), 2.5)]
    [InlineData("--seconds 3", nameof(DesktopOptions.Seconds), 3.0)]
    [InlineData("--seed 42", nameof(DesktopOptions.Seed), 42)]
    [InlineData("--scene Main", nameof(DesktopOptions.Scene), "Main")]
    [InlineData("--data-dir /tmp/x", nameof(DesktopOptions.DataDir), "/tmp/x")]
    [InlineData("--screenshot shot.png", nameof(DesktopOptions.Screenshot), "shot.png")]
    [InlineData("--screenshot=a.png", nameof(DesktopOptions.Screenshot), "a.png")]
    [InlineData("--fps 0", nameof(DesktopOptions.Fps), 0)]
    [InlineData("--fps 144", nameof(DesktopOptions.Fps), 144)]
    [InlineData("--frame-stats", nameof(DesktopOptions.FrameStats), true)]
    public void Each_option_sets_its_value(string line, string property, object expected)
    {
        // "--frames 30" becomes two arguments while "--frames=0" stays one, which covers both
        // spellings. A value with a space in it cannot be written in these rows.
        var r = OptionParser.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        // The property is looked up by name so that one test serves options of different types. A
        // nullable that has a value is boxed as its plain type, so Frames compares directly with
        // the 30 in the row.
        var actual = typeof(DesktopOptions).GetProperty(property)!.GetValue(r.Options);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Options_combine()
    {
        var r = OptionParser.Parse(new[] { "--headless", "--frames", "3", "--seed", "7", "--data-dir", "d", "--dev" });
        Assert.True(r.Ok, r.Error);
        // Whole objects are compared, so an option that also disturbed a property not listed here
        // would fail the test.
        Assert.Equal(new DesktopOptions { Headless = true, Frames = 3, Seed = 7, DataDir = "d", Dev = true }, r.Options);
    }

    /// <summary>
    /// Some rows fail for less plain reasons: 99999999999 is beyond the int limit of 2147483647,
    /// 1e400 is beyond what a double can hold, "--scene --dev" must not take the next option as its
    /// value, and --headless with --screenshot is refused although each is accepted alone.
    /// </summary>
    [Theory]
    [InlineData("--nope", "--nope")]
    [InlineData("-x", "-x")]
    [InlineData("stray", "stray")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--seconds", "--seconds")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds 1e400", "--seconds")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed -3", "--seed")]
    [InlineData("--scene", "--scene")]
    [InlineData("--scene --dev", "--scene")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--clock", "--clock")]
    [InlineData("--clock tomorrow", "--clock")]
    [InlineData("--clock 2027-13-01T10:00:00", "--clock")]
    [InlineData("--clock 2027-01-01T25:00:00", "--clock")]
    [InlineData("--clock 01/02/2027", "--clock")]
    [InlineData("--clock=", "--clock")]
    public void Bad_input_is_one_line_naming_the_option(string line, string option)
    {
        var r = OptionParser.Parse(line.Split(' '));
        Assert.False(r.Ok);
        // A failed parse hands out no half-filled options, so callers must look at Ok before
        // reading them.
        Assert.Null(r.Options);
        Assert.Contains(option, r.Error);
        Assert.DoesNotContain('\n', r.Error);
    }

    /// <summary>
    /// Seconds may be left out, and a date alone means midnight. 29 February is accepted for 2028
    /// because that is a leap year.
    /// </summary>
    [Theory]
    [InlineData("--clock 2027-01-01T10:00:00", 2027, 1, 1, 10, 0, 0)]
    [InlineData("--clock=2027-06-30T23:59:59", 2027, 6, 30, 23, 59, 59)]
    [InlineData("--clock 2027-01-01T10:00", 2027, 1, 1, 10, 0, 0)]
    [InlineData("--clock 2028-02-29", 2028, 2, 29, 0, 0, 0)]
    public void The_clock_option_is_a_local_moment(string line, int y, int mo, int d, int h, int mi, int s)
    {
        var r = OptionParser.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), r.Options.Clock);
        // DateTime equality ignores Kind, so the comparison above would pass for a UTC value too.
        Assert.Equal(DateTimeKind.Local, r.Options.Clock!.Value.Kind);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        string help = OptionParser.HelpText();
        // The names are listed by hand, so a new option is checked only once it is added here. F8
        // is no option but must be mentioned as well.
        foreach (var o in new[] { "--help", "--data-dir", "--headless", "--frames", "--seconds", "--screenshot", "--seed", "--scene", "--dev", "--clock", "F8" })
            Assert.Contains(o, help);
    }
}
