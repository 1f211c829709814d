using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The player's side: its living units, target picks for the other side, and the end of the battle when it is empty.</summary>
public sealed class Players : Behaviour
{
    public List<Monster> list_active_monsters = new();
    public List<Warrior> list_active_warriors = new();
    public Enemies enemies_script;
    public GameController game_controller_script;

    protected override void Start()
    {
        game_controller_script = Objects.FindObjectOfType<GameController>();
    }

    private GameController Controller => game_controller_script.IsAlive() ? game_controller_script : game_controller_script = Objects.FindObjectOfType<GameController>();

    public void choose_enemy_for_fight_start()
    {
        for (int i = 0; i < list_active_monsters.Count; i++)
        {
            var m = list_active_monsters[i];
            m.agent.enabled = true;
            if (enemies_script.get_active_monster() != null) m.set_destination(enemies_script.get_active_monster().transform);
            else if (enemies_script.get_active_warrior() != null) m.set_destination(enemies_script.get_active_warrior().transform);
        }
        for (int i = 0; i < list_active_warriors.Count; i++) list_active_warriors[i].animate_warrior("hit");
    }

    public Monster get_active_monster() =>
        list_active_monsters.Count > 0 ? list_active_monsters[Rng.Range(0, list_active_monsters.Count)] : null;

    public Warrior get_active_warrior() =>
        list_active_warriors.Count > 0 ? list_active_warriors[Rng.Range(0, list_active_warriors.Count)] : null;

    public void remove_from_active_monsters(Monster mons)
    {
        list_active_monsters.Remove(mons);
        check_if_all_players_died();
    }

    public void remove_from_active_warriors(Warrior war)
    {
        list_active_warriors.Remove(war);
        check_if_all_players_died();
    }

    public void check_if_all_players_died()
    {
        var gc = Controller;
        if (list_active_warriors.Count != 0 || list_active_monsters.Count != 0 || gc == null || !gc.game_run) return;
        gc.game_run = false;
        stop_all_players();
        enemies_script.stop_all_enemies();
        UiManager.instance.show_lose();
        enemies_script.win_animation();
        Log.Write("you lose");
    }

    public void stop_all_players()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].agent.enabled = false;
    }

    public void win_animation()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].animate_monster("win");
        for (int i = 0; i < list_active_warriors.Count; i++) list_active_warriors[i].animate_warrior("win");
    }

    public void choose_another_enemy_for_fight()
    {
        var own = get_active_monster();
        var other = enemies_script.get_active_monster();
        if (own == null || other == null) return;
        own.set_destination(other.transform);
    }

    public void add_to_list_active_monster(Monster mns) => list_active_monsters.Add(mns);
    public void add_to_list_active_warrior(Warrior war) => list_active_warriors.Add(war);

    public void change_monster(Monster mns_from, Monster mns_to)
    {
        int i = list_active_monsters.IndexOf(mns_from);
        if (i >= 0) list_active_monsters[i] = mns_to;
    }

    public void change_warrior(Warrior war_from, Warrior war_to)
    {
        int i = list_active_warriors.IndexOf(war_from);
        if (i >= 0) list_active_warriors[i] = war_to;
    }

    public void remove_from_list_monster(Monster mns)
    {
        for (int i = 0; i < list_active_monsters.Count; i++)
        {
            if (list_active_monsters[i] == mns)
            {
                list_active_monsters.RemoveAt(i);
                return;
            }
            Log.Write("none");
        }
    }

    public void remove_from_list_warrior(Warrior war)
    {
        for (int i = 0; i < list_active_warriors.Count; i++)
        {
            if (list_active_warriors[i] == war)
            {
                list_active_warriors.RemoveAt(i);
                return;
            }
            Log.Write("none");
        }
    }
}
