/*
 * Exercises OverlayAdvertService, which shows a house advert over the game, counts down three
 * seconds and answers through a callback. The constructor installs the UI, then registers and
 * initialises the service; tests request adverts, advance the engine and inspect the overlay, the
 * log and _calls. The rule behind most of them is that an accepted or refused request is answered
 * once, on a later frame, with the overlay already hidden if an advert was shown.
 */
using System.Numerics;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class AdvertOverlayTests : EngineTest
{
    private readonly OverlayAdvertService _ads = new();
    /// <summary>
    /// Callbacks in order of arrival; its length is how the tests detect a missing or repeated
    /// answer.
    /// </summary>
    private readonly List<string> _calls = new();

    public AdvertOverlayTests()
    {
        UiSystem.Install(E);
        E.Register<IAdvertService>(_ads);
        _ads.Initialize();
    }

    /// <summary>
    /// The text is built when the callback runs, so it captures the time and overlay state of that
    /// moment. Another test splits it on spaces and reads word 1 as the result and word 4 as the
    /// time, so keep the layout.
    /// </summary>
    private void Rewarded() => _ads.ShowRewardedVideo((done, who) =>
        _calls.Add($"rewarded {done} {who} at {E.TimeState.unscaledTime:0.00} showing {_ads.IsShowing} overlay {_ads.OverlayObject?.activeSelf}"));

    private void Interstitial() => _ads.ShowInterstitial(() =>
        _calls.Add($"closed at {E.TimeState.unscaledTime:0.00} showing {_ads.IsShowing} overlay {_ads.OverlayObject?.activeSelf}"));

    private void RunSeconds(double s) => E.RunFor(s);

    [Fact]
    public void A_rewarded_video_counts_down_on_top_of_everything_and_pays_once_after_it_closes()
    {
        Assert.True(_ads.IsRewardedVideoAvailable());
        Rewarded();
        Assert.True(_ads.IsShowing);
        Assert.False(_ads.IsRewardedVideoAvailable());
        Assert.False(_ads.IsInterstitialAvailable());
        var canvas = _ads.OverlayObject.GetComponent<Canvas>();
        Assert.Equal(1000, canvas.sortingOrder);
        Assert.Equal(_ads.OverlayObject.scene, E.Scenes.PersistentScene);
        Assert.Equal("Reward in 3…", _ads.CountdownText.text);
        Assert.Contains(_ads.OverlayObject.GetComponentsInChildren<Text>(), t => t.text == "House ad");
        Assert.Contains(_ads.OverlayObject.GetComponentsInChildren<Text>(), t => t.text == OverlayAdvertService.HouseGame);
        Assert.Contains(_ads.CloseButton.GetComponentsInChildren<Text>(), t => t.text == "×");

        RunSeconds(1.5);
        // The countdown rounds up: with 1.5 s gone, the 1.5 s left reads as 2.
        Assert.Equal("Reward in 2…", _ads.CountdownText.text);
        Assert.Empty(_calls);
        RunSeconds(1.6);
        Assert.False(_ads.IsShowing);
        // 3.02 is the 3 s countdown plus one frame: 181 / 60 = 3.017. By then the overlay is
        // hidden and IsShowing is false, so game code in the callback finds the screen free.
        Assert.Equal(new[] { "rewarded True House at 3.02 showing False overlay False" }, _calls);
        RunSeconds(1);
        Assert.Single(_calls);
        Assert.Equal(1, Log.Count("advert: rewarded shown"));
        Assert.Equal(1, Log.Count("advert: rewarded closed (completed True)"));
        Assert.True(_ads.IsRewardedVideoAvailable());
    }

    // Closing before the countdown ends forfeits the reward, however the close comes about.
    [Theory]
    [InlineData("press", 1.0, false)]
    [InlineData("closed-early", 1.0, false)]
    [InlineData("auto-close", 0.5, false)]
    [InlineData("auto-close-late", 3.0, true)]
    [InlineData("skip", 0.25, true)]
    public void How_a_rewarded_video_ends_decides_the_reward(string how, double closesAt, bool completed)
    {
        if (how == "closed-early") _ads.Outcome = AdvertOutcome.ClosedEarly;
        if (how == "auto-close") _ads.AutoCloseAfterSeconds = 0.5f;
        // Ten seconds lies beyond the countdown, so the countdown finishes first and the reward is
        // earned at 3 s.
        if (how == "auto-close-late") _ads.AutoCloseAfterSeconds = 10f;
        Rewarded();
        if (how == "press")
        {
            RunSeconds(1.0);
            UiSystem.Click(E, _ads.CloseButton.gameObject);
        }
        // Skip ends the advert early yet still pays, unlike closing it at the same moment.
        if (how == "skip") { RunSeconds(0.25); _ads.Skip(); }
        // Long enough for each case to end by itself, and for a second callback to show up in the
        // count below.
        RunSeconds(5);
        Assert.Single(_calls);
        var parts = _calls[0].Split(' ');
        Assert.Equal(completed.ToString(), parts[1]);
        // The 0.1 s allowance covers the frame between closing and the callback.
        Assert.InRange(double.Parse(parts[4], System.Globalization.CultureInfo.InvariantCulture), closesAt, closesAt + 0.1);
        Assert.Equal(1, Log.Count($"advert: rewarded closed (completed {completed})"));
    }

    [Fact]
    public void An_interstitial_can_be_closed_at_once_or_ends_by_itself()
    {
        Interstitial();
        Assert.Equal("Ad ends in 3…", _ads.CountdownText.text);
        E.Tick();
        UiSystem.Click(E, _ads.CloseButton.gameObject);
        E.Tick();
        Assert.False(_ads.IsShowing);
        Assert.Empty(_calls); // the callback comes on the next frame, after the overlay is gone
        E.Tick();
        // Three ticks at 1/60 s: one before the click, one by which the overlay is closed, one
        // that delivers the callback.
        Assert.Equal(new[] { "closed at 0.05 showing False overlay False" }, _calls);

        _calls.Clear();
        Interstitial();
        RunSeconds(4);
        Assert.Single(_calls);
        Assert.Equal(2, Log.Count("advert: interstitial shown"));
        Assert.Equal(2, Log.Count("advert: interstitial closed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_advert_to_serve_a_show_request_is_answered_on_the_next_frame(bool initialised)
    {
        // Two ways to have nothing to serve: an initialised service told so, or one never
        // initialised, registered in place of the constructor's.
        if (initialised) _ads.Outcome = AdvertOutcome.Unavailable;
        else { var fresh = new OverlayAdvertService(); E.Register<IAdvertService>(fresh); }
        var ads = E.Get<IAdvertService>();
        Assert.False(ads.IsInterstitialAvailable());
        Assert.False(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo((done, who) => _calls.Add($"rewarded {done}"));
        ads.ShowInterstitial(() => _calls.Add("closed"));
        ads.ShowInterstitial(); // no callback: nothing to answer
        Assert.Empty(_calls);
        E.Tick();
        Assert.Equal(new[] { "rewarded False", "closed" }, _calls);
        Assert.Null(((OverlayAdvertService)ads).OverlayObject);
        Assert.Equal(1, Log.Count("advert: rewarded unavailable"));
        // Two, because the request without a callback is still logged although nobody is answered.
        Assert.Equal(2, Log.Count("advert: interstitial unavailable"));
        E.Run(120);
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_second_request_while_an_advert_is_up_is_not_shown_and_answered_once_as_not_watched()
    {
        Rewarded();
        _ads.ShowRewardedVideo((done, who) => _calls.Add("second " + done));
        _ads.ShowInterstitial(() => _calls.Add("third"));
        E.Tick();
        // Both refusals arrive while the first advert is still up. The interstitial callback
        // carries no result, so its caller cannot tell a refusal from a normal close.
        Assert.Equal(new[] { "second False", "third" }, _calls);
        Assert.True(_ads.IsShowing);
        Assert.Equal(1, Log.Count("advert: rewarded ignored, an advert is already showing"));
        RunSeconds(4);
        Assert.Equal(3, _calls.Count);
        Assert.StartsWith("rewarded True", _calls[2]);
    }

    [Fact]
    public void Each_callback_comes_once_even_when_closed_again_or_when_it_shows_the_next_advert()
    {
        int first = 0, second = 0;
        // The hardest re-entrant case: the callback closes an advert that is already closed, then
        // requests the next one while the first is still being answered.
        _ads.ShowInterstitial(() => { first++; _ads.Close(); _ads.ShowInterstitial(() => second++); });
        E.Tick();
        _ads.Close();
        _ads.Close();
        _ads.Skip();
        // Three frames are enough to deliver the callback but far short of the new advert's
        // countdown, so that advert must still be up.
        E.Run(3);
        Assert.Equal(1, first);
        Assert.True(_ads.IsShowing); // the advert shown from inside the callback
        _ads.Close();
        E.Run(3);
        Assert.Equal(1, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_overlay_survives_a_scene_load_and_ignores_the_time_scale()
    {
        LoadNow("A", s => new GameObject("a"));
        E.Scenes.Register("B", s => new GameObject("b"));
        Rewarded();
        E.Tick();
        SceneManager.LoadScene("B");
        // With scaled time frozen, the countdown can only finish if it runs on unscaled time.
        Time.timeScale = 0f;
        E.Tick();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(_ads.OverlayObject.IsAlive());
        Assert.True(_ads.IsShowing);
        RunSeconds(3.1);
        Assert.Single(_calls);
        Assert.StartsWith("rewarded True", _calls[0]);

        // and a second advert after the load reuses the same persistent overlay
        var overlay = _ads.OverlayObject;
        Interstitial();
        Assert.Same(overlay, _ads.OverlayObject);
    }

    [Fact]
    public void While_an_advert_is_up_the_game_below_gets_no_presses()
    {
        var game = new GameObject("GameUi");
        game.AddComponent<Canvas>();
        var b = new GameObject("Play");
        b.transform.SetParent(game.transform, false);
        // Stretched over its canvas so that a press in the middle of the screen would reach it if
        // the overlay let input through.
        b.AddComponent<RectTransform>().Stretch();
        b.AddComponent<Image>();
        int presses = 0;
        b.AddComponent<Button>().onClick.AddListener(() => presses++);

        Interstitial();
        E.Tick();
        E.Input.FeedPointerPosition(new Vector2(270, 480));
        E.Input.FeedPointerButton(true);
        E.Input.FeedPointerButton(false);
        E.Tick();
        Assert.Equal(0, presses);
        Assert.True(_ads.IsShowing);

        _ads.Close();
        E.Tick();
        // Pressing the same button after the advert closes proves its listener works, so the zero
        // above is down to the overlay.
        UiSystem.Click(E, b);
        E.Tick();
        Assert.Equal(1, presses);
    }
}
