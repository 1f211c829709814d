/*
 * Fires archers by hand and follows their arrows from release to hit, cancellation or a missing
 * target. Scene builds a board with a known purse of 40 coins, fight_arrow arms an arrow from the
 * archer's pool, and stepping frames lets its Weapon fly. Results are read from health, coins, the
 * arrow's state and counted log lines. Since no unit attacks by itself here, a change in health or
 * coins can be put down to the shot under test.
 */
using System.Numerics;
using MergeArena.Game.Battle;

namespace MergeArena.Tests.Battle;

/// <summary>Shots of the archers, fired by hand in the build phase so that nothing else moves or hits.</summary>
[Collection("Game")]
public class ArcherTests
{
    /// <summary>
    /// The cells are written after the defaults, so a test can override the level or the coins as
    /// well as place units. The level decides which enemies stand opposite.
    /// </summary>
    private static MainScene Scene(int level, params (string key, int value)[] cells) => new(p =>
    {
        MainScene.EmptyBoard(p);
        p.SetInt("level_general", level);
        p.SetInt("coin", 40);
        foreach (var (k, v) in cells) p.SetInt(k, v);
    });

    private static void KillEnemyMonsters(MainScene s)
    {
        // Loops over a copy, so the active list may change while its monsters die.
        foreach (var m in s.E.list_active_monsters.ToList()) m.decrease_health(m.health);
    }

    /// <summary>
    /// A victim is either a monster or a warrior; the monster component is tried first and the
    /// warrior's health is the fallback.
    /// </summary>
    private static int Health(GameObject unit) =>
        unit.GetComponent<Monster>() is { } m ? m.health : unit.GetComponent<Warrior>().health;

    /// <summary>Runs frames until no arrow of <paramref name="archer"/> flies (or two seconds).</summary>
    private static int Land(MainScene s, Warrior archer)
    {
        int frames = 0;
        // At least one frame runs before the arrows are looked at. Reaching the cap does not fail
        // here, so the caller's own assertions must notice an arrow that never landed.
        do { s.Frames(); frames++; }
        while (archer.arrows.Any(a => a.GetComponent<Weapon>().is_active) && frames < 120);
        return frames;
    }

    [Theory]
    // shooter's side, kind of the victim
    [InlineData(false, "monster")]
    [InlineData(false, "warrior")]
    [InlineData(true, "monster")]
    [InlineData(true, "warrior")]
    public void An_arrow_takes_the_archers_damage_and_only_a_player_arrow_pays(bool enemyShooter, string victimKind)
    {
        // An enemy shooter needs a player unit of the wanted kind to aim at. A player shooter gets
        // level 0 for a monster victim, or level 2 for a warrior, whose monsters are then killed
        // so that the warrior is the target left.
        using var s = enemyShooter
            ? Scene(2, (victimKind + "_type7", 1))
            : Scene(victimKind == "monster" ? 0 : 2, ("warrior_type7", 1));
        if (!enemyShooter && victimKind == "warrior") KillEnemyMonsters(s);
        var archer = enemyShooter ? s.E.list_active_warriors[0] : s.P.list_active_warriors[0];
        Behaviour victim = enemyShooter
            ? (victimKind == "monster" ? s.P.list_active_monsters[0] : s.P.list_active_warriors[0])
            : (victimKind == "monster" ? s.E.list_active_monsters[0] : s.E.list_active_warriors[0]);
        int full = Health(victim.gameObject);
        int pay = enemyShooter ? 0 : archer.hit_coin;
        // Guards the test itself: with a hit_coin of 0 the coin checks below could not tell a
        // paying hit from one that does not pay.
        Assert.True(enemyShooter || pay > 0);

        archer.fight_arrow();
        var arrow = archer.arrows[0];
        var w = arrow.GetComponent<Weapon>();
        // No frame has run yet, so the target, damage and side must be set within the shot call
        // itself.
        Assert.Same(victim.gameObject, w.enemy);
        Assert.Equal(archer.damage, w.damage);
        Assert.Equal(enemyShooter, w.is_enemy);
        Assert.Same(victim.transform, archer.target);
        Land(s, archer);

        Assert.Equal(full - archer.damage, Health(victim.gameObject));
        Assert.Equal(40 + pay, s.Coins);
        Assert.Equal(pay, s.Ui.total_coin_in_level);
        Assert.Equal(enemyShooter ? 0 : 1, Log.Count("coins"));
        Assert.Equal(enemyShooter ? 0 : 1, Objects.FindObjectsOfType<CoinPopup>().Count(c => c.label.text == pay + "$"));
        Assert.Equal(1, Log.Count("reached"));
        Assert.Equal(1, Log.Count("start follow"));
        // back to rest, hidden (the archer's turn may carry the rest point a hair since)
        Assert.False(arrow.activeSelf);
        Assert.False(w.is_active);
        Assert.True(Vector3.Distance(w.first_pos, arrow.transform.position) < 0.05f);
        Assert.Equal(1, AudioSystem.Of(s.Engine).CountPlays("arrow"));
        // a player archer aiming at a monster names it in the log
        Assert.Equal(!enemyShooter && victimKind == "monster" ? 1 : 0, Log.Count(victim.gameObject.name));
    }

