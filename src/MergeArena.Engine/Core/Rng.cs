/*
 * Forwards draws to the current engine's RandomSource, so they share one sequence and reseeding
 * that source changes what follows here.
 */
namespace MergeArena.Engine.Core;

/// <summary>Static view of the engine's random source.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => GameEngine.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);
    public static float value => GameEngine.Current.Random.value;
}
