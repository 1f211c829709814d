namespace MergeArena.Content.Previews;

/// <summary>The mode picker; "PreviewModesSide" shows its sub-panel too.</summary>
public static class ModesPreview
{
    public static void Build() => MenuStage.Build(m => m.ModePicker.SetActive(true));
}
