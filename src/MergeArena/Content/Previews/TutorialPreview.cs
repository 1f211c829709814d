/*
 * Shows the panel again, because MenuStage hides it just before this callback.
 */
namespace MergeArena.Content.Previews;

/// <summary>The first-run tutorial.</summary>
public static class TutorialPreview
{
    public static void Build() => MenuStage.Build(m => m.TutorialPanel.SetActive(true));
}
