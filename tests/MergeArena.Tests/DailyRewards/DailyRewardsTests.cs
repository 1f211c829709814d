/*
 * Tests the daily reward from the stored claim time to the coins paid: when a reward is ready,
 * what a claim writes, and how the panel's controls behave. Each test builds a RewardsWorld, whose
 * callback fills the preference store before the scene starts, then moves time and reads the
 * component, the store and the log. Two times run apart: the local clock moves only when a test
 * advances it, while engine seconds drive the periodic readiness check. A clock change therefore
 * shows only after a check has run, which Later takes care of. The derived classes run the same
 * tests in distant time zones, which LocalZone sets for the process.
 */
using System.Globalization;
using DailyRewardSystem;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Game.State;
using static MergeArena.Tests.DailyRewards.RewardsWorld;

namespace MergeArena.Tests.DailyRewards;

/// <summary>
/// Not sealed, because the time zone classes below inherit it and xUnit runs inherited tests again
/// for each of them.
/// </summary>
[Collection("Game")]
public class DailyRewardsTests
{
    private static readonly TimeSpan Hours23 = TimeSpan.FromHours(23);

    [Fact]
    public void First_start_stores_the_claim_time_and_the_first_reward_is_ready_23_hours_later()
    {
        using var w = new RewardsWorld();
        // The store was empty, so this text was written by the first start itself; the 23 hours
        // count from it.
        Assert.Equal(RoundTrip(Start), w.Prefs.GetString("Reward_Claim_Datetime", ""));
        Assert.False(w.R.isRewardReady);
        Assert.True(w.R.noMoreRewardsPanel.activeSelf);
        Assert.False(w.R.rewardsNotification.activeSelf);
        Assert.False(w.Badge.activeSelf);

        w.Later(Hours23);
        Assert.True(w.R.isRewardReady);
        Assert.False(w.R.noMoreRewardsPanel.activeSelf);
        Assert.Equal("+10", w.R.rewardAmountText.text);
        Assert.Same(w.R.iconCoinsSprite, w.R.rewardImage.sprite);
        // The badge is asserted only after one more frame, unlike the panel's own fields, which
        // are right as soon as the check has run.
        w.W.Frames(1);
        Assert.True(w.Badge.activeSelf);
    }

