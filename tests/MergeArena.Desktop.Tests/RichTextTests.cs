/*
 * Checks how RichText.Parse splits a string into lines of styled runs, with tags interpreted and
 * with tags taken as plain letters. One group of tests compares only the text that remains; the
 * others look at the colour, weight and size of each run.
 */
using MergeArena.Desktop.Drawing;

namespace MergeArena.Desktop.Tests;

public class RichTextTests
{
    /// <summary>
    /// Joins the runs of a line directly and the lines with "|", so run borders and styles do not
    /// show in the result.
    /// </summary>
    private static string Flat(List<List<TextRun>> lines) =>
        string.Join("|", lines.Select(l => string.Concat(l.Select(r => r.Text))));

    /// <summary>
    /// Tags that are not understood stay as letters, such as &lt;i&gt;. With an unknown colour the
    /// opening tag stays too, yet its closing tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("plain", true, "plain")]
    [InlineData("<b>Win</b> 3", true, "Win 3")]
    [InlineData("<color=#FF0000>red</color> text", true, "red text")]
    [InlineData("<color=red>x</color>", false, "<color=red>x</color>")]
    [InlineData("a<size=40>B</size>c", true, "aBc")]
    [InlineData("two\nlines", true, "two|lines")]
    [InlineData("1 < 2 > 0", true, "1 < 2 > 0")]
    [InlineData("<i>kept</i>", true, "<i>kept</i>")]
    [InlineData("<color=notacolour>x</color>", true, "<color=notacolour>x")]
    [InlineData("", true, "")]
    public void Tags_are_taken_out_of_the_text(string text, bool rich, string expected)
    {
        Assert.Equal(expected, Flat(RichText.Parse(text, rich)));
    }

    [Fact]
    public void Styles_apply_to_their_runs_and_nest()
    {
        // Gives the runs a, b, c and d: c is bold and keeps the green of the tag around it, and d
        // has no colour again because that tag was closed. A size of 0 means that none was set.
        var runs = RichText.Parse("a<color=#00FF00>b<b>c</b></color><size=50>d</size>", true)[0];
        Assert.Equal(4, runs.Count);
        Assert.Null(runs[0].Color);
        Assert.Equal(new Color(0, 1, 0), runs[1].Color);
        Assert.True(runs[2].Bold);
        Assert.Equal(new Color(0, 1, 0), runs[2].Color);
        Assert.Null(runs[3].Color);
        Assert.Equal(50, runs[3].Size);
        Assert.Equal(0, runs[0].Size);
    }

    [Fact]
    public void Without_rich_text_tags_leave_no_style()
    {
        var runs = RichText.Parse("<b><color=#FF0000>x</color></b>", false)[0];
        Assert.Single(runs);
        Assert.False(runs[0].Bold);
        Assert.Null(runs[0].Color);
    }

    [Theory]
    [InlineData("<size=120>Bob")]
    [InlineData("<color=red>Eve</color>")]
    [InlineData("<b>Kim</b> & <i>Lou</i>")]
    [InlineData("Robin the Brave <color=#FF00")]
    [InlineData("</color></size></b><size=5>")]
    public void Plain_text_shows_its_tags_as_letters(string typed)
    {
        // The nested Single calls demand exactly one line holding exactly one run, even for
        // unclosed or stray tags.
        var run = Assert.Single(Assert.Single(RichText.Parse(typed, rich: false)));
        Assert.Equal(typed, run.Text);
        Assert.Null(run.Color);
        Assert.False(run.Bold);
        Assert.Equal(0, run.Size);
    }
}
