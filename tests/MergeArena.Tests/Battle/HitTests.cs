/*
 * Strikes units directly through decrease_health and checks what follows: wounds, death, leaving
 * the roster, and the end of the battle. Most tests use Board, whose sides have several units
 * each, so that a single death leaves the battle open. Pick gives monsters and warriors one common
 * shape, which lets a single theory cover both kinds on both sides. Tests about running or
 * shooting first press fight and let about a second pass, since before that the units stand idle
 * with their agents switched off.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>What one hit does to a unit: a hit below its health only wounds, the rest kill.</summary>
[Collection("Game")]
public class HitTests
{
    // Two player monsters (cells 0, 2) and two player archers (cells 1, 3) against a level of two
    // monsters and an archer, so no single death ends the battle.
    private static MainScene Board() => new(p =>
    {
        // Must come first: it sets all 15 cells of both kinds to 0 and would wipe the units placed
        // below.
        MainScene.EmptyBoard(p);
        p.SetInt("monster_type0", 1); p.SetInt("monster_type2", 1);
        p.SetInt("warrior_type1", 1); p.SetInt("warrior_type3", 1);
        p.SetInt("level_general", 6);
    });

    /// <summary>
    /// The health field is a number fixed at the time of the pick, while hp, alive, anim and listed
    /// are functions that read the unit again on each call. That lets a test compare the state
    /// before a hit with the state after it through one tuple.
    /// </summary>
    private static (Behaviour unit, int health, Func<int> hp, Func<bool> alive, Action<int> hit, Image bar, GameObject canvas, Func<string> anim, Func<bool> listed)
        Pick(MainScene s, string kind, bool enemy)
    {
        if (kind == "monster")
        {
            var m = enemy ? s.E.list_active_monsters[0] : s.P.list_active_monsters[0];
            return (m, m.health, () => m.health, () => m.active, m.decrease_health, m.bar_field, m.canvas_parrent, () => m.current_anim, () => (enemy ? s.E.list_active_monsters : s.P.list_active_monsters).Contains(m));
        }
        var w = enemy ? s.E.list_active_warriors[0] : s.P.list_active_warriors[0];
        return (w, w.health, () => w.health, () => w.active, w.decrease_health, w.bar_field, w.canvas_parrent, () => w.current_anim, () => (enemy ? s.E.list_active_warriors : s.P.list_active_warriors).Contains(w));
    }

    [Theory]
    // kind, enemy side, hit relative to full health (-1 = one point short of it)
    [InlineData("monster", false, -1)]
    [InlineData("monster", true, -1)]
    [InlineData("warrior", false, -1)]
    [InlineData("warrior", true, -1)]
    [InlineData("monster", false, 0)]
    [InlineData("monster", true, 0)]
    [InlineData("warrior", false, 0)]
    [InlineData("warrior", true, 0)]
    [InlineData("monster", true, 25)]
    [InlineData("warrior", true, 25)]
    public void A_hit_below_the_health_only_wounds_and_any_other_kills_and_leaves_the_roster(string kind, bool enemy, int beyond)
    {
        using var s = Board();
        var u = Pick(s, kind, enemy);
        int full = u.health;
        // With a full health of 1 the "one point short" hit would be 0 and wound nobody.
        Assert.True(full > 1);
        int others = s.P.list_active_monsters.Count + s.P.list_active_warriors.Count + s.E.list_active_monsters.Count + s.E.list_active_warriors.Count;

        u.hit(full + beyond);

        bool dies = beyond >= 0;
        // Health is not held at zero: with beyond = 25 it ends at -25. With beyond = -1 one point
        // is left.
        Assert.Equal(full - (full + beyond), u.hp());
        Assert.Equal(!dies, u.alive());
        Assert.Equal(!dies, u.listed());
        Assert.Equal(!dies, u.canvas.activeSelf);
        Assert.Equal(!dies, u.bar.gameObject.activeSelf);
        // The bar does stop at 0, even where health is negative. For a wounded unit with full
        // health 20 it shows 1/20 = 0.05.
        Assert.Equal(dies ? 0f : 1f / full, u.bar.fillAmount, 5);
        Assert.Equal(dies ? "die" : "idle", u.anim());
        int now = s.P.list_active_monsters.Count + s.P.list_active_warriors.Count + s.E.list_active_monsters.Count + s.E.list_active_warriors.Count;
        Assert.Equal(others - (dies ? 1 : 0), now); // only the dead unit left, only from its own side
        // a player archer's death is logged; nobody else's
        Assert.Equal(dies && kind == "warrior" && !enemy ? 1 : 0, Log.Count("warr remove"));
        Assert.True(s.Gc.game_run, "one death on a side that has more units decides nothing");
    }

    [Fact]
    public void Wounds_add_up_and_the_bar_shows_the_share_of_health_left()
    {
        using var s = Board();
        var m = s.E.list_active_monsters[0];
        int full = m.health;
        // Whole-number division drops the remainder: a full health of 10 loses 2 twice and keeps
        // 6, so the bar shows 0.6.
        m.decrease_health(full / 4);
        m.decrease_health(full / 4);
        Assert.Equal(full - 2 * (full / 4), m.health);
        Assert.Equal((float)m.health / full, m.bar_field.fillAmount, 5);
        Assert.True(m.active);
        // The agent exists before the fight but is switched off; it is enabled when the monster
        // starts to run.
        Assert.True(m.agent != null && !m.agent.enabled);
        // A hit equal to the health that is left, not to the full health, is enough to kill.
        m.decrease_health(m.health);
        Assert.False(m.active);
        Assert.False(m.agent.enabled);
    }

    [Fact]
    public void A_monster_killed_while_running_stops_and_its_later_ticks_do_nothing()
    {
        using var s = Board();
        s.Ui.btn_fight();
        // Long enough for the monsters to be on the run, which the two checks below confirm; a
        // standing monster would prove nothing about stopping.
        s.Seconds(1.2);
        var m = s.E.list_active_monsters[0];
        Assert.True(m.agent.enabled);
        Assert.Equal("run", m.current_anim);
        m.decrease_health(m.health);
        // Taken right after the death, so any drift during the next second shows up as a different
        // position.
        var at = m.transform.position;
        s.Seconds(1);
        Assert.False(m.agent.enabled);
        Assert.Equal(at, m.transform.position);
        Assert.Equal("die", m.current_anim);
        Assert.DoesNotContain(m, s.E.list_active_monsters);
    }

    [Fact]
    public void At_the_fight_start_the_archers_of_both_sides_start_shooting_and_the_monsters_run()
    {
        using var s = Board();
        s.Ui.btn_fight();
        s.Seconds(1.05);
        Assert.All(s.P.list_active_warriors, w => Assert.Equal("hit", w.current_anim));
        Assert.All(s.E.list_active_warriors, w => Assert.Equal("hit", w.current_anim));
        Assert.All(s.P.list_active_monsters, m => Assert.True(m.agent.enabled && m.current_anim == "run"));
        Assert.All(s.E.list_active_monsters, m => Assert.True(m.agent.enabled && m.current_anim == "run"));
        // Both sides also have archers, yet at the start each monster has picked an opposing
        // monster as its target.
        Assert.All(s.P.list_active_monsters, m => Assert.Contains(m.target.GetComponent<Monster>(), s.E.list_active_monsters));
        Assert.All(s.E.list_active_monsters, m => Assert.Contains(m.target.GetComponent<Monster>(), s.P.list_active_monsters));
    }

    [Fact]
    public void The_last_death_of_each_side_ends_the_battle_once_with_its_result()
    {
        using var s = Board();
        // Each death removes the monster from the list being walked, so the loop needs a copy;
        // changing a list during foreach throws.
        foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        // The level's one archer is still alive, so losing all its monsters does not yet defeat
        // the enemy.
        Assert.True(s.Gc.game_run);
        var archer = s.E.list_active_warriors[0];
        archer.decrease_health(archer.health);
        Assert.False(s.Gc.game_run);
        Assert.Empty(s.E.list_active_warriors);
        Assert.Equal(1, Log.Count("you win"));
        Assert.All(s.P.list_active_monsters, m => Assert.Equal("win", m.current_anim));
        Assert.All(s.P.list_active_warriors, w => Assert.Equal("win", w.current_anim));
        // a later death on either side decides nothing more
        var p = s.P.list_active_warriors[0];
        // The battle is already over, so this death must not add a second result to the log.
        p.decrease_health(p.health);
        Assert.Equal(0, Log.Count("you lose"));
        Assert.Equal(1, Log.Count("you win"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_battle_decided_while_the_monsters_run_leaves_the_winners_standing_where_they_are(bool playerWins)
    {
        // two monsters a side, all running when the last of one side falls to another hand
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("monster_type8", 1); p.SetInt("level_general", 1); });
        // The last loser is killed by the test itself, so the winners are caught in mid-run and
        // not in a fight of their own.
        s.Ui.btn_fight();
        s.Seconds(1.2);
        var winners = (playerWins ? s.P.list_active_monsters : s.E.list_active_monsters).ToList();
        var losers = playerWins ? s.E.list_active_monsters : s.P.list_active_monsters;
        Assert.Equal(2, winners.Count);
        // Guards the set-up: a winner that had already arrived would be standing still anyway, and
        // the check for stopping would pass for the wrong reason.
        Assert.All(winners, m => Assert.True(m.agent.hasPath && !m.fight, "still on its way"));
        // The losers variable is the live roster, which shrinks with each death, hence the copy.
        // The second death decides the battle.
        foreach (var m in losers.ToList()) m.decrease_health(m.health);
        Assert.False(s.Gc.game_run);
        Assert.Equal(1, Log.Count(playerWins ? "you win" : "you lose"));
        // Positions are read after the result, so they must stay exactly equal for the whole
        // second that follows.
        var at = winners.Select(m => m.transform.position).ToList();
        s.Seconds(1);
        for (int i = 0; i < winners.Count; i++)
        {
            Assert.False(winners[i].agent.enabled);
            Assert.Equal(at[i], winners[i].transform.position);
            Assert.Equal("win", winners[i].current_anim);
        }
    }
}
