using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>The coin popup over a unit that a player unit hits: where it appears, how it goes, what it pays.</summary>
[Collection("Game")]
public class CoinPopupTests
{
    [Fact]
    public void Popups_spread_sideways_within_one_unit_each_pays_and_shows_its_amount()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 10); });
        var victim = s.E.list_active_monsters[0];
        var before = Objects.FindObjectsOfType<CoinPopup>().ToHashSet();
        for (int i = 0; i < 24; i++) CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 3);
        var shown = Objects.FindObjectsOfType<CoinPopup>().Where(c => !before.Contains(c)).ToList();
        Assert.Equal(24, shown.Count);
        var offsets = shown.Select(c => c.GetComponent<RectTransform>().anchoredPosition.X).ToList();
        Assert.All(offsets, x => Assert.InRange(x, -1f, 1f));
        Assert.Contains(offsets, x => x < -0.1f);
        Assert.Contains(offsets, x => x > 0.1f);
        Assert.All(shown, c => Assert.Equal("3$", c.label.text));
        Assert.All(shown, c => Assert.Same(victim.transform, c.transform.parent));
        Assert.Equal(10 + 24 * 3, s.Coins);
        Assert.Equal(24 * 3, s.Ui.total_coin_in_level);
        Assert.Equal(24, Log.Count("coins"));
    }

    [Fact]
    public void A_popups_label_rises_steadily_and_fades_out_within_its_second()
    {
        using var s = new MainScene(p => MainScene.EmptyBoard(p));
        var victim = s.E.list_active_monsters[0];
        var before = Objects.FindObjectsOfType<CoinPopup>().ToHashSet();
        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 5);
        var popup = Assert.Single(Objects.FindObjectsOfType<CoinPopup>(), c => !before.Contains(c));
        float y0 = popup.label_holder.position.Y;
        var heights = new List<float>();
        var alphas = new List<float>();
        for (int i = 0; i < 55; i++)
        {
            s.Frames();
            heights.Add(popup.label_holder.position.Y);
            alphas.Add(popup.label.color.a);
        }
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] > heights[i - 1], "the label rises every frame");
        Assert.InRange(heights[^1] - y0, 0.3f, 3f);
        Assert.Equal(1f, alphas[5], 3); // fully shown at first
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1]);
        Assert.True(alphas[^1] < 0.5f, "faded towards the end: " + alphas[^1]);
        s.Seconds(0.15);
        Assert.False(popup.IsAlive() && popup.gameObject.activeInHierarchy, "gone after its second");
    }
}
