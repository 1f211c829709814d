/*
 * Flies a pooled arrow from shot to impact. The archer fills in victim, damage and side, then
 * start_follow arms the flight; Update steps towards the victim's current position and calls
 * on_reached on contact. That deals the damage, pays coins for a player's arrow, and hides the
 * arrow at its starting point for reuse.
 */
using System.Numerics;
using MergeArena.Game.Board;

namespace MergeArena.Game.Battle;

/// <summary>One arrow of an archer's pool: homes on its victim at 35 units per second and rests hidden between shots.</summary>
public sealed class Weapon : Behaviour
{
    public const float Speed = 35.0f;

    public GameObject enemy;
    public int damage;
    public int hit_coin;
    public bool is_active;
    public bool is_enemy;
    public Vector3 first_pos;
    public GameController game_controller_script;

    protected override void Start()
    {
        game_controller_script = Objects.FindObjectOfType<GameController>();
        // World position at Start, to which on_reached returns the arrow after every hit.
        first_pos = transform.position;
    }

    protected override void Update()
    {
        if (!is_active || enemy == null) return;
        var goal = enemy.transform.position;
        transform.position = MoveTowards(transform.position, goal, Speed * Time.deltaTime);
        if (game_controller_script != null && game_controller_script.game_run)
        {
            // MoveTowards lands exactly on the goal in its last step, so a fast arrow cannot
            // overshoot this small radius.
            if (Vector3.Distance(transform.position, goal) <= 0.05f) on_reached();
        }
        else
        {
            // The battle ended in mid-flight: the arrow vanishes without damage or coins.
            is_active = false;
            gameObject.SetActive(false);
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // At 0.02 s a frame the step is 0.7, so an arrow 0.5 away lands on the goal; the
        // tiny-length test avoids dividing by almost zero.
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }

    public void start_follow(Transform tr)
    {
        Log.Write("start follow");
        // Homing reads enemy, so that field must be set for the arrow to move.
        is_active = true;
    }

    public void on_reached()
    {
        if (game_controller_script != null && game_controller_script.game_run)
        {
            if (!is_active) return;
            Log.Write("reached");
            var m = enemy.GetComponent<Monster>();
            if (m != null)
            {
                if (m.active) m.decrease_health(damage);
                if (!is_enemy) instantiate_text_coin(m.text_pref);
            }
            else
            {
                var w = enemy.GetComponent<Warrior>();
                if (w != null)
                {
                    if (w.active) w.decrease_health(damage);
                    if (!is_enemy) instantiate_text_coin(w.text_pref);
                }
            }
        }
        // Runs even when the hit just dealt has ended the battle.
        transform.position = first_pos;
        gameObject.SetActive(false);
        is_active = false;
    }

    public void instantiate_text_coin(GameObject pref) => CoinPopup.ShowAndPay(pref, enemy.transform, hit_coin);
}
