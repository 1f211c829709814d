namespace MergeArena.Content.Previews;

/// <summary>The game-over banner after a won battle.</summary>
public static class GameOverPreview
{
    public static void Build() => MenuStage.Build(m => Shell.GameOver.instance.ShowGameOver(false));
}
