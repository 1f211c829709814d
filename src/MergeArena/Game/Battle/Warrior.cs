using System.Numerics;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The archer of both sides: stands, faces a random opponent and shoots pooled homing arrows on its clip's events.</summary>
public sealed class Warrior : Behaviour
{
    public int damage;
    public int health;
    public int max_health;
    public GameObject canvas_parrent;
    public Image bar_field;
    public Transform target;
    public GameObject arrow_animation;
    public GameObject[] arrows = Array.Empty<GameObject>();
    public int current_arrow_index;
    public Animator anim;
    public bool active;
    public bool is_enemy;
    public Enemies enemies_script;
    public Players Players_script;
    public GameController game_controller_script;
    public GameObject text_pref;
    public int hit_coin;
    public string current_anim = "idle";

    protected override void Start()
    {
        active = true;
        anim = GetComponent<Animator>();
        max_health = health;
        game_controller_script = Objects.FindObjectOfType<GameController>();
        enemies_script = Objects.FindObjectOfType<Enemies>();
        Players_script = Objects.FindObjectOfType<Players>();
    }

    protected override void Update()
    {
        if (target == null || game_controller_script == null || !game_controller_script.game_run) return;
        var turner = is_enemy || transform.parent == null ? transform : transform.parent;
        var p = target.position;
        Tween.LookAtY(turner, new Vector3(p.X, transform.position.Y, p.Z), 0.5f);
    }

    public void active_arrow()
    {
        arrow_animation?.SetActive(true);
    }

    private Monster other_monster() => is_enemy ? Players_script.get_active_monster() : enemies_script.get_active_monster();
    private Warrior other_warrior() => is_enemy ? Players_script.get_active_warrior() : enemies_script.get_active_warrior();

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
        current_arrow_index = (current_arrow_index + 1) % arrows.Length;
    }

    public void decrease_health(int nbr)
    {
        health -= nbr;
        if (bar_field != null) bar_field.fillAmount = (float)health / max_health;
        if (health > 0) return;
        active = false;
        if (bar_field != null)
        {
            bar_field.fillAmount = 0f;
            bar_field.gameObject.SetActive(false);
        }
        canvas_parrent?.SetActive(false);
        if (is_enemy) enemies_script.remove_from_active_warriors(this);
        else
        {
            Log.Write("warr remove");
            Players_script.remove_from_active_warriors(this);
        }
        animate_warrior("die");
    }

    public void animate_warrior(string name_anim)
    {
        if (name_anim == current_anim) return;
        current_anim = name_anim;
        anim?.Play(name_anim);
    }
}
