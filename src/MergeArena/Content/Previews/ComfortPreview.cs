namespace MergeArena.Content.Previews;

/// <summary>The desktop settings panel, open, at the UI scale the settings hold.</summary>
public static class ComfortPreview
{
    public static void Build()
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().backgroundColor = Palette.Sky;
        var canvas = UiKit.ScreenCanvas("Canvas");
        var (open, panel) = ComfortBuilder.BuildPanel(canvas.transform);
        panel.SetActive(true);
    }
}
