/*
 * Plays whole battles in the real "Main" scene and checks their outcome, strike timing, arrow
 * flight, coins and result panels. A test writes preference keys through MainScene's callback,
 * which runs before the scene loads, then presses fight and steps the manual clock. Some tests let
 * Fight run to the end; the melee and arrow tests step frame by frame and sample the units
 * themselves. Results come from the live scene, the stored preferences and the shared Log, whose
 * message counts show how often something happened.
 */
using System.Numerics;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

[Collection("Game")]
public class FightTests
{
    /// <summary>
    /// With no callback the scene starts with no keys written, as on a fresh install. The tuple is
    /// filled before the scene is disposed, so the values are read while its objects still exist.
    /// </summary>
    private static (bool won, double seconds, int coins, int total) PlayFirstLevel(int seed)
    {
        using var s = new MainScene(seed: seed);
        double t = s.Fight();
        return (Log.Count("you win") == 1, t, s.Coins, s.Ui.total_coin_in_level);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_seeded_fight_ends_the_same_way_every_run(int seed)
    {
        var a = PlayFirstLevel(seed);
        var b = PlayFirstLevel(seed);
        // Tuples compare by value, so the winner, the exact duration and both coin sums must agree
        // between the two runs.
        Assert.Equal(a, b);
        Assert.True(a.won, "the first level is won with the starting units");
        Assert.True(a.seconds > 1.0 && a.seconds < 60);
        Assert.True(a.coins > 0);
        Assert.Equal(a.coins, a.total); // a fresh install earns only in this battle
    }

    [Theory]
    // player monster's level, stored level: one enemy monster, or two struck in turn
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void Melee_strikes_come_at_the_authored_interval_and_only_within_reach(int attackerLevel, int level)
    {
        // One player monster against the level's monsters; sample the victims' health each frame.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", attackerLevel); p.SetInt("level_general", level); });
        var attacker = s.P.list_active_monsters[0];
        // A copy is needed because a dead monster leaves the roster list, and its last blow must
        // still be sampled.
        var victims = s.E.list_active_monsters.ToList();
        s.Ui.btn_fight();
        var strikes = victims.ToDictionary(v => v, _ => new List<(double t, float dist)>());
        var reached = new Dictionary<Monster, double>();
        var last = victims.ToDictionary(v => v, v => v.health);
        bool fighting = false;
        int fights = 0;
        // The 60 second limit keeps a fight that never ends from hanging the run; the win count
        // below then fails instead.
        while (s.Gc.game_run && Time.time < 60)
        {
            // Sampling comes after the frame, so the killing blow that turns game_run false is
            // still recorded before the loop ends.
            s.Frames();
            // Catches the frame in which fight turns from false to true, the moment the attacker
            // reaches its target. The fighting variable holds the previous frame's value, so one
            // long fight counts once.
            if (attacker.fight && !fighting) { reached[attacker.target.GetComponent<Monster>()] = Time.timeAsDouble; fights++; }
            fighting = attacker.fight;
            foreach (var victim in victims)
            {
                if (victim.health == last[victim]) continue;
                var d = attacker.transform.position - victim.transform.position;
                // Distance is measured on the ground plane, since models are lifted to different
                // heights.
                strikes[victim].Add((Time.timeAsDouble, new Vector2(d.X, d.Z).Length()));
                last[victim] = victim.health;
            }
        }
        Assert.Equal(1, Log.Count("you win"));
        float interval = attacker.time_between_hit;
        foreach (var victim in victims)
        {
            // only this attacker hits the victims, so every change of a victim's health is one of its blows
            var x = strikes[victim];
            // Whole-number division rounded up: health 10 against damage 3 gives (10 + 3 - 1) / 3
            // = 4 blows, the last one stronger than needed.
            Assert.Equal((victim.max_health + attacker.damage - 1) / attacker.damage, x.Count);
            Assert.True(reached.ContainsKey(victim), "each victim is reached before it is struck");
            // The first blow lands one full interval after arrival, not on arrival. The 0.02
            // second margin allows for times being read once a frame.
            Assert.InRange(x[0].t - reached[victim], interval - 0.02, interval + 0.02);
            for (int i = 1; i < x.Count; i++) Assert.InRange(x[i].t - x[i - 1].t, interval - 0.02, interval + 0.02);
            Assert.All(x, y => Assert.True(y.dist < 2.0f, $"struck from {y.dist}"));
        }
        Assert.Equal(victims.Count, fights); // one fight per victim
    }

    [Fact]
    public void Arrows_are_pooled_and_home_at_35_units_per_second()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("warrior_type7", 3); });
        var archer = s.P.list_active_warriors[0];
        // Inactive arrows are counted too, because a resting arrow may be switched off. The same
        // count after the fight shows that none was created or destroyed along the way.
        int poolBefore = Objects.FindObjectsOfType<Weapon>(includeInactive: true).Count;
        s.Ui.btn_fight();
        var speeds = new List<float>();
        var lastPos = new Dictionary<Weapon, Vector3>();
        while (s.Gc.game_run && Time.time < 60)
        {
            s.Frames();
            foreach (var a in archer.arrows)
            {
                var w = a.GetComponent<Weapon>();
                // Forgetting the last position of a resting arrow keeps its jump back to the
                // archer from being measured as flight when it is shot again.
                if (!a.activeSelf || !w.is_active) { lastPos.Remove(w); continue; }
                if (lastPos.TryGetValue(w, out var prev))
                {
                    float step = Vector3.Distance(prev, a.transform.position);
                    float left = Vector3.Distance(a.transform.position, w.enemy.transform.position);
                    // The last unit before the target is left out, where a step may be cut short
                    // by the hit and pull the average down.
                    if (left > 1f) speeds.Add(step / Time.deltaTime);
                }
                lastPos[w] = a.transform.position;
            }
        }
        Assert.NotEmpty(speeds);
        // Between frames the archer's turn may swing the rest point a little; the flight itself is 35.
        Assert.InRange(speeds.Average(), 34.0, 36.0);
        Assert.Equal(poolBefore, Objects.FindObjectsOfType<Weapon>(includeInactive: true).Count);
        Assert.Equal(3, archer.arrows.Distinct().Count());
    }

    [Fact]
    public void Every_coin_paying_hit_pays_once_to_the_balance_and_to_the_earnings()
    {
        // Adds to the two starting units, so two monsters and two archers fight, at stored level
        // 4.
        using var s = new MainScene(p => { MainScene.FirstRun(p); p.SetInt("monster_type3", 2); p.SetInt("warrior_type4", 2); p.SetInt("level_general", 4); });
        int before = s.Coins;
        s.Fight();
        int popups = Log.Count("coins");
        Assert.True(popups > 0);
        // If a hit paid only one of the two sums, or paid one of them twice, they would drift
        // apart.
        Assert.Equal(s.Ui.total_coin_in_level, s.Coins - before);
        Assert.Equal(s.Coins.ToString(), s.Ui.txt_mmoney.text);
    }

    [Fact]
    public void The_side_that_empties_first_loses_and_the_result_is_shown_once()
    {
        // One level 1 monster faces stored level 20, which makes the loss certain enough to test
        // for.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("level_general", 20); });
        s.Fight();
        Assert.Equal(1, Log.Count("you lose"));
        Assert.Equal(0, Log.Count("you win"));
        Assert.All(s.E.list_active_monsters, m => Assert.Equal("win", m.current_anim));
        Assert.All(s.E.list_active_monsters, m => Assert.False(m.agent.enabled));
        // The panel opens some time after the result, so the clock must run on. The counts below
        // are taken after that wait to show that nothing is declared or played twice.
        s.Seconds(3);
        Assert.True(s.Ui.lose_panel.activeSelf);
        Assert.False(s.Ui.ingame.activeSelf);
        Assert.False(s.Ui.winpanel.activeSelf);
        Assert.Equal(1, Log.Count("you lose"));
        Assert.Equal(1, AudioSystem.Of(s.Engine).CountPlays("lose"));
    }

    [Fact]
    public void A_win_shows_the_win_panel_after_two_and_a_half_seconds_with_the_full_earnings()
    {
        using var s = new MainScene();
        s.Fight();
        Assert.Equal(1, Log.Count("you win"));
        Assert.Equal(1, s.Prefs.GetInt("level_general", 0));
        // The two waits bracket the delay: still hidden at 2.4 seconds, open at 2.6.
        s.Seconds(2.4);
        Assert.False(s.Ui.winpanel.activeSelf);
        s.Seconds(0.2);
        Assert.True(s.Ui.winpanel.activeSelf);
        // the blow that won is paid after the win is declared; the panel shows it too
        Assert.Equal("+" + s.Ui.total_coin_in_level + "M", s.Ui.txt_earning_win.text);
    }

    [Fact]
    public void An_enemy_monster_is_raised_by_its_model_lift_and_stands_on_the_ground()
    {
        using var s = new MainScene();
        var m = s.E.list_active_monsters[0];
        Assert.Equal("enemy_monster_01", m.gameObject.name);
        Assert.Equal(0.45f, m.transform.localPosition.Y, 3);
        var figure = m.transform.Find("Figure");
        // The unit's root is raised by 0.45 while its figure stays at height 0, so the two offsets
        // must cancel out.
        Assert.Equal(0f, figure.position.Y, 2);
    }

    /// <summary>
    /// "a01b02" gives the lift of monster 1, so the later 02 is ignored. "enemy_monster_10" gives 0
    /// and not 0.45, so the digits are read together as 10 and not as 1.
    /// </summary>
    [Theory]
    [InlineData("enemy_monster_03", 1.47f)]
    [InlineData("a01b02", 0.45f)]
    [InlineData("enemy_monster_10", 0f)]
    [InlineData("enemy_monster_06", 2.2f)]
    public void Model_lifts_follow_the_first_number_found(string name, float lift) => Assert.Equal(lift, Monster.LiftFor(name));
}
