/*
 * Drives the whole application from its loading scene against a local server and checks how
 * configuration, consent, adverts, the update dialog and scene changes depend on one another. A
 * typical test edits the served files through OnlineWorld, calls Start, then advances the world
 * with RunUntil until a condition holds or the given seconds have passed. Served files and stored
 * preferences must be in place before Start. RunUntil with a condition that is never true simply
 * lets that much time go by. Results are read from the services' static instances, the
 * preferences, the captured log and the request counters.
 */
using MergeArena.Engine.UI;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>
/// The tests read and change static state such as JsonManager.instance, Log.Captured and
/// Network.Offline. Sharing a collection keeps xUnit from running them in parallel with the other
/// classes in it.
/// </summary>
[Collection("Game")]
public class StartOfAppTests
{
    [Fact]
    public void A_fresh_start_goes_from_loading_to_main_with_the_served_configuration()
    {
        using var w = new OnlineWorld();
        w.Start();
        // RunUntil returns the seconds it ran. The limit of 20 is looser than the 6 asserted
        // below, so a slow start is reported with its time and not just as a scene never reached.
        double took = w.RunUntil(() => w.InScene("Main"), 20);
        Assert.True(w.InScene("Main"), "Main was not reached");
        Assert.True(took < 6, $"took {took:0.0} s");
        Assert.Contains("<color=orange>[JsonMaster][Master]:</color><color=#00796b> Json Data  Is loaded Successfully from server.</color>", Log.Captured);
        Assert.Contains("<color=orange>[AdsDATA]:</color><color=#00796b> Ads DATA  Is loaded successfully from server.</color>", Log.Captured);
        Assert.Contains("scene loaded: Main", Log.Captured);
        var p = w.World.Prefs;
        Assert.Equal("mailto:feedback@mergearena.example", p.GetString("YourEmail"));
        Assert.Equal(w.Server.BaseUrl + "/store/merge-arena.html", p.GetString("RateURL"));
        Assert.Equal(w.Server.BaseUrl + "/config/moregames-list.json", p.GetString("MoreURL"));
        Assert.Equal(w.Server.BaseUrl + "/legal/privacy.html", p.GetString("privacyURL"));
        Assert.False(string.IsNullOrEmpty(p.GetString("OfferWellappKey")));
        // The default of -1 tells a stored 0, consent given, from an answer that was never stored.
        Assert.Equal(0, p.GetInt("npa", -1));
        Assert.True(w.Ads.IsInitialized);
    }

