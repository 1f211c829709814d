using MergeArena.Engine.UI;
using MergeArena.Game.Board;

namespace MergeArena.Game.Battle;

/// <summary>
/// What the two unit kinds of both sides share: their health and its bar, the coins a hit of the
/// player's side pays, the named animation shown, the two rosters and the board controller, and
/// the part of taking a hit that is the same for both.
/// </summary>
public abstract class Fighter : Behaviour
{
    public int damage;
    public int health;
    public int max_health;
    public GameObject canvas_parrent;
    public Image bar_field;
    public Transform target;
    public Animator anim;
    public bool active;
    public bool is_enemy;
    public Enemies enemies_script;
    public Players Players_script;
    public GameController game_controller_script;
    public GameObject text_pref;
    public int hit_coin;
    public string current_anim = "idle";

    /// <summary>The roster of the other side: where this unit finds its opponents.</summary>
    protected Roster opponents => is_enemy ? Players_script : enemies_script;

    /// <summary>At start: the health the unit starts with is full, and it finds the rosters and the board controller.</summary>
    protected void take_stock()
    {
        max_health = health;
        game_controller_script = Objects.FindObjectOfType<GameController>();
        enemies_script = Objects.FindObjectOfType<Enemies>();
        Players_script = Objects.FindObjectOfType<Players>();
    }

    /// <summary>Switches to the named animation state, only when it is not the one shown.</summary>
    public void animate(string name_anim)
    {
        if (name_anim == current_anim) return;
        current_anim = name_anim;
        anim?.Play(name_anim);
    }

    /// <summary>
    /// Takes <paramref name="nbr"/> off the health and shows it on the bar. True when the hit killed
    /// the unit: it is then inactive and its bar hidden, and the kind goes on with its own steps.
    /// </summary>
    protected bool take_hit(int nbr)
    {
        health -= nbr;
        if (bar_field != null) bar_field.fillAmount = (float)health / max_health;
        if (health > 0) return false;
        active = false;
        if (bar_field != null)
        {
            bar_field.fillAmount = 0f;
            bar_field.gameObject.SetActive(false);
        }
        canvas_parrent?.SetActive(false);
        return true;
    }
}
