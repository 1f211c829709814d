/*
 * Each control handler is called directly on the screen object, and its side effects are read from
 * counters: rumbles, sound plays, log lines, and adverts shown. One table-driven test covers pulse
 * and sound for many handlers, while the others follow panels, the delayed end of a battle and
 * units given for a video. FakeAdverts leaves a video open until Finish is called, so the state
 * between the press and the answer can be checked too.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

/// <summary>What each control of the game screen does besides its own work: the pulse, the sound, and the panel it opens or closes.</summary>
[Collection("Game")]
public class HandlerTests
{
    /// <summary>
    /// The count is of plays so far under that name, so callers compare a value from before the
    /// press with one from after it.
    /// </summary>
    private static int Plays(MainScene s, string name) => AudioSystem.Of(s.Engine).CountPlays(name);

    /// <summary>
    /// On a full board the monster coin control still plays its sound, while the archer control and
    /// both advert controls stay silent but pulse all the same. No row finishes a video, so the
    /// sound of an advert control belongs to the press and not to the unit given later. The pulse
    /// is one for each control except retry, next and the two result panels.
    /// </summary>
    [Theory]
    // handler, board ("full" = no free cell), pulses, sound, plays of that sound
    [InlineData("btn_add_monster", "free", 1, "deploy", 1)]
    [InlineData("btn_add_monster", "full", 1, "deploy", 1)]
    [InlineData("btn_add_warrior", "free", 1, "deploy", 1)]
    [InlineData("btn_add_warrior", "full", 1, "deploy", 0)]
    [InlineData("btn_add_monster_ads", "free", 1, "deploy", 1)]
    [InlineData("btn_add_monster_ads", "full", 1, "deploy", 0)]
    [InlineData("btn_add_warrior_ads", "free", 1, "deploy", 1)]
    [InlineData("btn_add_warrior_ads", "full", 1, "deploy", 0)]
    [InlineData("btn_open_card_panel", "free", 1, "button", 1)]
    [InlineData("btn_close_card_panel", "free", 1, "button", 1)]
    [InlineData("btn_show_monsters", "free", 1, "button", 1)]
    [InlineData("btn_show_warriors", "free", 1, "button", 1)]
    [InlineData("show_panel_new_character_monster", "free", 1, "upgrade", 1)]
    [InlineData("show_panel_new_character_warrior", "free", 1, "upgrade", 1)]
    [InlineData("btn_close_new_character_monster_panel", "free", 1, "button", 1)]
    [InlineData("btn_close_new_character_warrior_panel", "free", 1, "button", 1)]
    [InlineData("btn_open_setting", "free", 1, "button", 1)]
    [InlineData("btn_retry", "free", 0, "button", 1)]
    [InlineData("btn_next", "free", 0, "button", 0)]
    [InlineData("show_win", "free", 0, "win", 1)]
    [InlineData("show_lose", "free", 0, "lose", 1)]
    public void Each_control_pulses_and_sounds_as_it_should(string handler, string board, int pulses, string sound, int plays)
    {
        using var s = new MainScene(p =>
        {
            // With 1000 coins the purchase is never refused for its price, so the rows differ only
            // in whether a cell is free.
            p.SetInt("coin", 1000);
            // All fifteen cells, 0 to 14, are written either way, so "free" gives a board without
            // monsters. The archer entry of cell 12 is cleared as well, which leaves the free
            // board empty and the full one with monsters only.
            for (int i = 0; i < 15; i++) p.SetInt("monster_type" + i, board == "full" ? 1 : 0);
            p.SetInt("warrior_type12", 0);
        }, ads: new FakeAdverts());
        var ui = s.Ui;
        // Each arm only picks the method, and the call comes later, after the sound count has been
        // taken. A name without an arm ends up at show_lose, so a new row in the table needs its
        // own arm here.
        Action press = handler switch
        {
            "btn_add_monster" => ui.btn_add_monster,
            "btn_add_warrior" => ui.btn_add_warrior,
            "btn_add_monster_ads" => ui.btn_add_monster_ads,
            "btn_add_warrior_ads" => ui.btn_add_warrior_ads,
            "btn_open_card_panel" => ui.btn_open_card_panel,
            "btn_close_card_panel" => ui.btn_close_card_panel,
            "btn_show_monsters" => ui.btn_show_monsters,
            "btn_show_warriors" => ui.btn_show_warriors,
            "show_panel_new_character_monster" => ui.show_panel_new_character_monster,
            "show_panel_new_character_warrior" => ui.show_panel_new_character_warrior,
            "btn_close_new_character_monster_panel" => ui.btn_close_new_character_monster_panel,
            "btn_close_new_character_warrior_panel" => ui.btn_close_new_character_warrior_panel,
            "btn_open_setting" => ui.btn_open_setting,
            "btn_retry" => ui.btn_retry,
            "btn_next" => ui.btn_next,
            "show_win" => ui.show_win,
            _ => ui.show_lose,
        };
        int before = Plays(s, sound);
        press();
        // The rumbles are compared with the plain number, not a difference, so this also requires
        // that building the scene pulses nothing.
        Assert.Equal(pulses, s.Haptics.Rumbles);
        Assert.Equal(before + plays, Plays(s, sound));
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("warrior")]
    public void An_unlock_panel_suspends_the_board_until_its_close_control(string kind)
    {
        using var s = new MainScene();
        var ui = s.Ui;
        var panel = kind == "monster" ? ui.new_character_monster_panel : ui.new_character_warrior_panel;
        // The panel of the other kind is watched too, so a handler that opens the wrong one, or
        // both, fails.
        var other = kind == "monster" ? ui.new_character_warrior_panel : ui.new_character_monster_panel;
        if (kind == "monster") ui.show_panel_new_character_monster(); else ui.show_panel_new_character_warrior();
        Assert.True(panel.activeSelf);
        Assert.False(other.activeSelf);
        Assert.False(s.Gc.game_run);
        if (kind == "monster") ui.btn_close_new_character_monster_panel(); else ui.btn_close_new_character_warrior_panel();
        Assert.False(panel.activeSelf);
        Assert.True(s.Gc.game_run);
    }

    /// <summary>
    /// After each tab press all four objects are checked, because a tab has to hide the other list
    /// and marker as well as show its own. Going to the archers and back covers both directions.
    /// </summary>
    [Fact]
    public void The_card_panels_tabs_show_one_list_and_its_marker_at_a_time()
    {
        using var s = new MainScene();
        var ui = s.Ui;
        ui.btn_open_card_panel();
        Assert.True(ui.card_panel.activeSelf);
        Assert.False(s.Gc.game_run);
        ui.btn_show_warriors();
        Assert.True(ui.scroll_warrior.activeSelf);
        Assert.False(ui.scroll_monster.activeSelf);
        Assert.True(ui.line_warrior.enabled);
        Assert.False(ui.line_monster.enabled);
        ui.btn_show_monsters();
        Assert.True(ui.scroll_monster.activeSelf);
        Assert.False(ui.scroll_warrior.activeSelf);
        Assert.True(ui.line_monster.enabled);
        Assert.False(ui.line_warrior.enabled);
        ui.btn_close_card_panel();
        Assert.False(ui.card_panel.activeSelf);
        Assert.True(s.Gc.game_run);
    }

    [Fact]
    public void A_loss_shows_its_panel_a_second_and_a_half_later_with_one_interstitial()
    {
        var ads = new FakeAdverts();
        using var s = new MainScene(MainScene.EmptyBoard, ads: ads);
        s.Ui.btn_fight();
        // The loss falls at the one second start of the battle and is checked at 1.02. The next
        // checks stand at 2.42 and 2.62 seconds, with the moment the panel opens, about 2.5,
        // between them.
        s.Seconds(1.02);
        Assert.Equal(1, Log.Count("you lose"));
        s.Seconds(1.4);
        Assert.False(s.Ui.lose_panel.activeSelf);
        Assert.True(s.Ui.ingame.activeSelf);
        // The interstitial belongs to the panel: none may be asked for while the battle screen is
        // still showing.
        Assert.Equal(0, ads.Interstitials);
        s.Seconds(0.2);
        Assert.True(s.Ui.lose_panel.activeSelf);
        Assert.False(s.Ui.ingame.activeSelf);
        Assert.Equal(1, ads.Interstitials);
    }

    [Fact]
    public void A_win_plays_the_confetti_at_once_and_asks_for_one_interstitial_with_the_panel()
    {
        var ads = new FakeAdverts();
        using var s = new MainScene(ads: ads);
        // The enemies are killed directly, without starting a battle. The loop runs over a copy of
        // the roster, so it stays valid even if a death takes a unit out of the list. Removing
        // exactly its current health kills each one.
        foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        Assert.True(s.Ui.confetti.isPlaying);
        Assert.Equal(0, ads.Interstitials);
        // The confetti is checked before any time passes, and the panel and the interstitial only
        // after this wait.
        s.Seconds(2.6);
        Assert.True(s.Ui.winpanel.activeSelf);
        Assert.False(s.Ui.ingame.activeSelf);
        Assert.Equal(1, ads.Interstitials);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_warrior_for_a_video_comes_only_when_the_video_was_watched_and_a_press_meanwhile_waits(bool watched)
    {
        var ads = new FakeAdverts();
        // The board is empty and there are no coins, so any archer found later can only come from
        // the video, and it lands in cell 0.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 0); }, ads: ads);
        s.Ui.btn_add_warrior_ads();
        s.Ui.btn_add_warrior_ads();
        // The other kind is pressed as well, because both advert controls share one wait: while a
        // video is open, neither may ask for another.
        s.Ui.btn_add_monster_ads();
        Assert.Equal(1, ads.VideosShown);
        Assert.False(s.Ui.msg_reward_video.activeSelf); // a video is on: no "not available" message
        Assert.Equal(0, Log.Count("reward video not available"));
        ads.Finish(watched);
        Assert.Equal(1, Log.Count("Closed rewarded from: Test -> Completed " + (watched ? "True" : "False")));
        Assert.Equal(watched ? 1 : 0, s.P.list_active_warriors.Count);
        // The fallback of -1 tells a saved 0 from a missing entry, so the unwatched case must
        // still find the cell saved as empty.
        Assert.Equal(watched ? 1 : 0, s.Prefs.GetInt("warrior_type0", -1));
        // A unit from a video leaves the price at its starting value, unlike one bought with
        // coins.
        Assert.Equal(4, s.Prefs.GetInt("coin_warrior", 0));
        Assert.Equal(0, s.Coins);
        // the answer has come: the next press asks for a video again
        s.Ui.btn_add_warrior_ads();
        Assert.Equal(2, ads.VideosShown);
    }
}
