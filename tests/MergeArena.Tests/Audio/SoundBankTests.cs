/*
 * Checks the sound bank by measuring the samples it produces rather than by comparing them with
 * stored audio. Rms gives loudness and CrossingRate a rough pitch; Fingerprint combines both to
 * compare whole clips. The theories run over SoundBank.Names, so a newly listed sound is tested
 * automatically, and the remaining tests cover the music loop, pitch movement, caching and unknown
 * names. Clips are shared between tests, because Get hands out the same instance each time.
 */
using MergeArena.Content.Audio;

namespace MergeArena.Tests.Audio;

public class SoundBankTests
{
    private const string Music = "music";

    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.Names) d.Add(n);
        return d;
    }

    /// <summary>
    /// The music is left out because it lasts far longer than the 1.5 seconds allowed for the other
    /// sounds.
    /// </summary>
    public static TheoryData<string> OneShots()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.Names) if (n != Music) d.Add(n);
        return d;
    }

    /// <summary>
    /// Root mean square of count samples beginning at from. The range must lie inside the array,
    /// and count must be above zero, or the division yields NaN.
    /// </summary>
    private static double Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>Sign changes per second over a range: a rough pitch for tonal sounds.</summary>
    private static double CrossingRate(float[] s, int from, int to)
    {
        int z = 0;
        // Zero counts as positive, so silence has no crossings. A pure tone crosses twice per
        // cycle: 440 Hz gives about 880 per second.
        for (int i = from + 1; i < to; i++) if ((s[i] < 0) != (s[i - 1] < 0)) z++;
        return z * 44100.0 / Math.Max(1, to - from);
    }

    [Theory]
    [InlineData("deploy")] [InlineData("button")] [InlineData("win")] [InlineData("lose")]
    [InlineData("upgrade")] [InlineData("coin")] [InlineData("arrow")]
    [InlineData("Buy")] [InlineData("star")] [InlineData("Reword")] [InlineData("Errer")]
    [InlineData("OpenPop")] [InlineData("ClosePop")] [InlineData("Fav")]
    [InlineData("ui_button")] [InlineData("ui_win")]
    [InlineData("click_down")] [InlineData("click_up")] [InlineData("music")]
    public void Every_sound_the_game_asks_for_is_listed_and_built(string name)
    {
        Assert.Contains(name, SoundBank.Names);
        var clip = SoundBank.Get(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.frequency);
        Assert.NotEmpty(clip.samples);
    }

    /// <summary>The track lasts its eight bars before it is rendered (a headless run never renders it) and renders to exactly that.</summary>
    [Fact]
    public void The_music_lasts_its_eight_bars_before_and_after_it_is_rendered()
    {
        var clip = SoundBank.Get(Music);
        // The product is 19.2 seconds, or 846,720 samples at 44,100 per second.
        Assert.Equal(8 * 4 * 0.6f, clip.length, 4);
        Assert.Equal(clip.sampleCount, clip.samples.Length);
        Assert.Equal(clip.samples.Length / 44100f, clip.length);
    }

    /// <summary>An output lets go of the track once the device holds it; rendered again, it is the same bit for bit.</summary>
    [Fact]
    public void The_music_rendered_again_after_release_is_the_same_bit_for_bit()
    {
        var clip = SoundBank.Get(Music);
        // Keeping this reference lets the old array be compared with the new one after the clip
        // has let go of it.
        var first = clip.samples;
        clip.ReleaseSamples();
        var again = clip.samples;
        Assert.NotSame(first, again);
        Assert.Equal(first.Length, again.Length);
        // Comparing bits is stricter than comparing values: 0 and -0 would count as different.
        for (int i = 0; i < first.Length; i++)
            if (BitConverter.SingleToInt32Bits(first[i]) != BitConverter.SingleToInt32Bits(again[i]))
                Assert.Fail($"sample {i} differs: {first[i]:R} then {again[i]:R}");
    }

    [Fact]
    public void Names_are_unique()
    {
        Assert.Equal(SoundBank.Names.Count, SoundBank.Names.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_audible_finite_and_never_clips(string name)
    {
        var s = SoundBank.Get(name).samples;
        double peak = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(x));
        }
        Assert.True(peak <= 1.0, $"{name} peaks at {peak}");
        Assert.True(Rms(s, 0, s.Length) > 0.02, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_starts_and_ends_at_rest(string name)
    {
        // Looks at the first three and last three samples; a larger value there would be heard as
        // a click.
        var s = SoundBank.Get(name).samples;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Math.Abs(s[i]) < 0.02, $"{name} starts with a step: s[{i}] = {s[i]}");
            Assert.True(Math.Abs(s[^(i + 1)]) < 0.02, $"{name} ends with a step: s[^{i + 1}] = {s[^(i + 1)]}");
        }
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Short_sounds_are_short(string name)
    {
        float len = SoundBank.Get(name).length;
        Assert.InRange(len, 0.05f, 1.5f);
    }

    [Fact]
    public void Music_is_a_track_of_a_useful_length_at_a_calm_level()
    {
        var clip = SoundBank.Get(Music);
        Assert.InRange(clip.length, 16f, 24f);
        // Converts the level to decibels relative to full scale; the accepted range corresponds to
        // an RMS of about 0.17 to 0.24.
        double dbfs = 20 * Math.Log10(Rms(clip.samples, 0, clip.samples.Length));
        Assert.InRange(dbfs, -15.5, -12.5);
    }

    [Fact]
    public void Music_loops_without_a_seam()
    {
        var s = SoundBank.Get(Music).samples;

        // The jump from the last sample back to the first is no larger than the steps the track
        // takes anyway.
        var steps = new double[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile rather than the maximum, so a few unusually sharp steps in the track
        // cannot excuse a jump at the seam.
        double typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam step {Math.Abs(s[0] - s[^1])} vs typical {typical}");

        // No fade-out into the seam or swell out of it: the level carries across.
        int w = 44100 / 20;
        // Each window is 2,205 samples, or 50 ms. The floor of 0.03 is checked first, which also
        // keeps the ratio below from dividing by zero.
        double tail = Rms(s, s.Length - w, w), head = Rms(s, 0, w);
        Assert.True(tail > 0.03 && head > 0.03, $"quiet at the seam: tail {tail}, head {head}");
        Assert.InRange(head / tail, 1 / 3.0, 3.0);
    }

    /// <summary>Coarse shape of a clip: loudness and brightness over 16 slices, and its length.</summary>
    private static double[] Fingerprint(float[] s)
    {
        const int k = 16;
        // Slots 0 to 15 hold loudness, 16 to 31 brightness and 32 the length.
        var f = new double[2 * k + 1];
        double loudest = 1e-12;
        for (int j = 0; j < k; j++)
        {
            // Multiplying before dividing makes each slice start where the previous one ended, so
            // no sample is lost to rounding. A clip needs at least 16 samples, or some slice would
            // be empty.
            int a = s.Length * j / k, b = s.Length * (j + 1) / k;
            f[j] = Rms(s, a, b - a);
            f[k + j] = Math.Log(1 + CrossingRate(s, a, b) / 100);
            loudest = Math.Max(loudest, f[j]);
        }
        // Relative to the loudest slice, so two clips that differ only in volume still count as
        // alike.
        for (int j = 0; j < k; j++) f[j] /= loudest;
        // On a log scale, doubling the length adds 0.69. Averaged over 33 slots that is about
        // 0.02, so length alone would not separate two such clips at the 0.06 limit.
        f[2 * k] = Math.Log(s.Length);
        return f;
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var names = SoundBank.Names;
        var prints = names.Select(n => Fingerprint(SoundBank.Get(n).samples)).ToArray();
        var alike = new List<string>();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                double d = 0;
                for (int x = 0; x < prints[i].Length; x++) d += Math.Abs(prints[i][x] - prints[j][x]);
                d /= prints[i].Length;
                if (d < 0.06) alike.Add($"{names[i]}~{names[j]} ({d:F3})");
            }
        Assert.True(alike.Count == 0, "too alike: " + string.Join(", ", alike));
    }

    [Theory]
    [InlineData("OpenPop", true)]
    [InlineData("deploy", true)]
    [InlineData("upgrade", true)]
    [InlineData("ClosePop", false)]
    [InlineData("lose", false)]
    public void Swoops_and_phrases_move_the_way_they_should(string name, bool rising)
    {
        var s = SoundBank.Get(name).samples;
        // Compare the pitch early and late within the part that actually sounds.
        int end = s.Length;
        while (end > 0 && Math.Abs(s[end - 1]) < 0.02) end--;
        // Only the first and last thirds are compared. From 1,000 crossings per second, a rise
        // must pass 1,200 and a fall must drop below about 833.
        int third = end / 3;
        double early = CrossingRate(s, 0, third), late = CrossingRate(s, end - third, end);
        if (rising) Assert.True(late > early * 1.2, $"{name}: {early:F0} → {late:F0} crossings/s");
        else Assert.True(late < early / 1.2, $"{name}: {early:F0} → {late:F0} crossings/s");
    }

    [Fact]
    public void Pressed_click_is_lower_than_released_click()
    {
        var down = SoundBank.Get("click_down").samples;
        var up = SoundBank.Get("click_up").samples;
        // The first 25 ms, 1,102 samples after truncation, which fits within the 0.05 second
        // minimum checked for short sounds.
        int n = 44100 * 25 / 1000;
        Assert.True(CrossingRate(down, 0, n) < CrossingRate(up, 0, n));
    }

    [Fact]
    public void Get_builds_once_and_hands_out_the_same_clip()
    {
        Assert.Same(SoundBank.Get("coin"), SoundBank.Get("coin"));
    }

    [Fact]
    public void Concurrent_first_requests_share_one_clip()
    {
        var seen = new AudioClip[SoundBank.Names.Count * 8];
        // Each name is requested eight times, with the repeats spread across the index range so
        // that different threads can ask for the same clip.
        Parallel.For(0, seen.Length, i => seen[i] = SoundBank.Get(SoundBank.Names[i % SoundBank.Names.Count]));
        for (int i = 0; i < seen.Length; i++)
            Assert.Same(seen[i % SoundBank.Names.Count], seen[i]);
    }

    /// <summary>
    /// Lookup is case-sensitive, so "COIN" does not find "coin", and null returns null instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nope")]
    [InlineData("COIN")]
    [InlineData(null)]
    public void Unknown_name_gives_null(string name)
    {
        Assert.Null(SoundBank.Get(name));
    }
}
