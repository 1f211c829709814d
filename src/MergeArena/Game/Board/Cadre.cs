using MergeArena.Game.Battle;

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
    /// <summary>The cell's monster of each level, made when first asked for.</summary>
    public UnitShelf list_dinosaurs = new(0, _ => throw new InvalidOperationException("the cell has no monsters"));
    /// <summary>The cell's archer of each level, made when first asked for.</summary>
    public UnitShelf list_warriors = new(0, _ => throw new InvalidOperationException("the cell has no archers"));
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

    // Made for this cell on first use: a clone of the cell gets slots of its own, never the original's.
    private MonsterSlot _monsters;
    private WarriorSlot _warriors;

    /// <summary>The monster side of the cell.</summary>
    public MonsterSlot monsters => _monsters != null && _monsters.Cell == this ? _monsters : _monsters = new MonsterSlot(this);
    /// <summary>The warrior side of the cell.</summary>
    public WarriorSlot warriors => _warriors != null && _warriors.Cell == this ? _warriors : _warriors = new WarriorSlot(this);

    public void hide_all_monster() => monsters.HideAll();
    public void hide_all_warriors() => warriors.HideAll();

    public void add_monster() => monsters.Add();
    public void add_warrior() => warriors.Add();

    public void active_by_type_monster(monster_type_enum tp) => monsters.Show((int)tp);
    public void active_by_type_warrior(warrior_type_enum tp) => warriors.Show((int)tp);

    public void upgrate_level_and_active__monster(monster_type_enum tp) => monsters.Upgrade((int)tp);
    public void upgrate_level_and_active__warrior(warrior_type_enum tp) => warriors.Upgrade((int)tp);
}
