using MergeArena.Game.Battle;

namespace MergeArena.Game.Board;

/// <summary>
/// One kind of unit on a cell, monsters or warriors: whether one stands there, its level, the
/// authored object of each level, the group that is dragged, and the unit shown. The cell's own
/// fields hold all of it; a slot reads and writes them, so that the steps both kinds go through
/// the same way (showing, adding, upgrading, moving, merging) are written once.
/// </summary>
public abstract class CadreSlot<TUnit> where TUnit : Component
{
    protected CadreSlot(Cadre cell) { Cell = cell; }

    public Cadre Cell { get; }

    /// <summary>A unit of this kind stands on the cell.</summary>
    public abstract bool Has { get; set; }
    /// <summary>Its level, 0 for none.</summary>
    public abstract int Level { get; set; }
    /// <summary>The highest level there is of this kind.</summary>
    public abstract int MaxLevel { get; }
    /// <summary>The cell's object of each level, level 1 first.</summary>
    public abstract UnitShelf Objects { get; }
    /// <summary>The group that follows the pointer in a drag.</summary>
    public abstract GameObject Parent { get; }
    /// <summary>The unit shown, the one the roster lists.</summary>
    public abstract TUnit Unit { get; set; }
    /// <summary>The highest level of this kind that has been reached (the unlock counter).</summary>
    protected abstract int Unlocked { get; set; }
    /// <summary>Opens the panel that announces a newly reached level.</summary>
    protected abstract void AnnounceUnlock();

    // The player's roster, by its own operations for this kind.
    public abstract void AddToRoster(Players roster, TUnit unit);
    public abstract void ReplaceInRoster(Players roster, TUnit from, TUnit to);
    public abstract void RemoveFromRoster(Players roster, TUnit unit);

    public void HideAll() => Objects.HideAll();

    /// <summary>A level-1 unit on the free cell, listed in the cell's roster.</summary>
    public void Add()
    {
        Has = true;
        Show(1);
        Level = 1;
        AddToRoster(Cell.Players_script, Unit);
    }

    /// <summary>The stored unit of <paramref name="level"/> (within 1..<see cref="MaxLevel"/>) back on the cell at load, listed in <paramref name="roster"/>.</summary>
    public void Restore(int level, Players roster)
    {
        Level = level;
        Has = true;
        Show(level);
        AddToRoster(roster, Unit);
    }

    /// <summary>Shows the cell's object of <paramref name="level"/> and makes it the unit; other levels do nothing.</summary>
    public void Show(int level)
    {
        if (level < 1 || level > MaxLevel) return;
        var obj = Objects[level - 1];
        obj.SetActive(true);
        Unit = obj.GetComponent<TUnit>();
    }

    /// <summary>
    /// The cell's unit of <paramref name="level"/> becomes one of the next level; reaching that level
    /// for the first time raises the unlock counter and announces it. The top level stays as it is.
    /// </summary>
    public void Upgrade(int level)
    {
        if (level < 1 || level > MaxLevel - 1)
        {
            Log.Write("end upgrate");
            return;
        }
        HideAll();
        Show(level + 1);
        Level = level + 1;
        if (Unlocked == level)
        {
            Unlocked = Unlocked + 1;
            AnnounceUnlock();
        }
    }

    /// <summary>Puts the dragged group back over the cell.</summary>
    public void PutBack() => Parent.transform.position = Cell.pos.position;
}
