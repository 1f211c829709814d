/*
 * Follows a choice in the mode picker through the Switch scene and back to Main, and checks what
 * the game-over banner says on return. The nested Fixture registers a small Main scene and the
 * real switch scene, then replaces Menu and raises Builds whenever Main is built. Tests press the
 * picker's buttons, call RunUntilMain to let the round trip finish, and read the stored LoadScene
 * key, the log or GameOver.instance. The banner outlives scene loads, so a result recorded in one
 * visit can be seen in a later one.
 */
using MergeArena.Content;
using MergeArena.Game.State;
using MergeArena.Shell;

namespace MergeArena.Tests.AppShell;

[Collection("Game")]
public class ModePickerTests
{
    /// <summary>A main scene carrying only the game state and the menu, and the real scene switch.</summary>
    private sealed class Fixture : IDisposable
    {
        public TestWorld W { get; } = new();
        /// <summary>
        /// Holds the parts of the latest build, so a reference taken before a reload points to the
        /// old menu.
        /// </summary>
        public MenuParts Menu;
        public int Builds;

        public Fixture()
        {
            W.Engine.Scenes.Register("Main", _ =>
            {
                new GameObject("GameManager").AddComponent<GameManager>();
                Menu = MenuBuilder.BuildMenu(UiKit.ScreenCanvas("Canvas").transform, "http://127.0.0.1:9");
                Builds++;
            });
            W.Engine.Scenes.Register("Switch", SwitchSceneBuilder.Build);
            W.Engine.Scenes.LoadSceneNow("Main");
            W.Frames(2);
            // A fresh world has not seen the tutorial, so its panel is put away before the picker
            // is used.
            Menu.TutorialPanel.SetActive(false);
        }

        public bool InScene(string name) => W.Engine.Scenes.ActiveScene?.name == name;

