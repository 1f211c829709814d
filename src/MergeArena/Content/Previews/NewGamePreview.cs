using MergeArena.Engine.UI;

namespace MergeArena.Content.Previews;

/// <summary>"New from us" of the menu: the promoted game in its popup, over the game screen.</summary>
public static class NewGamePreview
{
    public static void Build() => GameStage.Build(ui =>
    {
        var popup = ui.ingame.transform.root.GetComponentsInChildren<EscapeClosable>(true).FirstOrDefault(c => c.gameObject.name == "PromotedGamePopup");
        popup?.gameObject.SetActive(true);
    });
}
