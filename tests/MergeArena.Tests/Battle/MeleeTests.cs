using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>Strikes of the melee units: what each strike pays, and whom a monster goes for after a kill.</summary>
[Collection("Game")]
public class MeleeTests
{
    /// <summary>
    /// The main scene at a stored level with the player's board laid out as "cell=kind level;...",
    /// m for a monster and w for an archer (e.g. "7=m1;8=w1"); with <paramref name="archersOnly"/>
    /// the enemy's monsters are killed first, leaving its archers.
    /// </summary>
    private static MainScene Board(int level, string board, bool archersOnly)
    {
        var s = new MainScene(p =>
        {
            MainScene.EmptyBoard(p);
            p.SetInt("level_general", level);
            foreach (var cell in board.Split(';'))
            {
                var kv = cell.Split('=');
                p.SetInt((kv[1][0] == 'm' ? "monster_type" : "warrior_type") + kv[0], kv[1][1] - '0');
            }
        });
        try
        {
            if (archersOnly) foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        }
        catch { s.Dispose(); throw; }
        return s;
    }

    private static List<CoinPopup> ShownPopups(string text) =>
        Objects.FindObjectsOfType<CoinPopup>().Where(c => c.label != null && c.label.text == text).ToList();

    [Fact]
    public void Each_strike_of_a_player_monster_on_an_enemy_monster_pays_its_coins_at_that_strike()
    {
        // One player monster against the lone enemy monster of the first level: every change of the
        // victim's health is one strike of this attacker, and nothing else pays.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("coin", 40); });
        var attacker = s.P.list_active_monsters[0];
        var victim = Assert.Single(s.E.list_active_monsters);
        int pay = attacker.hit_coin;
        Assert.True(pay > 0);
        string text = pay + "$";
        s.Ui.btn_fight();
        int health = victim.health, coins = s.Coins, total = s.Ui.total_coin_in_level, strikes = 0;
        while (s.Gc.game_run && Time.time < 60)
        {
            var popups = ShownPopups(text);
            s.Frames();
            if (victim.health != health)
            {
                strikes++;
                Assert.Equal(health - attacker.damage, victim.health);
                Assert.Equal(coins + pay, s.Coins);
                Assert.Equal(total + pay, s.Ui.total_coin_in_level);
                Assert.Single(ShownPopups(text).Except(popups));
                Assert.Equal(s.Coins.ToString(), s.Ui.txt_mmoney.text);
            }
            else
            {
                Assert.Equal(coins, s.Coins);
                Assert.Equal(total, s.Ui.total_coin_in_level);
            }
            (health, coins, total) = (victim.health, s.Coins, s.Ui.total_coin_in_level);
        }
        Assert.Equal(1, Log.Count("you win"));
        Assert.True(strikes >= 2);
        Assert.Equal(40 + strikes * pay, s.Coins);
        Assert.Equal(strikes, Log.Count("coins"));
        // each popup lives one second
        s.Seconds(1.05);
        Assert.Empty(ShownPopups(text));
    }

