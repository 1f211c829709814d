namespace MergeArena.Content.Previews;

/// <summary>The character cards panel, open.</summary>
public static class CardsPreview
{
    public static void Build() => GameStage.Build(ui => ui.card_panel.SetActive(true));
}
