/*
 * Starts the application against a local document server and checks how JsonManager and
 * NewUpdatesPopupUI take documents with missing keys, failing fetches and a failing subscriber,
 * and what the retry control sets off. The served files are edited through editServer before
 * Start, and each test then runs the world until a flag, a scene or a log line shows that the
 * stage it needs has been reached. Waits have a time limit and do not prove success by themselves,
 * so the state is asserted afterwards.
 */
using MergeArena.Services.Config;

namespace MergeArena.Tests.Shell;

/// <summary>What the master and update documents leave out, and the retry control.</summary>
[Collection("Game")]
public sealed class ConfigurationDocumentTests
{
    [Fact]
    public void Every_key_a_master_document_leaves_out_reads_as_a_fresh_record_has_it()
    {
        // Replaces the whole master document with one that holds a single key.
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "master.json"), "{\"feedbackEmail\":\"a@b.org\"}"));
        w.Start();
        var json = JsonManager.instance;
        w.RunUntil(() => json.JsonDataLoaded, 5);
        Assert.True(json.JsonDataLoaded);
        Assert.Equal(1, Log.Count(" Json Data is Loaded !!!"));
        // The one served address answers for both e-mail getters.
        Assert.Equal("a@b.org", json.GetYourEmail());
        Assert.Equal("a@b.org", json.GetfeedbackEmail());
        // This text keeps its preset wording when the key is absent, whereas the addresses below
        // come out empty.
        Assert.Equal("[Your application store link]", json.GetRateURL());
        Assert.Equal(("", "", "", "", "", ""), (json.GetUpdateJsonDataURL(), json.GetAdsManagerJsonDataURL(), json.GetMoreGameJsonDataURL(),
            json.GetCatigoryDataJsonDataURL(), json.GetBeaconPushId(), json.GetprivacyURL()));
        // The fallback "-" shows that the values were really written to the preferences, the empty
        // "MoreURL" included.
        Assert.Equal("a@b.org", w.World.Prefs.GetString("YourEmail", "-"));
        Assert.Equal("", w.World.Prefs.GetString("MoreURL", "-"));
    }

    /// <summary>
    /// Without a version there is nothing to offer and the dialog stays shut; "9.9.9" opens it
    /// whatever else is missing.
    /// </summary>
    [Theory]
    // update document -> the dialog opens; its description
    [InlineData("{}", false, "")]
    [InlineData("{\"Version\":\"9.9.9\"}", true, "")]
    [InlineData("{\"Version\":\"9.9.9\",\"Description\":\"New!\"}", true, "New!")]
    [InlineData("{\"Version\":\"9.9.9\",\"Description\":null}", true, "")] // a null text shows as none
    public void An_update_document_missing_keys_reads_them_as_empty(string doc, bool dialog, string description)
    {
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "update.json"), doc));
        w.Start();
        var updates = NewUpdatesPopupUI.instance;
        // Either outcome ends the wait: the game moves on to Main, or the dialog holds it up.
        w.RunUntil(() => w.InScene("Main") || updates.UpdateUi.activeSelf, 10);
        Assert.Equal(dialog, updates.UpdateUi.activeSelf);
        Assert.Equal(!dialog, updates.isDelay);
        if (!dialog) return;
        Assert.Equal(description, updates.uiDescriptionText.text);
        Assert.Equal("", updates.latestGameData.Url);
        Assert.False(updates.latestGameData.ModeUpdateOnline);
        Assert.True(updates.ButtonMode1.activeSelf);
        // Earlier screens may have clicked already, so the press is measured as a difference.
        int clicks = AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button");
        updates.uiNotNowButton.Press();
        Assert.False(updates.UpdateUi.activeSelf);
        Assert.Equal(clicks + 1, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button"));
    }

    [Fact]
    public void A_service_that_fails_to_take_up_the_configuration_keeps_it_from_none_of_the_others()
    {
        using var w = new OnlineWorld();
        w.World.ExpectsCaughtExceptions = true;
        w.Start();
        var json = JsonManager.instance;
        string seen = null;
        // The failing handler is subscribed first on purpose: a plain event call would stop at its
        // exception and never reach the second one. That "seen" gets a value shows that the
        // handlers are called one by one.
        json.ConfigurationServed += () => throw new InvalidOperationException("no room");
        json.ConfigurationServed += () => seen = json.GetUpdateJsonDataURL();
        w.RunUntil(() => json.JsonDataLoaded, 5);
        Assert.Equal(w.Server.BaseUrl + "/config/update.json", seen);
        // Exactly one entry is expected, so the failure is reported once and nothing else went
        // wrong.
        Assert.Equal(new[] { "InvalidOperationException while a service took up the configuration: no room" }, CaughtExceptions.All);
    }

    [Theory]
    [InlineData(500, true)]  // no document came: what was read stays read from a download
    [InlineData(200, false)] // a document came that could not be read
    public void A_later_fetch_that_fails_keeps_the_served_record(int status, bool stillReadFromADownload)
    {
        // Serves both addresses with the same status. Neither body parses, so the 200 row gives a
        // document that arrives but cannot be read, from the primary address and from the mirror.
        using var later = new HeldDocumentServer(held: false) { Status = status };
        later.Document("/config/master.json", "{not json");
        later.Document("/config/master-mirror.json", "[1,2");
        using var w = new OnlineWorld();
        w.Start();
        var json = JsonManager.instance;
        w.RunUntil(() => json.JsonDataLoaded, 5);
        Assert.True(json.JsonDataLoaded);
        string rate = json.GetRateURL();

        // The addresses are changed only after the first load, so a good record is in place for
        // the later fetch to threaten.
        json.MasterjsonDataURL = later.Url + "/config/master.json";
        json.SlivejsonDataURL = later.Url + "/config/master-mirror.json";
        json.Restart();
        // Waits until both addresses have been asked and the fetch no longer counts as loaded; the
        // extra tick lets a further request or state change show.
        w.RunUntil(() => later.Requests >= 2 && !json.isDataLoaded, 5);
        w.Engine.Tick();
        Assert.Equal(2, later.Requests);
        Assert.False(json.isDataLoaded);
        // Only this flag differs between the rows: 500 leaves it set and 200 clears it. The record
        // itself, checked through the rate address, stays in both.
        Assert.Equal(stillReadFromADownload, json.JsonDataLoaded);
        Assert.Equal(rate, json.GetRateURL());
        Assert.True(json.EverServed);
    }

    [Fact]
    public void The_retry_control_clicks_fetches_again_and_reloads_the_loading_screen()
    {
        using var w = new OnlineWorld(offline: true);
        w.Start();
        // The condition is never true, so this simply runs one second, enough for the offline
        // start to settle.
        w.RunUntil(() => false, 1);
        var json = JsonManager.instance;
        int loads = Log.Count("scene loaded: Loading");
        int clicks = AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button");
        int requests = MergeArena.Engine.Web.Network.RequestCount(json.MasterjsonDataURL);
        json.TrayAging.Press();
        // the press clicks at once (the reloaded screen's consent answer clicks again later)
        Assert.Equal(clicks + 1, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button"));
        w.RunUntil(() => Log.Count("scene loaded: Loading") > loads, 5);
        Assert.Equal(loads + 1, Log.Count("scene loaded: Loading"));
        // Asks only for more than before, because the press and the reloaded screen may each
        // fetch.
        Assert.True(MergeArena.Engine.Web.Network.RequestCount(json.MasterjsonDataURL) > requests, "the primary address is asked again");
        Assert.Same(json, JsonManager.instance);
        // The reloaded screen brought its own manager, which left with its object: one manager, one chain.
        Assert.Single(Objects.FindObjectsOfType<JsonManager>(true));

        // The reloaded screen's own retry control works the same.
        var again = json.TrayAging;
        // The surviving manager must by now point to the reloaded screen's control, not to the one
        // that went with the old scene.
        w.RunUntil(() => again.IsAlive() && again.isActiveAndEnabled, 1);
        Assert.True(again.IsAlive() && again.isActiveAndEnabled, "the reloaded screen shows no retry control");
        // Both baselines are taken again, since the reload has added requests and clicks of its
        // own.
        requests = MergeArena.Engine.Web.Network.RequestCount(json.MasterjsonDataURL);
        clicks = AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button");
        again.Press();
        Assert.Equal(clicks + 1, AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button"));
        // No frame runs between the press and this check, so exactly one request must start within
        // the press itself.
        Assert.Equal(requests + 1, MergeArena.Engine.Web.Network.RequestCount(json.MasterjsonDataURL));
        w.RunUntil(() => Log.Count("scene loaded: Loading") > loads + 1, 5);
        Assert.Equal(loads + 2, Log.Count("scene loaded: Loading"));
    }
}
