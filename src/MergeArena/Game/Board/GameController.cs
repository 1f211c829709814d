using System.Numerics;
using MergeArena.Game.Battle;
using MergeArena.Game.Screen;
using MergeArena.Game.State;
using MergeArena.Engine.UI;

namespace MergeArena.Game.Board;

/// <summary>
/// The board controller: restores and saves the cells, places bought units, clones the level's
/// enemy side, and turns pointer drags into moves and merges.
/// </summary>
public sealed class GameController : Behaviour
{
    public GameObject previous_object;
    public GameObject current_object;
    public GameObject clicked_object;
    public int cadre_layer;
    public int ground_layer;
    public Camera cam;
    public Vector3 current_position_ray;
    public bool can_move;
    public bool game_run = true;
    public List<Cadre> list_cadres = new();
    public List<Cadre> list_empty_cadres = new();
    public string type_move;
    public Transform character;
    public Enemies enemies_script;
    public Players players_scripts;
    public List<GameObject> levels_list = new();

    /// <summary>
    /// Set when the battle begins. <see cref="game_run"/> also drives the units, so it stays true
    /// through the fight; this flag is what keeps the board still once the units are fighting.
    /// </summary>
    public bool fight_started;
    /// <summary>Enemy health and damage grow by this factor each time the level list starts over.</summary>
    public float scale_round = 1.5f;
    /// <summary>Which template the current level uses, and how many times the list has been played through.</summary>
    public int level_template_index;
    public int level_round;

    protected override void Start()
    {
        load_data_from_saved_cadres();
        get_actual_level();
    }

    protected override void Update()
    {
        // A panel that opens over the board calls off the drag under way, as the fight start does:
        // no unit is left hanging under a panel, and its release cannot drop it unseen.
        var ui = UiSystem.Current;
        if (can_move && ui != null && ui.ModalOpen) put_back_drag();
        if (!game_run || fight_started) return;
        // A press on a control or on a panel's backdrop is the interface's, never the board's.
        if (Input.GetMouseButtonDown(0) && (ui == null || ui.WorldMayTakePress)) active_move();
        if (Input.GetMouseButton(0))
        {
            select_cadre();
            move_object();
        }
        if (Input.GetMouseButtonUp(0)) release();
    }

    public void load_data_from_saved_cadres()
    {
        var gm = GameManager.instance;
        for (int i = 0; i < list_cadres.Count; i++)
        {
            var cell = list_cadres[i];
            int w = gm.get_save_warrior(i);
            int m = gm.get_save_monster(i);
            if (w == 0 && m == 0)
            {
                cell.warrior_type = warrior_type_enum.none;
                cell.monster_type = monster_type_enum.none;
                list_empty_cadres.Add(cell);
            }
            else if (m >= 1 && m <= 10) cell.monsters.Restore(m, players_scripts);
            else if (w >= 1 && w <= 9) cell.warriors.Restore(w, players_scripts);
        }
    }

    /// <summary>
    /// Clones the stored level's template. Past the last template the list starts over with
    /// stronger enemies, so the game goes on; a stored level below 0 plays the first level.
    /// </summary>
    public void get_actual_level()
    {
        if (levels_list.Count == 0) return;
        int n = Math.Max(0, GameManager.instance.getlevel());
        level_template_index = n % levels_list.Count;
        level_round = n / levels_list.Count;
        var clone = Instantiate(levels_list[level_template_index]);
        if (level_round > 0) scale_level(clone, MathF.Pow(scale_round, level_round));
    }

