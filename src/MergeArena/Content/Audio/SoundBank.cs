using static MergeArena.Content.Audio.Synth;

namespace MergeArena.Content.Audio;

/// <summary>
/// Every sound of the game, synthesized on first use. Each clip is built once; concurrent first
/// requests for the same clip wait for one build.
/// </summary>
public static class SoundBank
{
    private static readonly (string Name, Func<float[]> Build)[] Recipes =
    {
        ("deploy", Deploy),
        ("button", Button),
        ("win", Win),
        ("lose", Lose),
        ("upgrade", Upgrade),
        ("coin", Coin),
        ("arrow", Arrow),
        ("Buy", Buy),
        ("star", Star),
        ("Reword", Reward),
        ("Errer", Error),
        ("OpenPop", OpenPop),
        ("ClosePop", ClosePop),
        ("Fav", Fav),
        ("ui_button", UiButton),
        ("ui_win", UiWin),
        ("click_down", ClickDown),
        ("click_up", ClickUp),
        ("music", Music),
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = BuildTable();

    private static Dictionary<string, Lazy<AudioClip>> BuildTable()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        foreach (var (name, build) in Recipes)
            d[name] = name == MusicName
                // The long track is rendered only when an output reads it; its length is known before.
                ? new Lazy<AudioClip>(() => new AudioClip(name, MusicSamples, build, Rate), LazyThreadSafetyMode.ExecutionAndPublication)
                : new Lazy<AudioClip>(() => new AudioClip(name, build(), Rate), LazyThreadSafetyMode.ExecutionAndPublication);
        return d;
    }

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Array.ConvertAll(Recipes, r => r.Name));

    /// <summary>The looping background track.</summary>
    public const string MusicName = "music";

    /// <summary>The clip of that name (names are case-sensitive), or null for an unknown name.</summary>
    public static AudioClip Get(string name) =>
        name != null && Clips.TryGetValue(name, out var lazy) ? lazy.Value : null;

    // ------------------------------------------------------------------ effects

    /// <summary>A unit appears: a soft low pop, then a blip that rises.</summary>
    private static float[] Deploy()
    {
        var b = Buffer(0.32);
        Tone(b, 0, 0.05, 420, 0.9, Envelope.Perc(0.001, 0.025, 0.02), freqEnd: 140);
        NoiseBurst(b, 0, 0.03, 0.25, Envelope.Perc(0.001, 0.01), 11, lowHz: 200, highHz: 1800);
        Tone(b, 0.05, 0.13, 520, 0.45, Envelope.Adsr(0.008, 0.06, 0.5, 0.08), Wave.Triangle, freqEnd: 1040, glide: 0.1);
        Tone(b, 0.05, 0.13, 1040, 0.12, Envelope.Adsr(0.008, 0.04, 0.3, 0.06), freqEnd: 2080, glide: 0.1);
        return Master(b, 0.8);
    }

    /// <summary>Short crisp tick: a high, quickly damped tone with a dab of bright noise.</summary>
    private static float[] Button()
    {
        var b = Buffer(0.07);
        Tone(b, 0, 0.05, 2200, 0.7, Envelope.Perc(0.0005, 0.008, 0.01), freqEnd: 1800, glide: 0.01);
        NoiseBurst(b, 0, 0.006, 0.35, Envelope.Perc(0.0005, 0.002, 0.004), 21, lowHz: 3000, highHz: 12000);
        return Master(b, 0.55);
    }

    /// <summary>Victory: a bright major arpeggio climbing to a held, shimmering chord.</summary>
    private static float[] Win()
    {
        var b = Buffer(1.2);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
        {
            double t = i * 0.1;
            Tone(b, t, 0.09, Hz(run[i]), 0.32, Envelope.Adsr(0.004, 0.06, 0.5, 0.06), Wave.Square);
            Tone(b, t, 0.09, Hz(run[i] + 12), 0.12, Envelope.Perc(0.002, 0.05, 0.05));
        }
        foreach (int m in new[] { 79, 84, 88 })
        {
            Tone(b, 0.42, 0.5, Hz(m), 0.22, Envelope.Adsr(0.01, 0.2, 0.55, 0.26), Wave.Square, vibHz: 5.5, vibDepth: 0.004);
            Tone(b, 0.42, 0.5, Hz(m), 0.18, Envelope.Adsr(0.01, 0.3, 0.6, 0.26), Wave.Triangle);
        }
        Bell(b, 0.42, Hz(96), 0.12, 0.15);
        LowPass(b, 5200);
        Echo(b, 0.11, 0.25, 2);
        return Master(b, 0.85);
    }

    /// <summary>Defeat: a soft minor line sinking to the tonic, the last note drooping.</summary>
    private static float[] Lose()
    {
        var b = Buffer(1.0);
        (double t, double d, int m)[] line = { (0, 0.16, 67), (0.2, 0.16, 63), (0.4, 0.16, 62), (0.6, 0.2, 60) };
        foreach (var (t, d, m) in line)
        {
            bool last = m == 60;
            Tone(b, t, d, Hz(m), 0.45, Envelope.Adsr(0.015, 0.12, 0.6, last ? 0.19 : 0.08), Wave.Triangle,
                freqEnd: last ? Hz(m) * 0.94 : 0, glide: last ? 0.35 : 0, vibHz: 4.5, vibDepth: 0.005);
            Tone(b, t, d, Hz(m - 12), 0.18, Envelope.Adsr(0.02, 0.15, 0.5, last ? 0.19 : 0.08), freqEnd: last ? Hz(m - 12) * 0.94 : 0, glide: last ? 0.35 : 0);
        }
        LowPass(b, 2200);
        return Master(b, 0.75);
    }

    /// <summary>New level: a quick ladder of bells over a rising sweep and a little glitter.</summary>
    private static float[] Upgrade()
    {
        var b = Buffer(0.95);
        int[] ladder = { 79, 84, 88, 91, 96 };
        for (int i = 0; i < ladder.Length; i++) Bell(b, i * 0.065, Hz(ladder[i]), 0.28, 0.09 + 0.03 * i);
        Tone(b, 0, 0.3, 600, 0.12, Envelope.Adsr(0.05, 0.2, 0.5, 0.1), Wave.Triangle, freqEnd: 2400);
        NoiseBurst(b, 0.1, 0.35, 0.06, Envelope.Adsr(0.1, 0.2, 0.4, 0.2), 31, lowHz: 6000, highHz: 14000);
        Echo(b, 0.09, 0.3, 3);
        return Master(b, 0.8);
    }

    /// <summary>The classic coin: a short low note jumping a fourth up to a ringing one.</summary>
    private static float[] Coin()
    {
        var b = Buffer(0.5);
        Tone(b, 0, 0.065, Hz(83), 0.35, Envelope.Adsr(0.002, 0.05, 0.8, 0.004), Wave.Square);
        Tone(b, 0.07, 0.05, Hz(88), 0.35, Envelope.Perc(0.002, 0.13, 0.3), Wave.Square);
        Tone(b, 0.07, 0.05, Hz(100), 0.06, Envelope.Perc(0.002, 0.06, 0.15));
        LowPass(b, 7000);
        return Master(b, 0.7);
    }

    /// <summary>An arrow flies: a low bowstring twang under a quick airy hiss that brightens.</summary>
    private static float[] Arrow()
    {
        var b = Buffer(0.3);
        Tone(b, 0, 0.02, 190, 0.5, Envelope.Perc(0.001, 0.05, 0.12), Wave.Triangle, freqEnd: 150, glide: 0.12);
        NoiseBurst(b, 0, 0.12, 0.5, Envelope.Adsr(0.04, 0.06, 0.4, 0.14), 41, lowHz: 500, highHz: 900, highHzEnd: 4200, q: 2.5);
        return Master(b, 0.7);
    }

    // ------------------------------------------------------------------ interface

    /// <summary>Purchase: two bright quick blips and a small register bell.</summary>
    private static float[] Buy()
    {
        var b = Buffer(0.45);
        Tone(b, 0, 0.05, Hz(91), 0.3, Envelope.Adsr(0.002, 0.03, 0.6, 0.01), Wave.Square);
        Tone(b, 0.08, 0.05, Hz(96), 0.3, Envelope.Adsr(0.002, 0.03, 0.6, 0.01), Wave.Square);
        Bell(b, 0.14, Hz(100), 0.3, 0.08);
        LowPass(b, 8000);
        return Master(b, 0.72);
    }

    /// <summary>Twinkle: scattered high glints, each with a quick shimmer.</summary>
    private static float[] Star()
    {
        var b = Buffer(0.6);
        (double t, int m, double a)[] glints = { (0, 100, 0.3), (0.07, 107, 0.22), (0.14, 103, 0.26), (0.22, 108, 0.15) };
        foreach (var (t, m, a) in glints)
            Tone(b, t, 0.02, Hz(m), a, Envelope.Perc(0.002, 0.07, 0.2), vibHz: 22, vibDepth: 0.01);
        NoiseBurst(b, 0, 0.2, 0.03, Envelope.Adsr(0.03, 0.1, 0.3, 0.15), 51, lowHz: 8000, highHz: 15000);
        return Master(b, 0.65);
    }

    /// <summary>Reward: a bouncy pentatonic run of plucks landing on a sparkling top note.</summary>
    private static float[] Reward()
    {
        var b = Buffer(0.95);
        (double t, int m)[] run = { (0, 77), (0.08, 81), (0.16, 84), (0.24, 86), (0.32, 89) };
        foreach (var (t, m) in run)
        {
            Tone(b, t, 0.07, Hz(m), 0.32, Envelope.Perc(0.002, 0.07, 0.05), Wave.Triangle);
            Tone(b, t, 0.07, Hz(m + 12), 0.08, Envelope.Perc(0.001, 0.03, 0.03));
        }
        Bell(b, 0.4, Hz(89), 0.3, 0.16);
        Tone(b, 0.4, 0.2, Hz(77), 0.2, Envelope.Adsr(0.01, 0.15, 0.4, 0.25), Wave.Triangle);
        Echo(b, 0.12, 0.2, 2);
        return Master(b, 0.8);
    }

    /// <summary>Not allowed: two soft low buzzes, darkened so they nag without rasping.</summary>
    private static float[] Error()
    {
        var b = Buffer(0.34);
        Tone(b, 0, 0.1, 165, 0.4, Envelope.Adsr(0.008, 0.05, 0.7, 0.03), Wave.Square);
        Tone(b, 0.16, 0.12, 147, 0.4, Envelope.Adsr(0.008, 0.05, 0.7, 0.05), Wave.Square);
        Tone(b, 0, 0.1, 82.5, 0.3, Envelope.Adsr(0.008, 0.05, 0.7, 0.03));
        Tone(b, 0.16, 0.12, 73.5, 0.3, Envelope.Adsr(0.008, 0.05, 0.7, 0.05));
        LowPass(b, 700, 0.8);
        return Master(b, 0.7);
    }

    /// <summary>Panel opens: a bubble pop swooping up.</summary>
    private static float[] OpenPop()
    {
        var b = Buffer(0.2);
        Tone(b, 0, 0.1, 280, 0.7, Envelope.Adsr(0.003, 0.06, 0.5, 0.07), freqEnd: 950, glide: 0.1);
        Tone(b, 0, 0.1, 560, 0.15, Envelope.Perc(0.003, 0.04, 0.05), Wave.Triangle, freqEnd: 1900, glide: 0.1);
        return Master(b, 0.7);
    }

    /// <summary>Panel closes: the mirror image, a pop swooping down.</summary>
    private static float[] ClosePop()
    {
        var b = Buffer(0.2);
        Tone(b, 0, 0.1, 900, 0.7, Envelope.Adsr(0.003, 0.05, 0.45, 0.07), freqEnd: 260, glide: 0.1);
        Tone(b, 0, 0.1, 1800, 0.12, Envelope.Perc(0.003, 0.03, 0.04), Wave.Triangle, freqEnd: 520, glide: 0.1);
        return Master(b, 0.65);
    }

    /// <summary>Favourite: a warm lub-dub, two round boops each bending up a little.</summary>
    private static float[] Fav()
    {
        var b = Buffer(0.4);
        Tone(b, 0, 0.07, Hz(72), 0.55, Envelope.Adsr(0.006, 0.05, 0.5, 0.06), freqEnd: Hz(74), glide: 0.06);
        Tone(b, 0.15, 0.09, Hz(79), 0.55, Envelope.Adsr(0.006, 0.06, 0.5, 0.1), freqEnd: Hz(81), glide: 0.07);
        Tone(b, 0, 0.07, Hz(60), 0.2, Envelope.Perc(0.006, 0.05, 0.05), Wave.Triangle);
        Tone(b, 0.15, 0.09, Hz(67), 0.2, Envelope.Perc(0.006, 0.06, 0.08), Wave.Triangle);
        return Master(b, 0.7);
    }

    /// <summary>Interface button: the same tick as the game's, lower and woodier for menus.</summary>
    private static float[] UiButton()
    {
        var b = Buffer(0.07);
        Tone(b, 0, 0.05, 1400, 0.7, Envelope.Perc(0.0005, 0.01, 0.01), freqEnd: 1150, glide: 0.012);
        Tone(b, 0, 0.03, 700, 0.25, Envelope.Perc(0.0005, 0.012, 0.01), Wave.Triangle);
        NoiseBurst(b, 0, 0.006, 0.25, Envelope.Perc(0.0005, 0.002, 0.004), 22, lowHz: 1500, highHz: 6000);
        return Master(b, 0.5);
    }

    /// <summary>A short win sting for menus: three bell-plucks up a major triad.</summary>
    private static float[] UiWin()
    {
        var b = Buffer(0.65);
        (double t, int m)[] notes = { (0, 79), (0.09, 83), (0.18, 86) };
        foreach (var (t, m) in notes)
        {
            Tone(b, t, 0.06, Hz(m), 0.3, Envelope.Perc(0.002, 0.08, 0.08), Wave.Triangle);
            Bell(b, t, Hz(m + 12), 0.12, 0.06);
        }
        Tone(b, 0.27, 0.12, Hz(91), 0.3, Envelope.Adsr(0.004, 0.1, 0.5, 0.22), Wave.Triangle, vibHz: 6, vibDepth: 0.004);
        Bell(b, 0.27, Hz(91), 0.2, 0.12);
        return Master(b, 0.75);
    }

    private static float[] ClickDown() => Click(900, 23);
    private static float[] ClickUp() => Click(1250, 24);

    /// <summary>A pressed control: a tiny damped knock at the given pitch.</summary>
    private static float[] Click(double freq, uint seed)
    {
        var b = Buffer(0.06);
        Tone(b, 0, 0.035, freq, 0.7, Envelope.Perc(0.0005, 0.006, 0.01), Wave.Triangle, freqEnd: freq * 0.85, glide: 0.01);
        NoiseBurst(b, 0, 0.004, 0.2, Envelope.Perc(0.0005, 0.0015, 0.003), seed, lowHz: freq * 2, highHz: freq * 6);
        return Master(b, 0.45);
    }

    // ------------------------------------------------------------------ music

    private const double Bpm = 100;          // 0.6 s per beat: a whole number of samples
    private const int Bars = 8;
    private const double Beat = 60 / Bpm;
    private const double Bar = 4 * Beat;
    private static int MusicSamples => Samples(Bars * Bar);

    /// <summary>
    /// Calm loop in C: C–G–Am–F twice, soft pad, plucked arpeggio, light bass, a simple melody in
    /// the second half and brushed noise percussion. Every voice writes modulo the loop length,
    /// so tails that run past the end continue at the start and the loop has no seam.
    /// </summary>
    private static float[] Music()
    {
        int n = MusicSamples;
        // Pad and bass repeat every four bars: render one pass as its own loop and lay it twice.
        var pad = new float[n / 2];
        var low = new float[n / 2];
        var pluck = new float[n];
        var lead = new float[n];
        var drums = new float[n];

        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 } };
        int[] roots = { 36, 43, 45, 41 };
        int[] arpA = { 0, 1, 2, 3, 2, 1, 2, 1 };
        int[] arpB = { 0, 2, 1, 3, 0, 2, 3, 2 };

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * Bar;
            var ch = chords[bar % 4];

            // Two slightly detuned saws per chord note, held legato into the next bar.
            if (bar < 4) foreach (int m in ch)
            {
                double f = Hz(m);
                var env = Envelope.Adsr(0.25, 0.8, 0.75, 0.45);
                Tone(pad, t0, Bar, f * 0.9965, 0.09, env, Wave.Saw, phase: 0.13 * m % 1, wrap: true);
                Tone(pad, t0, Bar, f * 1.0035, 0.09, env, Wave.Saw, phase: 0.37 * m % 1, wrap: true);
            }

            // Eighth-note arpeggio an octave up; the top step is the root's octave.
            var arp = bar < 4 ? arpA : arpB;
            for (int s = 0; s < 8; s++)
            {
                int idx = arp[s];
                int m = (idx == 3 ? ch[0] + 12 : ch[idx]) + 12;
                double t = t0 + s * Beat / 2;
                double acc = s % 2 == 0 ? 1 : 0.75;
                Tone(pluck, t, 0.12, Hz(m), 0.2 * acc, Envelope.Perc(0.002, 0.11, 0.12), Wave.Triangle, wrap: true);
                Tone(pluck, t, 0.05, Hz(m + 12), 0.05 * acc, Envelope.Perc(0.001, 0.04, 0.05), wrap: true);
            }

            // Bass: root on one, a pickup on two-and, the fifth on three, root again on four.
            int r = roots[bar % 4];
            (double beat, double len, int note)[] bass = { (0, 1.3, r), (1.5, 0.4, r), (2, 0.9, r + 7), (3, 0.95, r + 12) };
            if (bar < 4) foreach (var (bt, len, note) in bass)
            {
                double t = t0 + bt * Beat;
                var env = Envelope.Adsr(0.012, 0.3, 0.6, 0.12);
                Tone(low, t, len * Beat, Hz(note), 0.42, env, wrap: true);
                Tone(low, t, len * Beat, Hz(note), 0.12, env, Wave.Triangle, wrap: true);
            }

            // Percussion: a soft thump on one and three, a brushed snare on two and four,
            // airy hats on every off-beat, a quiet shaker in the second half.
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * Beat;
                if (q % 2 == 0)
                {
                    Tone(drums, t, 0.02, 110, 0.55, Envelope.Perc(0.002, 0.07, 0.12), freqEnd: 48, glide: 0.09, wrap: true);
                    NoiseBurst(drums, t, 0.01, 0.12, Envelope.Perc(0.001, 0.01, 0.02), (uint)(100 + bar * 4 + q), lowHz: 60, highHz: 600, wrap: true);
                }
                else
                    NoiseBurst(drums, t, 0.03, 0.2, Envelope.Perc(0.002, 0.05, 0.08), (uint)(200 + bar * 4 + q), lowHz: 900, highHz: 4500, wrap: true);
                NoiseBurst(drums, t + Beat / 2, 0.01, 0.08, Envelope.Perc(0.001, 0.018, 0.02), (uint)(300 + bar * 4 + q), lowHz: 6000, highHz: 12000, wrap: true);
                if (bar >= 4)
                {
                    NoiseBurst(drums, t + Beat / 4, 0.01, 0.035, Envelope.Perc(0.004, 0.015, 0.02), (uint)(400 + bar * 4 + q), lowHz: 5000, highHz: 11000, wrap: true);
                    NoiseBurst(drums, t + 3 * Beat / 4, 0.01, 0.035, Envelope.Perc(0.004, 0.015, 0.02), (uint)(500 + bar * 4 + q), lowHz: 5000, highHz: 11000, wrap: true);
                }
            }
        }

        // Melody for the second pass, resting on the way back to the top.
        (double beat, double len, int note)[] tune =
        {
            (16, 1.5, 76), (17.5, 0.5, 74), (18, 1, 72), (19, 1, 79),
            (20, 1.5, 74), (21.5, 0.5, 71), (22, 2, 74),
            (24, 1.5, 76), (25.5, 0.5, 72), (26, 1, 69), (27, 1, 72),
            (28, 1.5, 69), (29.5, 0.5, 72), (30, 1.5, 74),
        };
        foreach (var (bt, len, note) in tune)
        {
            double t = bt * Beat;
            var env = Envelope.Adsr(0.02, 0.25, 0.55, 0.2);
            Tone(lead, t, len * Beat - 0.05, Hz(note), 0.22, env, Wave.Triangle, vibHz: 5, vibDepth: 0.003, wrap: true);
            Tone(lead, t, len * Beat - 0.05, Hz(note + 12), 0.05, env, vibHz: 5, vibDepth: 0.003, wrap: true);
        }

        LowPassLoop(pad, 1100, 0.8);
        Echo(pluck, 0.75 * Beat, 0.3, 3, wrap: true);
        Echo(lead, Beat, 0.2, 2, wrap: true);

        var mix = new float[n];
        for (int half = 0; half < 2; half++)
        {
            Mix(mix, pad, half * 4 * Bar);
            Mix(mix, low, half * 4 * Bar);
        }
        Mix(mix, pluck, gain: 0.9);
        Mix(mix, lead, gain: 0.9);
        Mix(mix, drums, gain: 0.8);
        return MasterLoop(mix, Math.Pow(10, -14 / 20.0));
    }
}
