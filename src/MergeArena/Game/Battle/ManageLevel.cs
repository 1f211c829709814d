/*
 * Sorts the direct children of a level object into monsters and warriors and gives both groups to
 * the Enemies roster. Awake finds that roster first, because Start already writes to it.
 */
namespace MergeArena.Game.Battle;

/// <summary>Root of a level's enemy side: hands its direct children to the enemy roster.</summary>
public sealed class ManageLevel : Behaviour
{
    public List<Monster> list_monster = new();
    public List<Warrior> list_warrior = new();
    public Enemies enemies_script;

    protected override void Awake()
    {
        enemies_script = Objects.FindObjectOfType<Enemies>();
    }

    protected override void Start()
    {
        add_to_lists_enemies();
    }

    public void add_to_lists_enemies()
    {
        int n = transform.childCount;
        list_warrior.Clear();
        list_monster.Clear();
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i).gameObject;
            var w = child.GetComponent<Warrior>();
            if (w != null) list_warrior.Add(w);
            var m = child.GetComponent<Monster>();
            if (m != null) list_monster.Add(m);
        }
        // The roster gets its own copy, so changes to its list leave this one as it is. When no
        // monster was found, the roster keeps the list it had.
        if (list_monster.Count > 0) enemies_script.list_active_monsters = new List<Monster>(list_monster);
        if (list_warrior.Count > 0) enemies_script.list_active_warriors = new List<Warrior>(list_warrior);
    }
}
