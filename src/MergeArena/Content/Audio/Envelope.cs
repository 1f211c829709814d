namespace MergeArena.Content.Audio;

/// <summary>
/// Attack–decay–sustain–release shape. Attack rises linearly, decay falls exponentially towards
/// the sustain level, release falls to exactly zero so that a note never ends on a step.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A struck sound: quick rise, exponential fall with time constant <paramref name="decay"/>.</summary>
    public static Envelope Perc(double attack, double decay, double release = 0.01) => new(attack, decay, 0, release);
    public static Envelope Adsr(double a, double d, double s, double r) => new(a, d, s, r);
}
