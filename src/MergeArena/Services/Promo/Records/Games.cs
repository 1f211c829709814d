using MergeArena.Engine.Json;

namespace MergeArena.Services.Promo;

/// <summary>One game of the second more-games list.</summary>
[Serializable]
public sealed class Games
{
    public string Name = "";
    public string Description = "";
    [NotMapped] public Sprite Icon;
    public string IconUrl = "";
    public string GameUrl = "";
}
