using MergeArena.Services.Config;

namespace MergeArena.Tests.Shell;

/// <summary>The update notice's second button group, for a document that asks for the online update.</summary>
[Collection("Game")]
public sealed class UpdateNoticeTests
{
    private static int Clicks(OnlineWorld w) => AudioSystem.Of(w.Engine).History.Count(e => e.Clip == "ui_button");

    [Theory]
    // the served version (null: no document) -> a dialog; the check then counts as complete
    [InlineData("{appVersion}", false, true)]
    [InlineData("", false, true)]
    [InlineData(null, false, false)] // a failed check is out of the way, but found nothing
    [InlineData("1.0.1", true, true)]
    public void The_check_runs_once_per_run_whatever_it_found_and_a_later_notice_asks_nothing(string version, bool dialog, bool complete)
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "update.json");
            if (version == null) File.Delete(path);
            else File.WriteAllText(path, "{\"Description\":\"Better merges!\",\"Version\":\"" + version + "\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":false}");
        });
        string updateUrl = w.Server.BaseUrl + "/config/update.json";
        w.Start();
        var updates = NewUpdatesPopupUI.instance;
        w.RunUntil(() => w.InScene("Main") || updates.UpdateUi.activeSelf, 10);
        Assert.Equal(dialog, updates.UpdateUi.activeSelf);
        if (dialog)
        {
            // Open: neither out of the way nor complete, until it is dismissed.
            Assert.False(updates.isDelay);
            Assert.False(updates.CheckedForUpdatesComplite);
            updates.uiNotNowButton.Press();
        }
        Assert.True(updates.isDelay);
        Assert.Equal(complete, updates.CheckedForUpdatesComplite);
        Assert.False(updates.Checking);

        w.RunUntil(() => w.InScene("Main"), 10);
        Assert.True(w.InScene("Main"));
        var later = NewUpdatesPopupUI.instance;
        Assert.NotSame(updates, later);
        w.RunUntil(() => false, 2);
        // The main scene's notice starts after the check: nothing to ask, nothing to wait for, nothing found.
        Assert.Equal(1, MergeArena.Engine.Web.Network.RequestCount(updateUrl));
        Assert.True(later.isDelay);
        Assert.False(later.CheckedForUpdatesComplite);
        Assert.False(later.Checking);
        Assert.False(later.UpdateUi.activeSelf);
    }

    [Fact]
    public void A_configuration_served_again_while_a_check_is_under_way_asks_nothing_more()
    {
        using var update = new HeldDocumentServer();
        using var master = new HeldDocumentServer();
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "master.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("{server}/config/update.json", update.Url + "/update.json"));
        });
        w.World.Prefs.SetInt("npa", 0);
        ((ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        w.Start();
        var json = JsonManager.instance;
        w.RunUntil(() => json.JsonDataLoaded && update.Requests == 1, 5);
        Assert.Equal(1, update.Requests);

        // The retry reloads the loading screen, whose notice asks for the check the first one never finished;
        // the configuration then comes again while that check is under way.
        master.Document("/config/master.json", File.ReadAllText(Path.Combine(w.ServerDir, "config", "master.json")).Replace("{server}", w.Server.BaseUrl));
        json.MasterjsonDataURL = master.Url + "/config/master.json";
        json.Restart();
        w.RunUntil(() => update.Requests == 2, 5);
        Assert.Equal(2, update.Requests);
        var updates = NewUpdatesPopupUI.instance;
        Assert.True(updates.Checking);
        int served = Log.Count(" Json Data is Loaded !!!");
        master.Release();
        w.RunUntil(() => Log.Count(" Json Data is Loaded !!!") > served, 5);
        w.RunUntil(() => false, 1);
        Assert.Equal(served + 1, Log.Count(" Json Data is Loaded !!!"));
        Assert.Equal(2, update.Requests);
        Assert.True(w.InScene("Loading")); // still waiting for the check
    }

    [Fact]
    public void A_second_update_notice_in_a_scene_removes_its_own_object_and_the_first_stays()
    {
        using var w = new TestWorld();
        // Left over from earlier tests' engines.
        NewUpdatesPopupUI.J_Instance = null;
        JsonManager.J_Instance = null;
        NewUpdatesPopupUI first = null, second = null;
        w.Load("TwoNotices", _ =>
        {
            first = new GameObject("First").AddComponent<NewUpdatesPopupUI>();
            second = new GameObject("Second").AddComponent<NewUpdatesPopupUI>();
        });
        w.Frames(1);
        Assert.Same(first, NewUpdatesPopupUI.instance);
        Assert.True(first.gameObject.IsAlive());
        Assert.False(second.gameObject.IsAlive());
    }

    [Fact]
    public void The_online_mode_shows_only_the_second_group_whose_control_opens_the_store_page_and_keeps_the_dialog()
    {
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "update.json"),
            "{\"Description\":\"Online now\",\"Version\":\"1.0.1\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":true}"));
        w.Start();
        var updates = NewUpdatesPopupUI.instance;
        w.RunUntil(() => updates.UpdateUi.activeSelf, 10);
        Assert.True(updates.UpdateUi.activeSelf);
        Assert.Equal("Online now", updates.uiDescriptionText.text);
        Assert.True(updates.ButtonMode2.activeSelf);
        Assert.False(updates.ButtonMode1.activeSelf);
        Assert.True(updates.latestGameData.ModeUpdateOnline);
        Assert.False(updates.isDelay);

        int clicks = Clicks(w);
        updates.uiUpdateButton2.Press();
        Assert.Equal(new[] { w.Server.BaseUrl + "/store/merge-arena.html" }, w.Browser.Opened);
        Assert.Equal(clicks + 1, Clicks(w));
        w.RunUntil(() => false, 2);
        Assert.True(updates.UpdateUi.activeSelf);
        Assert.False(updates.isDelay);
        Assert.False(w.InScene("Main"));

        // dismissed: every handler is gone, so a dialog shown again attaches each once
        updates.uiNotNowButton.Press();
        Assert.True(updates.isDelay && updates.CheckedForUpdatesComplite);
        Assert.False(updates.UpdateUi.activeSelf);
        updates.ShowPopup();
        updates.uiUpdateButton2.Press();
        Assert.Equal(2, w.Browser.Opened.Count);
        updates.ButtonMode1.SetActive(true); // the first group's control too
        updates.uiUpdateButton.Press();
        Assert.Equal(3, w.Browser.Opened.Count);
        clicks = Clicks(w);
        updates.uiNotNowButton.Press();
        Assert.Equal(clicks + 1, Clicks(w));
        w.RunUntil(() => w.InScene("Main"), 10);
        Assert.True(w.InScene("Main"));
    }
}
