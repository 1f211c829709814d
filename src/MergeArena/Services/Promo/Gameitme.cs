/*
 * Fills a row's texts and icon from a Games record and gives it its own button, to which
 * MOremageMAnager attaches the press handler.
 */
using MergeArena.Engine.UI;

namespace MergeArena.Services.Promo;

/// <summary>One row of the second more-games list.</summary>
public sealed class Gameitme : Behaviour
{
    public Text Name;
    public Text Description;
    public Image Icon;
    public string GameUrl = "";
    public Button Onclike;

    private bool _ownButton;

    public void SetGameitme(Games game)
    {
        // First fill only: replacing the button again would destroy the listeners attached to it.
        if (!_ownButton) { _ownButton = true; Onclike = MoreGameItmeManager.OwnButton(Onclike); }
        if (Name.IsAlive()) Name.text = game.Name ?? "";
        if (Description.IsAlive()) Description.text = game.Description ?? "";
        if (Icon.IsAlive()) Icon.sprite = game.Icon;
    }
}
