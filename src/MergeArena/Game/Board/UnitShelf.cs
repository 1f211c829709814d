using System.Collections;

namespace MergeArena.Game.Board;

/// <summary>
/// A cell's unit objects of one kind, one per level, level 1 first. Each is made the first time
/// it is asked for, hidden and asleep, as the arena's build would have made it: a board shows a
/// few of the hundreds of units its cells could show, and making all of them at every load of
/// the arena was most of the load.
/// </summary>
public sealed class UnitShelf : IReadOnlyList<GameObject>, ICopiedOnClone
{
    private readonly GameObject[] _made;
    private readonly Func<int, GameObject> _make;

    /// <param name="count">The number of levels.</param>
    /// <param name="make">Makes the object of a level index (0 for level 1), hidden.</param>
    public UnitShelf(int count, Func<int, GameObject> make)
    {
        _made = new GameObject[count];
        _make = make ?? throw new ArgumentNullException(nameof(make));
    }

    public int Count => _made.Length;

    /// <summary>The object of a level index (0 for level 1), made now if it was not yet.</summary>
    public GameObject this[int index]
    {
        get
        {
            var g = _made[index];
            if (g != null) return g;
            using (GameEngine.Current.Scenes.BeginBuild())
            {
                g = _make(index);
                g.SetActive(false);
            }
            return _made[index] = g;
        }
    }

    /// <summary>Whether the object of a level index was made already.</summary>
    public bool IsMade(int index) => _made[index] != null;

    /// <summary>Hides every object made so far; the others are hidden already.</summary>
    public void HideAll()
    {
        foreach (var g in _made) g?.SetActive(false);
    }

    /// <summary>Every level's object, made as it is reached.</summary>
    public IEnumerator<GameObject> GetEnumerator()
    {
        for (int i = 0; i < _made.Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A cell is never cloned: its units are made under its own groups, which a copy would share.</summary>
    public object CopyForClone() => throw new NotSupportedException("a board cell cannot be cloned; build a new one");
}
