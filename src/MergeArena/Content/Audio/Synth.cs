namespace MergeArena.Content.Audio;

/// <summary>
/// A small synthesizer working on sample buffers at 44.1 kHz: oscillators, envelopes, sweeps,
/// noise, filters, echo, mixing and mastering. Everything is deterministic (seeded noise), so a
/// clip sounds the same on every start.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    private const double InvRate = 1.0 / Rate;
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    /// <summary>Equal-tempered pitch of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // ---------- oscillators: phase in cycles [0,1), dt = cycles per sample ----------

    /// <summary>Table sine; a plain Math.Sin per sample would dominate the music's build time.</summary>
    public static double Sine(double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        double f = p - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
    }

    /// <summary>Polynomial band-limited step: rounds the corner of a jump so it does not alias.</summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    public static double Square(double phase, double dt, double duty = 0.5)
    {
        double p = phase - Math.Floor(phase);
        double v = p < duty ? 1 : -1;
        v += Blep(p, dt);
        double q = p - duty; if (q < 0) q += 1;
        v -= Blep(q, dt);
        return v;
    }

    public static double Saw(double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        return 2 * p - 1 - Blep(p, dt);
    }

    public static double Osc(Wave w, double phase, double dt) => w switch
    {
        Wave.Sine => Sine(phase),
        Wave.Triangle => Triangle(phase),
        Wave.Square => Square(phase, dt),
        _ => Saw(phase, dt),
    };

    /// <summary>Same as <see cref="Osc"/> for a phase already in [0, 1): no floor per sample.</summary>
    private static double OscWrapped(Wave w, double p, double dt)
    {
        switch (w)
        {
            case Wave.Sine:
            {
                double x = p * TableSize;
                int i = (int)x;
                return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
            }
            case Wave.Triangle: return p < 0.5 ? 4 * p - 1 : 3 - 4 * p;
            case Wave.Square:
            {
                double q = p < 0.5 ? p + 0.5 : p - 0.5;
                return (p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep(q, dt);
            }
            default: return 2 * p - 1 - Blep(p, dt);
        }
    }

    /// <summary>Seeded white noise (xorshift), uniform in [−1, 1).</summary>
    public sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;
        public double Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s * (2.0 / 4294967296.0) - 1.0;
        }
    }

    // ---------- voices ----------

    /// <summary>
    /// Adds one note: <paramref name="dur"/> is how long it is held, the release follows. The pitch
    /// glides exponentially from <paramref name="freq"/> to <paramref name="freqEnd"/> over
    /// <paramref name="glide"/> seconds (the held time when 0). With <paramref name="wrap"/> the
    /// part past the buffer's end continues at its start, for loops.
    /// </summary>
    public static void Tone(float[] buf, double start, double dur, double freq, double amp, Envelope env,
        Wave wave = Wave.Sine, double freqEnd = 0, double glide = 0, double vibHz = 0, double vibDepth = 0,
        double phase = 0, bool wrap = false)
    {
        int n = Samples(dur + env.Release);
        int at = Samples(start);
        double f = freq;
        int glideN = freqEnd > 0 ? Math.Max(1, Samples(glide > 0 ? glide : dur)) : 0;
        double mult = glideN > 0 ? Math.Pow(freqEnd / freq, 1.0 / glideN) : 1;
        double vibPh = 0, vibDt = vibHz / Rate;
        phase -= Math.Floor(phase);
        var e = new EnvRun(env, dur);
        int len = buf.Length;
        if (wrap) { at %= len; n = Math.Min(n, len); }
        for (int i = 0; i < n; i++)
        {
            int k = at + i;
            if (k >= len) { if (!wrap) break; k -= len; }
            double dt = (vibDepth > 0 ? f * (1 + vibDepth * Sine(vibPh)) : f) * InvRate;
            if (k >= 0) buf[k] += (float)(amp * e.Next() * OscWrapped(wave, phase, dt));
            else e.Next();
            phase += dt;
            if (phase >= 1) phase -= 1;
            vibPh += vibDt;
            if (i < glideN) f *= mult;
        }
    }

    /// <summary>
    /// A bell-like strike: a sine with a few inharmonic partials that fade faster than the
    /// fundamental, which is what makes metal ring.
    /// </summary>
    public static void Bell(float[] buf, double start, double freq, double amp, double decay, bool wrap = false)
    {
        double len = decay * 5;
        Tone(buf, start, len, freq, amp, Envelope.Perc(0.002, decay, 0.02), wrap: wrap);
        Tone(buf, start, len * 0.5, freq * 2.76, amp * 0.32, Envelope.Perc(0.001, decay * 0.35, 0.02), wrap: wrap);
        Tone(buf, start, len * 0.3, freq * 5.40, amp * 0.12, Envelope.Perc(0.001, decay * 0.18, 0.01), wrap: wrap);
        Tone(buf, start, len * 0.6, freq * 2.00, amp * 0.18, Envelope.Perc(0.001, decay * 0.5, 0.02), wrap: wrap);
    }

    /// <summary>
    /// Adds a noise burst through a band between <paramref name="lowHz"/> and
    /// <paramref name="highHz"/>; the upper edge may sweep to <paramref name="highHzEnd"/>.
    /// A resonant band (<paramref name="q"/> above 1) gives an airy, pitched hiss.
    /// </summary>
    public static void NoiseBurst(float[] buf, double start, double dur, double amp, Envelope env, uint seed,
        double lowHz = 20, double highHz = 16000, double highHzEnd = 0, double q = 0.7071, bool wrap = false)
    {
        int n = Samples(dur + env.Release);
        int at = Samples(start);
        var rng = new Noise(seed);
        var lp = new Svf(highHz, q);
        var hp = new Svf(lowHz);
        double cut = highHz;
        double mult = highHzEnd > 0 ? Math.Pow(highHzEnd / highHz, 1.0 / Math.Max(1, n)) : 1;
        var e = new EnvRun(env, dur);
        for (int i = 0; i < n; i++)
        {
            if (mult != 1 && (i & 31) == 0) lp.Set(cut, q);
            double x = lp.Low(rng.Next());
            hp.Run(x, out _, out double h);
            double v = e.Next();
            int k = at + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            if (k >= 0) buf[k] += (float)(amp * v * h);
            cut *= mult;
        }
    }

    /// <summary>Walks an envelope sample by sample with no per-sample exp or pow.</summary>
    private struct EnvRun
    {
        private readonly int _attackN, _gateN, _releaseN;
        private readonly double _sustain, _decayK;
        private double _level, _releaseFrom;
        private int _i;

        public EnvRun(Envelope e, double gate)
        {
            _attackN = Math.Max(1, Samples(Math.Max(0.0005, e.Attack)));
            _gateN = Math.Max(_attackN, Samples(gate));
            _releaseN = Math.Max(1, Samples(Math.Max(0.002, e.Release)));
            _sustain = e.Sustain;
            _decayK = e.Decay > 0 ? Math.Exp(-1.0 / (e.Decay * Rate)) : 0;
            _level = 0; _releaseFrom = 0; _i = 0;
        }

        public double Next()
        {
            int i = _i++;
            if (i < _attackN) { _level = (double)i / _attackN; return _level; }
            if (i < _gateN)
            {
                _level = _sustain + (_level - _sustain) * _decayK;
                _releaseFrom = _level;
                return _level;
            }
            int r = i - _gateN;
            if (r >= _releaseN) return 0;
            double x = 1 - (double)r / _releaseN;
            return _releaseFrom * x * x * x;
        }
    }

    // ---------- processing ----------

    public static void LowPass(float[] buf, double cutoff, double q = 0.7071)
    {
        var f = new Svf(cutoff, q);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)f.Low(buf[i]);
    }

    public static void HighPass(float[] buf, double cutoff)
    {
        var f = new Svf(cutoff);
        for (int i = 0; i < buf.Length; i++) { f.Run(buf[i], out _, out double h); buf[i] = (float)h; }
    }

    /// <summary>
    /// Filters a loop so that it has no start-up transient: a first pass over the final second
    /// warms the filter up with what precedes the loop's start when it repeats.
    /// </summary>
    public static void LowPassLoop(float[] buf, double cutoff, double q = 0.7071)
    {
        var f = new Svf(cutoff, q);
        int warm = Math.Min(buf.Length, Rate);
        for (int i = buf.Length - warm; i < buf.Length; i++) f.Low(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)f.Low(buf[i]);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="at"/> seconds.</summary>
    public static void Mix(float[] dst, float[] src, double at = 0, double gain = 1, bool wrap = false)
    {
        int o = Samples(at);
        for (int i = 0; i < src.Length; i++)
        {
            int k = o + i;
            if (wrap) k %= dst.Length;
            else if (k >= dst.Length) break;
            dst[k] += (float)(src[i] * gain);
        }
    }

    /// <summary>Adds decaying repeats (taps) of the sound; with wrap the repeats fold round a loop.</summary>
    public static void Echo(float[] buf, double delay, double feedback, int taps, bool wrap = false)
    {
        var dry = (float[])buf.Clone();
        int d = Samples(delay);
        double g = 1;
        for (int t = 1; t <= taps; t++)
        {
            g *= feedback;
            int off = d * t;
            float gf = (float)g;
            if (wrap)
            {
                int n = buf.Length, o = off % n;
                for (int i = 0; i < n; i++) { int k = i + o; if (k >= n) k -= n; buf[k] += dry[i] * gf; }
            }
            else
                for (int i = 0; i + off < buf.Length; i++) buf[i + off] += dry[i] * gf;
        }
    }

    public static double Peak(float[] buf)
    {
        double p = 0;
        foreach (var s in buf) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    public static double Rms(float[] buf, int from = 0, int count = -1)
    {
        if (count < 0) count = buf.Length - from;
        if (count <= 0) return 0;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += buf[i] * (double)buf[i];
        return Math.Sqrt(sum / count);
    }

    public static void Gain(float[] buf, double g)
    {
        float gf = (float)g;
        for (int i = 0; i < buf.Length; i++) buf[i] *= gf;
    }

    /// <summary>
    /// Leaves everything below <paramref name="threshold"/> alone and bends louder samples
    /// smoothly towards 1, which they never reach.
    /// </summary>
    public static void SoftLimit(float[] buf, double threshold = 0.8)
    {
        double room = 1 - threshold;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i], a = Math.Abs(x);
            if (a <= threshold) continue;
            double y = threshold + room * Math.Tanh((a - threshold) / room);
            buf[i] = (float)(Math.Sign(x) * Math.Min(y, 0.999));
        }
    }

    /// <summary>Raised-cosine ramps at both ends, so playback starts and stops without a click.</summary>
    public static void Fade(float[] buf, double inSec, double outSec)
    {
        int a = Math.Min(buf.Length / 2, Samples(inSec));
        int b = Math.Min(buf.Length / 2, Samples(outSec));
        for (int i = 0; i < a; i++) buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / a));
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / b));
    }

    /// <summary>Final stage of a one-shot: level to <paramref name="peak"/>, limiter, edge fades.</summary>
    public static float[] Master(float[] buf, double peak)
    {
        double p = Peak(buf);
        if (p > 0) Gain(buf, peak / p);
        SoftLimit(buf, 0.85);
        Fade(buf, 0.001, 0.006);
        return buf;
    }

    /// <summary>
    /// Final stage of a loop: level to an RMS target (the limiter shaves a little, so settle in a
    /// few rounds), then start the buffer on a zero crossing near the top. The loop is periodic,
    /// so turning it round keeps the seam as smooth as any other point, and the first start does
    /// not click. Fades would instead dip the sound at every repeat.
    /// </summary>
    public static float[] MasterLoop(float[] buf, double rmsTarget, double searchSec = 0.008)
    {
        var src = (float[])buf.Clone();
        double g = rmsTarget / Math.Max(1e-9, Rms(src));
        for (int round = 0; round < 3; round++)
        {
            Array.Copy(src, buf, buf.Length);
            Gain(buf, g);
            SoftLimit(buf, 0.7);
            g *= rmsTarget / Math.Max(1e-9, Rms(buf));
        }
        int shift = QuietestCrossing(buf, Samples(searchSec));
        if (shift == 0) return buf;
        var turned = new float[buf.Length];
        int n = buf.Length, s0 = ((shift % n) + n) % n;
        Array.Copy(buf, s0, turned, 0, n - s0);
        Array.Copy(buf, 0, turned, n - s0, s0);
        return turned;
    }

    /// <summary>
    /// The index within ±<paramref name="radius"/> of 0 (reading the buffer as a loop) where the
    /// signal changes sign with the smallest step, so both neighbours are as close to zero as can be.
    /// </summary>
    public static int QuietestCrossing(float[] buf, int radius)
    {
        int n = buf.Length, best = 0;
        double bestStep = double.MaxValue;
        for (int d = -radius; d <= radius; d++)
        {
            int i = ((d % n) + n) % n, prev = i == 0 ? n - 1 : i - 1;
            float a = buf[prev], b = buf[i];
            if ((a < 0) == (b < 0) && a != 0) continue;
            double step = Math.Abs(a) + Math.Abs(b);
            if (step < bestStep) { bestStep = step; best = d; }
        }
        return best;
    }
}
