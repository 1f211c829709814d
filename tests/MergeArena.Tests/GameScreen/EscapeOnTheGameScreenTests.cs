/*
 * Escape on the game screen must act like the close control of the topmost open panel, one panel
 * per press. Both tests build a scene, press the key through Esc, then read which panels are
 * active and whether game_run is set again. The second test covers a panel that Escape must leave
 * open.
 */
using MergeArena.Game.Screen;
using MergeArena.Shell;


namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class EscapeOnTheGameScreenTests
{
    /// <summary>
    /// Press and release each get their own frame, so every call is one complete key press and the
    /// next call starts with the key up.
    /// </summary>
    private static void Esc(MainScene s)
    {
        s.Engine.Input.FeedKey(Key.Escape, true);
        s.Frames();
        s.Engine.Input.FeedKey(Key.Escape, false);
        s.Frames();
    }

    [Fact]
    public void Esc_closes_the_topmost_panel_through_its_own_handler_one_per_press()
    {
        using var s = new MainScene();
        s.Frames(2);
        var tutorial = Objects.FindObjectOfType<UIManager>().TutorialPanel;
        Assert.True(tutorial.activeSelf); // a fresh store: the first-run tutorial is up, on top of everything
        Esc(s);
        Assert.False(tutorial.activeSelf);
        s.Ui.btn_open_card_panel();
        Assert.False(s.Gc.game_run);
        Esc(s);
        Assert.False(s.Ui.card_panel.activeSelf);
        Assert.True(s.Gc.game_run); // closed by its handler, which resumes the board

        var menu = Objects.FindObjectOfType<UIManager>();
        s.Ui.btn_open_setting();
        menu.ShowMenu(); // the menu is drawn above the game screen's panels
        Esc(s);
        Assert.False(menu.panelMenu.activeSelf);
        Assert.True(s.Ui.setting_panel.activeSelf);
        Esc(s);
        Assert.False(s.Ui.setting_panel.activeSelf);
        Assert.True(s.Gc.game_run);
    }

    [Fact]
    public void Esc_does_not_leave_a_result_panel()
    {
        // A stored Tutorial of 1 stands for a tutorial already seen, so no other panel is there to
        // take the key press.
        using var s = new MainScene(p => p.SetInt("Tutorial", 1));
        s.Frames(2);
        s.Ui.lose_panel.SetActive(true);
        Esc(s);
        Assert.True(s.Ui.lose_panel.activeSelf);
        Assert.Equal("Main", s.SceneName);
    }
}
