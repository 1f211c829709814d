using MergeArena.Content;
using MergeArena.Content.Audio;
using MergeArena.Desktop.Cli;
using MergeArena.Desktop.Sound;
using MergeArena.Desktop.Windowing;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Server;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// Runs the game: opens the data folder, the log and the preference store, builds the engine and
/// the game's content, then drives frames in a window on the real clock or headless on a manual one.
/// </summary>
public sealed class DesktopHost
{
    public const int Ok = 0, Failed = 1;

    private readonly DesktopOptions _o;
    private volatile bool _stop;
    private MergeArena.Content.Bot.AutoPlayer? _bot;
    private bool _firstFrameLogged;
    private readonly FrameStats? _stats;
    private string? _statsNote;
    private ControlMap? _controls;

    public DesktopHost(DesktopOptions options)
    {
        _o = options;
        if (options.FrameStats) _stats = new FrameStats();
    }

    public static int Start(string[] args)
    {
        var parsed = OptionParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine(parsed.Error);
            return OptionParser.UsageExitCode;
        }
        if (parsed.Options.Help)
        {
            Console.Out.Write(OptionParser.HelpText());
            return Ok;
        }
        if (parsed.Options.Version)
        {
            Console.Out.WriteLine("mergearena " + new ApplicationState().Version);
            return Ok;
        }
        // Checked before the data folder is touched: a typo must not leave a fresh store behind.
        var scenes = GameContent.SceneNamesFor(parsed.Options.Dev);
        if (parsed.Options.Scene != null && !scenes.Contains(parsed.Options.Scene))
        {
            Console.Error.WriteLine($"mergearena: --scene: there is no scene named '{parsed.Options.Scene}' (scenes: {string.Join(", ", scenes)})");
            return OptionParser.UsageExitCode;
        }
        return new DesktopHost(parsed.Options).Run();
    }

    public int Run()
    {
        var sounds = MakeSounds(withMusic: !_o.Headless);
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(_o.DataDir ?? DataFolder.Default());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine(_o.DataDir != null
                ? $"mergearena: --data-dir: the folder '{_o.DataDir}' cannot be used: {e.Message}"
                : $"mergearena: the data folder cannot be created: {e.Message}");
            return _o.DataDir != null ? OptionParser.UsageExitCode : Failed;
        }

        // Signals are taken from the start: one during start-up stops the run before its first frame.
        using var signals = new StopSignals(() => _stop = true);
        using var log = FileLog.Open(dataDir);
        Log.AddEntrySink(log.Add, log.Flush);

        // The web space takes longest to start: it starts first, on another thread, while the
        // store opens, the engine is made and the game's content registered.
        var serverStart = StartWebSpace(dataDir);
        WebSpace? server = null;

        SqlitePreferenceStore store;
        // A headless run plays minutes of game time a second: its flushes are committed each frame
        // as always, without waiting for the disk at each one.
        try { store = SqlitePreferenceStore.Open(dataDir, syncEachCommit: !_o.Headless); }
        catch (IOException e)
        {
            Log.Write($"the preference store in {dataDir} cannot be opened: {e.Message}");
            StopServer(Started(serverStart));
            Log.Flush();
            return Failed;
        }

        IClock clock = _o.Headless ? new ManualClock() : new RealClock();
        var engine = GameEngine.Create(new EngineOptions { Prefs = store, Seed = _o.Seed, Clock = clock });
        try
        {
            UiSystem.Install(engine);
            var audio = AudioSystem.Of(engine);
            // The bot answers the consent dialog too: as --consent says, decline by default.
            var settings = new GameSettings { Dev = _o.Dev, DataDir = dataDir, Headless = _o.Headless, Consent = _o.Consent ?? (_o.Autoplay != null ? "decline" : null), Offline = _o.Offline };
            RegisterServices(engine, dataDir);
            GameContent.Register(engine, settings);
            if (_o.Autoplay is int wins)
            {
                _bot = MergeArena.Content.Bot.AutoPlayer.Install(wins, Console.Out);
                _bot.tour = _o.Tour;
            }

            string scene = _o.Scene ?? GameContent.SceneNames[0];

            void Ready()
            {
                server = FinishServer(serverStart, settings);
                sounds.Wait();
            }
            if (_o.Dev) _controls = new ControlMap(dataDir);
            int code = _o.Headless ? RunHeadless(engine, scene, Ready) : RunWindow(engine, audio, dataDir, scene, (RealClock)clock, Ready);
            if (_stats != null) Console.Out.Write(_stats.Report(_statsNote));
            return code;
        }
        finally
        {
            GameEngine.Shutdown();
            // Started but never handed to the game (start-up failed before the first scene): stopped too.
            StopServer(server ?? Started(serverStart));
            Log.Flush();
            Log.Reset();
        }
    }

    /// <summary>
    /// The sounds are made on other cores from the start, while the store opens, the web space
    /// starts and the window opens: the long music track on one, the effects on another. A
    /// headless run plays nothing: its music track is never rendered.
    /// </summary>
    private static Task MakeSounds(bool withMusic)
    {
        var music = withMusic ? Task.Run(() => SoundBank.Get(SoundBank.MusicName).samples) : Task.CompletedTask;
        var effects = Task.Run(() =>
        {
            foreach (var n in SoundBank.Names)
                if (n != SoundBank.MusicName) SoundBank.Get(n);
        });
        return Task.WhenAll(music, effects);
    }

    /// <summary>
    /// The maker's web space, embedded on a free loopback port unless --server names another one
    /// or --offline cuts the network: started on another thread, awaited just before the first
    /// scene is built.
    /// </summary>
    private Task<WebSpace?> StartWebSpace(string dataDir)
    {
        if (_o.Server != null || _o.Offline) return Task.FromResult<WebSpace?>(null);
        var options = new WebSpaceOptions
        {
            DataDir = Path.Combine(dataDir, "server"),
            Urls = "http://127.0.0.1:0",
            // Read as the engine reads it; the engine is made later.
            AppVersion = new ApplicationState().Version,
            LoggerProvider = WebSpaceLog,
        };
        return Task.Run<WebSpace?>(async () => await WebSpace.StartAsync(options));
    }

    /// <summary>The web space of a start that did not get as far as the first scene, once it is up; null when it failed or there is none.</summary>
    private static WebSpace? Started(Task<WebSpace?> start)
    {
        try { return start.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    /// <summary>The platform services of the engine.</summary>
    private void RegisterServices(GameEngine engine, string dataDir)
    {
        Application.dataPath = dataDir;
        Application.persistentDataPath = dataDir;
        MergeArena.Engine.Web.Network.Offline = _o.Offline;
        // A headless run never opens a browser on the player's desktop; it only notes the address.
        engine.Register<IBrowser>(_o.Headless ? new RecordingBrowser() : new DesktopBrowser());
        var ads = new OverlayAdvertService
        {
            Outcome = _o.Ads switch { "unavailable" => AdvertOutcome.Unavailable, "closed-early" => AdvertOutcome.ClosedEarly, _ => AdvertOutcome.Available },
        };
        engine.Register<IAdvertService>(ads);
        engine.Register<IPushClient>(new LocalPushClient());
        engine.Register<IReviewFlow>(new BrowserReviewFlow());
        if (!_o.Headless) engine.Register<MergeArena.Game.Screen.IHaptics>(new MergeArena.Desktop.Windowing.GamepadHaptics());
        if (_o.Clock is DateTime start) engine.Register<ILocalClock>(new SettableClock(start, ticking: true));
        // Volumes, mute, shake and UI scale belong to this machine: settings.json beside window.json.
        var comfort = ComfortSettings.Load(Path.Combine(dataDir, ComfortSettings.FileName));
        engine.Register(comfort);
        comfort.ApplyTo(engine);
    }

    private WebSpace? FinishServer(Task<WebSpace?> start, GameSettings settings)
    {
        WebSpace? server = null;
        if (_o.Server != null) settings.ServerUrl = _o.Server;
        else if (!_o.Offline)
        {
            try
            {
                server = start.GetAwaiter().GetResult();
                settings.ServerUrl = server!.BaseUrl;
            }
            catch (Exception e)
            {
                // The game still runs: its services retry and the loading screen goes on without them.
                Log.Error("web space could not start: " + e.Message);
            }
        }
        Log.Write("web space: " + settings.ServerUrl + (_o.Offline ? " (offline)" : ""));
        return server;
    }

    /// <summary>Stops the web space within a second: a request still open then is cut off, the run must end.</summary>
    private static void StopServer(WebSpace? server)
    {
        if (server == null) return;
        try
        {
            if (server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(1))) Log.Write("web space stopped");
            else Log.Warning("web space did not stop within a second; leaving it");
        }
        catch (Exception e) { Log.Warning("web space did not stop cleanly: " + e.GetBaseException().Message); }
    }

    /// <summary>The web space's log, its own lines and ASP.NET Core's, as lines of the game's log.</summary>
    internal static readonly LineLoggerProvider WebSpaceLog = new((level, category, message, exception) =>
    {
        var to = level switch
        {
            Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.Warning,
            >= Microsoft.Extensions.Logging.LogLevel.Error => LogLevel.Error,
            _ => LogLevel.Info,
        };
        string from = category == LineLoggerProvider.OwnCategory ? "web space: " : $"web space: {category}: ";
        if (exception != null) message += $" ({exception.GetType().Name}: {exception.Message})";
        Log.At(to, from + message, exception?.StackTrace);
    }, (category, level) => level >= (category.StartsWith("MergeArena.", StringComparison.Ordinal)
        ? Microsoft.Extensions.Logging.LogLevel.Information : Microsoft.Extensions.Logging.LogLevel.Warning));

    private bool LimitReached(GameEngine engine, int frames)
    {
        if (_stop || Application.QuitRequested) return true;
        if (_o.Frames is int n && frames >= n) return true;
        if (_o.Seconds is double s && engine.TimeState.unscaledTime >= s - 1e-9) return true;
        return false;
    }

    private int RunHeadless(GameEngine engine, string scene, Action ready)
    {
        ready();
        engine.Scenes.LoadSceneNow(scene);
        CollectionDeferral.Begin();
        int frames = 0;
        _statsNote = "headless: nothing is drawn";
        _stats?.Start();
        while (!LimitReached(engine, frames))
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            _stats?.BeginFrame();
            engine.Tick();
            frames++;
            _controls?.Update(engine, new Letterbox(1, 0, 0, engine.ScreenWidth, engine.ScreenHeight));
            if (_stats != null)
            {
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
                _stats.Record(took.TotalMilliseconds, 0, b1 - b0, InBattle(engine), took.TotalSeconds);
            }
        }
        return _bot != null && _bot.finished ? _bot.exitCode : Ok;
    }

    private int RunWindow(GameEngine engine, AudioSystem audio, string dataDir, string scene, RealClock clock, Action ready)
    {
        NativeLogs.Install();
        using var window = new GameWindow(engine, dataDir) { FrameCap = _o.Fps };
        try { window.Open(); }
        catch (InvalidOperationException e)
        {
            Log.Write(e.Message);
            return Failed;
        }
        using var output = RaylibAudioOutput.TryOpen(audio);
        audio.Output = output;

        ready();
        // Without a device nothing will ever read the music made at start: it goes with the start-up garbage.
        if (output == null) SoundBank.Get(SoundBank.MusicName).ReleaseSamples();
        engine.Scenes.LoadSceneNow(scene);
        ReleaseStartUpGarbage();
        clock.Resync();
        int frames = 0;
        bool paused = false;
        // A screenshot without a limit is of the first frame.
        bool limited = _o.Frames != null || _o.Seconds != null || _o.Screenshot != null;
        int code = Ok;
        _statsNote = window.FrameCap == 0 ? "no frame cap" : "draw times include the wait of the frame cap; --fps 0 runs without it";
        _stats?.Start();
        long lastEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!window.ShouldClose && !_stop)
        {
            bool away = window.IsMinimized || window.InBackground;
            if (away != paused)
            {
                paused = away;
                output?.SetPaused(paused);
                if (paused) engine.Input.ReleaseAll();
                else clock.Resync();
            }
            window.Pace(focused: !paused);
            if (window.IsMinimized)
            {
                // Nothing to show; keep the events moving and stay off the processor.
                Raylib_cs.Raylib.PollInputEvents();
                Thread.Sleep(50);
                lastEnd = System.Diagnostics.Stopwatch.GetTimestamp();
                continue;
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            _stats?.BeginFrame();
            if (!paused)
            {
                // While the bot plays it owns the pointer; the real one would cut its drags short.
                if (_bot == null || _bot.finished) window.FeedInput();
                engine.Tick();
                frames++;
                output?.Update();
                _controls?.Update(engine, window.ScreenBox);
            }
            else window.Idle();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

            bool last = limited && (LimitReached(engine, frames) || (_o.Frames == null && _o.Seconds == null));
            if (_stop || Application.QuitRequested) last = true;
            if (!window.Draw(last ? _o.Screenshot : null)) code = Failed;
            if (_stats != null)
            {
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                _stats.Record(Ms(t1 - t0), Ms(t2 - t1), b1 - b0, !paused && InBattle(engine), Ms(t2 - lastEnd) / 1000.0);
                lastEnd = t2;
            }
            if (frames == 1 && !_firstFrameLogged)
            {
                _firstFrameLogged = true;
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Log.Write($"first frame shown {since.TotalMilliseconds:0} ms after start");
            }
            if (last) break;
        }
        audio.Output = null;
        window.SavePlacement();
        if (code == Ok && _bot != null && _bot.finished) code = _bot.exitCode;
        return code;
    }

    /// <summary>
    /// Start-up leaves tens of megabytes of garbage (synthesised sounds' working buffers, the built
    /// scene's leftovers, documents read): collected and handed back to the system once, before
    /// the first frame, rather than held for the whole run.
    /// </summary>
    private static void ReleaseStartUpGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private Scene? _probedScene;
    private MergeArena.Game.Board.GameController? _board;

    /// <summary>True while the units of the active scene are fighting. Looks the board up once a scene.</summary>
    private bool InBattle(GameEngine engine)
    {
        var s = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(s, _probedScene))
        {
            _probedScene = s;
            _board = s == null ? null : engine.Scenes.FindObjectOfType<MergeArena.Game.Board.GameController>();
        }
        return _board.IsAlive() && _board.fight_started && _board.game_run;
    }
}
