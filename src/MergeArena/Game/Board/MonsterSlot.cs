/*
 * Adapts the monster half of a Cadre to the generic CadreSlot, so the shared slot logic can work
 * on monsters without knowing the cell's field names.
 */
using MergeArena.Game.Battle;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Game.Board;

/// <summary>The monster side of a cell.</summary>
public sealed class MonsterSlot : CadreSlot<Monster>
{
    public MonsterSlot(Cadre cell) : base(cell) { }

    /// <summary>
    /// The slot keeps no copy: reads and writes go straight to the cell's fields, so the two cannot
    /// disagree.
    /// </summary>
    public override bool Has { get => Cell.has_din; set => Cell.has_din = value; }
    /// <summary>
    /// The casts do no range check; 0 means none, and level 3 has its object at index 2 of the
    /// shelf.
    /// </summary>
    public override int Level { get => (int)Cell.monster_type; set => Cell.monster_type = (monster_type_enum)value; }
    public override int MaxLevel => (int)monster_type_enum.level_10;
    public override UnitShelf Objects => Cell.list_dinosaurs;
    public override GameObject Parent => Cell.dinosaur_parent;
    public override Monster Unit { get => Cell.active_monster; set => Cell.active_monster = value; }

    /// <summary>
    /// The count lives in GameManager, not in the cell, and the monster cards uncover from the same
    /// number.
    /// </summary>
    protected override int Unlocked
    {
        get => GameManager.instance.get_count_active_monster();
        set => GameManager.instance.set_count_active_monster(value);
    }

    protected override void AnnounceUnlock() => UiManager.instance.show_panel_new_character_monster();

    public override void AddToRoster(Players roster, Monster unit) => roster.add_to_list_active_monster(unit);
    public override void ReplaceInRoster(Players roster, Monster from, Monster to) => roster.change_monster(from, to);
    public override void RemoveFromRoster(Players roster, Monster unit) => roster.remove_from_list_monster(unit);
}