    [Theory]
    [InlineData(22 * 60 + 59, false)]
    [InlineData(23 * 60, true)]
    [InlineData(3 * 24 * 60, true)]
    public void A_reward_is_ready_from_23_hours_after_the_last_claim(int minutes, bool ready)
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start)));
        w.Later(TimeSpan.FromMinutes(minutes));
        Assert.Equal(ready, w.R.isRewardReady);
        Assert.Equal(ready, w.R.rewardsNotification.activeSelf);
    }

    [Theory]
    [InlineData(22 * 60 + 59, false)]
    [InlineData(23 * 60, true)]
    public void A_claim_time_stored_in_universal_time_counts_from_the_same_moment(int minutes, bool ready)
    {
        // The same moment written with another offset: in a zone at +14, 10:00 on 1 January
        // becomes 20:00Z on 31 December. Reading those digits as local time would shift the wait
        // by 14 hours.
        string utc = Start.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);
        Assert.EndsWith("Z", utc);
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", utc));
        Assert.True(DailyRewardSystem.DailyRewards.TryReadClaimTime(utc, out var read));
        Assert.Equal(Start, read);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own
        // assertion.
        Assert.Equal(DateTimeKind.Local, read.Kind);
        w.Later(TimeSpan.FromMinutes(minutes));
        Assert.Equal(ready, w.R.isRewardReady);
    }

    [Fact]
    public void On_the_machines_clock_the_first_start_stores_the_local_time_of_now()
    {
        // The machine's clock cannot be held still, so the stored time is bracketed by readings
        // before and after, with a second of slack on each side.
        var before = DateTime.Now;
        using var w = new RewardsWorld(machineClock: true);
        var after = DateTime.Now;
        Assert.True(DailyRewardSystem.DailyRewards.TryReadClaimTime(w.Prefs.GetString("Reward_Claim_Datetime", ""), out var stored));
        Assert.InRange(stored, before.AddSeconds(-1), after.AddSeconds(1));
        // For a local time the round-trip form ends in a six-character offset such as +14:00; the
        // date and time before it are checked above.
        Assert.EndsWith(RoundTrip(DateTime.Now)[^6..], w.Prefs.GetString("Reward_Claim_Datetime", "")); // the local offset
        Assert.False(w.R.isRewardReady);
    }

    [Fact]
    public void Setting_the_clock_back_before_the_last_claim_makes_nothing_ready()
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start)));
        // After the hour added below, the clock still stands 2 days and 23 hours before the claim.
        // The elapsed time is negative, and its size must not count as a wait.
        w.Clock.Set(Start.AddDays(-3));
        w.Later(TimeSpan.FromHours(1));
        Assert.False(w.R.isRewardReady);
    }

    [Theory]
    [InlineData(0, 10, 1)]
    [InlineData(1, 20, 2)]
    [InlineData(2, 30, 0)]
    public void A_claim_pays_the_entry_on_offer_and_moves_on_starting_over_after_the_last(int index, int amount, int next)
    {
        using var w = new RewardsWorld(p =>
        {
            p.SetInt("Next_Reward_Index", index);
            // A claim 24 hours old is past the 23-hour limit, so the reward is ready at the first
            // check without moving the clock.
            p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1)));
        });
        Assert.True(w.R.isRewardReady);
        Assert.Equal("+" + amount, w.R.rewardAmountText.text);
        // Moves the clock away from the start, so that the time stored below proves to be that of
        // the claim and not of the scene's load.
        w.Clock.Advance(TimeSpan.FromMinutes(5));
        w.Claim();

        Assert.Equal(amount, GameData.Coins);
        Assert.Equal(next, w.Prefs.GetInt("Next_Reward_Index", -1));
        Assert.Equal(next, w.R.nextRewardIndex);
        Assert.Equal(RoundTrip(Start.AddMinutes(5)), w.Prefs.GetString("Reward_Claim_Datetime", ""));
        Assert.Equal(1, Log.Count("<color=yellow>Coins Claimed : </color>+" + amount));
        // Wrapping from the last entry to the first is normal progress and must not be reported as
        // a bad index.
        Assert.DoesNotContain(Log.Captured, l => l.Contains("outside the reward list"));
        Assert.False(w.R.isRewardReady);
    }

    // Claims are unlimited if the claim controls can be pressed while no reward is ready.
    [Fact]
    public void The_claim_controls_are_reachable_only_while_a_reward_is_ready()
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1))));
        w.Open.Press();
        Assert.True(w.Panel.activeSelf);
        // True if either the claim button or the doubling button is active, so the later False
        // means that both are out of reach.
        Assert.True(w.ClaimControlsReachable);

        UiSystem.Click(w.W.Engine, w.R.claimButton.gameObject);
        w.W.Frames(1);
        Assert.Equal(10, GameData.Coins);
        Assert.False(w.ClaimControlsReachable);
        // The claim is now tried again by a click on the button and by direct presses of both
        // controls. The second that follows leaves time for a late payout; the balance must stay
        // at 10 and the index at 1.
        UiSystem.Click(w.W.Engine, w.R.claimButton.gameObject);
        w.W.Frames(1);
        w.R.claimButton.Press();
        w.R.X2Clam.Press();
        w.W.Seconds(1);
        Assert.Equal(10, GameData.Coins);
        Assert.Equal(1, w.R.nextRewardIndex);
    }

    [Fact]
    public void Claimed_coins_go_to_the_Coins_balance_and_leave_the_unit_money_coin_alone()
    {
        using var w = new RewardsWorld(p =>
        {
            // The two keys hold separate balances. Claiming the first entry raises "Coins" from 40
            // to 50, while "coin" must keep its 500.
            p.SetInt("coin", 500);
            p.SetInt("Coins", 40);
            p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1)));
        });
        w.Claim();
        Assert.Equal(50, w.Prefs.GetInt("Coins", 0));
        Assert.Equal(500, w.Prefs.GetInt("coin", 0));
    }

    [Theory]
    [InlineData(AdvertOutcome.Available, true)]
    [InlineData(AdvertOutcome.ClosedEarly, false)]
    public void A_doubled_claim_pays_twice_and_moves_on_once_only_for_a_video_watched_to_the_end(AdvertOutcome outcome, bool completed)
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1))));
        // Both durations are well under the one second run below, so the advert has ended by the
        // time the results are read.
        var ads = new OverlayAdvertService { VideoSeconds = 0.3f, ClosedEarlySeconds = 0.1f, Outcome = outcome };
        ads.Initialize();
        // The service is registered after the scene has started, so the panel has to find it later
        // than its own start.
        w.W.Engine.Register<IAdvertService>(ads);
        w.Open.Press();
        w.R.X2Clam.Press();
        // The press has to start a video first; the payout depends on how that video ends.
        Assert.True(ads.IsShowing);
        w.W.Seconds(1);

        Assert.Equal(1, Log.Count("Closed rewarded from: House -> Completed " + (completed ? "True" : "False")));
        // A finished video pays 2 x 10 coins but moves the index by one entry only. One closed
        // early pays nothing and leaves the reward ready for another try.
        Assert.Equal(completed ? 20 : 0, GameData.Coins);
        Assert.Equal(completed ? 1 : 0, w.R.nextRewardIndex);
        Assert.Equal(!completed, w.R.isRewardReady);
        // The log line shows the single amount; the panel shows what was added.
        Assert.Equal(completed ? 1 : 0, Log.Count("<color=yellow>Coins Claimed : </color>+10"));
        if (completed) Assert.Equal("+20 added to your reward coins!", w.R.laterHeadline.text);
    }

    [Fact]
    public void Without_an_advert_service_the_doubled_claim_does_nothing_and_the_reward_stays()
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1))));
        w.Open.Press();
        w.R.X2Clam.Press();
        w.W.Seconds(1);
        Assert.True(w.R.isRewardReady);
        Assert.Equal(0, GameData.Coins);
    }

    /// <summary>
    /// The rows give the form of the stored text, its age in minutes and whether a reward is ready.
    /// The garbage rows use two ages to show that age plays no part once the text cannot be read.
    /// </summary>
    public static TheoryData<string, int, bool> StoredTexts() => new()
    {
        { "round-trip", 23 * 60, true },
        { "round-trip", 60, false },
        { "culture", 23 * 60, true },
        { "culture", 60, false },
        { "garbage", 60, true },
        { "garbage", 0, true },
    };

    // A date stored in one region's form became unreadable, or swapped day and month, after a region change.
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Stored_claim_times_read_in_the_round_trip_form_then_the_culture_form_and_an_unreadable_one_is_ready(string form, int minutesAgo, bool ready)
    {
        var last = Start.AddMinutes(-minutesAgo);
        string text = form switch
        {
            "round-trip" => RoundTrip(last),
            "culture" => last.ToString(CultureInfo.CurrentCulture),
            _ => "31st of Nevember, teatime",
        };
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", text));
        Assert.Equal(ready, w.R.isRewardReady);
        // The unreadable text is logged exactly once, and the readable forms must not cause the
        // line at all.
        Assert.Equal(form == "garbage" ? 1 : 0, Log.Captured.Count(l => l.StartsWith("Reward_Claim_Datetime \"31st of Nevember, teatime\" cannot be read")));
        w.Claim();
        // The claim replaces whatever was stored with the round-trip form, so even the garbage
        // rows end with a readable time. Rows that were not ready have nothing to claim and are
        // left out.
        if (ready) Assert.Equal(RoundTrip(Start), w.Prefs.GetString("Reward_Claim_Datetime", ""));
    }

    [Fact]
    public void The_claim_time_is_written_in_a_form_that_reads_back_the_same_under_any_region()
    {
        // The loop changes the current culture, so the old one is kept and put back in the finally
        // block even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1))));
            w.Claim();
            string text = w.Prefs.GetString("Reward_Claim_Datetime", "");
            foreach (var name in new[] { "", "en-US", "de-DE", "fr-FR" })
            {
                // The text was written once, before the loop; only the culture it is read under
                // changes.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.True(DailyRewardSystem.DailyRewards.TryReadClaimTime(text, out var t));
                Assert.Equal(Start, t);
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    // A stored index past the end of a list that has since become shorter threw on every check.
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_index_outside_the_list_offers_the_first_reward(int stored)
    {
        using var w = new RewardsWorld(p =>
        {
            p.SetInt("Next_Reward_Index", stored);
            p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1)));
        });
        Assert.Equal(0, w.R.nextRewardIndex);
        Assert.Equal(1, Log.Captured.Count(l => l.StartsWith($"Next_Reward_Index {stored} is outside the reward list of 3")));
        Assert.Equal("+10", w.R.rewardAmountText.text);
        w.Claim();
        Assert.Equal(10, GameData.Coins);
        // The claim starts from the corrected index, so the store goes from the bad value to 1 and
        // is valid from then on.
        Assert.Equal(1, w.Prefs.GetInt("Next_Reward_Index", -1));
    }

    [Fact]
    public void Readiness_is_checked_every_check_delay_and_a_changed_delay_applies_from_the_next_wait()
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start)));
        Assert.Equal(5f, w.R.checkForRewardDelay);
        // Only the clock moves here and no frames run, so the reward is due but the component has
        // not noticed yet.
        w.Clock.Advance(Hours23);
        w.W.Seconds(4.5);
        Assert.False(w.R.isRewardReady); // the next check is due 5 s after the first
        // 4.5 + 0.6 = 5.1 seconds, just past the second check.
        w.W.Seconds(0.6);
        Assert.True(w.R.isRewardReady);

        w.Claim();
        w.R.checkForRewardDelay = 1f; // taken at the end of the wait under way
        // The claim came about 5.1 s in, so the five-second wait under way ends near 10 s, and
        // this runs on to about 10.2 s. The next check then falls near 11 s, which the 1.1 s below
        // reaches; with the old delay it would fall near 15 s and the last assertion would fail.
        w.W.Seconds(5.1);
        w.Clock.Advance(Hours23);
        w.W.Seconds(1.1);
        Assert.True(w.R.isRewardReady);
    }

    // The routine reads the store on each check; a claim time gone from it counts as just now.
    [Fact]
    public void A_claim_time_gone_from_the_store_counts_as_now()
    {
        using var w = new RewardsWorld();
        w.Prefs.DeleteKey("Reward_Claim_Datetime");
        w.Later(TimeSpan.FromDays(2));
        // With the missing time taken as now, no wait ever builds up, even over two days. A
        // missing value is also kept apart from an unreadable one, which would be ready and
        // logged.
        Assert.False(w.R.isRewardReady);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("cannot be read"));
    }

    /// <summary>
    /// Initialising twice must not attach the handlers twice, or one press would play two clicks
    /// and a claim would pay for two entries.
    /// </summary>
    [Theory]
    // control, the panel initialised a second time before the press
    [InlineData("open", true)]
    [InlineData("close", true)]
    [InlineData("claim", true)]
    [InlineData("double", false)]
    public void Each_control_of_the_panel_clicks_once_and_does_its_work_once(string control, bool again)
    {
        using var w = new RewardsWorld(p => p.SetString("Reward_Claim_Datetime", RoundTrip(Start.AddDays(-1))), sound: true);
        if (again) w.R.Initialize();
        // The other controls sit inside the panel, so it is opened first; the count is taken after
        // that, which leaves the opening click out.
        if (control != "open") w.Open.Press();
        int clicks = w.Clicks;
        var button = control switch { "open" => w.Open, "close" => w.R.closeButton, "claim" => w.R.claimButton, _ => w.R.X2Clam };
        button.Press();
        Assert.Equal(clicks + 1, w.Clicks);
        // Only the close button hides the panel. No advert service is registered, so the doubling
        // control clicks but pays nothing.
        Assert.Equal(control != "close", w.Panel.activeSelf);
        Assert.Equal(control == "claim" ? 10 : 0, GameData.Coins);
        Assert.Equal(control == "claim" ? 1 : 0, w.R.nextRewardIndex);
    }

    [Fact]
    public void Open_close_and_esc_show_and_hide_the_panel()
    {
        using var w = new RewardsWorld();
        w.Open.Press();
        Assert.True(w.Panel.activeSelf);
        w.R.closeButton.Press();
        Assert.False(w.Panel.activeSelf);
        w.Open.Press();
        w.W.Engine.Input.FeedKey(Key.Escape, true);
        // The key is only fed to the input above; a frame has to run before the panel reacts to
        // it.
        w.W.Frames(1);
        Assert.False(w.Panel.activeSelf);
    }
}

