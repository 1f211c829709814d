namespace MergeArena.Engine.Web;

/// <summary>The current engine's network for game code, tests and diagnostics.</summary>
public static class Network
{
    private static NetworkService S => NetworkService.Of(GameEngine.Current);

    /// <summary>When true every request fails as on a dead network, and the network reads as not reachable.</summary>
    public static bool Offline { get => S.Offline; set => S.Offline = value; }

    public static NetworkReachability reachability => S.Reachability;

    /// <summary>Requests sent to <paramref name="url"/> so far.</summary>
    public static int RequestCount(string url) => S.RequestCount(url);

    public static int TotalRequests => S.TotalRequests;
}
