/*
 * Checks that a press landing on a panel or a control never reaches the board beneath it, while a
 * drag begun on the board is not cut short by controls. Scene lays out one monster on cell 2 and
 * one on cell 7, Open brings up a named panel, and the tests then drive the pointer step by step.
 * BoardKeys records what is saved, and AssertBoardUntouched compares that record, the cells and
 * the highlights with the starting layout. The record must be taken before the pointer acts, or a
 * wrong save would be compared with itself.
 */
using System.Numerics;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Services.Promo;
using MergeArena.Shell;

namespace MergeArena.Tests.Board;

/// <summary>The pointer over a panel or a control is the interface's: the board underneath never moves.</summary>
[Collection("Game")]
public class PanelsOwnThePointerTests
{
    /// <summary>
    /// The extra settings run last, so they win over the layout: a test can add coins or delete a
    /// key after the empty board has been written.
    /// </summary>
    private static MainScene Scene(Action<MergeArena.Engine.Prefs.MemoryPreferenceStore> more = null) => new(p =>
    {
        MainScene.EmptyBoard(p);
        p.SetInt("monster_type2", 1);
        p.SetInt("monster_type7", 1);
        more?.Invoke(p);
    });

    /// <summary>
    /// Hidden objects are searched too, then filtered by what is really up, so a control of the
    /// same name in a closed panel is passed over. First throws when nothing matches, so a control
    /// that never appeared fails here and not in a later check.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        Objects.FindObjectsOfType<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>A press and release of the real pointer on a control's centre, then time for what it opens to settle.</summary>
    private static void Tap(MainScene s, GameObject control)
    {
        UiSystem.Click(s.Engine, control);
        s.Frames(30);
    }

    private static void OpenMenu(MainScene s) => Tap(s, ButtonNamed("MenuButton").gameObject);

    /// <summary>
    /// Records the two unit keys of all 15 cells and the coins. A missing key reads as -1, so a
    /// save that writes 0 where nothing was stored still counts as a change.
    /// </summary>
    private static Dictionary<string, int> BoardKeys(MainScene s)
    {
        var keys = new Dictionary<string, int>();
        for (int i = 0; i < 15; i++)
        {
            keys["monster_type" + i] = s.Prefs.GetInt("monster_type" + i, -1);
            keys["warrior_type" + i] = s.Prefs.GetInt("warrior_type" + i, -1);
        }
        keys["coin"] = s.Prefs.GetInt("coin", -1);
        return keys;
    }

    /// <summary>
    /// Fits only the layout made by Scene: monsters on cells 2 and 7 and no other unit. The roster
    /// count of two also catches a merge of the pair, which would leave a single monster.
    /// </summary>
    private static void AssertBoardUntouched(MainScene s, Dictionary<string, int> keysBefore)
    {
        Assert.False(s.Gc.can_move);
        Assert.True(s.Cell(2).has_din);
        Assert.True(s.Cell(7).has_din);
        foreach (int i in new[] { 3, 4, 8, 12 }) Assert.False(s.Cell(i).has_din || s.Cell(i).has_warrior, $"cell {i} took a unit");
        // A unit can be carried away while its cell still claims it, so its place is compared as
        // well as the flags.
        Assert.Equal(s.Cell(2).pos.position, s.Cell(2).dinosaur_parent.transform.position);
        Assert.All(s.Gc.list_cadres, c => Assert.False(c.GetComponent<MeshRenderer>().enabled, c.name + " is highlighted"));
        Assert.Equal(keysBefore, BoardKeys(s));
        Assert.Equal(2, s.P.list_active_monsters.Count);
    }

