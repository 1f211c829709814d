namespace MergeArena.Engine.Platform;

/// <summary>The running app for game code: version, folders, browser, reachability, quitting.</summary>
public static class Application
{
    private static ApplicationState S => ApplicationState.Of(GameEngine.Current);

    public static string version { get => S.Version; set => S.Version = value; }
    public static string dataPath { get => S.DataPath; set => S.DataPath = value; }
    public static string persistentDataPath { get => S.PersistentDataPath; set => S.PersistentDataPath = value; }
    public static NetworkReachability internetReachability => Network.reachability;

    /// <summary>Asks the host to end the app after this frame.</summary>
    public static void Quit() => S.QuitRequested = true;
    public static bool QuitRequested => S.QuitRequested;

    /// <summary>The engine's browser; a <see cref="RecordingBrowser"/> unless the host registered the desktop one.</summary>
    public static IBrowser Browser
    {
        get
        {
            var e = GameEngine.Current;
            var b = e.Get<IBrowser>();
            if (b == null) { b = new RecordingBrowser(); e.Register(b); }
            return b;
        }
    }

    /// <summary>Opens an http, https or mailto address in the system's handler; anything else is refused with a log line.</summary>
    public static void OpenURL(string url) => TryOpenURL(url);

    /// <summary>As <see cref="OpenURL"/>; false when the address was refused.</summary>
    public static bool TryOpenURL(string url)
    {
        if (!BrowserAddress.TryCheck(url, out var address))
        {
            Log.Write("refused to open address: " + url);
            MergeArena.Engine.UI.Notice.Show(BrowserAddress.Unavailable);
            return false;
        }
        Browser.Open(address);
        return true;
    }
}
