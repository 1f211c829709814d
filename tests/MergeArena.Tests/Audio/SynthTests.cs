/*
 * Checks the synthesiser's arithmetic on float buffers. Apart from the pitch and sine checks, a
 * test prepares a buffer, lets Synth write sound or an effect into it, then judges samples, peak
 * or RMS. Times go in as seconds and become indices through Synth.Samples, so the expected edges
 * follow from the note's own timings. The tests share no state and need no order.
 */
using MergeArena.Content.Audio;

namespace MergeArena.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Note 69 is the 440 Hz reference and twelve notes double the pitch, so 81 gives 880. Note 60
    /// lies nine below: 440 * 2^(-9/12) = 261.6256.
    /// </summary>
    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(81, 880.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6256)]
    public void Midi_notes_map_to_concert_pitch(int midi, double hz)
    {
        Assert.Equal(hz, Synth.Hz(midi), 3);
    }

    /// <summary>
    /// Phase counts whole turns, so 0.25 is the crest. 1.125 checks the wrap past one turn: it must
    /// read as 0.125, the sine of 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.25, 1.0)]
    [InlineData(0.5, 0.0)]
    [InlineData(0.75, -1.0)]
    [InlineData(1.125, 0.70710678)]
    public void Table_sine_matches_the_real_one(double phase, double expected)
    {
        Assert.Equal(expected, Synth.Sine(phase), 3);
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    public void A_note_rises_from_silence_and_returns_to_it(Wave wave)
    {
        var b = Synth.Buffer(0.5);
        Synth.Tone(b, 0.1, 0.2, 330, 0.5, Envelope.Adsr(0.01, 0.1, 0.5, 0.05), wave);
        // The note starts at 0.1 s, is held for 0.2 s and releases over 0.05 s, hence the end at
        // 0.35 s.
        int start = Synth.Samples(0.1), end = Synth.Samples(0.35);
        for (int i = 0; i < start; i++) Assert.Equal(0f, b[i]);
        for (int i = end; i < b.Length; i++) Assert.Equal(0f, b[i]);
        Assert.True(Math.Abs(b[start]) < 0.01 && Math.Abs(b[end - 1]) < 0.01, "note edges step");
        Assert.True(Synth.Peak(b) > 0.2);
        // Ten per cent over the requested 0.5 is allowed, since a band-limited square or saw
        // overshoots at its jumps.
        Assert.True(Synth.Peak(b) <= 0.55, "band-limiting overshoots too far");
    }

    [Fact]
    public void A_wrapped_note_continues_at_the_start_of_the_loop()
    {
        var loop = Synth.Buffer(1);
        // The note ends at 0.9 + 0.2 + 0.01 = 1.11 s, so its last 0.11 s must land at the start of
        // the one-second loop.
        Synth.Tone(loop, 0.9, 0.2, 440, 0.5, Envelope.Adsr(0.01, 0.1, 1, 0.01), wrap: true);
        var open = Synth.Buffer(1.2);
        Synth.Tone(open, 0.9, 0.2, 440, 0.5, Envelope.Adsr(0.01, 0.1, 1, 0.01));
        int n = loop.Length;
        for (int i = 0; i < open.Length - n; i++) Assert.Equal(open[n + i], loop[i], 5);
    }

    [Fact]
    public void Sweep_ends_at_the_target_pitch()
    {
        var b = Synth.Buffer(0.6);
        Synth.Tone(b, 0, 0.5, 200, 0.5, Envelope.Adsr(0.001, 1, 1, 0.05), freqEnd: 800, glide: 0.2);
        // After the glide the pitch holds: count sign changes over the last held 0.2 s.
        int a = Synth.Samples(0.25), z = 0;
        // A cycle changes sign twice: 800 Hz over 0.2 s gives 320 changes, and 320 / 0.2 / 2 =
        // 800.
        for (int i = a + 1; i < a + Synth.Samples(0.2); i++) if ((b[i] < 0) != (b[i - 1] < 0)) z++;
        Assert.InRange(z / 0.2 / 2, 780, 820);
    }

    [Fact]
    public void Low_pass_keeps_lows_and_removes_highs()
    {
        double Kept(double hz)
        {
            var b = Synth.Buffer(0.5);
            Synth.Tone(b, 0, 0.5, hz, 0.5, Envelope.Adsr(0.001, 1, 1, 0.001));
            // Measured over the same stretch before and after, away from the attack, so the ratio
            // is the filter's gain.
            double before = Synth.Rms(b, 4410, 8820);
            Synth.LowPass(b, 1000);
            return Synth.Rms(b, 4410, 8820) / before;
        }
        Assert.InRange(Kept(100), 0.95, 1.05);
        // A decade above the cutoff a one-pole filter would still leave about 0.1, so this bound
        // demands a steeper slope.
        Assert.True(Kept(10000) < 0.02);
    }

    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(-0.79, -0.79)]
    public void Limiter_leaves_quiet_samples_alone(float x, float expected)
    {
        var b = new[] { x };
        Synth.SoftLimit(b, 0.8);
        Assert.Equal(expected, b[0]);
    }

    [Theory]
    [InlineData(0.9)]
    [InlineData(1.5)]
    [InlineData(-4)]
    [InlineData(100)]
    public void Limiter_keeps_loud_samples_below_full_scale_and_in_order(float x)
    {
        var b = new[] { x, x * 1.1f };
        Synth.SoftLimit(b, 0.8);
        Assert.True(Math.Abs(b[0]) < 1 && Math.Abs(b[1]) < 1);
        Assert.True(Math.Abs(b[0]) > 0.8 && Math.Sign(b[0]) == Math.Sign(x));
        // Equality is allowed because two very loud inputs can round to the same float.
        Assert.True(Math.Abs(b[1]) >= Math.Abs(b[0]));
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_and_differs_between_seeds()
    {
        var a = Synth.Buffer(0.1); var b = Synth.Buffer(0.1); var c = Synth.Buffer(0.1);
        var env = Envelope.Perc(0.001, 0.03);
        Synth.NoiseBurst(a, 0, 0.08, 0.5, env, 7);
        Synth.NoiseBurst(b, 0, 0.08, 0.5, env, 7);
        Synth.NoiseBurst(c, 0, 0.08, 0.5, env, 8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.True(Synth.Rms(a) > 0.01);
    }

    [Fact]
    public void Wrapped_echo_folds_the_repeat_round_the_loop()
    {
        var b = new float[100];
        b[90] = 1;
        // Twenty samples' delay puts the repeats at 110 and 130, which fold to 10 and 30 in a loop
        // of 100.
        Synth.Echo(b, 20.0 / Synth.Rate, 0.5, 2, wrap: true);
        Assert.Equal(1f, b[90]);
        Assert.Equal(0.5f, b[10]);
        Assert.Equal(0.25f, b[30]);
    }

    [Fact]
    public void Loop_mastering_keeps_the_loop_and_starts_it_at_a_zero_crossing()
    {
        // A loop whose top sits on a peak: turning it to a zero crossing must not change its content.
        var b = Synth.Buffer(1);
        for (int i = 0; i < b.Length; i++) b[i] = (float)(0.3 * Math.Cos(2 * Math.PI * 50 * i / b.Length));
        var m = Synth.MasterLoop(b, 0.1);
        Assert.Equal(b.Length, m.Length);
        Assert.True(Math.Abs(m[0]) < 0.005 && Math.Abs(m[^1]) < 0.005);
        Assert.Equal(0.1, Synth.Rms(m), 3);
        double expectedPeak = Synth.Peak(m);
        // A sine's peak is √2 times its RMS, so 0.1 gives 0.1414; clipping or reshaping would
        // break that ratio.
        Assert.InRange(expectedPeak, 0.1414 * 0.99, 0.1414 * 1.01);
    }

    [Fact]
    public void Edge_fades_silence_both_ends()
    {
        var b = Enumerable.Repeat(0.5f, 1000).ToArray();
        Synth.Fade(b, 0.002, 0.002);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0f, b[^1]);
        Assert.Equal(0.5f, b[500]);
    }
}