    /// <summary>Opens one panel as a player would; returns the object that is up.</summary>
    private static GameObject Open(MainScene s, string panel)
    {
        // Panels reached through the menu need the drawer opened first, since ButtonNamed finds
        // only controls that are up. The object is returned so that the caller can check that it
        // really opened.
        switch (panel)
        {
            case "menu drawer":
                OpenMenu(s);
                return Objects.FindObjectOfType<UIManager>().panelMenu;
            case "advert":
            {
                // The service is registered before the tap, so that the buy control finds it, and
                // the long video keeps the overlay up during the drags that follow.
                var ads = new OverlayAdvertService { VideoSeconds = 60f };
                ads.Initialize();
                s.Engine.Register<IAdvertService>(ads);
                Tap(s, ButtonNamed("btn_monster_ads").gameObject); // no coins: the buy control offers a video
                Assert.True(ads.IsShowing);
                return ads.OverlayObject;
            }
            case "tutorial":
                // Nothing is opened here: the test deletes the "Tutorial" key before the scene is
                // built, and the panel is then up from the start.
                return Objects.FindObjectOfType<UIManager>().TutorialPanel;
            case "leaderboard":
                OpenMenu(s);
                Tap(s, ButtonNamed("LeaderboardButton").gameObject);
                return Objects.FindObjectOfType<LeaderboardPanel>(true).Panel;
            case "more games":
                OpenMenu(s);
                Tap(s, ButtonNamed("MoreGames").gameObject);
                // The button and the panel share the name MoreGames, so the one without a Button
                // component is the panel.
                return Objects.FindObjectsOfType<Transform>(true).First(t => t.name == "MoreGames" && t.GetComponent<Button>() == null).gameObject;
            case "second games list":
                Objects.FindObjectOfType<MOremageMAnager>(true).OnclikedOpen();
                s.Frames(2);
                return Objects.FindObjectOfType<MOremageMAnager>(true).PanalMoreAppe;
            case "rewards":
                Tap(s, ButtonNamed("OpenDailyRewards").gameObject);
                return Objects.FindObjectsOfType<Transform>(true).First(t => t.name == "RewardsCanvas").gameObject;
            case "settings":
                Tap(s, ButtonNamed("btn_setting").gameObject);
                return s.Ui.setting_panel;
            case "game-over banner":
                GameOver.instance.ShowGameOver(true);
                s.Frames(2);
                return GameOver.instance.Panal;
        }
        // A misspelt panel name stops the test here instead of letting it run with nothing open.
        throw new ArgumentException(panel);
    }

    [Theory]
    [InlineData("menu drawer")]
    [InlineData("advert")]
    [InlineData("tutorial")]
    [InlineData("leaderboard")]
    [InlineData("more games")]
    [InlineData("second games list")]
    [InlineData("rewards")]
    [InlineData("settings")]
    [InlineData("game-over banner")]
    public void With_a_panel_open_a_drag_across_the_board_moves_nothing_and_saves_nothing(string panel)
    {
        using var s = Scene(p => { if (panel == "tutorial") p.DeleteKey("Tutorial"); });
        var up = Open(s, panel);
        Assert.True(up.activeInHierarchy, panel + " did not open");
        // Taken once the panel is up, so that anything saved while opening it is not blamed on the
        // drags.
        var before = BoardKeys(s);

        // Onto a free cell, onto an equal unit, and a tap: each would change the board without the panel.
        s.Drag(2, 3, 4);
        AssertBoardUntouched(s, before);
        s.Drag(2, 7);
        AssertBoardUntouched(s, before);
        s.Press(s.ScreenOfCell(7));
        // Checked while the pointer is still down, because a release could end a wrongly started
        // drag and hide it.
        Assert.False(s.Gc.can_move);
        s.MoveTo(s.ScreenOfCell(8));
        Assert.Equal(s.Cell(7).pos.position, s.Cell(7).dinosaur_parent.transform.position);
        s.Release();
        AssertBoardUntouched(s, before);
    }

    [Theory]
    [InlineData("btn_monster_")]
    [InlineData("btn_fight")]
    [InlineData("MenuButton")]
    [InlineData("OpenDailyRewards")]
    public void A_press_on_a_control_lying_over_a_unit_starts_no_drag(string control)
    {
        using var s = Scene(p => p.SetInt("coin", 1000));
        var before = BoardKeys(s);
        // Put the control over the unit of cell 2, so the ray under the pointer would find it.
        var rt = ButtonNamed(control).GetComponent<RectTransform>();
        var at = s.ScreenOfCell(2);
        // Shifts the control by the gap between its centre and the cell. With a centre at (100,
        // 50) and the cell at (300, 200) it moves by (200, 150). This relies on anchored units
        // matching screen units, which the Contains check below confirms.
        rt.anchoredPosition += at - UiSystem.RectOf(rt.gameObject).center;
        s.Frames();
        Assert.True(UiSystem.RectOf(rt.gameObject).Contains(at));
        s.Press(at);
        Assert.False(s.Gc.can_move);
        s.MoveTo(s.ScreenOfCell(4));
        s.MoveTo(s.ScreenOfCell(3));
        Assert.False(s.Gc.can_move);
        Assert.All(s.Gc.list_cadres, c => Assert.False(c.GetComponent<MeshRenderer>().enabled));
        // The release happens over cell 3, away from the control, so a drag wrongly begun would
        // have dropped the unit on a free cell.
        s.Release();
        Assert.Equal(before, BoardKeys(s));
        Assert.True(s.Cell(2).has_din);
        Assert.False(s.Cell(3).has_din || s.Cell(4).has_din);
        Assert.Equal(s.Cell(2).pos.position, s.Cell(2).dinosaur_parent.transform.position);
    }

