namespace MergeArena.Content.Previews;

/// <summary>The mode picker with a mode chosen: the Player/Sniper sub-panel.</summary>
public static class ModesSidePreview
{
    public static void Build() => MenuStage.Build(m =>
    {
        m.ModePicker.SetActive(true);
        m.GameMode.RedlightGrinLigh.Press();
    });
}
