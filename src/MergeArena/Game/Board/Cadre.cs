using MergeArena.Game.Battle;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Game.Board;

/// <summary>
/// One cell of the merge board. It never creates units: it owns one authored object per level
/// and kind and shows the one that stands on it.
/// </summary>
public sealed class Cadre : Behaviour
{
    public Transform pos;
    public bool has_din;
    public bool has_warrior;
    public bool active;
    public monster_type_enum monster_type;
    public warrior_type_enum warrior_type;
    public List<GameObject> list_dinosaurs = new();
    public List<GameObject> list_warriors = new();
    public GameObject dinosaur_parent;
    public GameObject warriors_parent;
    public Monster active_monster;
    public Warrior active_warrior;
    public Players Players_script;
    public ParticleSystem effect_one;
    public ParticleSystem effect_two;

    protected override void Start()
    {
        Players_script = Objects.FindObjectOfType<Players>();
    }

    private MeshRenderer Highlight => GetComponent<MeshRenderer>();

    public void color_cadre() { var r = Highlight; if (r != null) r.enabled = true; }
    public void hide_color_cadre() { var r = Highlight; if (r != null) r.enabled = false; }

    public void set_true_din() => has_din = true;
    public void set_false_din() => has_din = false;
    public void set_true_warrior() => has_warrior = true;
    public void set_false_warrior() => has_warrior = false;
    public void set_active_true() => active = true;
    public void set_active_false() => active = false;

    public GameObject select_object_to_move() => dinosaur_parent;
    public GameObject select_object_to_move_warrior() => warriors_parent;

    public void hide_all_monster()
    {
        for (int i = 0; i < list_dinosaurs.Count; i++) list_dinosaurs[i].SetActive(false);
    }

    public void hide_all_warriors()
    {
        for (int i = 0; i < list_warriors.Count; i++) list_warriors[i].SetActive(false);
    }

    public void add_monster()
    {
        has_din = true;
        list_dinosaurs[0].SetActive(true);
        active_monster = list_dinosaurs[0].GetComponent<Monster>();
        monster_type = monster_type_enum.level_1;
        Players_script.list_active_monsters.Add(active_monster);
    }

    public void add_warrior()
    {
        has_warrior = true;
        list_warriors[0].SetActive(true);
        active_warrior = list_warriors[0].GetComponent<Warrior>();
        warrior_type = warrior_type_enum.level_1;
        Players_script.list_active_warriors.Add(active_warrior);
    }

    public void active_by_type_monster(monster_type_enum tp)
    {
        if (tp < monster_type_enum.level_1 || tp > monster_type_enum.level_10) return;
        var obj = list_dinosaurs[(int)tp - 1];
        obj.SetActive(true);
        active_monster = obj.GetComponent<Monster>();
    }

    public void active_by_type_warrior(warrior_type_enum tp)
    {
        if (tp < warrior_type_enum.level_1 || tp > warrior_type_enum.level_9) return;
        var obj = list_warriors[(int)tp - 1];
        obj.SetActive(true);
        active_warrior = obj.GetComponent<Warrior>();
    }

    public void upgrate_level_and_active__monster(monster_type_enum tp)
    {
        if (tp < monster_type_enum.level_1 || tp > monster_type_enum.level_9)
        {
            Log.Write("end upgrate");
            return;
        }
        hide_all_monster();
        var obj = list_dinosaurs[(int)tp];
        obj.SetActive(true);
        active_monster = obj.GetComponent<Monster>();
        monster_type = tp + 1;
        var gm = GameManager.instance;
        if (gm.get_count_active_monster() == (int)tp)
        {
            gm.set_count_active_monster(gm.get_count_active_monster() + 1);
            UiManager.instance.show_panel_new_character_monster();
        }
    }

    public void upgrate_level_and_active__warrior(warrior_type_enum tp)
    {
        if (tp < warrior_type_enum.level_1 || tp > warrior_type_enum.level_8)
        {
            Log.Write("end upgrate");
            return;
        }
        hide_all_warriors();
        var obj = list_warriors[(int)tp];
        obj.SetActive(true);
        active_warrior = obj.GetComponent<Warrior>();
        warrior_type = tp + 1;
        var gm = GameManager.instance;
        if (gm.get_count_active_warrior() == (int)tp)
        {
            gm.set_count_active_warrior(gm.get_count_active_warrior() + 1);
            UiManager.instance.show_panel_new_character_warrior();
        }
    }
}
