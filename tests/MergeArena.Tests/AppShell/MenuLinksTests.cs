/*
 * Drives the main menu through its real controls in a simulated world and checks what the player
 * would notice: scenes reached, panels shown, links opened, clicks heard and positions on screen.
 * Most tests build the menu inside a scene callback through MenuInActiveScene, keep the returned
 * MenuParts, advance frames so that components start and layout runs, then press buttons and read
 * back preferences, the recorded browser, the sound history or UiSystem rectangles. Substitute
 * services are registered with the engine before the scene that needs them loads. The last test
 * covers VerticalStack on its own, without a menu.
 */
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Game.State;
using MergeArena.Services.Config;
using MergeArena.Shell;
using MergeArena.Tests.Shell;

namespace MergeArena.Tests.AppShell;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// the tests read process-wide state such as Log.Captured, Time.timeScale and object searches over
/// the running world.
/// </summary>
[Collection("Game")]
public class MenuLinksTests
{
    /// <summary>
    /// Creates a new canvas and menu on each call, so call it while the scene that should own them
    /// is active. Inside a Load callback it runs again whenever that scene is rebuilt.
    /// </summary>
    private static MenuParts MenuInActiveScene(string serverUrl)
    {
        var canvas = UiKit.ScreenCanvas("MenuCanvas");
        return MenuBuilder.BuildMenu(canvas.transform, serverUrl);
    }

    [Fact]
    public void Advert_settings_resets_the_consent_and_the_loading_screen_asks_again_before_main()
    {
        using var w = new OnlineWorld();
        var push = new LocalPushClient();
        // Registered before Start, so that the push set-up of the first loading scene already
        // meets this client.
        w.Engine.Register<IPushClient>(push);
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 20);
        Assert.True(w.InScene("Main"));
        // The fallback passed to GetInt differs from the expected value here and in the two later
        // reads, so a missing key fails the test. After the reset, for instance, a deleted key
        // would read 0, while the test demands a stored -1.
        Assert.Equal(0, w.World.Prefs.GetInt("npa", -1));

        var m = MenuInActiveScene(w.Server.BaseUrl);
        w.World.Frames(1);
        w.World.Settings.Consent = null; // a player who has not answered yet
        m.UIManager.ShowMenu();
        Assert.True(m.MenuPanel.activeSelf);
        m.AdsSettings.Press();
        Assert.Equal(-1, w.World.Prefs.GetInt("npa", 0));

        // Between the two scenes there may be no Loading2 or no popup yet. The null-conditional
        // chain then yields null, and comparing with true turns that into "keep waiting" instead
        // of an exception.
        w.RunUntil(() => w.InScene("Loading") && Objects.FindObjectOfType<Loading2>()?.GDPR_Popup?.activeSelf == true, 10);
        var loader = Objects.FindObjectOfType<Loading2>();
        Assert.True(loader.GDPR_Popup.activeSelf, "the consent question was not asked again");
        Assert.Equal(-1, w.World.Prefs.GetInt("npa", 0));