        /// <summary>
        /// Waits for a new build of Main as well as for its name, because right after a press the
        /// old Main may still be active. With Builds at 1 it runs until 2, for at most 600 frames,
        /// and running out raises no error, so callers assert the outcome.
        /// </summary>
        public void RunUntilMain()
        {
            int before = Builds;
            for (int i = 0; i < 600 && !(InScene("Main") && Builds > before); i++) W.Frames(1);
            W.Frames(2);
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData("RedlightGrinLigh", "Player")]
    [InlineData("RedlightGrinLigh", "Sniper")]
    [InlineData("GlassSteping", "Player")]
    [InlineData("GlassSteping", "Sniper")]
    [InlineData("CookesGame", "Player")]
    [InlineData("CookesGame", "Sniper")]
    public void Every_mode_and_choice_goes_through_the_switch_with_no_scene_and_back_to_main(string modeButton, string choice)
    {
        using var f = new Fixture();
        var mode = f.Menu.GameMode;
        Assert.False(mode.GameModePanal.activeSelf);
        f.Menu.GameModesButton.onClick.Invoke();
        Assert.True(f.Menu.ModePicker.activeSelf);
        // The row names the button as text because attribute arguments must be constants. The last
        // arm catches whatever is not matched above it, which in these rows is CookesGame.
        var open = modeButton switch { "RedlightGrinLigh" => mode.RedlightGrinLigh, "GlassSteping" => mode.GlassSteping, _ => mode.CookesGame };
        open.Press();
        Assert.True(mode.GameModePanal.activeSelf);
        (choice == "Player" ? mode.Player : mode.Sniper).Press();
        // The fallback "unset" tells a stored empty name apart from a key that was never written.
        Assert.Equal("", f.W.Prefs.GetString("LoadScene", "unset"));
        f.W.Frames(1);
        Assert.True(f.InScene("Switch"));
        f.RunUntilMain();
        Assert.True(f.InScene("Main"));
        // The switch logs a line starting this way when it is asked for a scene the game lacks. An
        // empty name must lead to Main without that message.
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("scene \"", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_sub_panel_keeps_the_picker_open_and_loads_nothing()
    {
        using var f = new Fixture();
        var mode = f.Menu.GameMode;
        f.Menu.ModePicker.SetActive(true);
        mode.GlassSteping.Press();
        mode.Close.Press();
        Assert.False(mode.GameModePanal.activeSelf);
        Assert.True(f.Menu.ModePicker.activeSelf);
        f.W.Frames(3);
        Assert.True(f.InScene("Main"));
        // One build means that Main was not even reloaded, which the scene name alone would not
        // reveal.
        Assert.Equal(1, f.Builds);
    }

    [Fact]
    public void Quick_play_asks_for_a_scene_the_game_lacks_and_the_switch_goes_home_saying_so()
    {
        using var f = new Fixture();
        f.Menu.ModePicker.SetActive(true);
        f.Menu.GameModew.RedlightGrinLigh.Press();
        Assert.Equal("Game", f.W.Prefs.GetString("LoadScene", ""));
        f.RunUntilMain();
        Assert.True(f.InScene("Main"));
        Assert.Contains("scene \"Game\" is not part of the game; loading \"Main\" instead", Log.Captured);
    }

    [Theory]
    [InlineData(true, "VICTORY!")]
    [InlineData(false, "FAILED!")]
    public void Back_from_the_picker_the_banner_tells_how_the_last_battle_ended_until_continue(bool won, string title)
    {
        using var f = new Fixture();
        var banner = GameOver.instance;
        // The argument is true for a defeat, hence the negation: a won battle passes false and
        // reads "VICTORY!".
        banner.BattleEnded(Filed: !won);
        // Recording a result does not open the banner. It opens on the return from a picked mode.
        Assert.False(banner.Panal.activeSelf);
        f.Menu.ModePicker.SetActive(true);
        f.Menu.GameMode.CookesGame.Press();
        f.Menu.GameMode.Player.Press();
        f.RunUntilMain();
        Assert.Same(banner, GameOver.instance);
        Assert.True(banner.Panal.activeSelf);
        Assert.Equal(title, banner.Titel.text);
        banner.GetComponentsInChildren<MergeArena.Engine.UI.Button>().First(b => b.name == "Continue").Press();
        Assert.False(banner.Panal.activeSelf);
    }

    [Fact]
    public void A_win_in_the_visit_before_counts_when_the_picker_is_used_in_the_next_one()
    {
        using var f = new Fixture();
        GameOver.instance.BattleEnded(Filed: false);
        f.W.Engine.Scenes.LoadSceneNow("Main"); // "next" after the win
        f.W.Frames(2);
        // The result survives this reload, but without a pick the banner stays closed.
        Assert.False(GameOver.instance.Panal.activeSelf);
        Assert.True(GameOver.instance.HasResult);
        f.Menu.ModePicker.SetActive(true);
        f.Menu.GameModew.RedlightGrinLigh.Press();
        f.RunUntilMain();
        Assert.True(GameOver.instance.Panal.activeSelf);
        Assert.Equal("VICTORY!", GameOver.instance.Titel.text);

        // A visit with a lost battle then reads as failed.
        GameOver.instance.CloseGameOver();
        f.W.Engine.Scenes.LoadSceneNow("Main");
        f.W.Frames(2);
        // The earlier result has been shown and closed, so the new visit starts with neither a
        // result nor a pending pick.
        Assert.False(GameOver.instance.HasResult);
        Assert.False(GameOver.instance.PickPending);
        GameOver.instance.BattleEnded(Filed: true);
        f.Menu.ModePicker.SetActive(true);
        f.Menu.GameModew.RedlightGrinLigh.Press();
        // The pick is pending from the press until Main is back, where showing the banner uses it
        // up.
        Assert.True(GameOver.instance.PickPending);
        f.RunUntilMain();
        Assert.True(f.InScene("Main"));
        Assert.False(GameOver.instance.PickPending);
        Assert.True(GameOver.instance.Panal.activeSelf);
        Assert.Equal("FAILED!", GameOver.instance.Titel.text);
    }

    [Fact]
    public void A_later_banner_removes_itself_and_the_first_keeps_serving()
    {
        using var f = new Fixture();
        var first = GameOver.instance;
        var laterBuilt = f.Menu;
        f.W.Engine.Scenes.LoadSceneNow("Main");
        f.W.Frames(2);
        Assert.NotSame(laterBuilt, f.Menu);
        // The menu of the second build still refers to its own banner, but that one has been
        // destroyed, so code has to go through GameOver.instance.
        Assert.False(f.Menu.GameOver.IsAlive());
        Assert.Same(first, GameOver.instance);
        Assert.Single(Objects.FindObjectsOfType<GameOver>(true));
        first.ShowGameOver(true);
        Assert.Equal("FAILED!", first.Titel.text);
        Assert.True(first.Panal.activeSelf);
    }
}
