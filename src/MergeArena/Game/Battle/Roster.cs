using MergeArena.Game.Board;

namespace MergeArena.Game.Battle;

/// <summary>
/// What the two sides share: their living units, a random pick among them, the units' stop and
/// cheer, and the end of the battle once the side is empty.
/// </summary>
public abstract class Roster : Behaviour
{
    public List<Monster> list_active_monsters = new();
    public List<Warrior> list_active_warriors = new();
    public GameController game_controller_script;

    /// <summary>The roster of the other side.</summary>
    protected abstract Roster other_side { get; }

    /// <summary>Shows the battle's result when this side is the one left empty.</summary>
    protected abstract void declare_result();

    /// <summary>The log line that closes the battle this side lost.</summary>
    protected abstract string result_line { get; }

    protected override void Start()
    {
        game_controller_script = Objects.FindObjectOfType<GameController>();
    }

    protected GameController Controller => game_controller_script.IsAlive() ? game_controller_script : game_controller_script = Objects.FindObjectOfType<GameController>();

    public Monster get_active_monster() =>
        list_active_monsters.Count > 0 ? list_active_monsters[Rng.Range(0, list_active_monsters.Count)] : null;

    public Warrior get_active_warrior() =>
        list_active_warriors.Count > 0 ? list_active_warriors[Rng.Range(0, list_active_warriors.Count)] : null;

    public void remove_from_active_monsters(Monster mons)
    {
        list_active_monsters.Remove(mons);
        end_if_empty();
    }

    public void remove_from_active_warriors(Warrior war)
    {
        list_active_warriors.Remove(war);
        end_if_empty();
    }

    /// <summary>
    /// With no living unit left on this side (and the level still in play) the battle ends: the
    /// board controller's flag clears, both sides' monsters stop, the result shows and the other
    /// side cheers.
    /// </summary>
    protected void end_if_empty()
    {
        var gc = Controller;
        if (list_active_warriors.Count != 0 || list_active_monsters.Count != 0 || gc == null || !gc.game_run) return;
        gc.game_run = false;
        stop_all_units();
        other_side.stop_all_units();
        declare_result();
        other_side.win_animation();
        Log.Write(result_line);
    }

    /// <summary>The side's monsters stop running.</summary>
    protected void stop_all_units()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].agent.enabled = false;
    }

    public void win_animation()
    {
        for (int i = 0; i < list_active_monsters.Count; i++) list_active_monsters[i].animate("win");
        for (int i = 0; i < list_active_warriors.Count; i++) list_active_warriors[i].animate("win");
    }

    /// <summary>A random monster of this side runs at a random monster of the other side, when both have one.</summary>
    protected void choose_another_opponent()
    {
        var own = get_active_monster();
        var other = other_side.get_active_monster();
        if (own == null || other == null) return;
        own.set_destination(other.transform);
    }
}
