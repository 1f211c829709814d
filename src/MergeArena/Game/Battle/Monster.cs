/*
 * Drives a melee unit through two alternating phases: running, handled by Update, and striking,
 * handled by the fighting routine. set_destination switches the agent on and names the target;
 * Update follows it until the distance left drops below 2.0, then switches the agent off and
 * starts fighting. When the opponent falls, retarget calls set_destination again, which hands
 * control back to Update. The fight flag and the agent's enabled state carry this hand-over.
 */
using System.Collections;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>
/// The melee unit of both sides: runs at a unit of the other side, strikes it at a fixed
/// interval once closer than 2.0, then picks the next one.
/// </summary>
public sealed class Monster : Fighter
{
    public float time_between_hit;
    public NavMeshAgent agent;
    public bool fight;

    public Monster() { active = true; }

    /// <summary>Name fragments of the enemy models whose pivot sits below their feet, and how far each is raised.</summary>
    private static readonly (string model, float lift)[] Lifts =
    {
        ("01", 0.45f), ("02", 1.53f), ("03", 1.47f), ("04", 1.7f), ("05", 1.84f),
        ("06", 2.2f), ("07", 2.1f), ("08", 1.35f), ("09", 1.35f),
    };

    /// <summary>
    /// The first fragment found anywhere in the name wins, so a name containing "03" gives 1.47
    /// unless it also contains "01" or "02". A name with no match gives 0.
    /// </summary>
    public static float LiftFor(string objectName)
    {
        foreach (var (model, lift) in Lifts)
            if (objectName.Contains(model, StringComparison.Ordinal)) return lift;
        return 0f;
    }

    protected override void Start()
    {
        take_stock();
        // The agent stays off until set_destination gives the unit a target.
        if (agent != null) agent.enabled = false;
        if (is_enemy)
        {
            var p = transform.localPosition;
            p.Y += LiftFor(gameObject.name);
            transform.localPosition = p;
        }
    }

    protected override void Update()
    {
        if (game_controller_script == null || !game_controller_script.game_run) return;
        // While the unit strikes, its agent is off, so Update stops here and the routine alone is
        // in control.
        if (agent == null || !agent.enabled || !agent.hasPath) return;
        if (is_enemy)
        {
            Players_script.check_if_all_players_died();
            var tm = target != null ? target.GetComponent<Monster>() : null;
            if (tm != null && !tm.active)
            {
                if (Players_script.get_active_monster() != null) set_destination(Players_script.get_active_monster().transform);
                else Log.Write("finish");
            }
        }
        else
        {
            enemies_script.check_if_all_enemies_died();
            if (target != null && target.GetComponent<Warrior>() != null)
            {
                if (enemies_script.get_active_monster() != null) set_destination(enemies_script.get_active_monster().transform);
                else Log.Write("finish");
            }
        }
        // The check above may just have decided the battle; nothing moves after that.
        if (!game_controller_script.game_run || target == null) return;
        float left = agent.remainingDistance;
        if (left < 2.0f && !fight)
        {
            fight = true;
            Log.Write("reached");
            agent.enabled = false;
            StartRoutine(fighting(target.gameObject));
        }
        else if (left >= 2.0f && !fight)
        {
            // The target may itself be running, so its position is sent again each frame; a
            // distance of exactly 2.0 still counts as running.
            agent.SetDestination(target.position);
        }
    }

    public void set_destination(Transform tar)
    {
        agent.enabled = true;
        animate_monster("run");
        target = tar;
        agent.SetDestination(tar.position);
    }

    public void animate_monster(string name_anim) => animate(name_anim);

    /// <summary>
    /// Only the killing hit goes past the first line. The unit then leaves its roster, and
    /// switching the agent off keeps Update from moving it.
    /// </summary>
    public void decrease_health(int nbr)
    {
        if (!take_hit(nbr)) return;
        if (is_enemy) enemies_script.remove_from_active_monsters(this);
        else Players_script.remove_from_active_monsters(this);
        if (agent != null) agent.enabled = false;
        animate_monster("die");
    }

    public void instantiate_text_coin(Transform enemy, GameObject pref) => CoinPopup.ShowAndPay(pref, enemy, hit_coin);

    /// <summary>
    /// The first strike lands one full interval after the routine starts: with an interval of 0.5,
    /// strikes fall at 0.5, 1.0 and so on. If this unit dies while waiting, active is false, so it
    /// wakes without striking and the routine ends.
    /// </summary>
    public IEnumerator fighting(GameObject enemy)
    {
        var wait = new WaitForSeconds(time_between_hit);
        animate_monster("hit");
        Log.Write("hit");
        yield return wait;
        while (true)
        {
            var vm = enemy.GetComponent<Monster>();
            Warrior vw;
            if (vm != null && active)
            {
                Log.Write("in");
                if (vm.active)
                {
                    vm.decrease_health(damage);
                    if (!is_enemy) instantiate_text_coin(enemy.transform, vm.text_pref);
                }
                if (!vm.active)
                {
                    retarget();
                    vm.animate_monster("die");
                    // Clearing the flag ends this routine below and lets Update start a new one
                    // once the next target is close enough.
                    fight = false;
                }
            }
            else if ((vw = enemy.GetComponent<Warrior>()) != null && active)
            {
                Log.Write("in");
                if (vw.active) vw.decrease_health(damage);
                if (!vw.active)
                {
                    retarget();
                    vw.animate_warrior("die");
                    fight = false;
                }
            }
            if (fight && active) yield return wait;
            else yield break;
        }
    }

    /// <summary>
    /// Monsters are chosen before warriors. With no opponent left, the agent stays off and the unit
    /// stands where it is.
    /// </summary>
    private void retarget()
    {
        var side = opponents;
        if (side.get_active_monster() != null) set_destination(side.get_active_monster().transform);
        else if (side.get_active_warrior() != null) set_destination(side.get_active_warrior().transform);
        else Log.Write("finish");
    }
}
