using System.Reflection;

namespace MergeArena.Engine.Core;

/// <summary>
/// One engine: clock, scenes, routines, input, preferences, random source and services. The
/// frame order is fixed: main-thread callbacks → input → pending starts → frame ticks → resumed
/// routines and scheduled calls → end-of-frame routines → destruction → scene switch →
/// preference flush. Drawing comes after <see cref="Tick()"/>.
/// </summary>
public sealed class GameEngine
{
    private static GameEngine? _current;

    /// <summary>The engine game code talks to. Created by <see cref="Create"/>.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("no engine has been created");
    public static bool HasCurrent => _current != null;

    public TimeState TimeState { get; } = new();
    public SceneSystem Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public IPreferenceStore PrefStore { get; }
    public RandomSource Random { get; }
    public MainThreadQueue MainThread { get; } = new();
    public IClock Clock { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Work run in the input phase after the input is latched (the UI event system).</summary>
    public List<Action> InputPhase { get; } = new();

    /// <summary>Platform services by interface type (adverts, web, audio, browser, ...).</summary>
    private readonly Dictionary<Type, object> _services = new();

    private GameEngine(EngineOptions o)
    {
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        PrefStore = o.Prefs ?? new MemoryPreferenceStore();
        Random = new RandomSource(o.Seed);
        Clock = o.Clock ?? new ManualClock();
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
    }

    /// <summary>
    /// Creates a new engine and makes it current. The static state of every component class
    /// (singleton fields and the like) and of classes marked <see cref="ResetWithEngineAttribute"/>
    /// is reset first, so a test starts as a fresh run would.
    /// </summary>
    public static GameEngine Create(EngineOptions? options = null)
    {
        ResetStatics();
        _current = new GameEngine(options ?? new EngineOptions());
        return _current;
    }

    /// <summary>Ends the current engine: flushes and closes the store.</summary>
    public static void Shutdown()
    {
        var e = _current;
        if (e == null) return;
        try { e.PrefStore.Flush(); } catch (Exception ex) { Log.Error("preference flush on exit failed: " + ex.Message); }
        e.PrefStore.Dispose();
        _current = null;
    }

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>One frame with the clock's next step.</summary>
    public void Tick() => Tick(Clock.NextFrameDelta());

    /// <summary>One frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Tick(double unscaledDelta)
    {
        var ts = TimeState;
        ts.frameCount++;
        ts.unscaledDeltaTime = (float)unscaledDelta;
        ts.unscaledTime += unscaledDelta;
        ts.deltaTime = (float)(unscaledDelta * ts.timeScale);
        ts.time += unscaledDelta * ts.timeScale;

        if (Clock is ManualClock mc && mc.ExternalWaitSeconds > 0) MainThread.WaitForExternal(TimeSpan.FromSeconds(mc.ExternalWaitSeconds));
        MainThread.Drain();
        Input.Latch();
        for (int i = 0; i < InputPhase.Count; i++) InputPhase[i]();
        Scenes.RunPendingStarts();
        Scenes.RunUpdates();
        Routines.RunResumes();
        Routines.RunEndOfFrame();
        Scenes.RunDestruction();
        Scenes.RunSceneSwitch();
        try { PrefStore.Flush(); }
        catch (Exception e) { Log.Error("preference flush failed: " + e.Message); }
    }

    /// <summary>Runs <paramref name="frames"/> frames on the clock.</summary>
    public void Run(int frames) { for (int i = 0; i < frames; i++) Tick(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = TimeState.unscaledTime + seconds - 1e-9;
        while (TimeState.unscaledTime < end) Tick();
    }

    private static List<FieldInfo>? _staticFields;
    private static List<MethodInfo>? _staticResetters;

    private static void ResetStatics()
    {
        if (_staticFields == null) FindStatics();
        foreach (var f in _staticFields!)
            f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        foreach (var m in _staticResetters!) m.Invoke(null, null);
    }

    private static void FindStatics()
    {
        _staticFields = new List<FieldInfo>();
        _staticResetters = new List<MethodInfo>();
        var engineAsm = typeof(GameEngine).Assembly;
        var engineName = engineAsm.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm != engineAsm && !asm.GetReferencedAssemblies().Any(a => a.Name == engineName)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition) continue;
                bool marked = t.GetCustomAttribute<ResetWithEngineAttribute>() != null;
                if (!marked && !typeof(Component).IsAssignableFrom(t)) continue;
                if (asm == engineAsm && !marked) continue; // the engine's own caches are not per-run state
                var resetter = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (resetter != null) { _staticResetters.Add(resetter); continue; }
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<')) _staticFields.Add(f);
            }
        }
    }

    /// <summary>Forgets the scan of static state; a test that loads a new assembly calls this.</summary>
    public static void RescanStatics() { _staticFields = null; _staticResetters = null; }
}