    [Fact]
    public void Strikes_on_an_enemy_archer_pay_nothing_and_its_death_wins_the_battle()
    {
        // The second level's monster is killed before the fight, so the player's monster goes for the archer.
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 3); p.SetInt("level_general", 2); p.SetInt("coin", 40); });
        foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        var archer = Assert.Single(s.E.list_active_warriors);
        var attacker = s.P.list_active_monsters[0];
        int full = archer.health;
        s.Fight();
        Assert.Equal(1, Log.Count("you win"));
        Assert.False(archer.active);
        Assert.Empty(s.E.list_active_warriors);
        Assert.True(Log.Count("in") >= 1);
        Assert.True(full <= attacker.damage * Log.Count("in"));
        Assert.Equal(40, s.Coins);
        Assert.Equal(0, s.Ui.total_coin_in_level);
        Assert.Equal(0, Log.Count("coins"));
        Assert.Equal("die", archer.current_anim);
    }

    [Theory]
    // side of the killer, stored level, player board (cell=kind level;...), enemy monsters killed
    // before the fight, who the killer must turn to
    [InlineData("player", 1, "7=m3", false, "enemy monster")]
    [InlineData("player", 2, "7=m3", false, "enemy warrior")]
    [InlineData("player", 5, "7=m5", true, "enemy warrior")]
    [InlineData("enemy", 0, "7=m1;8=m1", false, "player monster")]
    [InlineData("enemy", 0, "7=m1;8=w1", false, "player warrior")]
    [InlineData("enemy", 0, "7=w1;8=w1", false, "player warrior")]
    public void After_a_kill_a_monster_runs_at_once_for_a_unit_still_standing(string killer, int level, string board, bool archersOnly, string next)
    {
        using var s = Board(level, board, archersOnly);
        Monster attacker;
        Func<int> standing;
        if (killer == "player")
        {
            attacker = Assert.Single(s.P.list_active_monsters);
            standing = () => s.E.list_active_monsters.Count + s.E.list_active_warriors.Count;
        }
        else
        {
            attacker = Assert.Single(s.E.list_active_monsters);
            // the enemy's first blow kills whatever it hits
            foreach (var m in s.P.list_active_monsters) m.health = 1;
            foreach (var w in s.P.list_active_warriors) w.health = 1;
            standing = () => s.P.list_active_monsters.Count + s.P.list_active_warriors.Count;
        }
        int before = standing();
        s.Ui.btn_fight();
        while (standing() == before && s.Gc.game_run && Time.time < 60) s.Frames();
        Assert.Equal(before - 1, standing());
        Assert.True(s.Gc.game_run);

        var expected = next switch
        {
            "enemy monster" => Assert.Single(s.E.list_active_monsters).transform,
            "enemy warrior" => Assert.Single(s.E.list_active_warriors).transform,
            "player monster" => Assert.Single(s.P.list_active_monsters).transform,
            _ => Assert.Single(s.P.list_active_warriors).transform,
        };
        Assert.Same(expected, attacker.target);
        Assert.False(attacker.fight);
        Assert.True(attacker.agent.enabled);
        Assert.Equal("run", attacker.current_anim);
    }

    [Theory]
    // side of the runner, stored level, player board, enemy monsters killed before the fight, what
    // happens to the runner's target while it runs, what the other side still has
    [InlineData("enemy", 0, "7=m1;8=m1", false, "killed", "monster")]
    [InlineData("enemy", 0, "7=m1;8=w1", false, "killed", "archer")]
    [InlineData("player", 2, "7=m1", false, "archer", "monster")]
    [InlineData("player", 2, "7=m1", true, "archer", "archer")]
    public void A_running_monster_whose_target_is_dead_or_an_archer_turns_to_a_monster_or_logs_finish_each_tick(string side, int level, string board, bool archersOnly, string target, string left)
    {
        using var s = Board(level, board, archersOnly);
        var runner = Assert.Single(side == "enemy" ? s.E.list_active_monsters : s.P.list_active_monsters);
        s.Ui.btn_fight();
        s.Seconds(1.2);
        Assert.True(runner.agent.hasPath && !runner.fight, "still on its way");
        if (target == "killed")
        {
            // another unit's blow: the runner's target dies on its way
            var victim = runner.target.GetComponent<Monster>();
            victim.decrease_health(victim.health);
        }
        else if (!archersOnly) runner.set_destination(Assert.Single(s.E.list_active_warriors).transform);
        var was = runner.target;
        int finish = Log.Count("finish");
        s.Frames(5);
        Assert.True(s.Gc.game_run);
        Assert.True(runner.agent.enabled && !runner.fight);
        Assert.Equal("run", runner.current_anim);
        if (left == "monster")
        {
            // with a monster of the other side standing it runs at that one at once
            var other = side == "enemy" ? s.P.list_active_monsters : s.E.list_active_monsters;
            Assert.Same(Assert.Single(other).transform, runner.target);
            Assert.Equal(finish, Log.Count("finish"));
        }
        else
        {
            // only an archer stands: it runs on at what it ran at, and says so on every tick
            Assert.Same(was, runner.target);
            Assert.Equal(finish + 5, Log.Count("finish"));
        }
    }

    [Theory]
    [InlineData("monster")]
    [InlineData("warrior")]
    public void A_monster_killed_in_its_fight_strikes_no_more(string victimKind)
    {
        // the player's lone monster against a lone enemy unit of the kind
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("level_general", victimKind == "monster" ? 0 : 2); });
        if (victimKind == "warrior") foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
        var attacker = Assert.Single(s.P.list_active_monsters);
        Fighter victim = victimKind == "monster" ? Assert.Single(s.E.list_active_monsters) : Assert.Single(s.E.list_active_warriors);
        s.Ui.btn_fight();
        while (!attacker.fight && Time.time < 30) s.Frames();
        Assert.True(attacker.fight);
        int health = victim.health;
        attacker.decrease_health(attacker.health); // killed before its first blow
        Assert.Equal(1, Log.Count("you lose"));
        s.Seconds(3 * attacker.time_between_hit);
        Assert.Equal(health, victim.health);
        Assert.Equal(1f, victim.bar_field.fillAmount, 5);
    }

    [Theory]
    [InlineData("player", true)]
    [InlineData("player", false)]
    [InlineData("enemy", true)]
    [InlineData("enemy", false)]
    public void The_retargeting_offer_sends_a_monster_at_a_monster_of_the_other_side_only_when_both_sides_have_one(string side, bool otherHasMonster)
    {
        // a monster and an archer a side
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); p.SetInt("warrior_type8", 1); p.SetInt("level_general", 2); });
        var own = Assert.Single(side == "player" ? s.P.list_active_monsters : s.E.list_active_monsters);
        var others = side == "player" ? s.E.list_active_monsters : s.P.list_active_monsters;
        if (!otherHasMonster) foreach (var m in others.ToList()) m.decrease_health(m.health);
        Assert.True(s.Gc.game_run);
        if (side == "player") s.P.choose_another_enemy_for_fight();
        else s.E.choose_another_player_for_fight();
        if (otherHasMonster)
        {
            Assert.Same(Assert.Single(others).transform, own.target);
            Assert.True(own.agent.hasPath);
            Assert.Equal("run", own.current_anim);
        }
        else
        {
            // never at an archer: the monster stays as it was
            Assert.Null(own.target);
            Assert.False(own.agent.enabled);
            Assert.Equal("idle", own.current_anim);
        }
    }

    [Theory]
    // remaining path to the target -> the monster stops to fight
    [InlineData(1.99f, true)]
    [InlineData(2.0f, false)]
    [InlineData(2.5f, false)]
    public void A_running_monster_stops_to_fight_only_closer_than_two(float distance, bool fights)
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 1); });
        var attacker = s.P.list_active_monsters[0];
        var victim = s.E.list_active_monsters[0];
        victim.transform.position = new System.Numerics.Vector3(0, victim.transform.position.Y, 4f);
        attacker.transform.position = new System.Numerics.Vector3(0, attacker.transform.position.Y, 4f - distance);
        attacker.set_destination(victim.transform);
        attacker.agent.isStopped = true; // held in place: only the distance decides
        Assert.Equal(distance, attacker.agent.remainingDistance, 4);
        victim.transform.position += new System.Numerics.Vector3(0.5f, 0, 0); // the target steps aside
        s.Frames();
        Assert.Equal(fights, attacker.fight);
        Assert.Equal(fights ? 1 : 0, Log.Count("reached"));
        Assert.Equal(fights ? 1 : 0, Log.Count("hit")); // its fight begins
        Assert.Equal(!fights, attacker.agent.enabled);
        Assert.Equal(fights ? "hit" : "run", attacker.current_anim);
        if (!fights) Assert.Equal(victim.transform.position, attacker.agent.destination); // it follows the target where it went
    }

    [Fact]
    public void The_last_kill_leaves_the_monster_with_nobody_to_run_at()
    {
        using var s = new MainScene(p => { MainScene.EmptyBoard(p); p.SetInt("monster_type7", 3); });
        var attacker = s.P.list_active_monsters[0];
        s.Fight();
        Assert.Equal(1, Log.Count("you win"));
        // the win is declared inside the victim's death, before the strike's re-target finds nobody
        int win = Log.Captured.IndexOf("you win");
        Assert.True(Log.Captured.IndexOf("finish", win) > win);
        Assert.False(attacker.agent.enabled);
        Assert.Equal("win", attacker.current_anim);
    }
}
