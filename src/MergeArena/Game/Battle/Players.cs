using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The player's side: its living units, target picks for the other side, and the end of the battle when it is empty.</summary>
public sealed class Players : Roster
{
    public Enemies enemies_script;

    protected override Roster other_side => enemies_script;
    protected override void declare_result() => UiManager.instance.show_lose();
    protected override string result_line => "you lose";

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

    public void check_if_all_players_died() => end_if_empty();

    public void stop_all_players() => stop_all_units();

    public void choose_another_enemy_for_fight() => choose_another_opponent();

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
