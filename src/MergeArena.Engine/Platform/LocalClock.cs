namespace MergeArena.Engine.Platform;

/// <summary>The local date and time for game code: the engine's <see cref="ILocalClock"/>, else the machine's.</summary>
public static class LocalClock
{
    private static readonly SystemClock Machine = new();
    public static DateTime Now => (GameEngine.HasCurrent ? GameEngine.Current.Get<ILocalClock>() : null)?.Now ?? Machine.Now;
}
