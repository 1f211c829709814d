using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>
/// A slow server: the master document comes only after the loading screen's grace, when the services
/// have started on the authored record. They take up the served addresses then.
/// </summary>
[Collection("Game")]
public class LateConfigurationTests
{
    private const double HeldFor = 6.0;

    /// <summary>The real web space for every document but the master one, which a held server answers late.</summary>
    private sealed class SlowStart : IDisposable
    {
        public OnlineWorld W { get; }
        public HeldDocumentServer Held { get; } = new();
        public LocalPushClient Push { get; } = new();

        /// <param name="editMaster">changes the served master document (the held one).</param>
        public SlowStart(bool returning, string updateVersion, Func<string, string> editMaster = null)
        {
            W = new OnlineWorld(consent: returning ? "accept" : null, editServer: dir =>
                File.WriteAllText(Path.Combine(dir, "config", "update.json"),
                    "{\"Description\":\"Better merges!\",\"Version\":\"" + updateVersion + "\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":false}"));
            if (returning) W.World.Prefs.SetInt("npa", 0);
            W.Engine.Register<IPushClient>(Push);
            string master = File.ReadAllText(Path.Combine(W.ServerDir, "config", "master.json")).Replace("{server}", W.Server.BaseUrl);
            if (editMaster != null) master = editMaster(master);
            Held.Document("/config/master.json", master);
            Held.Document("/config/master-mirror.json", master);
            // The frames wait for answers in flight; a held one would make each of them wait its full budget.
            ((ManualClock)W.Engine.Clock).ExternalWaitSeconds = 0.002;
            W.Start();
            var json = JsonManager.instance;
            json.MasterjsonDataURL = Held.Url + "/config/master.json";
            json.SlivejsonDataURL = Held.Url + "/config/master-mirror.json";
        }

        public double Now => W.Engine.TimeState.unscaledTime;

        /// <summary>Runs until the master document has been held back <see cref="HeldFor"/> seconds and <paramref name="also"/> holds, then lets it through.</summary>
        public void ReleaseAfterHold(Func<bool> also = null)
        {
            W.RunUntil(() => Now >= HeldFor && (also == null || also()), 30);
            Assert.True(Now >= HeldFor);
            Assert.False(JsonManager.instance.JsonDataLoaded, "the master document arrived before it was let through");
            Assert.Equal(1, Held.Requests); // one request, held: no retry while it is under way
            Held.Release();
            W.RunUntil(() => JsonManager.instance.JsonDataLoaded, 5);
            Assert.True(JsonManager.instance.JsonDataLoaded);
        }

        public void Dispose() { W.Dispose(); Held.Dispose(); }
    }

    [Fact]
    public void With_the_loading_screen_still_up_the_served_update_check_runs_there_and_holds_it_until_dismissed()
    {
        using var s = new SlowStart(returning: false, updateVersion: "1.0.1");
        var loader = Objects.FindObjectOfType<Loading2>(true);
        // First launch: the consent dialog holds the loading screen while the master document is held back.
        s.ReleaseAfterHold(() => loader.GDPR_Popup.activeSelf);
        Assert.True(s.W.InScene("Loading"));
        var updates = NewUpdatesPopupUI.instance;
        s.W.RunUntil(() => updates.latestGameData != null, 5);
        Assert.Equal("1.0.1", updates.latestGameData?.Version);
        s.W.RunUntil(() => false, 1);
        Assert.False(updates.UpdateUi.activeSelf, "the update dialog landed on the consent dialog");
        Assert.False(updates.isDelay); // decided: the loading screen waits for it
        loader.GDPR_Popup.GetComponentsInChildren<Button>().First(b => b.name == "Accept").Press();
        s.W.RunUntil(() => updates.UpdateUi.activeSelf, 3);
        Assert.True(updates.UpdateUi.activeSelf);
        Assert.Equal("Better merges!", updates.uiDescriptionText.text);
        s.W.RunUntil(() => false, 4);
        Assert.True(s.W.InScene("Loading"), "the loading screen went on under the update dialog");
        updates.uiNotNowButton.Press();
        s.W.RunUntil(() => s.W.InScene("Main"), 5);
        Assert.True(s.W.InScene("Main"));
        Assert.DoesNotContain(Objects.FindObjectsOfType<NewUpdatesPopupUI>(), u => u.UpdateUi.activeSelf); // checked once per run
    }

