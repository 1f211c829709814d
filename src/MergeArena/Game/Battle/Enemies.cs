using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Game.Battle;

/// <summary>The enemy side: its living units, filled by the level's set-up, and the win when it is empty.</summary>
public sealed class Enemies : Behaviour
{
    public List<Monster> list_active_monsters = new();
    public List<Warrior> list_active_warriors = new();
    public Players Players_script;
    public GameController game_controller_script;

    protected override void Start()
    {
        game_controller_script = Objects.FindObjectOfType<GameController>();
    }

    private GameController Controller => game_controller_script.IsAlive() ? game_controller_script : game_controller_script = Objects.FindObjectOfType<GameController>();

    public void choose_player_for_fight_start()
    {
        for (int i = 0; i < list_active_monsters.Count; i++)
        {
            var m = list_active_monsters[i];
            if (Players_script.get_active_monster() != null) m.set_destination(Players_script.get_active_monster().transform);
            else if (Players_script.get_active_warrior() != null) m.set_destination(Players_script.get_active_warrior().transform);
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
        check_if_all_enemies_died();
    }

    public void remove_from_active_warriors(Warrior war)
    {
        list_active_warriors.Remove(war);
        check_if_all_enemies_died();
    }

    public void check_if_all_enemies_died()
    {
        var gc = Controller;
        if (list_active_warriors.Count != 0 || list_active_monsters.Count != 0 || gc == null || !gc.game_run) return;
        gc.game_run = false;
        stop_all_enemies();
        Players_script.stop_all_players();
        UiManager.instance.show_win();
        Players_script.win_animation();
        Log.Write("you win");
    }

    public void stop_all_enemies()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].agent.enabled = false;
    }

    public void win_animation()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].animate_monster("win");
        for (int i = 0; i < list_active_warriors.Count; i++) list_active_warriors[i].animate_warrior("win");
    }

    public void choose_another_player_for_fight()
    {
        var own = get_active_monster();
        var other = Players_script.get_active_monster();
        if (own == null || other == null) return;
        own.set_destination(other.transform);
    }
}
