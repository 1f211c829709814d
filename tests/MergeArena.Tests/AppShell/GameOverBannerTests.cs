using MergeArena.Content;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;
using MergeArena.Shell;

namespace MergeArena.Tests.AppShell;

/// <summary>The kept banner tells the outcome of the last battle that really ended, never a guess.</summary>
[Collection("Game")]
public class GameOverBannerTests
{
    /// <summary>The real main scene and scene switch, for a returning player whose first level is won with the starting units.</summary>
    private sealed class Game : IDisposable
    {
        public TestWorld W { get; } = new();
        private int _builds;

        public Game()
        {
            MainScene.FirstRun(W.Prefs);
            W.Prefs.SetInt("Tutorial", 1);
            W.Engine.Scenes.Register("Main", () => { MainSceneBuilder.Build(); _builds++; });
            W.Engine.Scenes.Register("Switch", SwitchSceneBuilder.Build);
            W.Engine.Scenes.LoadSceneNow("Main");
            W.Frames(2);
        }

        public GameOver Banner => GameOver.instance;
        private static UiManager Ui => UiManager.instance;
        private static GameController Gc => Objects.FindObjectOfType<GameController>();

        private static Button Control(string name) =>
            Objects.FindObjectsOfType<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

        public void RunUntilMain()
        {
            int before = _builds;
            for (int i = 0; i < 900 && !(_builds > before && W.Engine.Scenes.ActiveScene?.name == "Main"); i++) W.Frames(1);
            Assert.True(_builds > before, "the main scene was not entered again");
            W.Frames(2);
        }

        /// <summary>Fights this level to its end and waits for the result panel.</summary>
        public void Battle(bool win)
        {
            if (!win) MainScene.EmptyBoard(W.Prefs);
            if (!win) { W.Engine.Scenes.LoadSceneNow("Main"); W.Frames(2); }
            Ui.btn_fight();
            for (int i = 0; i < 60 * 90 && !(Ui.winpanel.activeSelf || Ui.lose_panel.activeSelf); i++) W.Frames(1);
            Assert.Equal(win, Ui.winpanel.activeSelf);
            Assert.Equal(!win, Ui.lose_panel.activeSelf);
        }

        /// <summary>Leaves the result the way a player does: next after a win, retry after a loss.</summary>
        public void LeaveResult()
        {
            if (Ui.winpanel.activeSelf) Ui.btn_next(); else Ui.btn_retry();
            RunUntilMain();
        }

        /// <summary>Menu, "Game modes", a mode and a side: back into the main scene through the switch.</summary>
        public void ThroughThePicker()
        {
            Objects.FindObjectOfType<UIManager>().ShowMenu();
            Control("GameModesButton").Press();
            Control("GlassSteping").Press();
            Control("Sniper").Press();
            RunUntilMain();
        }

        public void Continue() => Banner.GetComponentsInChildren<Button>().First(b => b.name == "Continue").Press();

        public string Shown => Banner.Panal.activeSelf ? Banner.Titel.text : null;

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void With_no_battle_fought_the_picker_brings_no_banner()
    {
        using var g = new Game();
        g.ThroughThePicker();
        Assert.Null(g.Shown);
        g.ThroughThePicker();
        Assert.Null(g.Shown);
    }

    [Theory]
    [InlineData(true, "VICTORY!")]
    [InlineData(false, "FAILED!")]
    public void After_a_battle_the_picker_shows_its_outcome_once(bool win, string title)
    {
        using var g = new Game();
        g.Battle(win);
        g.LeaveResult();
        Assert.Null(g.Shown); // a retry or the next level is no return through the picker
        g.ThroughThePicker();
        Assert.Equal(title, g.Shown);
        g.Continue();
        Assert.Null(g.Shown);
        // Shown once: the next return without a battle in between brings nothing.
        g.ThroughThePicker();
        Assert.Null(g.Shown);
    }

    [Fact]
    public void The_banner_tells_the_later_of_two_battles()
    {
        using var g = new Game();
        g.Battle(win: true);
        g.LeaveResult();
        g.Battle(win: false);
        g.LeaveResult();
        g.ThroughThePicker();
        Assert.Equal("FAILED!", g.Shown);
    }

    [Fact]
    public void A_fight_left_before_its_end_is_no_battle_that_ended()
    {
        using var g = new Game();
        UiManager.instance.btn_fight();
        g.W.Seconds(1.2);
        Assert.True(Objects.FindObjectOfType<GameController>().fight_started);
        UiManager.instance.btn_retry(); // the retry control of a running fight
        g.RunUntilMain();
        g.ThroughThePicker();
        Assert.Null(g.Shown);
    }

    [Fact]
    public void Shown_by_hand_it_still_says_what_it_is_given_and_forgets_the_battle()
    {
        using var g = new Game();
        g.Battle(win: true);
        g.Banner.ShowGameOver(true);
        Assert.Equal("FAILED!", g.Shown);
        g.Banner.CloseGameOver();
        g.LeaveResult();
        g.ThroughThePicker();
        Assert.Null(g.Shown);
    }
}