    [Fact]
    public void An_arrow_flies_at_35_units_a_second_straight_to_a_standing_victim()
    {
        using var s = Scene(0, ("warrior_type7", 1));
        var archer = s.P.list_active_warriors[0];
        var victim = s.E.list_active_monsters[0];
        archer.fight_arrow();
        s.Frames(); // the arrow takes its rest point when it first flies
        var w = archer.arrows[0].GetComponent<Weapon>();
        float distance = Vector3.Distance(w.first_pos, victim.transform.position);
        int full = victim.health;
        // Starts at 1 because the frame that set the rest point already counts as flight.
        int frames = 1;
        while (victim.health == full && frames < 300) { s.Frames(); frames++; }
        // Speed is per second and the game runs 60 frames a second: 14 units at 35 take 0.4 s, or
        // 24 frames, and 23 to 25 would pass. The slack covers rounding to whole frames.
        double expected = distance / Weapon.Speed * 60;
        Assert.InRange(frames, expected - 1, expected + 1.5);
    }

    [Fact]
    public void The_fourth_shot_of_a_pool_of_three_rearms_the_first_arrow_in_flight()
    {
        using var s = Scene(0, ("warrior_type7", 1));
        var archer = s.P.list_active_warriors[0];
        var victim = s.E.list_active_monsters[0];
        Assert.Equal(3, archer.arrows.Length);
        int full = victim.health;
        for (int i = 0; i < 4; i++)
        {
            // The index names the arrow to be fired next: 0, 1, 2, then 0 again for the fourth
            // shot, which leaves it at 1.
            Assert.Equal(i % 3, archer.current_arrow_index);
            archer.fight_arrow();
        }
        Assert.Equal(1, archer.current_arrow_index);
        Assert.All(archer.arrows, a => Assert.True(a.activeSelf && a.GetComponent<Weapon>().is_active));
        Assert.Equal(4, Log.Count("start follow"));
        Land(s, archer);
        // three arrows, three hits: the re-armed one flew on and hit once
        Assert.Equal(full - 3 * archer.damage, victim.health);
        Assert.Equal(40 + 3 * archer.hit_coin, s.Coins);
        // Inactive weapons are counted too, so a fourth arrow made on the side and hidden after
        // its hit would show up here.
        Assert.Equal(3, Objects.FindObjectsOfType<Weapon>(includeInactive: true).Count(x => x.transform.IsChildOf(archer.transform)));
    }

    [Fact]
    public void An_arrow_in_flight_when_the_battle_ends_is_hidden_where_it_is_and_deals_nothing()
    {
        using var s = Scene(0, ("warrior_type7", 1));
        var archer = s.P.list_active_warriors[0];
        var victim = s.E.list_active_monsters[0];
        int full = victim.health;
        archer.fight_arrow();
        s.Frames(3);
        var arrow = archer.arrows[0];
        var w = arrow.GetComponent<Weapon>();
        Assert.True(w.is_active);
        s.Gc.game_run = false;
        s.Frames();
        Assert.False(w.is_active);
        Assert.False(arrow.activeSelf);
        // Three frames at 35 units a second cover about 1.75 units, so more than 1 from rest shows
        // the arrow was not sent back.
        Assert.True(Vector3.Distance(w.first_pos, arrow.transform.position) > 1f);
        // Running the battle again for a second proves the flight was cancelled and not just
        // paused.
        s.Gc.game_run = true;
        s.Seconds(1);
        Assert.Equal(full, victim.health);
        Assert.Equal(40, s.Coins);
        Assert.Equal(0, Log.Count("reached"));
    }

    [Theory]
    // battle still running, arrow in flight when its hit is reported
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_hit_reported_for_an_arrow_not_in_flight_or_after_the_battle_deals_nothing(bool running, bool flying)
    {
        using var s = Scene(0, ("warrior_type7", 1));
        var archer = s.P.list_active_warriors[0];
        var victim = s.E.list_active_monsters[0];
        int full = victim.health;
        archer.fight_arrow();
        s.Frames(3);
        var arrow = archer.arrows[0];
        var w = arrow.GetComponent<Weapon>();
        // The two flags are forced by hand and on_reached is called directly, so each guard is
        // tested alone, with the other condition still allowing the hit.
        w.is_active = flying;
        s.Gc.game_run = running;
        var at = arrow.transform.position;
        w.on_reached();
        Assert.Equal(full, victim.health);
        Assert.Equal(40, s.Coins);
        Assert.Equal(0, Log.Count("reached"));
        Assert.Equal(0, Log.Count("coins"));
        if (running)
        {
            // not in flight: nothing at all, it stays where it is
            Assert.True(arrow.activeSelf);
            Assert.Equal(at, arrow.transform.position);
        }
        else
        {
            // the battle is over: back to rest, hidden
            Assert.False(arrow.activeSelf);
            Assert.False(w.is_active);
            Assert.True(Vector3.Distance(w.first_pos, arrow.transform.position) < 1e-4f);
        }
    }

