using System.Runtime.CompilerServices;

namespace MergeArena.Engine.Rendering;

/// <summary>A burst of particles; the front end draws it while it plays.</summary>
public sealed class ParticleSystem : Behaviour
{
    public Color color = Color.white;
    public Color color2 = Color.white;
    public int count = 24;
    public float duration = 0.8f;
    public float speed = 3f;
    public float size = 0.15f;
    public float gravity = 4f;
    /// <summary>Particles in screen space (confetti over the UI) rather than in the world.</summary>
    public bool screenSpace;
    public double startedAt = double.NegativeInfinity;
    public int seed;

    public bool isPlaying => GameEngine.Current.TimeState.unscaledTime - startedAt < duration;

    public void Play()
    {
        startedAt = GameEngine.Current.TimeState.unscaledTime;
        // Visual only: must not draw from the game's random source, or seeded battles would depend on effects.
        seed = unchecked(GameEngine.Current.TimeState.frameCount * 7919 + RuntimeHelpers.GetHashCode(this));
    }

    public void Stop() => startedAt = double.NegativeInfinity;
}
