namespace MergeArena.Services.Promo;

/// <summary>The more-games catalogue: its version and entries in display order.</summary>
[Serializable]
public sealed class MoreGameData
{
    public int Virtion;
    public List<MoreGames> Data = new();
}
