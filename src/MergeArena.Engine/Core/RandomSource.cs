namespace MergeArena.Engine.Core;

/// <summary>The engine's seedable random source; every game draw goes through it.</summary>
public sealed class RandomSource
{
    private System.Random _r = null!;
    public int Seed { get; private set; }

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed) { Seed = seed; _r = new System.Random(seed); }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1, so scale a 24-bit draw over [0, 1] to include both ends.
        double u = _r.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    public float value => Range(0f, 1f);
}
