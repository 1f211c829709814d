/*
 * Whole-screen behaviour is checked here by building a MainScene from prepared saved values,
 * calling the handlers behind the controls, and reading back coins, saved values, log lines and
 * active objects. The setup callback writes the saved values before the scene starts, so it
 * decides the board, the coins and the level. Effects that are delayed or change the scene show up
 * only after Frames or Seconds has moved the game on. Log, Time and Camera.main are static, and
 * the shared xUnit collection keeps these classes from running in parallel over them.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Tests.GameScreen;

[Collection("Game")]
public class GameScreenTests
{
    /// <summary>
    /// The stored coins are the sum of the first four prices, 784, so four purchases end at exactly
    /// zero. Each price is the last one plus 128: 4, 132, 260, 388, and then 516 is saved for a
    /// fifth.
    /// </summary>
    [Fact]
    public void Monster_prices_grow_by_128_and_the_warrior_price_stays()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("coin", 4 + 132 + 260 + 388); });
        var paid = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // What was paid is measured as the drop in the balance, not read from the price label,
            // so a wrong charge shows up even if the label is right.
            int before = s.Coins;
            s.Ui.btn_add_monster();
            paid.Add(before - s.Coins);
        }
        Assert.Equal(new[] { 4, 132, 260, 388 }, paid);
        Assert.Equal(0, s.Coins); // coins equal to the price still buy
        Assert.Equal(516, s.Prefs.GetInt("coin_monster", 0));
        Assert.Equal(4, s.Prefs.GetInt("coin_warrior", 0));
        Assert.Equal("516", s.Ui.txt_coin_monster.text);
        Assert.Equal("0", s.Ui.txt_mmoney.text);
        Assert.Equal(4, s.P.list_active_monsters.Count);
        // the balance is below both prices now: both controls turned into their advert variants
        Assert.True(s.Ui.btn_monster_ads.activeSelf);
        Assert.False(s.Ui.btn_monster_.activeSelf);
        Assert.True(s.Ui.btn_warrior_ads.activeSelf);
        Assert.False(s.Ui.btn_warrior_.activeSelf);
    }

    /// <summary>
    /// Three coins are one short of the starting price of 4. The presses must leave the balance and
    /// the roster alone, and the single monster counted at the end is the one a new scene starts
    /// with.
    /// </summary>
    [Fact]
    public void Too_few_coins_buy_nothing_and_show_the_advert_variants_at_start()
    {
        using var s = new MainScene(p => p.SetInt("coin", 3));
        Assert.True(s.Ui.btn_monster_ads.activeSelf);
        Assert.True(s.Ui.btn_warrior_ads.activeSelf);
        s.Ui.btn_add_monster();
        s.Ui.btn_add_warrior();
        Assert.Equal(3, s.Coins);
        Assert.Single(s.P.list_active_monsters);
    }

    [Fact]
    public void A_watched_video_grants_a_unit_and_changes_no_price_and_a_second_press_waits_for_it()
    {
        // The fake advert stays open until Finish is called, which lets the test press again while
        // the video is still running.
        var ads = new FakeAdverts();
        using var s = new MainScene(p => p.SetInt("coin", 0), ads: ads);
        s.Ui.btn_add_monster_ads();
        s.Ui.btn_add_monster_ads(); // the advert is up: this press does nothing
        Assert.Equal(1, ads.VideosShown);
        ads.Finish(true);
        Assert.Equal(1, Log.Count("Closed rewarded from: Test -> Completed True"));
        // One starting monster plus the granted one. The new unit is saved at level 1 in cell 0,
        // while the price stays at 4 and the balance at 0, so nothing was charged.
        Assert.Equal(2, s.P.list_active_monsters.Count);
        Assert.Equal(4, s.Prefs.GetInt("coin_monster", 0));
        Assert.Equal(0, s.Coins);
        Assert.Equal(1, s.Prefs.GetInt("monster_type0", 0));
        s.Ui.btn_add_warrior_ads();
        // An unfinished video grants nothing: the one archer left is the one from the start. The
        // second video being shown also proves that the first answer ended the wait.
        ads.Finish(false);
        Assert.Single(s.P.list_active_warriors);
        Assert.Equal(2, ads.VideosShown);
    }

    [Fact]
    public void With_no_video_the_message_shows_for_a_second_and_a_half_once_per_showing()
    {
        using var s = new MainScene(p => p.SetInt("coin", 0), ads: new FakeAdverts { Available = false });
        s.Ui.btn_add_monster_ads();
        // This second press falls inside the same showing of the message, so the log line still
        // counts one. Only a press after the message has gone adds another.
        s.Ui.btn_add_warrior_ads();
        Assert.True(s.Ui.msg_reward_video.activeSelf);
        Assert.Equal(1, Log.Count("reward video not available"));
        // The two waits add up to 1.45 and then 1.55 seconds, which puts the 1.5 second limit
        // between the two checks.
        s.Seconds(1.45);
        Assert.True(s.Ui.msg_reward_video.activeSelf);
        s.Seconds(0.1);
        Assert.False(s.Ui.msg_reward_video.activeSelf);
        s.Ui.btn_add_monster_ads();
        Assert.Equal(2, Log.Count("reward video not available"));
    }

    /// <summary>
    /// The stored level counts from zero and the caption adds one, so 9 reads LEVEL10. A negative
    /// value is treated as 0. The caption keeps counting past the 32 level templates, so 45 reads
    /// LEVEL46 and does not start over.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL1")]
    [InlineData(9, "LEVEL10")]
    [InlineData(-3, "LEVEL1")]
    [InlineData(45, "LEVEL46")]
    public void The_caption_names_the_level_counted_from_one(int stored, string caption)
    {
        using var s = new MainScene(p => p.SetInt("level_general", stored));
        Assert.Equal(caption, s.Ui.level_nbr_txt.text);
    }

    [Fact]
    public void The_battle_starts_one_second_after_the_fight_control()
    {
        using var s = new MainScene();
        s.Ui.btn_fight();
        // The checks stand at 0.98 and 1.01 seconds, on either side of the one second delay.
        // Before it nothing may have changed, and after it the log line, the pulse and the swapped
        // controls must all be there.
        s.Seconds(0.98);
        Assert.True(s.Ui.game_control.activeSelf);
        Assert.Equal(0, Log.Count("je touch start"));
        Assert.Equal(0, s.Haptics.Rumbles);
        s.Seconds(0.03);
        Assert.Equal(1, Log.Count("je touch start"));
        Assert.Equal(1, s.Haptics.Rumbles); // the pulse comes with the start, not the press
        Assert.False(s.Ui.game_control.activeSelf);
        Assert.True(s.Ui.btn_retr.activeSelf);
        Assert.False(s.Ui.btn_cadre.activeSelf);
        Assert.False(s.Ui.btn_setting.activeSelf);
        Assert.False(s.Ui.cadre_mesh.enabled);
        Assert.Equal("run", s.P.list_active_monsters[0].current_anim);
        Assert.Equal("hit", s.P.list_active_warriors[0].current_anim);
    }

    /// <summary>
    /// Only a stored 1 counts as on. The row with 2 shows that any non-zero value is not enough for
    /// a pulse.
    /// </summary>
    [Theory]
    // vibration switch, rumbles expected from one press of a handler that vibrates
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void Vibration_happens_only_with_the_switch_on(int vibration, int rumbles)
    {
        using var s = new MainScene(p => p.SetInt("vibration", vibration));
        s.Ui.btn_open_card_panel();
        Assert.Equal(rumbles, s.Haptics.Rumbles);
        // The camera kick is tied to the same switch as the rumble, so both counts must agree.
        Assert.Equal(rumbles, Camera.main.GetComponent<CameraShake>().kicks);
    }

    [Fact]
    public void The_settings_switches_show_their_state_and_the_vibration_switch_vibrates_before_it_changes()
    {
        using var s = new MainScene();
        s.Ui.btn_open_setting();
        Assert.False(s.Gc.game_run);
        s.Frames();
        var set = s.Ui.setting_panel.GetComponent<SettingUi>();
        Assert.True(set.btn_snd.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(set.btn_snd.transform.GetChild(1).gameObject.activeSelf);
        // Opening the panel has already pulsed, so the later counts are compared with this value
        // and not with zero.
        int before = s.Haptics.Rumbles;
        set.btn_vibration(); // off: still vibrates this once
        Assert.Equal(before + 1, s.Haptics.Rumbles);
        // The fallback of -1 can only come back when nothing was saved, so a 0 here proves that
        // the switch wrote it.
        Assert.Equal(0, s.Prefs.GetInt("vibration", -1));
        Assert.True(set.btn_vibra.transform.GetChild(1).gameObject.activeSelf);
        set.btn_vibration(); // on: no pulse for this press
        Assert.Equal(before + 1, s.Haptics.Rumbles);
        set.btn_sound();
        Assert.Equal(0, s.Prefs.GetInt("sound", -1));
        Assert.Equal(1, s.Prefs.GetInt("Sound", 1)); // the menu's own switch is another value
        Assert.False(set.btn_snd.transform.GetChild(0).gameObject.activeSelf);
        set.btn_close();
        Assert.True(s.Gc.game_run);
        Assert.False(s.Ui.setting_panel.activeSelf);
    }

    /// <summary>
    /// A count of N uncovers the first N cards. With 2, cards 0 and 1 show their picture and card 2
    /// keeps its cover, which is child 3 of the card. A count of 99, far above the number of cards,
    /// must uncover all ten without running past the list.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true, false })]
    [InlineData(99, new[] { true, true, true, true, true, true, true, true, true, true })]
    public void Cards_are_uncovered_up_to_the_levels_reached(int count, bool[] shown)
    {
        using var s = new MainScene(p => p.SetInt("count_monster", count));
        s.Ui.btn_open_card_panel();
        s.Frames();
        var cards = s.Ui.scroll_monster.GetComponent<CardMonster>().list_monster_cards;
        // Only as many cards are checked as the row lists, so the shorter rows end at the first
        // card that is still covered.
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.Equal(shown[i], cards[i].GetComponent<MergeArena.Engine.UI.Image>().enabled);
            Assert.Equal(!shown[i], cards[i].transform.GetChild(3).gameObject.activeSelf);
        }
        s.Ui.btn_show_warriors();
        Assert.True(s.Ui.scroll_warrior.activeSelf);
        Assert.False(s.Ui.scroll_monster.activeSelf);
        Assert.True(s.Ui.line_warrior.enabled);
        Assert.False(s.Ui.line_monster.enabled);
        s.Ui.btn_close_card_panel();
        Assert.True(s.Gc.game_run);
    }

    [Fact]
    public void Retry_goes_through_the_switch_scene_once_and_keeps_the_level()
    {
        var ads = new FakeAdverts();
        using var s = new MainScene(p => p.SetInt("level_general", 4), ads: ads);
        s.Ui.btn_retry();
        // No frame has passed since the first press, so the old scene is still there to receive
        // this one. It must not ask for a second interstitial.
        s.Ui.btn_retry();
        Assert.Equal(1, ads.Interstitials);
        // The target scene is saved at the press, before the change itself, which happens in the
        // next frame. The scene reached first is Switch, not Main.
        Assert.Equal("Main", s.Prefs.GetString("LoadScene", ""));
        s.Frames();
        Assert.Equal("Switch", s.SceneName);
        Assert.Equal(4, s.Prefs.GetInt("level_general", 0));
    }

    [Fact]
    public void Next_goes_through_the_switch_scene_once_with_one_interstitial_and_one_level_more()
    {
        var ads = new FakeAdverts();
        using var s = new MainScene(p => p.SetInt("level_general", 4), ads: ads);
        s.Ui.btn_next();
        // A second press in the same frame must not count again: the level goes from 4 to 5, not
        // to 6, and one interstitial is asked for.
        s.Ui.btn_next();
        Assert.Equal(1, ads.Interstitials);
        Assert.Equal(5, s.Prefs.GetInt("level_general", 0));
        Assert.Equal("Main", s.Prefs.GetString("LoadScene", ""));
        s.Frames();
        Assert.Equal("Switch", s.SceneName);
    }

    [Fact]
    public void Retry_during_the_battle_keeps_the_coins_earned()
    {
        // FirstRun sets up the board first and the later lines override parts of it, so the order
        // matters. The monster in cell 0 is raised to level 3.
        using var s = new MainScene(p => { MainScene.FirstRun(p); p.SetInt("monster_type0", 3); p.SetInt("level_general", 6); });
        // The battle runs frame by frame until it has earned its first coins. The limit on game
        // time ends the loop when none come, so the test then fails on its next check and does not
        // hang.
        s.Ui.btn_fight();
        while (s.Ui.total_coin_in_level == 0 && Time.time < 30) s.Frames();
        int coins = s.Coins;
        Assert.True(coins > 0);
        s.Ui.btn_retry();
        s.Frames();
        Assert.Equal("Switch", s.SceneName);
        // The balance is compared with the value read before the retry, so coins earned in the
        // unfinished battle must survive leaving it.
        Assert.Equal(coins, s.Coins);
        Assert.Equal(6, s.Prefs.GetInt("level_general", 0));
    }

    [Fact]
    public void A_fight_with_no_player_unit_is_lost_at_the_start()
    {
        using var s = new MainScene(MainScene.EmptyBoard);
        s.Ui.btn_fight();
        // Just past the one second start delay the loss is already decided and the board stopped.
        // The panel follows later, hence the second wait of 1.6 seconds before it is checked.
        s.Seconds(1.02);
        Assert.Equal(1, Log.Count("you lose"));
        Assert.False(s.Gc.game_run);
        s.Seconds(1.6);
        Assert.True(s.Ui.lose_panel.activeSelf);
        Assert.Equal("+0M", s.Ui.txt_earning_lose.text);
    }

    [Fact]
    public void A_fight_with_no_enemy_is_won_at_the_start()
    {
        using var s = new MainScene();
        foreach (var m in s.E.list_active_monsters) m.gameObject.SetActive(false);
        // Both enemy rosters are emptied by hand, so the battle has nobody left to fight when it
        // starts. The win then moves the saved level from 0 to 1.
        s.E.list_active_monsters.Clear();
        s.E.list_active_warriors.Clear();
        s.Ui.btn_fight();
        s.Seconds(1.02);
        Assert.Equal(1, Log.Count("you win"));
        Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
    }

    /// <summary>
    /// The template is the stored level modulo 32 and the round is how many times the table has
    /// been used up. For 70 that is 2 full rounds, 64 levels, and template 6. Level 31 is the last
    /// of round 0, and negative values fall back to the first level.
    /// </summary>
    [Theory]
    // stored level -> template index, round
    [InlineData(0, 0, 0)]
    [InlineData(-3, 0, 0)]
    [InlineData(31, 31, 0)]
    [InlineData(32, 0, 1)]
    [InlineData(70, 6, 2)]
    public void Levels_past_the_templates_start_over_with_stronger_enemies(int stored, int template, int round)
    {
        var units = MergeArena.Content.ContentData.Units;
        var table = MergeArena.Content.ContentData.Levels;
        // The expected values in the rows hold only for a table of 32 templates, so a change in
        // its length fails here first, with a clear cause.
        Assert.Equal(32, table.levels.Count);
        using var s = new MainScene(p => p.SetInt("level_general", stored));
        Assert.Equal(template, s.Gc.level_template_index);
        Assert.Equal(round, s.Gc.level_round);
        // The first monster of the template is compared with the first one in the enemy roster, so
        // the check relies on units being placed in template order.
        var authored = table.levels[template].units.First(u => u.kind == "monster");
        var first = s.E.list_active_monsters[0];
        // Strength grows as a power of the round. Round 0 gives a factor of 1, which leaves the
        // authored health and damage as they are, and round 2 applies the scale twice.
        float f = MathF.Pow(table.scaleRound, round);
        // Levels count from one and the unit table from zero, hence the minus one. The scaled
        // value is rounded up to a whole number.
        Assert.Equal((int)MathF.Ceiling(units.enemy_monsters[authored.level - 1].health * f), first.max_health);
        Assert.Equal((int)MathF.Ceiling(units.enemy_monsters[authored.level - 1].damage * f), first.damage);
        Assert.Equal(table.levels[template].units.Count, s.E.list_active_monsters.Count + s.E.list_active_warriors.Count);
    }
}