    [Fact]
    public void A_player_arrow_whose_victim_died_on_the_way_deals_nothing_but_still_pays()
    {
        // Level 1 has two enemy monsters, so killing the victim leaves one standing and the battle
        // goes on. In a finished battle the arrow would be hidden without paying.
        using var s = Scene(1, ("warrior_type7", 1));
        var archer = s.P.list_active_warriors[0];
        archer.fight_arrow();
        // The victim is read from the armed arrow, because either of the two monsters could have
        // been chosen.
        var victim = archer.arrows[0].GetComponent<Weapon>().enemy.GetComponent<Monster>();
        victim.decrease_health(victim.health);
        Assert.True(s.Gc.game_run, "the other enemy monster still stands");
        // Health is taken after the death, so an unchanged value means the late hit subtracted
        // nothing more.
        int after = victim.health;
        Land(s, archer);
        Assert.Equal(after, victim.health);
        Assert.Equal(40 + archer.hit_coin, s.Coins);
        Assert.Equal(1, Log.Count("coins"));
        Assert.Equal(1, Log.Count("reached"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_with_nobody_left_to_shoot_only_logs_and_a_player_archer_poses_its_side(bool enemyShooter)
    {
        using var s = Scene(2, ("warrior_type7", 1), ("warrior_type8", 1), ("monster_type9", 1));
        var archer = enemyShooter ? s.E.list_active_warriors[0] : s.P.list_active_warriors[0];
        // Copied before the lists are emptied; otherwise the pose check at the end would run over
        // an empty list and prove nothing.
        var own = s.P.list_active_warriors.ToList();
        // the other side is empty while the battle still runs
        if (enemyShooter) { s.P.list_active_monsters.Clear(); s.P.list_active_warriors.Clear(); }
        else { s.E.list_active_monsters.Clear(); s.E.list_active_warriors.Clear(); }

        archer.fight_arrow();

        Assert.Equal(1, Log.Count("finish game, warrior -> player"));
        Assert.Equal(1, AudioSystem.Of(s.Engine).CountPlays("arrow"));
        Assert.All(archer.arrows, a => Assert.False(a.activeSelf));
        // The index stays at 0, so a shot without a target uses up no arrow, although its sound
        // has played.
        Assert.Equal(0, archer.current_arrow_index);
        Assert.Equal(0, Log.Count("start follow"));
        // When a player archer finds nobody, its whole side takes the win pose, not just the
        // shooter. An enemy archer leaves the player's warriors idle.
        Assert.All(own, w => Assert.Equal(enemyShooter ? "idle" : "win", w.current_anim));
    }

    [Fact]
    public void The_held_arrow_shows_at_the_draw_and_hides_at_the_release_and_shots_work_without_one()
    {
        using var s = Scene(0, ("warrior_type7", 1), ("warrior_type8", 1));
        var a = s.P.list_active_warriors[0];
        a.active_arrow();
        Assert.True(a.arrow_animation.activeSelf);
        a.fight_arrow();
        Assert.False(a.arrow_animation.activeSelf);

        var b = s.P.list_active_warriors[1];
        // The held arrow is optional: both the draw and the release must cope with null, and the
        // real arrow must still fly.
        b.arrow_animation = null;
        b.active_arrow();
        b.fight_arrow();
        Land(s, a);
        Land(s, b);
        Assert.Equal(2, Log.Count("reached"));
    }

    /// <summary>
    /// Drops the height and normalises, so the dot product of two results is the cosine of the
    /// angle between them on the ground; 0.99 is about 8 degrees.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_archer_turns_to_its_target_a_player_archer_by_its_cell_holder(bool enemyShooter)
    {
        // a cell at the end of a row: no target stands straight ahead of it
        using var s = Scene(2, ("warrior_type9", 1));
        var archer = enemyShooter ? s.E.list_active_warriors[0] : s.P.list_active_warriors[0];
        Behaviour other = enemyShooter ? s.P.list_active_warriors[0] : s.E.list_active_monsters[0];
        // A player archer is turned through its parent, the cell holder, while an enemy turns
        // itself.
        var turner = enemyShooter ? archer.transform : archer.transform.parent;
        var untouched = enemyShooter ? null : archer.transform;
        var before = untouched?.localRotation;
        Assert.True(Vector2.Dot(Flat(other.transform.position - turner.position), Flat(Q.Rotate(turner.rotation, Q.Forward))) < 0.99f, "the archer has to turn");
        archer.fight_arrow();
        Assert.Same(other.transform, archer.target);
        s.Seconds(1.0);
        var to = other.transform.position - turner.position;
        var facing = Q.Rotate(turner.rotation, Q.Forward);
        var flatTo = Flat(to);
        var flatFacing = Flat(facing);
        Assert.True(Vector2.Dot(flatTo, flatFacing) > 0.99f, $"facing {flatFacing}, target at {flatTo}");
        Assert.Equal(0f, facing.Y, 3); // about the vertical axis only
        // The player archer's own local rotation must stay as it was, or the turn would be applied
        // twice, once by the holder and once by the archer.
        if (untouched != null) Assert.Equal(before, untouched.localRotation);
    }
}
