/*
 * Adapts the warrior half of a Cadre to the generic CadreSlot, forwarding cell state to the cell,
 * the unlock count to GameManager and roster changes to the Players passed in.
 */
using MergeArena.Game.Battle;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Game.Board;

/// <summary>The warrior side of a cell.</summary>
public sealed class WarriorSlot : CadreSlot<Warrior>
{
    public WarriorSlot(Cadre cell) : base(cell) { }

    public override bool Has { get => Cell.has_warrior; set => Cell.has_warrior = value; }
    /// <summary>
    /// Stored as the enum's integer value, with 0 for none; the cast accepts any int, so callers
    /// must keep to 0 up to MaxLevel.
    /// </summary>
    public override int Level { get => (int)Cell.warrior_type; set => Cell.warrior_type = (warrior_type_enum)value; }
    /// <summary>
    /// Stops at 9 although the enum also defines level_10, so the enum's last member must not be
    /// used as the limit here.
    /// </summary>
    public override int MaxLevel => (int)warrior_type_enum.level_9;
    public override UnitShelf Objects => Cell.list_warriors;
    public override GameObject Parent => Cell.warriors_parent;
    public override Warrior Unit { get => Cell.active_warrior; set => Cell.active_warrior = value; }

    protected override int Unlocked
    {
        get => GameManager.instance.get_count_active_warrior();
        set => GameManager.instance.set_count_active_warrior(value);
    }

    protected override void AnnounceUnlock() => UiManager.instance.show_panel_new_character_warrior();

    public override void AddToRoster(Players roster, Warrior unit) => roster.add_to_list_active_warrior(unit);
    public override void ReplaceInRoster(Players roster, Warrior from, Warrior to) => roster.change_warrior(from, to);
    public override void RemoveFromRoster(Players roster, Warrior unit) => roster.remove_from_list_warrior(unit);
}
