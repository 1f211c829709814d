/*
 * Checks when the rating prompt may appear in the main scene: it falls due about ten seconds in,
 * then waits while a panel is open or a drag is under way. PromptDue prepares a scene in which the
 * prompt is scheduled, and Open puts one named panel in front and hands back the action that
 * closes it. The tests let the due time pass, assert that the prompt is still hidden, remove the
 * obstacle and expect it within two frames. The final test checks that the games list opens in
 * front of the menu drawer and returns to it.
 */
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;
using MergeArena.Shell;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.AppShell;

/// <summary>The rating prompt is decided on time but never lands on a panel that is open; the menu's lists open in front of it.</summary>
[Collection("Game")]
public class PromptsWaitForPanelsTests
{
    /// <summary>The main scene at the start whose count is the scheduled one: the prompt is due at 10.1 s.</summary>
    private static MainScene PromptDue(bool tutorialSeen = true) => new(p =>
    {
        // Equal counters make this start the scheduled one. With NextTime 3 and CourantTime 1, as
        // in a later test, the start is only counted.
        p.SetInt("NextTime", 0);
        p.SetInt("CourantTime", 0);
        // Without the key the scene counts as a first run and opens the tutorial by itself.
        if (!tutorialSeen) p.DeleteKey("Tutorial");
    });

    /// <summary>
    /// Finds a button that is really visible, parents included. First throws when there is none, so
    /// a panel that failed to open stops the test here.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        Objects.FindObjectsOfType<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>
    /// Looked up on each read, inactive objects included, so it also finds the prompt of a scene
    /// that has been reloaded.
    /// </summary>
    private static GameObject Rating => Objects.FindObjectOfType<ReviewManagers>(true).Review;

    /// <summary>Opens a panel; returns how it is closed again.</summary>
    private static Action Open(MainScene s, string panel)
    {
        var menu = Objects.FindObjectOfType<UIManager>();
        switch (panel)
        {
            case "tutorial":
                // Nothing needs opening here; the caller must have built the scene with the
                // tutorial unseen.
                Assert.True(menu.TutorialPanel.activeSelf);
                return () => menu.CloseTutorial.Press();
            case "menu drawer":
                menu.ShowMenu();
                return menu.HideMenu;
            case "leaderboard":
                menu.ShowMenu();
                ButtonNamed("LeaderboardButton").Press();
                return () => UiSystem.Current.CloseTopmost();
            case "rewards":
                ButtonNamed("OpenDailyRewards").Press();
                return () => UiSystem.Current.CloseTopmost();
            case "settings":
                s.Ui.btn_open_setting();
                return () => UiSystem.Current.CloseTopmost();
            case "advert":
            {
                // The advert runs for 60 seconds, well past the 12 the test waits, so it cannot
                // end by itself before the prompt is checked.
                var ads = new OverlayAdvertService { VideoSeconds = 60f };
                ads.Initialize();
                s.Engine.Register<IAdvertService>(ads);
                ads.ShowInterstitial();
                return ads.Close;
            }
            case "game-over banner":
                GameOver.instance.ShowGameOver(false);
                return GameOver.instance.CloseGameOver;
        }
        throw new ArgumentException(panel);
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("menu drawer")]
    [InlineData("leaderboard")]
    [InlineData("rewards")]
    [InlineData("settings")]
    [InlineData("advert")]
    [InlineData("game-over banner")]
    public void A_prompt_due_while_a_panel_is_open_shows_once_the_panel_is_closed(string panel)
    {
        using var s = PromptDue(tutorialSeen: panel != "tutorial");
        var close = Open(s, panel);
        // Passes the due time of 10.1 s with the panel still open.
        s.Seconds(12);
        Assert.False(Rating.activeSelf, "the prompt landed on the " + panel);
        // Waiting must not count this start either. The fallback of -1 makes a deleted key fail.
        Assert.Equal(0, s.Prefs.GetInt("CourantTime", -1));
        close();
        s.Frames(2);
        Assert.True(Rating.activeSelf);
        Assert.Equal(0, s.Prefs.GetInt("CourantTime", -1)); // shown: the count stays for an answer
        // Its controls are wired: not now pushes the next prompt back.
        ButtonNamed("nOTnOW").Press();
        Assert.False(Rating.activeSelf);
        // Declining moves NextTime from 0 to 3, so the prompt is no longer due on the next start.
        Assert.Equal(3, s.Prefs.GetInt("NextTime", 0));
    }

