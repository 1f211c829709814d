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

    public void change_monster(Monster mns_from, Monster mns_to) => change(list_active_monsters, mns_from, mns_to);
    public void change_warrior(Warrior war_from, Warrior war_to) => change(list_active_warriors, war_from, war_to);

    public void remove_from_list_monster(Monster mns) => remove_from_list(list_active_monsters, mns);
    public void remove_from_list_warrior(Warrior war) => remove_from_list(list_active_warriors, war);

    /// <summary>Replaces the first entry that is <paramref name="from"/> by <paramref name="to"/>, in its place.</summary>
    private static void change<T>(List<T> list, T from, T to) where T : Fighter
    {
        int i = list.IndexOf(from);
        if (i >= 0) list[i] = to;
    }

    /// <summary>Takes the first entry that is <paramref name="unit"/> out; each entry passed before it says "none".</summary>
    private static void remove_from_list<T>(List<T> list, T unit) where T : Fighter
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == unit)
            {
                list.RemoveAt(i);
                return;
            }
            Log.Write("none");
        }
    }
}
