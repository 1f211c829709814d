/*
 * Forwards each read to the TimeState of whichever engine is current at that moment, so no time
 * value is kept here. Only timeScale can be written, and its setter in TimeState turns negative or
 * NaN values into 0.
 */
namespace MergeArena.Engine.Core;

/// <summary>Static view of the current engine's time, for game code.</summary>
public static class Time
{
    private static TimeState S => GameEngine.Current.TimeState;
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