    [Fact]
    public void The_dependants_are_enabled_in_order_after_the_configuration_arrives()
    {
        using var w = new OnlineWorld();
        w.Start();
        var json = JsonManager.instance;
        Assert.Same(Objects.FindObjectOfType<EnumManger>(), EnumManger.E_Instance);
        // The dependants must stay disabled until the configuration is there, because enabling one
        // starts work that needs the addresses in it.
        Assert.False(json.NewUpdatesPopupUI.enabled);
        Assert.False(json.AdsManager.enabled);
        Assert.IsType<MergeArena.Services.Promo.moreGameData>(json.MoreGameData);
        Assert.False(json.MoreGameData.enabled);
        Assert.IsType<Notification>(json.Notification);
        Assert.False(json.Notification.enabled);
        // JsonDataLoaded turning true is the signal that the dependants have been enabled, so the
        // four checks below need no further waiting.
        w.RunUntil(() => json.JsonDataLoaded, 5);
        Assert.True(json.NewUpdatesPopupUI.enabled);
        Assert.True(json.AdsManager.enabled);
        Assert.True(json.MoreGameData.enabled);
        Assert.True(json.Notification.enabled);
        // The second list then reads the address the configuration names.
        w.RunUntil(() => MergeArena.Services.Promo.moreGameData.instns.IsDatacompl, 5);
        Assert.Equal(3, MergeArena.Services.Promo.moreGameData.instns.GamesList.Length);
        // One request shows that the dependants used the configuration already loaded and did not
        // fetch it again.
        Assert.Equal(1, MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master.json"));
    }

    [Fact]
    public void A_dead_primary_falls_back_to_the_secondary_address()
    {
        using var w = new OnlineWorld();
        w.Start();
        var json = JsonManager.instance;
        // The address is swapped before the world runs on, so the first fetch already meets the
        // missing document.
        json.MasterjsonDataURL = w.Server.BaseUrl + "/config/missing.json";
        w.RunUntil(() => json.JsonDataLoaded, 8);
        Assert.True(json.JsonDataLoaded);
        Assert.Contains("<color=orange>[JsonMaster][Slive]:</color><color=#00796b> Json Data  Is loaded Successfully from server.</color>", Log.Captured);
        // A single master error means the primary was asked once and the secondary came next, with
        // no second try of the primary in between.
        Assert.Equal(1, Log.Captured.Count(l => l.StartsWith("<color=#CE1158>[JsonMaster][Master] Error:")));
    }

    [Fact]
    public void A_document_lacking_keys_keeps_the_fresh_values()
    {
        // The server puts its own address in place of "{server}" when it serves the file. The key
        // "extra" is unknown to the reader and must not make the document fail.
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "master.json"),
            "{\"UpdateURL\":\"{server}/config/update.json\",\"AdsManagerURL\":\"{server}/config/ads.json\",\"extra\":1}"));
        w.Start();
        var json = JsonManager.instance;
        w.RunUntil(() => json.JsonDataLoaded, 5);
        // The document names no mail, store or privacy address, so the getters must return the
        // values a fresh manager holds, not null.
        Assert.Equal("[Your feedback mail]", json.GetYourEmail());
        Assert.Equal("[Your application store link]", json.GetRateURL());
        Assert.Equal("", json.GetprivacyURL());
    }

    [Fact]
    public void An_unreadable_master_document_is_a_failed_fetch_retried_with_growing_waits()
    {
        // The document is not JSON: counting it as loaded would enable the services with nothing.
        using var w = new OnlineWorld(editServer: dir =>
        {
            // Both addresses must be unreadable, one a broken object and one a cut-off array. A
            // readable mirror would end the retries at once.
            File.WriteAllText(Path.Combine(dir, "config", "master.json"), "{not json");
            File.WriteAllText(Path.Combine(dir, "config", "master-mirror.json"), "[1,2");
        });
        w.Start();
        var json = JsonManager.instance;
        // The condition never holds, so the full 30 seconds pass and the retries can be counted.
        w.RunUntil(() => false, 30);
        Assert.False(json.JsonDataLoaded);
        Assert.False(json.isDataLoaded);
        int mirror = MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master-mirror.json");
        // The waits add up to 1, 3, 7, 15 and 31 seconds, so about five requests fit into the 30.
        // The range leaves room for the time the fetches themselves take.
        Assert.InRange(mirror, 3, 7); // 1, 2, 4, 8, 16 s apart: a handful, not thousands
        Assert.True(w.InScene("Main"), "the player is never held on the loading screen");
    }

    [Fact]
    public void Offline_the_game_reaches_main_within_fifteen_seconds_and_requests_only_a_handful()
    {
        using var w = new OnlineWorld(offline: true);
        w.Start();
        double took = w.RunUntil(() => w.InScene("Main"), 15);
        Assert.True(w.InScene("Main"), "Main was not reached offline");
        Assert.True(took <= 15);
        // Tops the run up to 30 seconds in all. If Main came after 9 seconds, 21 more follow,
        // which exposes a retry loop that goes on in the main scene.
        w.RunUntil(() => false, 30 - took);
        // The lower bound proves that a fetch was tried at all, the upper one that failures do not
        // lead to a request in every frame.
        Assert.InRange(MergeArena.Engine.Web.Network.TotalRequests, 1, 20);
        Assert.True(w.Ads.IsInitialized);
    }

    [Fact]
    public void Retry_pressed_once_and_twice_offline_then_back_online_runs_one_chain()
    {
        using var w = new OnlineWorld(offline: true);
        w.Start();
        w.RunUntil(() => false, 2);
        var json = JsonManager.instance;
        Assert.True(json.Coniction.activeSelf);
        // The second press comes a second after the first, while the first retry may still be
        // waiting. Each press must replace the running chain, not add one beside it.
        json.TrayAging.Press();
        w.RunUntil(() => false, 1);
        JsonManager.instance.TrayAging.Press();
        w.RunUntil(() => false, 1);
        // The manager has to be the same object after two retries, otherwise the reference held
        // here would watch a dead one.
        Assert.Same(json, JsonManager.instance);
        MergeArena.Engine.Web.Network.Offline = false;
        int before = MergeArena.Engine.Web.Network.TotalRequests;
        w.RunUntil(() => json.JsonDataLoaded && w.InScene("Main"), 40);
        Assert.True(json.JsonDataLoaded);
        Assert.True(w.InScene("Main"));
        // The notice may have gone with its scene, so it is asked for its state only while alive.
        // Destroyed counts as hidden.
        Assert.False(json.Coniction.IsAlive() && json.Coniction.activeSelf);
        // one chain: after success no further master fetch follows
        int after = MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master-mirror.json")
                  + MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master.json");
        // Forty seconds give a leftover chain, asleep between two attempts, time to wake and
        // betray itself by another request.
        w.RunUntil(() => false, 40);
        int later = MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master-mirror.json")
                  + MergeArena.Engine.Web.Network.RequestCount(w.Server.BaseUrl + "/config/master.json");
        Assert.Equal(after, later);
    }

    /// <summary>
    /// The server replaces "{appVersion}" with the running version, so the first row is the
    /// up-to-date case. An empty version counts as no update, and "1.0.1" differs and opens the
    /// dialog.
    /// </summary>
    [Theory]
    [InlineData("{appVersion}", false)]
    [InlineData("", false)]
    [InlineData("1.0.1", true)]
    public void The_update_dialog_shows_only_for_another_version_and_holds_the_loading_screen(string version, bool dialog)
    {
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "update.json"),
            "{\"Description\":\"Better merges!\",\"Version\":\"" + version + "\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":false}"));
        w.Start();
        var updates = NewUpdatesPopupUI.instance;
        // Stops at whichever comes first. With the dialog open the loading screen must wait, so
        // the two outcomes exclude each other.
        w.RunUntil(() => w.InScene("Main") || updates.UpdateUi.activeSelf, 10);
        Assert.Equal(dialog, !w.InScene("Main"));
        if (!dialog) return;
        Assert.Equal("Better merges!", updates.uiDescriptionText.text);
        Assert.True(updates.ButtonMode1.activeSelf);
        Assert.False(updates.ButtonMode2.activeSelf);
        Assert.False(updates.isDelay);
        updates.uiUpdateButton.Press();
        w.RunUntil(() => false, 5);
        Assert.False(w.InScene("Main")); // the store page opened, the dialog stays and the screen waits
        Assert.Single(w.Browser.Opened);
        Assert.True(updates.UpdateUi.activeSelf);
        updates.uiNotNowButton.Press();
        // Dismissing the dialog sets both flags within the press itself, and that is what lets the
        // loading screen go on.
        Assert.True(updates.isDelay && updates.CheckedForUpdatesComplite);
        w.RunUntil(() => w.InScene("Main"), 5);
        Assert.True(w.InScene("Main"));
    }

    [Fact]
    public void First_launch_asks_for_consent_with_time_frozen_and_a_later_launch_does_not()
    {
        // A null consent means nobody answers for the player, so the dialog stays open until the
        // test presses a button.
        using var w = new OnlineWorld(consent: null);
        w.Start();
        // The argument true includes inactive objects, so the loader is found whatever its state.
        var loader = Objects.FindObjectOfType<Loading2>(true);
        w.RunUntil(() => loader.GDPR_Popup.activeSelf, 10);
        Assert.True(loader.GDPR_Popup.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The adverts must not start before the player has answered.
        Assert.False(w.Ads.IsInitialized);
        w.RunUntil(() => false, 5);
        Assert.False(w.InScene("Main")); // the minimum delay stands still while the dialog is open
        // Declining does everything in the press: time runs again, 1 is stored under "npa" and the
        // adverts start without personalisation.
        loader.GDPR_Popup.GetComponentsInChildren<Button>().First(b => b.name == "Decline").Press();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, w.World.Prefs.GetInt("npa", -1));
        Assert.True(w.Ads.IsInitialized);
        // The value is nullable. False means that a refusal was passed on, which differs from the
        // null of a launch where nothing was passed.
        Assert.False(w.Ads.PersonalisedConsent);
        w.RunUntil(() => w.InScene("Main"), 6);
        Assert.True(w.InScene("Main"));
    }

    [Fact]
    public void A_later_launch_passes_the_stored_answer_without_a_dialog()
    {
        using var w = new OnlineWorld(consent: null);
        // Stored before Start, so the loader finds an answer and has no reason to ask. The null
        // consent would leave a dialog standing and Main unreached.
        w.World.Prefs.SetInt("npa", 0);
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 10);
        Assert.True(w.InScene("Main"));
        Assert.True(w.Ads.IsInitialized);
        Assert.Null(w.Ads.PersonalisedConsent); // no new user-consent call
    }

    /// <summary>
    /// All three rows end in Main, also the one that stores "Game", so a stored name is not enough
    /// to stay in that scene.
    /// </summary>
    [Theory]
    [InlineData("", "Main")]
    [InlineData("Main", "Main")]
    [InlineData("Game", "Main")]
    public void The_switch_loads_the_stored_scene_or_home(string stored, string expected)
    {
        using var w = new OnlineWorld();
        w.World.Prefs.SetString("LoadScene", stored);
        w.Start("Switch");
        w.RunUntil(() => w.InScene(expected), 5);
        Assert.True(w.InScene(expected));
    }

    [Theory]
    [InlineData(0)] // test mode on: the in-house advert instead of the service's interstitial
    [InlineData(1)]
    public void The_switch_test_mode_decides_which_interstitial_shows(int testMode)
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "ads.json");
            var text = File.ReadAllText(path);
            // Replaces just the single digit after the key and leaves the rest of the advert
            // settings as served.
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"EnableAdsTestMode\"\\s*:\\s*\\d", "\"EnableAdsTestMode\": " + testMode);
            File.WriteAllText(path, text);
        });
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 10);
        // The interstitial has to be ready before the switch scene starts, or neither kind would
        // show and the comparison below would mean nothing.
        w.RunUntil(() => AdsManager.instance.FullScreenReady, 5);
        Assert.True(AdsManager.instance.FullScreenReady);
        // Longer than the two seconds waited below, so the advert is still open when the test
        // checks that the switch is held.
        w.Ads.VideoSeconds = 30f;
        PlayerPrefs.SetString("LoadScene", "Main");
        SceneManager.LoadScene("Switch");
        w.Engine.Tick(); // the switch scene becomes active at the end of this frame
        w.Engine.Tick(); // and starts in the next
        // Exactly one of the two shows: with 1 the service's interstitial, with 0 the in-house
        // panel.
        Assert.Equal(testMode == 1, w.Ads.IsShowing);
        Assert.Equal(testMode == 0, AdsManager.instance.FullSceinAds.activeSelf);
        if (testMode == 1)
        {
            w.RunUntil(() => false, 2);
            Assert.True(w.InScene("Switch")); // waits for the advert to close
            w.Ads.Close();
        }
        w.RunUntil(() => w.InScene("Main"), 3);
        Assert.True(w.InScene("Main"));
        // The in-house panel is closed after Main has been reached, so unlike the service's advert
        // it does not hold the switch.
        AdsManager.instance.Close.Press();
        Assert.False(AdsManager.instance.FullSceinAds.activeSelf);
    }

    [Fact]
    public void A_second_pass_through_loading_asks_again_and_reaches_main()
    {
        using var w = new OnlineWorld();
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 10);
        var json = JsonManager.instance;
        // Writes the value that stands for no answer, so the second pass has to ask again.
        PlayerPrefs.SetInt("npa", -1);
        SceneManager.LoadScene("Loading");
        w.Engine.Tick();
        Assert.Same(json, JsonManager.instance);
        // The surviving manager must point at a live notice after the reload, not at the one
        // destroyed with the first loading scene.
        Assert.True(json.Coniction.IsAlive());
        var loader = Objects.FindObjectOfType<Loading2>(true);
        // Cleared before the loader asks, so the dialog appears and stays. Setting "accept"
        // further down answers it while it is open.
        w.World.Settings.Consent = null;
        w.RunUntil(() => loader.GDPR_Popup.activeSelf, 10);
        Assert.True(loader.GDPR_Popup.activeSelf);
        w.World.Settings.Consent = "accept";
        w.RunUntil(() => w.InScene("Main"), 10);
        Assert.True(w.InScene("Main"));
        Assert.Equal(0, w.World.Prefs.GetInt("npa", -1));
    }

    [Fact]
    public void The_animated_label_cycles_through_four_states()
    {
        using var w = new TestWorld();
        LoadingTextEffect fx = null;
        w.Load("T", _ =>
        {
            var t = new GameObject("Label").AddComponent<Text>();
            fx = t.gameObject.AddComponent<LoadingTextEffect>();
            fx.texts = t;
        });
        var seen = new List<string>();
        string last = null;
        // At 60 frames a second this covers six seconds, enough for the four states and the return
        // to the first.
        for (int f = 0; f < 60 * 6; f++)
        {
            w.Frames(1);
            // Records a text when it differs from the last one, so a label unchanged for sixty
            // frames gives one entry. The empty text before the first step is skipped.
            if (fx.texts.text != last && !string.IsNullOrEmpty(fx.texts.text)) seen.Add(last = fx.texts.text);
        }
        // one step per second (plus the frame in which the next wait starts), however many routines the ticks start
        Assert.Equal(new[] { "Loading", "Loading . ", "Loading .. ", "Loading ... ", "Loading" }, seen.Take(5));
        // Each step takes slightly over a second, so six seconds hold five or six changes.
        // Routines running side by side would give more.
        Assert.InRange(seen.Count, 5, 6);
    }
}