    /// <summary>Runs before the cloned units start, so their health bars take the scaled health as full.</summary>
    private static void scale_level(GameObject level, float factor)
    {
        var root = level.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            var f = child.GetComponent<Fighter>();
            if (f != null)
            {
                f.health = Scale(f.health, factor);
                f.damage = Scale(f.damage, factor);
            }
        }
    }

    private static int Scale(int v, float factor) => (int)Math.Min(int.MaxValue / 4, MathF.Ceiling(v * factor));

    public void add_monster_to_scene() => add_to_first_free(static c => c.add_monster());
    public void add_warrior_to_scene() => add_to_first_free(static c => c.add_warrior());

    private void add_to_first_free(Action<Cadre> add)
    {
        if (list_empty_cadres.Count > 0)
        {
            var e = list_empty_cadres[0];
            add(e);
            e.effect_one?.Play();
            delete_from_list_cadres(e);
        }
        else Log.Write("list is empty");
    }

    public void save_details_cadres()
    {
        var gm = GameManager.instance;
        for (int i = 0; i < list_cadres.Count; i++)
        {
            var cell = list_cadres[i];
            int wt = (int)cell.warrior_type, mt = (int)cell.monster_type;
            if (cell.has_warrior && wt >= 1 && wt <= 9)
            {
                gm.set_save_warrior(i, wt);
                continue;
            }
            if (!cell.has_warrior) gm.set_save_warrior(i, 0);
            if (cell.has_din && mt >= 1 && mt <= 10)
            {
                if (mt == 1) Log.Write("add list monster");
                gm.set_save_monster(i, mt);
            }
            else if (!cell.has_din) gm.set_save_monster(i, 0);
        }
    }

    public void get_to_list_empty_cadres(Cadre cdr) => list_empty_cadres.Add(cdr);

    public void delete_from_list_cadres(Cadre cdr) => list_empty_cadres.Remove(cdr);

    public void get_list_empty_cadres_start_game()
    {
        for (int i = 0; i < list_cadres.Count; i++)
        {
            var c = list_cadres[i];
            if (!c.has_din && !c.has_warrior) list_empty_cadres.Add(c);
        }
    }

    /// <summary>
    /// The battle begins: the board stops taking input. A drag still under way is called off and
    /// its unit put back on its own cell, so no unit starts the fight hanging under the pointer.
    /// </summary>
    public void lock_board_for_fight()
    {
        fight_started = true;
        put_back_drag();
    }

    /// <summary>Calls off a drag under way: its unit goes back to its own cell, nothing is moved or saved.</summary>
    public void put_back_drag()
    {
        if (!can_move) return;
        var k = clicked_object.IsAlive() ? clicked_object.GetComponent<Cadre>() : null;
        if (current_object.IsAlive())
        {
            var c = current_object.GetComponent<Cadre>();
            c.hide_color_cadre();
            c.active = false;
        }
        if (k != null)
        {
            k.active = false;
            k.hide_color_cadre();
            k.dinosaur_parent.transform.position = k.pos.position;
            k.warriors_parent.transform.position = k.pos.position;
        }
        previous_object = null;
        current_object = null;
        clicked_object = null;
        character = null;
        can_move = false;
    }

    private bool ray_to(int mask, out RaycastHit hit)
    {
        var c = cam.IsAlive() ? cam : Camera.main;
        hit = default;
        if (c == null) return false;
        var ray = c.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out hit, float.PositiveInfinity, mask);
    }

    public void active_move()
    {
        if (!ray_to(cadre_layer, out var hit)) return;
        var k = hit.collider.gameObject.GetComponent<Cadre>();
        if (k == null) return;
        if (k.has_din) begin_drag(k, "monster", k.dinosaur_parent);
        else if (k.has_warrior) begin_drag(k, "warrior", k.warriors_parent);
    }

    private void begin_drag(Cadre k, string kind, GameObject group)
    {
        can_move = true;
        type_move = kind;
        clicked_object = k.gameObject;
        character = group.transform;
        k.active = true;
    }

    public void select_cadre()
    {
        if (!ray_to(cadre_layer, out var hit) || !can_move) return;
        var h = hit.collider.gameObject.GetComponent<Cadre>();
        var k = clicked_object.GetComponent<Cadre>();
        if (h == null || k == null) return;
        bool eligible = (!h.has_din && !h.has_warrior)
            || h.active
            || (h.monster_type == k.monster_type && type_move == "monster")
            || (h.warrior_type == k.warrior_type && type_move == "warrior");
        if (!eligible) return;
        Log.Write(hit.collider.gameObject.name);
        current_object = h.gameObject;
        h.color_cadre();
        if (!previous_object.IsAlive())
        {
            previous_object = current_object;
        }
        else if (current_object != previous_object)
        {
            UiManager.instance._vibrate();
            h.active = true;
            var prev = previous_object.GetComponent<Cadre>();
            prev.active = false;
            prev.hide_color_cadre();
            previous_object = current_object;
        }
    }

    public void move_object()
    {
        if (!ray_to(ground_layer, out var hit) || !can_move) return;
        var p = hit.point;
        current_position_ray = new Vector3(p.X, 0.5f, p.Z);
        character.position = current_position_ray;
    }

    /// <summary>The pointer was let go: drop on the last eligible cell.</summary>
    public void release()
    {
        if (!current_object.IsAlive())
        {
            can_move = false;
            return;
        }
        var c = current_object.GetComponent<Cadre>();
        var k = clicked_object.GetComponent<Cadre>();
        c.hide_color_cadre();
        if (type_move == "monster") drop(k.monsters, c.monsters);
        else if (type_move == "warrior") drop(k.warriors, c.warriors);
        c.active = false;
        previous_object = null;
        current_object = null;
        clicked_object = null;
        character = null;
        can_move = false;
    }

    /// <summary>The dragged unit of K let go over C: back home, a move to a free cell, or a merge with an equal unit.</summary>
    private void drop<TUnit>(CadreSlot<TUnit> k, CadreSlot<TUnit> c) where TUnit : Component
    {
        if (c.Cell == k.Cell) k.PutBack();
        else if (c.Level == 0) move_unit(k, c);
        else if (c.Level == k.Level) merge_unit(k, c);
        else k.PutBack();
    }

    private void move_unit<TUnit>(CadreSlot<TUnit> k, CadreSlot<TUnit> c) where TUnit : Component
    {
        k.Has = false;
        c.Has = true;
        k.PutBack();
        c.Level = k.Level;
        k.HideAll();
        c.Show(k.Level);
        get_to_list_empty_cadres(k.Cell);
        delete_from_list_cadres(c.Cell);
        k.ReplaceInRoster(players_scripts, k.Unit, c.Unit);
        k.Level = 0;
        save_details_cadres();
    }

    private void merge_unit<TUnit>(CadreSlot<TUnit> k, CadreSlot<TUnit> c) where TUnit : Component
    {
        c.Cell.effect_two?.Play();
        k.Has = false;
        k.RemoveFromRoster(players_scripts, k.Unit);
        k.RemoveFromRoster(players_scripts, c.Unit);
        k.PutBack();
        k.HideAll();
        c.Upgrade(c.Level);
        get_to_list_empty_cadres(k.Cell);
        c.AddToRoster(players_scripts, c.Unit);
        k.Level = 0;
        save_details_cadres();
    }
}
