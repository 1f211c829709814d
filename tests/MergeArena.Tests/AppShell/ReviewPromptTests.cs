/*
 * Plays out starts of the main menu scene and checks when the rating panel appears, how its
 * buttons postpone it, and what pressing Rate leaves in the browser record and the preferences.
 * Most tests build a Fixture and call Visit once per start; preferences carry over between visits,
 * while the scene and its Menu are built anew. The panel shows once the count in "CourantTime" has
 * reached "NextTime", unless "IsRate" is 1. Tests concerned only with the Rate button set
 * "NextTime" to 0, so the first visit already prompts.
 */
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Game.State;
using MergeArena.Services.Config;

namespace MergeArena.Tests.AppShell;

[Collection("Game")]
public class ReviewPromptTests
{
    private sealed class Fixture : IDisposable
    {
        public TestWorld W { get; } = new();
        /// <summary>
        /// Null until the first Visit and replaced by each later one, so controls taken from it
        /// belong to the latest start only.
        /// </summary>
        public MenuParts Menu;
        public RecordingBrowser Browser { get; } = new();
        public BrowserReviewFlow Flow { get; } = new();

        public Fixture()
        {
            W.Engine.Register<IBrowser>(Browser);
            W.Engine.Register<IReviewFlow>(Flow);
            W.Prefs.SetInt("Tutorial", 1); // the first-run tutorial would hold the prompt back until it is closed
            W.Engine.Scenes.Register("Main", _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                var json = new GameObject("JsonManager").AddComponent<JsonManager>();
                json.enabled = false; // no download: the authored record is the configuration
                json.MasterData = new MasterData { Appelink = "https://store.mergearena.example/app" };
                Menu = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, "http://127.0.0.1:9");
            });
        }

        /// <summary>One start of the scene, stayed in long enough for the prompt; true when the panel showed.</summary>
        public bool Visit(double seconds = 10.2)
        {
            // Loading by name runs the registered builder again, which resets the panel and the
            // store link but not the preferences. The default stay of 10.2 seconds is just long
            // enough for the prompt decision; 10.0 is not.
            W.Engine.Scenes.LoadSceneNow("Main");
            W.Seconds(seconds);
            return Menu.RatingPanel.activeSelf;
        }

        public int Count => W.Prefs.GetInt("CourantTime", 0);
        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Counted starts raise the counter to 1, 2, 3. The fourth finds it at 3 and prompts instead of
    /// counting, so an unanswered prompt leaves it at 3 and the fifth start prompts too.
    /// </summary>
    [Fact]
    public void With_the_defaults_the_fourth_start_prompts_and_an_unanswered_prompt_comes_again()
    {
        using var f = new Fixture();
        for (int i = 1; i <= 3; i++)
        {
            Assert.False(f.Visit(), $"start {i} prompted");
            Assert.Equal(i, f.Count);
        }
        Assert.True(f.Visit());
        Assert.Equal(3, f.Count);
        Assert.True(f.Visit());
        Assert.Equal(3, f.Count);
    }

    /// <summary>
    /// The prompting start leaves the counter at 3. With "NextTime" at 6, starts 5 to 7 count up to
    /// 6 and start 8 prompts; with 8, starts 5 to 9 count up to 8 and start 10 prompts.
    /// </summary>
    [Theory]
    [InlineData("nOTnOW", 6, 8)]
    [InlineData("Exit", 8, 10)]
    public void Not_now_and_close_push_the_next_prompt_back(string button, int nextTime, int promptedStart)
    {
        using var f = new Fixture();
        for (int i = 1; i <= 3; i++) f.Visit();
        Assert.True(f.Visit());
        var b = button == "Exit" ? f.Menu.ReviewManagers.Exit : f.Menu.ReviewManagers.nOTnOW;
        b.Press();
        Assert.False(f.Menu.RatingPanel.activeSelf);
        Assert.Equal(nextTime, f.W.Prefs.GetInt("NextTime", 0));
        for (int start = 5; start < promptedStart; start++) Assert.False(f.Visit(), $"start {start} prompted");
        Assert.True(f.Visit(), $"start {promptedStart} did not prompt");
    }

    [Fact]
    public void A_player_who_rated_is_never_asked_again_while_the_counter_keeps_going()
    {
        using var f = new Fixture();
        f.W.Prefs.SetInt("IsRate", 1);
        // Six starts go well past the count of 3 at which an unrated player would be prompted.
        for (int i = 1; i <= 6; i++)
        {
            Assert.False(f.Visit());
            Assert.Equal(i, f.Count);
        }
    }

    [Fact]
    public void Leaving_before_the_prompt_time_does_not_count_the_start()
    {
        using var f = new Fixture();
        Assert.False(f.Visit(10.0));
        // The second short stay shows that waiting time does not add up across starts: 20 seconds
        // in two halves still count nothing.
        Assert.False(f.Visit(10.0));
        Assert.Equal(0, f.Count);
        f.Visit();
        Assert.Equal(1, f.Count);
    }

    [Fact]
    public void Rate_opens_the_configured_store_page_once_however_often_it_is_pressed_meanwhile()
    {
        // Fault guarded: a second press during the flow used to open the store page twice.
        using var f = new Fixture();
        f.W.Prefs.SetInt("NextTime", 0);
        Assert.True(f.Visit());
        var r = f.Menu.ReviewManagers;
        r.Rate.Press();
        // Checked before any time passes: the press itself stores the flag, without waiting for
        // the flow's outcome.
        Assert.Equal(1, f.W.Prefs.GetInt("IsRate", 0));
        Assert.True(r.ReviewRunning);
        r.Rate.Press();
        f.W.Seconds(0.5);
        r.Rate.Press();
        f.W.Seconds(1.5);
        // Three presses within two seconds, one entry: presses made while ReviewRunning is true
        // are ignored.
        Assert.Equal(new[] { "https://store.mergearena.example/app" }, f.Browser.Opened);
        Assert.Equal("https://store.mergearena.example/app", f.Flow.StoreUrl);
        Assert.False(r.ReviewRunning);

        // Once the flow is over, the button works again.
        r.Rate.Press();
        f.W.Seconds(1.5);
        Assert.Equal(2, f.Browser.Opened.Count);
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_and_still_counts_as_rated()
    {
        using var f = new Fixture();
        f.W.Prefs.SetInt("NextTime", 0);
        Assert.True(f.Visit());
        // Has to be set before the press, because the request belongs to the flow that the press
        // starts.
        f.Flow.FailNextRequest = true;
        f.Menu.ReviewManagers.Rate.Press();
        f.W.Seconds(1.5);
        Assert.Empty(f.Browser.Opened);
        Assert.Contains("review: request failed", Log.Captured);
        // Quietly: no launch is tried after a failed request.
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("review: launch", StringComparison.Ordinal));
        Assert.Equal(1, f.W.Prefs.GetInt("IsRate", 0));
        Assert.False(f.Menu.ReviewManagers.ReviewRunning);
        // "NextTime" is still 0 here, so only the stored "IsRate" keeps the panel closed.
        Assert.False(f.Visit());
    }

    [Fact]
    public void A_store_page_that_is_not_a_web_address_is_refused()
    {
        using var f = new Fixture();
        f.W.Prefs.SetInt("NextTime", 0);
        Assert.True(f.Visit());
        // Changed after the visit, since every load writes the valid link again. The refusal below
        // shows that the link is not read before the press.
        JsonManager.instance.MasterData.Appelink = "[Your application store link]";
        f.Menu.ReviewManagers.Rate.Press();
        f.W.Seconds(1.5);
        Assert.Empty(f.Browser.Opened);
        Assert.Contains("review: launch failed (LaunchFailed)", Log.Captured);
        Assert.False(f.Menu.ReviewManagers.ReviewRunning);
    }

    [Fact]
    public void Without_a_configuration_loader_rate_opens_nothing_and_still_counts_as_rated()
    {
        // Built by hand because Fixture adds a JsonManager on every load, and this case needs a
        // scene that has none.
        using var w = new TestWorld();
        var browser = new RecordingBrowser();
        w.Engine.Register<IBrowser>(browser);
        w.Engine.Register<IReviewFlow>(new BrowserReviewFlow());
        w.Prefs.SetInt("Tutorial", 1);
        w.Prefs.SetInt("NextTime", 0);
        MenuParts m = null;
        w.Load("Main", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            m = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, "http://127.0.0.1:9");
        });
        w.Seconds(10.2);
        Assert.True(m.RatingPanel.activeSelf);
        m.ReviewManagers.Rate.Press();
        w.Seconds(1.5);
        Assert.Empty(browser.Opened);
        Assert.Equal(1, w.Prefs.GetInt("IsRate", 0));
        Assert.False(m.ReviewManagers.ReviewRunning);
    }

    [Fact]
    public void A_review_cut_short_when_its_object_is_switched_off_leaves_the_rate_button_working()
    {
        using var f = new Fixture();
        f.W.Prefs.SetInt("NextTime", 0);
        Assert.True(f.Visit());
        var r = f.Menu.ReviewManagers;
        r.Rate.Press();
        f.W.Seconds(0.5);
        r.gameObject.SetActive(false); // stops the flow during its wait
        f.W.Frames(1);
        r.gameObject.SetActive(true);
        Assert.Empty(f.Browser.Opened);
        // Works only if switching the object off also ended the running state; otherwise this
        // press would be ignored and the list would stay empty. A single entry also shows that the
        // interrupted flow does not resume.
        r.Rate.Press();
        f.W.Seconds(1.5);
        Assert.Equal(new[] { "https://store.mergearena.example/app" }, f.Browser.Opened);
    }
}
