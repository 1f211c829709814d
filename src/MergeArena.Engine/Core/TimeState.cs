namespace MergeArena.Engine.Core;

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
