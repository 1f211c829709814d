/*
 * Drives the Loading component in a minimal scene and checks when it asks for consent, what each
 * answer stores, and when it moves on to Main. Screen builds the world, the scene and a recording
 * browser; the tests then advance time in steps that bracket the expected moments and read the npa
 * preference, the time scale and the click sounds.
 */
using MergeArena.Engine.Platform;
using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>The reduced loading screen: the consent question and a delayed load, nothing else.</summary>
[Collection("Game")]
public sealed class ReducedLoadingTests
{
    /// <summary>
    /// The before callback runs ahead of the scene load, so preferences it sets are already there
    /// when Loading starts.
    /// </summary>
    private static (TestWorld w, Loading l, RecordingBrowser browser) Screen(Action<TestWorld> before = null)
    {
        var w = new TestWorld();
        var browser = new RecordingBrowser();
        w.Engine.Register<IBrowser>(browser);
        before?.Invoke(w);
        // A bare marker scene is enough, since only the active scene's name is checked.
        w.Engine.Scenes.Register("Main", _ => new GameObject("MainMarker"));
        Loading l = null;
        w.Load("Reduced", _ =>
        {
            MergeArena.Content.SoundRig.Build();
            var popup = new GameObject("GDPR");
            popup.SetActive(false);
            l = new GameObject("Loading").AddComponent<Loading>();
            l.GDPR_Popup = popup;
        });
        return (w, l, browser);
    }

    private static bool InMain(TestWorld w) => w.Engine.Scenes.ActiveScene?.name == "Main";

    [Theory]
    [InlineData("accept", 0)]
    [InlineData("cancel", 1)]
    public void A_first_start_asks_with_time_frozen_and_loads_once_answered(string answer, int npa)
    {
        var (w, l, _) = Screen();
        // Deconstruction cannot declare a using variable, so this second name is what disposes the
        // world.
        using var _w = w;
        // Brackets the question's appearance: still hidden at 0.95 seconds, shown by 1.05.
        w.Seconds(0.95);
        Assert.False(l.GDPR_Popup.activeSelf);
        w.Seconds(0.1);
        Assert.True(l.GDPR_Popup.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        w.Seconds(5);
        Assert.False(InMain(w), "the load waits while the question is up");
        // Counted just before the answer, so the later check sees exactly one new click sound.
        int clicks = AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button");
        if (answer == "accept") l.OnUserClickAccept(); else l.OnUserClickCancel();
        Assert.Equal(npa, w.Prefs.GetInt("npa", -1));
        Assert.False(l.GDPR_Popup.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(clicks + 1, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button"));
        w.Seconds(1.2);
        Assert.True(InMain(w));
    }

    [Fact]
    public void A_later_start_asks_nothing_and_loads_the_named_scene_after_the_delay()
    {
        var (w, l, _) = Screen(x => x.Prefs.SetInt("npa", 1));
        using var _w = w;
        // Brackets the delay: still on the loading scene at 1.9 seconds, in Main by 2.2.
        w.Seconds(1.9);
        Assert.False(l.GDPR_Popup.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(InMain(w));
        w.Seconds(0.3);
        Assert.True(InMain(w));
        Assert.Equal(1, w.Prefs.GetInt("npa", -1));
    }

    [Fact]
    public void The_privacy_control_opens_the_configured_policy()
    {
        var (w, l, browser) = Screen();
        using var _w = w;
        var config = new GameObject("JsonManager").AddComponent<MergeArena.Services.Config.JsonManager>();
        config.MasterData.privacyURL = "https://example.org/privacy";
        l.OnUserClickPrivacyPolicy();
        Assert.Equal(new[] { "https://example.org/privacy" }, browser.Opened);
        Assert.Equal(1, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button"));
    }
}
