namespace MergeArena.Content.Previews;

/// <summary>The character cards panel, open.</summary>
public static class CardsPreview
{
    public static void Build(Scene scene) => GameStage.Build(scene, ui => ui.card_panel.SetActive(true));
}
