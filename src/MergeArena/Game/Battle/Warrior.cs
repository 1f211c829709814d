/*
 * Carries out an archer's part in the battle. fight_arrow draws an opponent from the other roster,
 * monsters before archers, then hands the next pooled arrow its victim, damage and side. The harm
 * comes later, when that arrow's Weapon arrives and calls decrease_health on the victim. Between
 * shots, Update keeps the archer turned to its last target while game_run holds.
 */
using System.Numerics;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The archer of both sides: stands, faces a random opponent and shoots pooled homing arrows on its clip's events.</summary>
public sealed class Warrior : Fighter
{
    public GameObject arrow_animation;
    public GameObject[] arrows = Array.Empty<GameObject>();
    public int current_arrow_index;

    protected override void Start()
    {
        active = true;
        anim = GetComponent<Animator>();
        take_stock();
    }

    protected override void Update()
    {
        if (target == null || game_controller_script == null || !game_controller_script.game_run) return;
        // A player's archer turns its parent when it has one; an enemy turns itself.
        var turner = is_enemy || transform.parent == null ? transform : transform.parent;
        var p = target.position;
        // Taking the archer's own height for the goal keeps it upright when the target stands
        // higher or lower.
        Tween.LookAtY(turner, new Vector3(p.X, transform.position.Y, p.Z), 0.5f);
    }

    public void active_arrow()
    {
        arrow_animation?.SetActive(true);
    }

    /// <summary>
    /// Each call draws at random again, and gives null once that list is empty.
    /// </summary>
    private Monster other_monster() => opponents.get_active_monster();
    private Warrior other_warrior() => opponents.get_active_warrior();

    public void fight_arrow()
    {
        SoundManager.instance?.Play("arrow");
        if (other_monster() == null && other_warrior() == null)
        {
            Log.Write("finish game, warrior -> player");
            if (!is_enemy)
            {
                var own = Players_script.list_active_warriors;
                for (int i = 0; i < own.Count; i++) own[i].animate_warrior("win");
            }
            return;
        }
        bool at_monster = other_monster() != null;
        if (at_monster)
        {
            target = other_monster().transform;
            if (!is_enemy) Log.Write(target.gameObject.name);
        }
        else target = other_warrior().transform;
        arrow_animation?.SetActive(false);
        var arrow = arrows[current_arrow_index];
        arrow.SetActive(true);
        var weapon = arrow.GetComponent<Weapon>();
        weapon.enemy = at_monster ? other_monster().gameObject : other_warrior().gameObject;
        weapon.damage = damage;
        if (!is_enemy) weapon.hit_coin = hit_coin;
        weapon.is_enemy = is_enemy;
        weapon.start_follow(target);
        // The pool is used as a ring: with 3 arrows the index runs 0, 1, 2, 0.
        current_arrow_index = (current_arrow_index + 1) % arrows.Length;
    }

    public void decrease_health(int nbr)
    {
        if (!take_hit(nbr)) return;
        // Leaving the roster can end the battle at once, if this was the side's last unit.
        if (is_enemy) enemies_script.remove_from_active_warriors(this);
        else
        {
            Log.Write("warr remove");
            Players_script.remove_from_active_warriors(this);
        }
        animate_warrior("die");
    }

    public void animate_warrior(string name_anim) => animate(name_anim);
}