        // Supplying an answer lets the waiting loading screen go on to Main, and "decline" is what
        // ends up stored as npa 1.
        w.World.Settings.Consent = "decline";
        w.RunUntil(() => w.InScene("Main"), 20);
        Assert.True(w.InScene("Main"));
        Assert.Equal(1, w.World.Prefs.GetInt("npa", -1));
        // The second configuration manager of the reloaded loading scene starts no second push set-up.
        Assert.Equal(1, Log.Count("push: initialised"));
    }

    [Fact]
    public void The_tutorial_shows_on_the_first_run_only_and_its_button_closes_it()
    {
        using var w = new TestWorld();
        MenuParts m = null;
        // The callback assigns m on every build of Main, which is why the reload further down
        // replaces the parts held here.
        w.Load("Main", _ => m = MenuInActiveScene("http://127.0.0.1:9"));
        w.Frames(1);
        Assert.True(m.TutorialPanel.activeSelf);
        // Merely showing the tutorial stores the flag, before its button is pressed, so the second
        // build of the scene finds 1 and leaves the panel closed.
        Assert.Equal(1, w.Prefs.GetInt("Tutorial", 0));
        Assert.False(m.MenuPanel.activeSelf);
        m.UIManager.CloseTutorial.Press();
        Assert.False(m.TutorialPanel.activeSelf);

        // Keeps the parts of the first build, to prove that the checks after the reload look at a
        // new UIManager and not at the panel closed by hand.
        var first = m;
        w.Engine.Scenes.LoadSceneNow("Main");
        w.Frames(1);
        Assert.NotSame(first.UIManager, m.UIManager);
        Assert.False(m.TutorialPanel.activeSelf);
        Assert.Single(Objects.FindObjectsOfType<UIManager>());
    }

    /// <summary>
    /// Each row gives the configured feedback address and the address the browser should receive,
    /// with null for a refusal. A bare address gains the mailto scheme, and subject and body
    /// parameters pass, while a link with an attach or cc parameter is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("mailto:team@mergearena.example", "mailto:team@mergearena.example")]
    [InlineData("team@mergearena.example", "mailto:team@mergearena.example")]
    [InlineData("https://mergearena.example/feedback", "https://mergearena.example/feedback")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    [InlineData("mailto:team@mergearena.example?subject=Merge%20Arena&body=Hi", "mailto:team@mergearena.example?subject=Merge%20Arena&body=Hi")]
    [InlineData("mailto:team@mergearena.example?attach=/etc/passwd", null)]
    [InlineData("team@mergearena.example?subject=x&cc=everyone@example.com", null)]
    public void Feedback_opens_mail_or_web_addresses_only_and_a_bare_address_as_a_mail_link(string configured, string opened)
    {
        using var w = new TestWorld();
        var browser = new RecordingBrowser();
        w.Engine.Register<IBrowser>(browser);
        MenuParts m = null;
        w.Load("Main", _ =>
        {
            // The links take their addresses from this loader's record, so it is filled in before
            // the menu is pressed.
            var json = new GameObject("JsonManager").AddComponent<JsonManager>();
            json.MasterData = new MasterData { feedbackEmail = configured, privacyURL = "http://127.0.0.1:9/legal/privacy.html" };
            m = MenuInActiveScene("http://127.0.0.1:9");
        });
        w.Frames(1);
        m.UIManager.ShowMenu();
        m.SendFeedback.Press();
        m.PrivacyPolicy.Press();
        // The privacy link is pressed after the feedback link in each row and has to open. For
        // "javascript:alert(1)" the list therefore holds the privacy address alone, which shows
        // that the browser was reachable and the feedback link itself was refused.
        var expected = new List<string>();
        if (opened != null) expected.Add(opened);
        expected.Add("http://127.0.0.1:9/legal/privacy.html");
        Assert.Equal(expected, browser.Opened);
    }

    [Fact]
    public void Menu_entries_added_by_other_screens_stack_below_the_links()
    {
        using var w = new TestWorld();
        MenuParts m = null;
        w.Load("Main", _ => m = MenuInActiveScene("http://127.0.0.1:9"));
        w.Frames(1);
        m.UIManager.ShowMenu();
        // Adds a button to the Entries container the way another screen would. Its place comes
        // from the container's layout, hence the two frames before the rectangles are read.
        var more = UiKit.Button(m.Entries, "MoreGames", "More games", Palette.Blue, Palette.BlueDark, 0.5f, 0f, 330, 66);
        w.Frames(2);
        var last = MergeArena.Engine.UI.UiSystem.RectOf(m.GameModesButton.gameObject);
        var added = MergeArena.Engine.UI.UiSystem.RectOf(more.gameObject);
        // Screen y grows downwards, so a top edge at or past the bottom edge of the last link
        // means the new entry lies below it.
        Assert.True(added.y >= last.yMax, $"new entry at {added.y}, last link ends at {last.yMax}");
        Assert.Equal(last.center.X, added.center.X, 1);
    }

    [Theory]
    // the presses, in order -> "button" clicks heard
    [InlineData("ShowMenu", 1)]
    [InlineData("ShowMenu CloseMenu", 2)]
    [InlineData("AdsSettings", 1)]
    [InlineData("PrivacyPolicy", 1)]
    [InlineData("SendFeedback", 1)]
    [InlineData("Leaderboard", 1)]
    [InlineData("Leaderboard LeaderboardClose", 2)]
    [InlineData("Leaderboard PostBest", 2)]
    [InlineData("RedLight Player", 2)]
    [InlineData("Glass Glass Sniper", 3)]
    [InlineData("RedLight Cookes Player", 3)]
    [InlineData("Cookes Close", 2)]
    [InlineData("OneButtonMode", 1)]
    [InlineData("Accept", 1)]
    [InlineData("Decline", 1)]
    [InlineData("LoadingPrivacy", 1)]
    [InlineData("ReducedLoadingPrivacy", 1)]
    public void Each_control_of_the_menus_and_the_consent_dialog_clicks_once(string presses, int clicks)
    {
        // No configuration loader in this scene: the links must then open nothing and fail nowhere.
        using var w = new TestWorld();
        var browser = new RecordingBrowser();
        w.Engine.Register<IBrowser>(browser);
        // Empty scenes for the presses that ask for a scene change, such as AdsSettings for
        // Loading and a mode choice for Switch.
        w.Engine.Scenes.Register("Loading", _ => { });
        w.Engine.Scenes.Register("Switch", _ => { });
        MenuParts m = null;
        Loading2 consent = null;
        Loading reduced = null;
        w.Load("Main", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            SoundRig.Build();
            m = MenuInActiveScene("http://127.0.0.1:9");
            consent = new GameObject("Loading2").AddComponent<Loading2>();
            consent.GDPR_Popup = new GameObject("GDPR_Popup");
            reduced = new GameObject("Loading").AddComponent<Loading>();
            // A delay far beyond the few frames run here keeps this loader waiting while its
            // privacy link is tried.
            reduced.loadingDelay = 1000f;
        });
        w.Frames(2);
        m.TutorialPanel.SetActive(false);
        // The panels the pressed controls sit on, opened without a sound of their own.
        m.MenuPanel.SetActive(true);
        m.ModePicker.SetActive(true);
        var audio = AudioSystem.Of(w.Engine);
        // Remembers where the sound history stands, so that sounds from building the scene and
        // opening panels are not counted.
        int before = audio.History.Count;
        var mode = m.GameMode;
        // No frame runs between the presses, so a whole sequence happens at one moment. "Glass
        // Glass Sniper" presses the same mode button twice and still has to give three clicks.
        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "ShowMenu": m.MenuButton.Press(); break;
                case "CloseMenu": m.CloseMenu.Press(); break;
                case "AdsSettings": m.AdsSettings.Press(); break;
                case "PrivacyPolicy": m.PrivacyPolicy.Press(); break;
                case "SendFeedback": m.SendFeedback.Press(); break;
                case "Leaderboard": m.LeaderboardButton.Press(); break;
                case "LeaderboardClose": m.LeaderboardPanel.Close.Press(); break;
                case "PostBest": m.LeaderboardPanel.PostBest.Press(); break;
                case "RedLight": mode.RedlightGrinLigh.Press(); break;
                case "Glass": mode.GlassSteping.Press(); break;
                case "Cookes": mode.CookesGame.Press(); break;
                case "Player": mode.Player.Press(); break;
                case "Sniper": mode.Sniper.Press(); break;
                case "Close": mode.Close.Press(); break;
                // This is the quick-play button on GameModew, a different control from the one of
                // the same name on GameMode used by "RedLight".
                case "OneButtonMode": m.GameModew.RedlightGrinLigh.Press(); break;
                case "Accept": consent.OnUserClickAccept(); break;
                case "Decline": consent.OnUserClickCancel(); break;
                case "LoadingPrivacy": consent.OnUserClickPrivacyPolicy(); break;
                case "ReducedLoadingPrivacy": reduced.OnUserClickPrivacyPolicy(); break;
                default: throw new ArgumentException(press);
            }
        }
        // Compares the clip names as a list, so a wrong sound fails as surely as a missing or
        // doubled one. "Cookes Close" must give exactly two ui_button entries.
        var heard = audio.History.Skip(before).Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToList();
        Assert.Equal(Enumerable.Repeat("ui_button", clicks), heard);
        Assert.Empty(browser.Opened);
    }

    [Fact]
    public void The_menu_drawer_slides_in_from_the_left_each_time_and_settles_where_it_was_laid_out_even_when_paused()
    {
        using var w = new TestWorld();
        MenuParts m = null;
        w.Load("Main", _ => m = MenuInActiveScene("http://127.0.0.1:9"));
        w.Frames(1);
        m.TutorialPanel.SetActive(false);
        var slide = m.MenuPanel.GetComponentInChildren<SlideIn>(true);
        var rt = slide.GetComponent<RectTransform>();
        // The laid-out position is read before the drawer is first opened, since opening moves it.
        var rest = rt.anchoredPosition;
        w.Seconds(2); // shown a while into the run
        // With scaled time stopped, the drawer can only arrive if its slide runs on unscaled time.
        Time.timeScale = 0f;
        // The second round catches a slide that plays once only, or one that takes its resting
        // place from wherever the last slide left it.
        for (int round = 0; round < 2; round++)
        {
            m.UIManager.ShowMenu();
            Assert.Equal(rest.X - slide.distance, rt.anchoredPosition.X, 1);
            float last = rt.anchoredPosition.X;
            w.Frames(1);
            Assert.True(rt.anchoredPosition.X > last && rt.anchoredPosition.X < rest.X, $"after one frame at {rt.anchoredPosition.X}, laid out at {rest.X}");
            // Steps through the slide at 60 frames a second, plus a tenth of a second of margin.
            // The drawer may never move back to the left, nor pass its resting place by more than
            // 0.01.
            for (double t = 0; t < slide.duration + 0.1; t += 1.0 / 60)
            {
                w.Frames(1);
                Assert.True(rt.anchoredPosition.X >= last && rt.anchoredPosition.X <= rest.X + 0.01f, $"at {rt.anchoredPosition.X}, laid out at {rest.X}");
                last = rt.anchoredPosition.X;
            }
            Assert.Equal(rest, rt.anchoredPosition);
            w.Seconds(1);
            Assert.Equal(rest, rt.anchoredPosition);
            m.UIManager.HideMenu();
            w.Frames(1);
        }
        // The time scale is static and would otherwise stay at zero for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_stack_lays_its_shown_entries_top_down_a_spacing_apart_and_a_hidden_one_takes_no_room()
    {
        using var w = new TestWorld();
        RectTransform stack = null, a = null, hidden = null, c = null;
        w.Load("Main", _ =>
        {
            var canvas = UiKit.ScreenCanvas("Canvas");
            var mid = new System.Numerics.Vector2(0.5f, 0.5f);
            stack = UiKit.Rect(canvas.transform, "Stack", mid, mid, new System.Numerics.Vector2(300, 400), System.Numerics.Vector2.Zero);
            stack.gameObject.AddComponent<VerticalStack>().spacing = 12;
            // The odd offsets given to A and C must be overridden by the stack, which is what the
            // centre checks below establish.
            a = UiKit.Rect(stack.transform, "A", mid, mid, new System.Numerics.Vector2(200, 40), new System.Numerics.Vector2(37, 90));
            hidden = UiKit.Rect(stack.transform, "Hidden", mid, mid, new System.Numerics.Vector2(200, 60), System.Numerics.Vector2.Zero);
            // An object with no rectangle of its own (a controller) sits in the list too and takes no room.
            new GameObject("Controller").transform.SetParent(stack.transform, false);
            c = UiKit.Rect(stack.transform, "C", mid, mid, new System.Numerics.Vector2(120, 80), new System.Numerics.Vector2(-50, -20));
            hidden.gameObject.SetActive(false);
        });
        w.Frames(2);
        var box = UiSystem.RectOf(stack.gameObject);
        var ra = UiSystem.RectOf(a.gameObject);
        var rc = UiSystem.RectOf(c.gameObject);
        Assert.Equal(box.y, Math.Min(ra.y, rc.y), 1);
        // In layout units measured from the top of the stack, A fills 0 to 40 and C starts at 52.
        // Once the hidden entry is shown it fills 52 to 112, and C moves down to 124.
        Assert.Equal(ra.yMax + 12 * UiScale(box, stack), rc.y, 1);
        Assert.Equal(40, ra.height / UiScale(box, stack), 1);
        Assert.Equal(box.center.X, ra.center.X, 1);
        Assert.Equal(box.center.X, rc.center.X, 1);

        // Shown again, it takes its place between the two.
        hidden.gameObject.SetActive(true);
        w.Frames(1);
        var rh = UiSystem.RectOf(hidden.gameObject);
        ra = UiSystem.RectOf(a.gameObject);
        rc = UiSystem.RectOf(c.gameObject);
        Assert.Equal(ra.yMax + 12 * UiScale(box, stack), rh.y, 1);
        Assert.Equal(rh.yMax + 12 * UiScale(box, stack), rc.y, 1);
    }

    /// <summary>
    /// Screen units per layout unit. It holds for a rectangle whose anchors coincide, as the
    /// stack's do, because sizeDelta is then its full size. A stack 400 high drawn 800 high gives
    /// 2, so a spacing of 12 becomes 24 on screen.
    /// </summary>
    private static float UiScale(UiRect box, RectTransform rt) => box.height / rt.sizeDelta.Y;
}
