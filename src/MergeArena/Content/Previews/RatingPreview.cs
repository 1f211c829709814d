namespace MergeArena.Content.Previews;

/// <summary>The rating panel as the scheduled start shows it.</summary>
public static class RatingPreview
{
    public static void Build() => MenuStage.Build(m => m.RatingPanel.SetActive(true));
}
