/*
 * Reads the reward panel's texts as they stand on screen and checks balance, headline and waiting
 * time before, between and after claims. Each test seeds the store, moves the manual clock and
 * then opens the panel or lets a readiness check run, since both bring the wait up to date.
 * Because that clock stands still between moves, the hints can be compared to the exact minute.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Tests.DailyRewards;

/// <summary>What the reward panel says, as a player reads it.</summary>
[Collection("Game")]
public class RewardsPanelTextTests
{
    /// <summary>
    /// Keeps only non-empty texts that are active and enabled, so labels on a hidden part of the
    /// panel do not count as shown.
    /// </summary>
    private static List<string> Shown(RewardsWorld w) =>
        w.Panel.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text)).Select(t => t.text).ToList();

    [Fact]
    public void The_panel_shows_the_reward_balance_and_a_claim_visibly_adds_to_it()
    {
        using var w = new RewardsWorld(p => p.SetInt("Coins", 35));
        w.Later(TimeSpan.FromHours(23));
        w.Open.Press();
        w.W.Frames(1);
        // Caption and number must stand in the same label, hence one predicate for both.
        Assert.Contains(Shown(w), t => t.Contains("Reward coins") && t.Contains("35"));
        w.R.claimButton.Press();
        w.W.Frames(1);
        Assert.Equal(45, GameData.Coins);
        var after = Shown(w);
        Assert.Contains(after, t => t.Contains("Reward coins") && t.Contains("45"));
        Assert.Contains(after, t => t.Contains("+10"));
        // The claim must not touch the separate "coin" balance, which was never set here.
        Assert.Equal(0, w.Prefs.GetInt("coin", 0));
    }

    [Fact]
    public void Before_the_first_claim_the_panel_never_speaks_of_a_previous_one()
    {
        using var w = new RewardsWorld();
        w.Open.Press();
        w.W.Frames(1);
        var shown = Shown(w);
        // Case is ignored so that a capital at the start of a sentence, or a button caption in
        // capitals, is caught as well.
        Assert.DoesNotContain(shown, t => t.Contains("claim", StringComparison.OrdinalIgnoreCase) || t.Contains("next", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(shown, t => t.Contains("first reward") && t.Contains("23 h"));

        // After a claim the wait is for the next one.
        w.Later(TimeSpan.FromHours(23));
        w.R.claimButton.Press();
        w.Later(TimeSpan.FromHours(2));
        // The panel has stayed open since the start, so the check run by Later must have refreshed
        // it: 23 h less 2 h leaves 21 h.
        Assert.Contains(Shown(w), t => t.Contains("next reward") && t.Contains("21 h"));
    }

    /// <summary>
    /// Whole hours drop the minutes, less than an hour drops the hours, and less than a minute
    /// becomes "in a moment". For example, 90 minutes after a claim 21 h 30 min remain, and after
    /// 22 h 59 min 30 s only 30 seconds do.
    /// </summary>
    [Theory]
    // seconds since the last claim, a claim was made before (else the first reward) -> the hint
    [InlineData(0, true, "Your next reward is ready in 23 h.")]
    [InlineData(0, false, "Your first reward is ready in 23 h.")]
    [InlineData(90 * 60, true, "Your next reward is ready in 21 h 30 min.")]
    [InlineData(22 * 3600, true, "Your next reward is ready in 1 h.")]
    [InlineData(22 * 3600 + 60, true, "Your next reward is ready in 59 min.")]
    [InlineData(22 * 3600 + 59 * 60, true, "Your next reward is ready in 1 min.")]
    [InlineData(22 * 3600 + 59 * 60 + 30, true, "Your next reward is ready in a moment.")]
    public void While_no_reward_is_ready_the_panel_says_how_long_to_wait(int secondsAgo, bool claimedBefore, string hint)
    {
        using var w = new RewardsWorld(p =>
        {
            // A stored time alone does not prove a claim, because a first start writes one too; an
            // index that has moved on tells the two apart.
            if (claimedBefore) p.SetInt("Next_Reward_Index", 1);
            p.SetString("Reward_Claim_Datetime", RewardsWorld.RoundTrip(RewardsWorld.Start.AddSeconds(-secondsAgo)));
        });
        w.Open.Press();
        Assert.False(w.R.isRewardReady);
        Assert.Equal("Come back later!", w.R.laterHeadline.text);
        Assert.Equal(hint, w.R.laterHint.text);
    }

    [Fact]
    public void After_a_claim_the_panel_names_what_was_added_and_keeps_the_wait_up_to_the_minute()
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RewardsWorld.RoundTrip(RewardsWorld.Start.AddDays(-1))));
        w.Claim();
        Assert.Equal("+10 added to your reward coins!", w.R.laterHeadline.text);
        Assert.Equal("Your next reward is ready in 23 h.", w.R.laterHint.text);

        // Opened between two checks, the panel still shows the wait as of now.
        w.Clock.Advance(TimeSpan.FromMinutes(10));
        w.R.closeButton.Press();
        w.Open.Press();
        // No frame has run since the clock moved, so no check can have refreshed the hint; opening
        // the panel has to do it.
        Assert.Equal("Your next reward is ready in 22 h 50 min.", w.R.laterHint.text);
        // The regular check follows the minutes too, within the same hour.
        w.Later(TimeSpan.FromMinutes(10));
        Assert.Equal("Your next reward is ready in 22 h 40 min.", w.R.laterHint.text);
        // The refreshed hint must not reset the headline, which still names the last claim after
        // reopening and another check.
        Assert.Equal("+10 added to your reward coins!", w.R.laterHeadline.text);
    }
}
