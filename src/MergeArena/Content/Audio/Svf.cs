/*
 * Set turns cutoff and q into coefficients; Run applies them to two states carried between
 * samples, so each signal needs its own instance.
 */
namespace MergeArena.Content.Audio;

/// <summary>Mono two-pole state-variable filter; stays stable while its cutoff moves.</summary>
public struct Svf
{
    private double _a1, _a2, _a3, _k, _ic1, _ic2;

    public Svf(double cutoff, double q = 0.7071) : this() => Set(cutoff, q);

    /// <summary>
    /// Leaves _ic1 and _ic2 untouched, so a sweep can retune mid-signal without restarting the
    /// filter.
    /// </summary>
    public void Set(double cutoff, double q = 0.7071)
    {
        // Tops out at 21609 Hz, because the tangent below blows up at half of Rate.
        double fc = Math.Clamp(cutoff, 10, Synth.Rate * 0.49);
        double g = Math.Tan(Math.PI * fc / Synth.Rate);
        _k = 1 / Math.Max(0.05, q);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters one sample; returns low-pass, writes band-pass and high-pass.</summary>
    public double Run(double x, out double band, out double high)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        band = v1;
        // Rearranged, the input is always high + _k * band + low.
        high = x - _k * v1 - v2;
        return v2;
    }

    public double Low(double x) => Run(x, out _, out _);
}