    [Fact]
    public void A_served_check_that_takes_its_time_holds_the_loading_screen_until_it_has_answered()
    {
        using var update = new HeldDocumentServer();
        update.Document("/update.json", "{\"Version\":\"" + OnlineWorld.Version + "\"}");
        using var s = new SlowStart(returning: false, updateVersion: "1.0.1", editMaster: m =>
            System.Text.RegularExpressions.Regex.Replace(m, "\"UpdateURL\"\\s*:\\s*\"[^\"]*\"", "\"UpdateURL\": \"" + update.Url + "/update.json\""));
        var loader = Objects.FindObjectOfType<Loading2>(true);
        s.ReleaseAfterHold(() => loader.GDPR_Popup.activeSelf);
        var updates = NewUpdatesPopupUI.instance;
        s.W.RunUntil(() => update.Requests == 1, 3);
        Assert.Equal(1, update.Requests);
        Assert.True(updates.Checking);
        Assert.False(updates.isDelay, "the loading screen was let go while the check was under way");
        loader.GDPR_Popup.GetComponentsInChildren<Button>().First(b => b.name == "Accept").Press();
        s.W.RunUntil(() => !s.W.InScene("Loading"), 5);
        Assert.True(s.W.InScene("Loading"), "the loading screen went on while the check was under way");

        update.Release();
        s.W.RunUntil(() => s.W.InScene("Main"), 5);
        Assert.True(s.W.InScene("Main"));
        Assert.False(updates.Checking);
        Assert.True(updates.isDelay && updates.CheckedForUpdatesComplite);
        Assert.Equal(1, update.Requests);
    }

    [Theory]
    [InlineData("1.0.1", true)]
    [InlineData("{appVersion}", false)]
    public void Once_in_the_main_scene_the_notice_opens_there_when_the_served_version_differs(string version, bool notice)
    {
        using var s = new SlowStart(returning: true, updateVersion: version);
        s.ReleaseAfterHold(() => s.W.InScene("Main"));
        var updates = NewUpdatesPopupUI.instance;
        Assert.True(updates.IsAlive(), "the main scene has no update notice");
        var tutorial = Objects.FindObjectOfType<UIManager>().TutorialPanel;
        Assert.True(tutorial.activeSelf); // a fresh store: the first-run tutorial is up
        s.W.RunUntil(() => updates.latestGameData != null, 5);
        s.W.RunUntil(() => false, 1);
        Assert.False(updates.UpdateUi.activeSelf, "the notice landed on the tutorial");
        Objects.FindObjectOfType<UIManager>().CloseTutorial.Press();
        s.W.RunUntil(() => updates.UpdateUi.activeSelf, 2);
        Assert.Equal(notice, updates.UpdateUi.activeSelf);
        Assert.Equal(1, MergeArena.Engine.Web.Network.RequestCount(s.W.Server.BaseUrl + "/config/update.json"));
        if (!notice) return;
        Assert.Same(updates.UpdateUi, UiSystem.Current.TopmostModal()?.gameObject); // over everything on the screen
        updates.uiUpdateButton.Press();
        Assert.Equal(new[] { s.W.Server.BaseUrl + "/store/merge-arena.html" }, s.W.Browser.Opened);
        updates.uiNotNowButton.Press();
        Assert.False(updates.UpdateUi.activeSelf);
    }

    [Fact]
    public void The_second_list_is_fetched_and_push_starts_with_the_served_id()
    {
        using var s = new SlowStart(returning: true, updateVersion: "{appVersion}");
        s.W.RunUntil(() => s.Now >= 4.5, 10);
        // Started on the authored record, which names neither: nothing was asked with an empty address.
        Assert.True(JsonManager.instance.MoreGameData.enabled);
        Assert.Null(s.Push.AppId);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("address is empty") || l.Contains("Your Url Is Empty"));
        s.ReleaseAfterHold();
        var list = moreGameData.instns;
        s.W.RunUntil(() => list.IsDatacompl, 5);
        Assert.True(list.IsDatacompl);
        Assert.Equal(3, list.GamesList.Length);
        Assert.Equal("merge-arena-local-push", s.Push.AppId);
        Assert.True(s.Push.IsInitialized);
        Assert.Equal(1, Log.Count("push: start init with app id merge-arena-local-push"));
        // And the in-house advert record, which the grace let the loading screen go on without.
        s.W.RunUntil(() => AdsManager.instance.AdsDataDataLoaded, 5);
        Assert.True(AdsManager.instance.AdsDataDataLoaded);
    }
}