    [Fact]
    public void Leaving_the_scene_while_the_prompt_waits_shows_nothing_and_keeps_the_count()
    {
        using var s = PromptDue();
        Objects.FindObjectOfType<UIManager>().ShowMenu();
        s.Seconds(12);
        Assert.False(Rating.activeSelf);
        // Reloading drops the waiting prompt. As the count is still 0, the new visit is due again
        // after its own ten seconds.
        s.Engine.Scenes.LoadSceneNow("Main");
        s.Frames(2);
        Assert.False(Rating.activeSelf);
        Assert.Equal(0, s.Prefs.GetInt("CourantTime", -1));
        // The next visit is the scheduled start again, and with nothing open it prompts on time.
        s.Seconds(10.2);
        Assert.True(Rating.activeSelf);
    }

    [Fact]
    public void A_prompt_due_mid_drag_waits_for_the_release()
    {
        using var s = PromptDue();
        // The drag begins just before the due time and is held across it: 9.9 s and 0.5 s make
        // 10.4 s, past 10.1 s.
        s.Seconds(9.9);
        s.Press(s.ScreenOfCell(2));
        s.MoveTo(s.ScreenOfCell(4));
        s.Seconds(0.5);
        Assert.False(Rating.activeSelf);
        Assert.True(s.Gc.can_move);
        s.Release();
        Assert.True(s.Cell(4).has_din); // the drag was the player's to finish
        s.Frames(2);
        Assert.True(Rating.activeSelf);
    }

    [Fact]
    public void A_prompt_not_due_counts_the_start_whatever_is_open()
    {
        using var s = new MainScene(p => { p.SetInt("NextTime", 3); p.SetInt("CourantTime", 1); });
        Objects.FindObjectOfType<UIManager>().ShowMenu();
        s.Seconds(10.2);
        // A start that is not due raises the count from 1 to 2, even with the drawer open.
        Assert.Equal(2, s.Prefs.GetInt("CourantTime", 0));
        Assert.False(Rating.activeSelf);
    }

    [Fact]
    public void Games_in_the_menu_opens_its_list_in_front_of_the_drawer()
    {
        using var s = new MainScene(p => { });
        var data = new GameObject("moreGameData").AddComponent<moreGameData>();
        data.JsonStartMode = JsonStartMode.TestMode;
        data.GamesList = new[] { new Games { Name = "Rune Runner", Description = "Run!", GameUrl = "https://games.example/rune" } };
        var list = Objects.FindObjectOfType<MOremageMAnager>(true);
        list.DrawUI();
        s.Frames(2);
        // Click goes through the UI system like a real pointer, whereas Press would work the
        // button directly and could miss something lying on top.
        UiSystem.Click(s.Engine, ButtonNamed("MenuButton").gameObject);
        // Gives the drawer time to slide in before its button is clicked at its place on screen.
        s.Frames(30);
        var drawer = Objects.FindObjectOfType<UIManager>().panelMenu;
        Assert.True(drawer.activeSelf);
        UiSystem.Click(s.Engine, ButtonNamed("OpenMoreGames").gameObject);
        s.Frames(2);
        Assert.True(list.PanalMoreAppe.activeInHierarchy);
        var ui = UiSystem.Current;
        var top = ui.TopmostModal();
        Assert.True(top.transform.IsChildOf(list.PanalMoreAppe.transform), "the list opened behind " + top.name);
        // What the player sees and presses is the list: its close control takes the press.
        var exit = list.EXit.gameObject;
        var hit = ui.HitTest(UiSystem.RectOf(exit).center);
        // The hit may be a label or image inside the close button, so a child of it counts too.
        Assert.True(hit.transform.IsChildOf(exit.transform));
        UiSystem.Click(s.Engine, exit);
        s.Frames(2);
        Assert.False(list.PanalMoreAppe.activeSelf);
        Assert.True(drawer.activeSelf); // back to the menu it was opened from
    }
}
