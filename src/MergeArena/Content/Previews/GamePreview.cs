namespace MergeArena.Content.Previews;

/// <summary>The game screen before a fight, the buy controls paid with coins.</summary>
public static class GamePreview
{
    public static void Build() => GameStage.Build(GameStage.Rich);
}
