namespace MergeArena.Engine.Core;

/// <summary>The game's logical screen: the reference size UI and pointer positions are expressed in.</summary>
public static class Screen
{
    public static int width => GameEngine.Current.ScreenWidth;
    public static int height => GameEngine.Current.ScreenHeight;
}
