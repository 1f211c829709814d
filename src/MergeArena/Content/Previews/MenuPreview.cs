namespace MergeArena.Content.Previews;

/// <summary>The slide-in menu, open.</summary>
public static class MenuPreview
{
    public static void Build() => MenuStage.Build(m => m.UIManager.ShowMenu());
}
