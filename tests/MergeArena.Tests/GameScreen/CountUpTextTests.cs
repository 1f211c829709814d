/*
 * Tests a counter that makes a number in a label run up to its final value on screen. The label's
 * text always holds the final wording, while shownText holds the running form and is null when the
 * text itself is drawn. The tests set a text, run frames or seconds and compare the two, covering
 * the start, length and end of a count and its interruption by new text or by switching off. Most
 * numbers are read back by cutting the leading plus sign and the trailing M.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class CountUpTextTests
{
    /// <summary>
    /// The caller receives the running world and has to dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (TestWorld w, Text label, CountUpText count) Label(string text, float seconds = 0.9f)
    {
        var w = new TestWorld();
        Text label = null;
        CountUpText count = null;
        w.Load("T", _ =>
        {
            label = new GameObject("txt_earning_win").AddComponent<Text>();
            // The text is set before the counter is added, so the counter meets it on its very
            // first frame.
            label.text = text;
            count = label.gameObject.AddComponent<CountUpText>();
            count.label = label;
            count.seconds = seconds;
        });
        return (w, label, count);
    }

    [Fact]
    public void Earnings_count_up_on_screen_and_end_on_the_exact_text_while_the_label_keeps_it()
    {
        using var w = new TestWorld();
        Text label = null;
        w.Load("T", _ =>
        {
            label = new GameObject("txt_earning_win").AddComponent<Text>();
            // Starts at zero, which does not count, so the change to 35 below is what sets the
            // counter off.
            label.text = "+0M";
            label.gameObject.AddComponent<CountUpText>().label = label;
        });
        w.Frames(2);
        label.text = "+35M";
        w.Frames(3);
        Assert.Equal("+35M", label.text);
        Assert.NotNull(label.shownText);
        Assert.Matches(@"^\+\d+M$", label.shownText);
        Assert.True(int.Parse(label.shownText[1..^1]) < 35);
        var seen = new List<int>();
        // Seventy frames must outlast the count, so the loop sees both its end and the null that
        // follows.
        for (int i = 0; i < 70; i++)
        {
            w.Frames(1);
            if (label.shownText != null) seen.Add(int.Parse(label.shownText[1..^1]));
        }
        Assert.Null(label.shownText); // drawn as the exact text at the end
        // Comparing with a sorted copy shows that the number never drops; repeated values are
        // allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("+35M", label.text);
    }

    [Theory]
    // text shown from the start -> counted up, drawn form while counting
    [InlineData("+35M", true, @"^\+\d+M$")]
    [InlineData("35", true, @"^\d+$")]
    [InlineData("Earned 1200 coins", true, @"^Earned \d+ coins$")]
    [InlineData("+0M", false, null)]
    [InlineData("Victory!", false, null)]
    [InlineData("", false, null)]
    [InlineData(null, false, null)]
    public void A_label_counts_up_from_its_first_frame_only_when_it_holds_a_number_above_zero(string text, bool counts, string drawn)
    {
        var (w, label, _) = Label(text);
        using (w)
        {
            var shown = new List<string>();
            for (int i = 0; i < 70; i++) { w.Frames(1); shown.Add(label.shownText); }
            if (counts)
            {
                // A null would fail the match, so the running form has to be there from the first
                // frame on.
                Assert.All(shown.Take(10), s => Assert.Matches(drawn, s));
                // The final text must not flash up before the count begins.
                Assert.NotEqual(text, shown[0]);
            }
            else Assert.All(shown, s => Assert.Null(s));
            // Holds for both kinds of row: a count has finished by now, and the others never began
            // one.
            Assert.Null(shown[^1]);
            Assert.Equal(text, label.text);
        }
    }

    [Fact]
    public void The_count_lasts_its_seconds_and_passes_through_the_values_between()
    {
        var (w, label, _) = Label("", seconds: 2f);
        using (w)
        {
            // Waits longer than the count lasts with nothing to count, so the two seconds must run
            // from the change of text and not from the load.
            w.Seconds(3);
            label.text = "+1000M";
            w.Frames(1);
            w.Seconds(1);
            int middle = int.Parse(label.shownText[1..^1]);
            // About one second in, half of the time, the number must lie strictly between its
            // ends.
            Assert.InRange(middle, 1, 999);
            // This brings the count to about 1.85 s, and the 0.2 s below to about 2.05 s, so its
            // end is pinned between the two.
            w.Seconds(0.85);
            Assert.NotNull(label.shownText); // still counting just before its two seconds are up
            w.Seconds(0.2);
            Assert.Null(label.shownText);
        }
    }

    [Fact]
    public void A_number_replaced_by_words_mid_count_shows_the_words_at_once()
    {
        var (w, label, _) = Label("+35M");
        using (w)
        {
            w.Frames(5);
            Assert.NotNull(label.shownText);
            label.text = "Victory!";
            // Checked on every frame, so the old number may not return even once after the words
            // appear.
            for (int i = 0; i < 30; i++) { w.Frames(1); Assert.Null(label.shownText); }
        }
    }

    [Fact]
    public void Switched_off_mid_count_the_label_shows_its_text_and_shown_again_it_counts_anew()
    {
        var (w, label, count) = Label("+35M");
        using (w)
        {
            w.Frames(5);
            Assert.NotNull(label.shownText);
            count.enabled = false; // the counter alone: the label stays on screen
            // No frame runs in between, so the counter has to clear the running form at the moment
            // it is disabled.
            Assert.Null(label.shownText);
            w.Frames(70);
            count.enabled = true;
            w.Frames(70);
            Assert.Null(label.shownText);

            label.gameObject.SetActive(false); // the panel hides, then shows the same earnings again
            label.gameObject.SetActive(true);
            w.Frames(3);
            Assert.NotNull(label.shownText);
            // A number below 35 three frames after the label returns shows a fresh count, not the
            // finished one.
            Assert.True(int.Parse(label.shownText[1..^1]) < 35);
        }
    }
}
