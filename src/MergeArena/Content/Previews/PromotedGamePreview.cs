namespace MergeArena.Content.Previews;

/// <summary>The promoted game card over the web space's promotion document.</summary>
public static class PromotedGamePreview
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        var canvas = UiKit.ScreenCanvas("Canvas");
        PromoBuilder.BuildPromotedGame(canvas.transform);
    }
}
