/*
 * Carries a catalogue entry from the JSON document to its row on the more-games screen.
 */
using MergeArena.Engine.Json;

namespace MergeArena.Services.Promo;

/// <summary>One entry of the more-games catalogue.</summary>
[Serializable]
public sealed class MoreGames
{
    public string Name = "";
    /// <summary>
    /// Left out of the JSON; MoreGame sets it once the icon is loaded.
    /// </summary>
    [NotMapped] public Sprite Icon;
    public string IconUrl = "";
    public string GameUrl = "";
    /// <summary>
    /// Rows hide the star objects from this index on: 3 leaves the first three.
    /// </summary>
    public int Stars;
    public bool IsGameInBrawser;

    public MoreGames() { }

    /// <summary>
    /// The copy shares the other entry's Sprite.
    /// </summary>
    public MoreGames(MoreGames other)
    {
        Name = other.Name; Icon = other.Icon; IconUrl = other.IconUrl; GameUrl = other.GameUrl;
        Stars = other.Stars; IsGameInBrawser = other.IsGameInBrawser;
    }

    public MoreGames(string name, Sprite icon, string iconUrl, string gameUrl, int stars, bool isGameInBrawser)
    {
        Name = name; Icon = icon; IconUrl = iconUrl; GameUrl = gameUrl; Stars = stars; IsGameInBrawser = isGameInBrawser;
    }
}
