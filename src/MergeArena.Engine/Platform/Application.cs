using System.Reflection;
using MergeArena.Engine.Platform;

namespace MergeArena.Engine.Platform
{
    /// <summary>Per-engine facts about the running app; the host fills in the folders.</summary>
    public sealed class ApplicationState
    {
        private string? _version;
        private string? _dataPath;
        private string? _persistentDataPath;

        /// <summary>The version text: the entry assembly's informational version without its "+commit" part.</summary>
        public string Version { get => _version ??= ReadVersion(); set => _version = value; }

        public string DataPath { get => _dataPath ??= DefaultFolder("data"); set => _dataPath = value; }
        public string PersistentDataPath { get => _persistentDataPath ??= DefaultFolder("persistent"); set => _persistentDataPath = value; }

        /// <summary>Set by <see cref="Application.Quit"/>; the host ends the loop when it sees it.</summary>
        public bool QuitRequested { get; set; }

        public static ApplicationState Of(Engine engine)
        {
            var s = engine.Get<ApplicationState>();
            if (s == null) { s = new ApplicationState(); engine.Register(s); }
            return s;
        }

        internal static string ReadVersion()
        {
            foreach (var asm in new[] { Assembly.GetEntryAssembly(), typeof(Engine).Assembly })
            {
                if (asm == null) continue;
                var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
                if (!string.IsNullOrWhiteSpace(info)) return StripBuildMetadata(info);
                var v = asm.GetName().Version;
                if (v != null) return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
            }
            return "0.0.0";
        }

        internal static string StripBuildMetadata(string v)
        {
            int plus = v.IndexOf('+');
            return (plus >= 0 ? v[..plus] : v).Trim();
        }

        // Until the host names the data folder, files go to a folder of their own under the temp folder.
        private static string DefaultFolder(string name)
        {
            var dir = Path.Combine(Path.GetTempPath(), "merge-arena", name);
            try { Directory.CreateDirectory(dir); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return dir;
        }
    }
}

namespace MergeArena.Engine
{
    /// <summary>The running app for game code: version, folders, browser, reachability, quitting.</summary>
    public static class Application
    {
        private static ApplicationState S => ApplicationState.Of(Engine.Current);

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
                var e = Engine.Current;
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
}
