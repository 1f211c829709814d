namespace MergeArena.Engine;

/// <summary>The engine's time for the current frame.</summary>
public sealed class TimeState
{
    /// <summary>Scaled seconds since the engine started.</summary>
    public double time;
    /// <summary>Real seconds since the engine started; ignores the time scale.</summary>
    public double unscaledTime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public int frameCount;
    private float _timeScale = 1f;

    /// <summary>
    /// A delay in float seconds as the decimal value it was written as: 0.1f is 0.1000000015 when
    /// widened, which would end a 0.1 s wait one frame late.
    /// </summary>
    internal static double Seconds(float s) => float.IsFinite(s) && MathF.Abs(s) < 1e9f ? (double)(decimal)s : s;

    /// <summary>Multiplier of game time; 0 freezes timed waits and scheduled calls.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>Static view of the current engine's time, for game code.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.TimeState;
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static double timeAsDouble => S.time;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    public static int frameCount => S.frameCount;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float realtimeSinceStartup => (float)S.unscaledTime;
}

/// <summary>Where frame durations come from.</summary>
public interface IClock
{
    /// <summary>Real seconds to advance for the next frame.</summary>
    double NextFrameDelta();
}

/// <summary>A fixed step per frame: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double Step { get; set; }
    /// <summary>Real seconds a frame may wait for network answers in flight (see <see cref="MainThreadQueue.WaitForExternal"/>); 0 turns it off.</summary>
    public double ExternalWaitSeconds { get; set; } = 0.02;
    public ManualClock(double step = 1.0 / 60.0) { Step = step; }
    public double NextFrameDelta() => Step;
}

/// <summary>Wall-clock time between frames, capped so that a stall never becomes a huge step.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    public double MaxDelta { get; set; } = 0.1;

    public double NextFrameDelta()
    {
        double now = _sw.Elapsed.TotalSeconds;
        double d = now - _last;
        _last = now;
        return Math.Clamp(d, 0.0, MaxDelta);
    }

    /// <summary>Forgets the time since the last frame (after a pause).</summary>
    public void Resync() => _last = _sw.Elapsed.TotalSeconds;
}
