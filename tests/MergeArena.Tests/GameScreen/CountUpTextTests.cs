using MergeArena.Engine.UI;
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class CountUpTextTests
{
    [Fact]
    public void Earnings_count_up_on_screen_and_end_on_the_exact_text_while_the_label_keeps_it()
    {
        using var w = new TestWorld();
        Text label = null;
        w.Load("T", _ =>
        {
            label = new GameObject("txt_earning_win").AddComponent<Text>();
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
        for (int i = 0; i < 70; i++)
        {
            w.Frames(1);
            if (label.shownText != null) seen.Add(int.Parse(label.shownText[1..^1]));
        }
        Assert.Null(label.shownText); // drawn as the exact text at the end
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("+35M", label.text);
    }
}
