/*
 * Fits the shared roster to the enemy side, with Players as the opposing roster and the win screen
 * as its result. ManageLevel puts the level's units in the two active lists, which must be filled
 * before choose_player_for_fight_start sends them into battle.
 */
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The enemy side: its living units, filled by the level's set-up, and the win when it is empty.</summary>
public sealed class Enemies : Roster
{
    public Players Players_script;

    protected override Roster other_side => Players_script;
    protected override void declare_result() => UiManager.instance.show_win();
    protected override string result_line => "you win";

    public void choose_player_for_fight_start()
    {
        for (int i = 0; i < list_active_monsters.Count; i++)
        {
            var m = list_active_monsters[i];
            // A player monster is preferred and a warrior is the fallback; when neither is found,
            // the monster gets no destination.
            if (Players_script.get_active_monster() != null) m.set_destination(Players_script.get_active_monster().transform);
            else if (Players_script.get_active_warrior() != null) m.set_destination(Players_script.get_active_warrior().transform);
        }
        for (int i = 0; i < list_active_warriors.Count; i++) list_active_warriors[i].animate_warrior("hit");
    }

    public void check_if_all_enemies_died() => end_if_empty();

    public void stop_all_enemies() => stop_all_units();

    public void choose_another_player_for_fight() => choose_another_opponent();
}