    [Theory]
    [InlineData("Claim")]
    [InlineData("nOTnOW")]
    public void Pressing_a_panel_control_over_a_full_board_picks_up_no_unit(string control)
    {
        using var s = new MainScene(p =>
        {
            // Every cell holds a level 1 monster, so wherever the control overlaps the board there
            // is a unit that the press could pick up.
            for (int i = 0; i < 15; i++) { p.SetInt("monster_type" + i, 1); p.SetInt("warrior_type" + i, 0); }
            p.SetInt("NextTime", 0);
            p.SetInt("CourantTime", 0);
            p.SetString("Reward_Claim_Datetime", "2000-01-01T00:00:00.0000000"); // a reward is ready
        });
        switch (control)
        {
            case "Claim": s.Frames(5); Tap(s, ButtonNamed("OpenDailyRewards").gameObject); break;
            default: s.Seconds(10.2); break; // the rating prompt comes up by itself
        }
        var button = ButtonNamed(control);
        var before = BoardKeys(s);
        var at = UiSystem.RectOf(button.gameObject).center;
        s.Press(at);
        Assert.False(s.Gc.can_move, "the press on " + control + " picked up a unit");
        s.Release();
        var after = BoardKeys(s);
        after["coin"] = before["coin"]; // a claim may pay; the board is what must stay
        Assert.Equal(before, after);
        // Tests only nOTnOW, which must be gone after the press; for Claim the condition is false
        // whatever the button's state.
        Assert.False(button.gameObject.activeInHierarchy && control == "nOTnOW"); // the control took the press
        Assert.All(s.Gc.list_cadres, c => Assert.Equal(c.pos.position, c.dinosaur_parent.transform.position));
    }

    [Fact]
    public void A_drag_begun_on_the_board_carries_on_over_the_controls_and_drops_on_the_last_target()
    {
        using var s = Scene(p => p.SetInt("coin", 1000));
        s.Press(s.ScreenOfCell(2));
        s.MoveTo(s.ScreenOfCell(4));
        Assert.True(s.Gc.can_move);
        // Over the fight control and a buy control, and let go on the buy control.
        s.MoveTo(UiSystem.RectOf(ButtonNamed("btn_fight").gameObject).center);
        Assert.True(s.Gc.can_move);
        // Cell 4 stays highlighted although the pointer has left it, since a control is no drop
        // target and the last cell is kept.
        Assert.True(s.Cell(4).GetComponent<MeshRenderer>().enabled);
        s.MoveTo(UiSystem.RectOf(ButtonNamed("btn_monster_").gameObject).center);
        s.Release();
        Assert.True(s.Cell(4).has_din);
        Assert.False(s.Cell(2).has_din);
        // The fallback values differ from the expected ones, so a key that was never saved fails:
        // 1 is expected with fallback 0, and 0 with fallback -1.
        Assert.Equal(1, s.Prefs.GetInt("monster_type4", 0));
        Assert.Equal(0, s.Prefs.GetInt("monster_type2", -1));
        Assert.Equal(1000, s.Prefs.GetInt("coin", 0)); // the release bought nothing
        // Time passes before the check so that a fight starting with a delay would be noticed.
        s.Seconds(1.5);
        Assert.False(s.Gc.fight_started); // and pressed no fight
    }

    [Theory]
    [InlineData("menu drawer")]
    [InlineData("advert")]
    [InlineData("game-over banner")]
    public void A_panel_that_opens_mid_drag_puts_the_unit_back(string panel)
    {
        using var s = Scene();
        var before = BoardKeys(s);
        s.Press(s.ScreenOfCell(2));
        s.MoveTo(s.ScreenOfCell(4));
        Assert.True(s.Gc.can_move);
        // The panels are opened from code because the pointer is busy holding the unit.
        switch (panel)
        {
            case "menu drawer": Objects.FindObjectOfType<UIManager>().ShowMenu(); break;
            case "advert":
                var ads = new OverlayAdvertService { VideoSeconds = 60f };
                ads.Initialize();
                s.Engine.Register<IAdvertService>(ads);
                ads.ShowInterstitial();
                break;
            default: GameOver.instance.ShowGameOver(false); break;
        }
        s.Frames();
        Assert.False(s.Gc.can_move);
        Assert.Equal(s.Cell(2).pos.position, s.Cell(2).dinosaur_parent.transform.position);
        // The pointer is still down here. Moving on to a free cell and letting go must not take up
        // the cancelled drag again.
        s.MoveTo(s.ScreenOfCell(3));
        s.Release();
        AssertBoardUntouched(s, before);
    }
}
