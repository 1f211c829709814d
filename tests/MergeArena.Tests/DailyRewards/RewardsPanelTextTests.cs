using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Tests.DailyRewards;

/// <summary>What the reward panel says, as a player reads it.</summary>
[Collection("Game")]
public class RewardsPanelTextTests
{
    private static List<string> Shown(RewardsWorld w) =>
        w.Panel.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text)).Select(t => t.text).ToList();

    [Fact]
    public void The_panel_shows_the_reward_balance_and_a_claim_visibly_adds_to_it()
    {
        using var w = new RewardsWorld(p => p.SetInt("Coins", 35));
        w.Later(TimeSpan.FromHours(23));
        w.Open.Press();
        w.W.Frames(1);
        Assert.Contains(Shown(w), t => t.Contains("Reward coins") && t.Contains("35"));
        w.R.claimButton.Press();
        w.W.Frames(1);
        Assert.Equal(45, GameData.Coins);
        var after = Shown(w);
        Assert.Contains(after, t => t.Contains("Reward coins") && t.Contains("45"));
        Assert.Contains(after, t => t.Contains("+10"));
        Assert.Equal(0, w.Prefs.GetInt("coin", 0));
    }

    [Fact]
    public void Before_the_first_claim_the_panel_never_speaks_of_a_previous_one()
    {
        using var w = new RewardsWorld();
        w.Open.Press();
        w.W.Frames(1);
        var shown = Shown(w);
        Assert.DoesNotContain(shown, t => t.Contains("claim", StringComparison.OrdinalIgnoreCase) || t.Contains("next", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(shown, t => t.Contains("first reward") && t.Contains("23 h"));

        // After a claim the wait is for the next one.
        w.Later(TimeSpan.FromHours(23));
        w.R.claimButton.Press();
        w.Later(TimeSpan.FromHours(2));
        Assert.Contains(Shown(w), t => t.Contains("next reward") && t.Contains("21 h"));
    }
}