/// <summary>
/// The calendar's tests again with the process's local zone far from universal time (+14 and
/// -10 hours): on a machine that runs in universal time, local and universal time mixed up read
/// the same, so only a far zone shows such a fault.
/// </summary>
[Collection("Game")]
public sealed class DailyRewardsTestsInKiritimati : DailyRewardsTests, IDisposable
{
    /// <summary>
    /// xUnit creates the instance before it runs the test method, so the zone is in force when the
    /// inherited test builds its world. Start keeps reading 10:00 local time, and only its distance
    /// from universal time changes.
    /// </summary>
    private readonly LocalZone _zone = new("Pacific/Kiritimati", TimeSpan.FromHours(14));
    public void Dispose() => _zone.Dispose();
}

/// <inheritdoc cref="DailyRewardsTestsInKiritimati"/>
[Collection("Game")]
public sealed class DailyRewardsTestsInAdak : DailyRewardsTests, IDisposable
{
    /// <summary>
    /// Lies on the other side of universal time from +14, so an error in the sign of the offset
    /// shows up too.
    /// </summary>
    private readonly LocalZone _zone = new("America/Adak", TimeSpan.FromHours(-10));
    public void Dispose() => _zone.Dispose();
}

/// <summary>
/// Makes <paramref name="id"/> the process's local time zone until disposed: the zone variable is
/// what the runtime reads when it works out the local zone, and clearing its cache makes it read
/// again, so every local date and time in the process follows.
/// </summary>
public sealed class LocalZone : IDisposable
{
    /// <summary>
    /// Read before the constructor body changes the variable; null when it was not set.
    /// </summary>
    private readonly string _before = Environment.GetEnvironmentVariable("TZ");

    public LocalZone(string id, TimeSpan offset)
    {
        Environment.SetEnvironmentVariable("TZ", id);
        // Without this the process would go on using the zone it had already worked out.
        TimeZoneInfo.ClearCachedData();
        // Detects an id that did not take effect. The base offset leaves out daylight saving, so
        // -10 matches in summer as well.
        if (TimeZoneInfo.Local.BaseUtcOffset != offset)
        {
            // A constructor that throws gives its caller nothing to dispose, so the old zone is
            // restored here first.
            Dispose();
            throw new InvalidOperationException($"the time zone {id} is not installed on this machine (local zone: {TimeZoneInfo.Local.Id})");
        }
    }

    public void Dispose()
    {
        // Passing null removes the variable, which brings back the state of a process that started
        // without it.
        Environment.SetEnvironmentVariable("TZ", _before);
        TimeZoneInfo.ClearCachedData();
    }
}
