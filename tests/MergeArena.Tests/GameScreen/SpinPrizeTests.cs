/*
 * Plays a first level to its win panel and checks the bonus bar there, where a sweeping arrow
 * picks the multiplier for the coins earned. WinPanel brings up the scene with a FakeAdverts,
 * PutArrow sets the arrow where a case needs it, and the tests then step frames or seconds and
 * read the bar, the coins and the stored level. With a video available, button_Claim and
 * button_NoThanks both show the coins for one second before the video or the interstitial opens.
 * Each caller of WinPanel owns the returned scene and disposes it.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the tests read
/// shared statics such as Log, Time and UiManager.instance.
/// </summary>
[Collection("Game")]
public class SpinPrizeTests
{
    /// <summary>
    /// The multipliers run 2 from -250, 3 from -160, 5 from -52, 4 from 57 and 2 again from 165 up
    /// to 250. Outside that span the result is 0, so 250 itself gives 0 while -250 still gives 2.
    /// The rows sit on an edge or a hundredth beside it, so a mix-up of &lt; and &lt;= is caught.
    /// </summary>
    [Theory]
    [InlineData(-250f, 2)]
    [InlineData(-160.01f, 2)]
    [InlineData(-160f, 3)]
    [InlineData(-52.01f, 3)]
    [InlineData(-52f, 5)]
    [InlineData(56.99f, 5)]
    [InlineData(57f, 4)]
    [InlineData(165f, 2)]
    [InlineData(249.99f, 2)]
    [InlineData(250f, 0)]
    [InlineData(-250.01f, 0)]
    public void Sectors_include_their_left_bound_and_exclude_their_right(float x, int multi) => Assert.Equal(multi, SpinPrize.sector_at(x));

    /// <summary>A won first level with the win panel up.</summary>
    private static (MainScene s, SpinPrize bar) WinPanel(FakeAdverts ads, int earned = -1)
    {
        var s = new MainScene(ads: ads);
        s.Fight();
        s.Seconds(2.52);
        Assert.True(s.Ui.winpanel.activeSelf);
        // A negative value keeps what the battle really earned. Zero has to count as a given
        // amount, because one case needs a win that earned nothing.
        if (earned >= 0) s.Ui.total_coin_in_level = earned;
        return (s, s.Ui.winpanel.GetComponent<SpinPrize>());
    }

    /// <summary>
    /// Only X changes, since the multiplier depends on X alone; Y and Z keep the layout's values.
    /// </summary>
    private static void PutArrow(SpinPrize bar, float x)
    {
        var p = bar.arrow.transform.localPosition;
        bar.arrow.transform.localPosition = new System.Numerics.Vector3(x, p.Y, p.Z);
    }

    [Theory]
    [InlineData(-52f, 5, "200M")]
    [InlineData(-52.01f, 3, "120M")]
    [InlineData(57f, 4, "160M")]
    public void The_text_shows_the_earnings_times_the_multiplier_under_the_arrow(float x, int multi, string text)
    {
        // With 40 earned the texts follow by multiplication: 40 * 5 gives 200M, 40 * 3 gives 120M
        // and 40 * 4 gives 160M.
        var (s, bar) = WinPanel(new FakeAdverts(), 40);
        using (s)
        {
            PutArrow(bar, x);
            bar.multi_number_spin();
            Assert.Equal(multi, bar.multi);
            Assert.Equal(text, bar.coin_text.text);
            // 250 lies just past the last sector, where sector_at gives 0. That 0 must not reach
            // the multiplier or the text.
            PutArrow(bar, 250f);
            bar.multi_number_spin();
            Assert.Equal(multi, bar.multi); // outside the bar the last value stays
            Assert.Equal(text, bar.coin_text.text);
        }
    }

    [Fact]
    public void The_arrow_turns_exactly_at_the_ends()
    {
        var (s, bar) = WinPanel(new FakeAdverts());
        using (s)
        {
            // The arrow starts one unit short of the right end, less than it moves in a frame. It
            // must stop on the end itself, not overshoot, and move back only on the following
            // frame.
            PutArrow(bar, bar.max_dist_arrow - 1f);
            s.Frames();
            Assert.Equal(bar.max_dist_arrow, bar.arrow.transform.localPosition.X);
            s.Frames();
            Assert.True(bar.arrow.transform.localPosition.X < bar.max_dist_arrow);
        }
    }

    [Fact]
    public void The_arrow_sweeps_end_to_end_at_its_speed_and_the_text_follows_it_every_frame()
    {
        var (s, bar) = WinPanel(new FakeAdverts(), 40);
        using (s)
        {
            var xs = new List<float>();
            // 200 frames at 1/60 s are about 3.3 s, long enough for the arrow to touch both ends,
            // as the Contains checks below require.
            for (int i = 0; i < 200; i++)
            {
                s.Frames();
                float x = bar.arrow.transform.localPosition.X;
                xs.Add(x);
                int m = SpinPrize.sector_at(x);
                Assert.Equal(m, bar.multi);
                Assert.Equal((40 * m) + "M", bar.coin_text.text);
            }
            Assert.Contains(bar.max_dist_arrow, xs);
            Assert.Contains(bar.min_dist_arrow, xs);
            // The list has no 0, which also proves that both turning points lie inside the
            // sectors: at no recorded position is the arrow without a multiplier.
            Assert.Equal(new[] { 2, 3, 4, 5 }, xs.Select(SpinPrize.sector_at).Distinct().Order());
            float step = bar.speed_arrow * (float)(1.0 / 60.0);
            for (int i = 1; i < xs.Count; i++)
            {
                // A step that ends on a turning point may be cut short, so it is left out. The
                // step away from an end is compared and has to be full length.
                bool atAnEnd = xs[i] == bar.max_dist_arrow || xs[i] == bar.min_dist_arrow;
                if (!atAnEnd) Assert.Equal(step, MathF.Abs(xs[i] - xs[i - 1]), 3);
            }
        }
    }

    [Fact]
    public void An_arrow_that_lands_exactly_on_an_end_turns_there()
    {
        var (s, bar) = WinPanel(new FakeAdverts());
        using (s)
        {
            // The start points are worked out from the real frame step, so that one frame brings
            // the arrow exactly onto the end. This is the equality case, where nothing has to be
            // cut off.
            float step = bar.speed_arrow * Time.deltaTime;
            float right = bar.max_dist_arrow - step, left = bar.min_dist_arrow + step;
            // Guards the test's own arithmetic: if float rounding made the sum miss the end, the
            // frames below would test an overshoot or a shortfall instead.
            Assert.Equal(bar.max_dist_arrow, right + step);
            Assert.Equal(bar.min_dist_arrow, left - step);
            PutArrow(bar, right);
            s.Frames();
            Assert.Equal(bar.max_dist_arrow, bar.arrow.transform.localPosition.X);
            s.Frames();
            Assert.True(bar.arrow.transform.localPosition.X < bar.max_dist_arrow);
            // The arrow has just turned at the right end and is already moving left, so it can be
            // put near the left end without setting a direction.
            PutArrow(bar, left);
            s.Frames();
            Assert.Equal(bar.min_dist_arrow, bar.arrow.transform.localPosition.X);
            s.Frames();
            Assert.True(bar.arrow.transform.localPosition.X > bar.min_dist_arrow);
        }
    }

    [Fact]
    public void A_watched_video_pays_the_extra_once_and_the_next_level_starts()
    {
        var ads = new FakeAdverts();
        var (s, bar) = WinPanel(ads, 40);
        using (s)
        {
            // The win itself has already stored level 1. The same value is expected after the
            // reload, so claiming must not advance the level a second time.
            Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
            // X = 0 lies in the sector for 5. The 40 earned are already among the coins, so the
            // video adds only the difference: 40 * 5 - 40 = 160.
            PutArrow(bar, 0f);
            int coins = s.Coins;
            bar.button_Claim();
            bar.button_Claim();
            bar.button_NoThanks(); // the claim has taken the exit
            // The video opens only after the coins have shown for one second; 1.05 s goes just
            // past that.
            s.Seconds(1.05);
            Assert.Equal(1, ads.VideosShown);
            // The callback is taken before Finish answers it, so that the very same one can be
            // called a second time below.
            var cb = ads.Pending[0];
            ads.Finish(true);
            cb(true, "Test"); // a service that answered twice still pays once
            Assert.Equal(1, Log.Count("Closed rewarded from: Test -> Completed True"));
            Assert.Equal(coins + 160, s.Coins);
            s.Frames();
            Assert.Equal("Main", s.SceneName);
            Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
            s.Frames(); // the reloaded screen fills itself when it starts
            // The stored level counts from 0 and the label from 1, so a stored 1 reads LEVEL2.
            Assert.Equal("LEVEL2", UiManager.instance.level_nbr_txt.text);
        }
    }

    [Fact]
    public void One_win_advances_the_level_by_exactly_one_through_the_decline()
    {
        var ads = new FakeAdverts();
        var (s, bar) = WinPanel(ads);
        using (s)
        {
            // The win panel may already have brought an interstitial, so the decline is measured
            // as a difference from this count.
            int interstitials = ads.Interstitials;
            bar.button_NoThanks();
            bar.button_NoThanks();
            // A claim after a decline must do nothing: VideosShown stays 0 below, and the level is
            // still advanced just once.
            bar.button_Claim();
            s.Seconds(1.05);
            Assert.Equal(interstitials + 1, ads.Interstitials);
            Assert.Equal(0, ads.VideosShown);
            s.Frames();
            Assert.Equal("Main", s.SceneName);
            Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
            Assert.Equal(1, s.Gc.level_template_index);
        }
    }

    [Fact]
    public void No_thanks_stops_the_arrow_and_freezes_the_multiplier_until_the_reload()
    {
        var (s, bar) = WinPanel(new FakeAdverts(), 40);
        using (s)
        {
            s.Seconds(0.3);
            float x = bar.arrow.transform.localPosition.X;
            s.Frames();
            Assert.NotEqual(x, bar.arrow.transform.localPosition.X); // it sweeps
            bar.button_NoThanks();
            x = bar.arrow.transform.localPosition.X;
            int multi = bar.multi;
            string text = bar.coin_text.text;
            // 0.9 s stays inside the second in which the coins show, so the scene has not been
            // left yet and the frozen bar can still be read.
            s.Seconds(0.9);
            Assert.Equal(x, bar.arrow.transform.localPosition.X);
            Assert.Equal(multi, bar.multi);
            Assert.Equal(text, bar.coin_text.text);
            Assert.False(bar.active);
        }
    }

    [Fact]
    public void The_decline_control_appears_after_a_second_and_a_half()
    {
        var (s, bar) = WinPanel(new FakeAdverts());
        using (s)
        {
            Assert.False(bar.no_thanks_btn.activeSelf);
            // 1.4 s and then 0.15 s more bracket the delay of 1.5 s from both sides.
            s.Seconds(1.4);
            Assert.False(bar.no_thanks_btn.activeSelf);
            s.Seconds(0.15);
            Assert.True(bar.no_thanks_btn.activeSelf);
        }
    }

    [Fact]
    public void A_claim_before_the_arrow_has_moved_uses_the_sector_under_it()
    {
        var ads = new FakeAdverts();
        var (s, bar) = WinPanel(ads, 10);
        using (s)
        {
            // Clearing the multiplier makes sure that the claim works it out from the arrow's
            // position. 100 lies between 57 and 165, so it must become 4.
            bar.multi = 0; // as before the first sweep step
            PutArrow(bar, 100f);
            bar.button_Claim();
            Assert.Equal(4, bar.multi);
            s.Seconds(1.05);
            // The coins are read while the video is still open, so the gain can only come from its
            // completion: 10 * 4 - 10 = 30.
            int coins = s.Coins;
            ads.Finish(true);
            Assert.Equal(coins + 30, s.Coins);
        }
    }

    [Fact]
    public void With_no_video_the_claim_shows_the_message_and_the_player_may_still_decline()
    {
        var ads = new FakeAdverts { Available = false };
        var (s, bar) = WinPanel(ads);
        using (s)
        {
            bar.button_Claim();
            Assert.True(bar.msg_reward_video.activeSelf);
            // The claim stops the bar even though no video came, yet it must not use up the exit:
            // the decline further down still has to leave the scene.
            Assert.False(bar.active);
            s.Seconds(1.55);
            Assert.False(bar.msg_reward_video.activeSelf);
            bar.button_NoThanks();
            s.Seconds(1.05);
            s.Frames();
            Assert.Equal("Main", s.SceneName);
            Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
        }
    }

    [Theory]
    [InlineData("claim")]
    [InlineData("decline")]
    public void Either_way_out_shows_the_coins_with_their_sound_for_one_second(string way)
    {
        var ads = new FakeAdverts();
        var (s, bar) = WinPanel(ads, 40);
        using (s)
        {
            int sounds = AudioSystem.Of(s.Engine).CountPlays("coin");
            int interstitials = ads.Interstitials; // the one the win panel brought
            if (way == "claim") bar.button_Claim(); else bar.button_NoThanks();
            Assert.True(bar.coins.activeSelf);
            Assert.Equal(sounds + 1, AudioSystem.Of(s.Engine).CountPlays("coin"));
            // 0.95 s and then 0.1 s more bracket the one second for which the coins show.
            s.Seconds(0.95);
            Assert.True(bar.coins.activeSelf);
            // Adding both counts catches either kind of advert opening too early, whichever way
            // out was taken.
            Assert.Equal(interstitials, ads.VideosShown + ads.Interstitials); // nothing else until the coins have shown
            s.Seconds(0.1);
            Assert.False(bar.coins.activeSelf);
            Assert.Equal(way == "claim" ? 1 : 0, ads.VideosShown);
            Assert.Equal(interstitials + (way == "claim" ? 0 : 1), ads.Interstitials);
            if (way == "claim")
            {
                // An unfinished video must still be reported as closed, with False as its result.
                ads.Finish(false);
                Assert.Equal(1, Log.Count("Closed rewarded from: Test -> Completed False"));
            }
        }
    }

    [Fact]
    public void Without_a_video_the_message_shows_once_per_showing_and_again_after_it_went()
    {
        var ads = new FakeAdverts { Available = false };
        var (s, bar) = WinPanel(ads);
        using (s)
        {
            bar.button_Claim();
            // The second press falls while the message is up and must not log again.
            // click_reward_bool is false for that time and turns true once the message has gone,
            // which lets the third press through.
            bar.button_Claim();
            Assert.Equal(1, Log.Count("reward video not available"));
            Assert.False(bar.click_reward_bool);
            Assert.False(bar.coins.activeSelf);
            s.Seconds(1.45);
            Assert.True(bar.msg_reward_video.activeSelf);
            s.Seconds(0.1);
            Assert.False(bar.msg_reward_video.activeSelf);
            Assert.True(bar.click_reward_bool);
            bar.button_Claim();
            Assert.Equal(2, Log.Count("reward video not available"));
            Assert.Equal(0, ads.VideosShown);
        }
    }

    [Fact]
    public void A_battle_that_earned_nothing_reads_plus_0M()
    {
        // Zero is passed on purpose. Whatever sector the arrow is in, 0 times the multiplier must
        // give 0M, not an empty text.
        var (s, bar) = WinPanel(new FakeAdverts(), 0);
        using (s)
        {
            s.Frames();
            Assert.Equal("0M", bar.coin_text.text);
        }
    }
}
