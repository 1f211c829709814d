/*
 * Covers the two kinds of AudioClip: one given its samples, and one given a sample count and a
 * recipe that renders them later. Reading samples is what triggers a render, and isRendered shows
 * the state without causing one. ReleaseSamples drops only what a recipe can make again.
 */
using MergeArena.Engine.Audio;

namespace MergeArena.Engine.Tests.Audio;

/// <summary>A clip made from a recipe lasts its length before it is rendered, and is rendered once, when its samples are read.</summary>
public class AudioClipTests
{
    [Fact]
    public async Task A_recipe_clip_lasts_its_length_unrendered_and_renders_once_when_its_samples_are_read()
    {
        int renders = 0;
        // Interlocked because the recipe could run on several threads if the clip failed to guard
        // it; a plain increment could lose a count and hide the second render. The length is 22050
        // / 44100 = 0.5 s.
        var clip = new AudioClip("track", 22050, () => { Interlocked.Increment(ref renders); return new float[22050]; }, 44100);
        Assert.Equal(0.5f, clip.length);
        Assert.Equal(22050, clip.sampleCount);
        Assert.False(clip.isRendered);
        Assert.Equal(0, renders);

        // Read from several threads at once, as an output and a preloading task might.
        var reads = Enumerable.Range(0, 8).Select(_ => Task.Run(() => clip.samples)).ToArray();
        var got = await Task.WhenAll(reads);
        Assert.Equal(1, renders);
        Assert.True(clip.isRendered);
        Assert.All(got, r => Assert.Same(clip.samples, r));
    }

    [Fact]
    public void A_clip_of_samples_is_rendered_from_the_start()
    {
        var s = new float[441];
        var clip = new AudioClip("blip", s, 44100);
        Assert.True(clip.isRendered);
        Assert.Same(s, clip.samples);
        Assert.Equal(441, clip.sampleCount);
        Assert.Equal(0.01f, clip.length, 6);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void A_recipe_that_renders_another_length_than_it_declared_fails_when_read(int rendered)
    {
        // The constructor accepts the recipe, as nothing has run yet. The mismatch shows only on
        // the read, whether the array is too short or empty.
        var clip = new AudioClip("track", 200, () => new float[rendered]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.samples);
        Assert.Contains($"rendered {rendered} samples, not the 200", e.Message);
    }

    [Fact]
    public void A_released_recipe_clip_renders_again_when_read_and_keeps_its_length_meanwhile()
    {
        int renders = 0;
        // The last sample holds the render count, so reading 2 there later proves that the array
        // came from a second render.
        var clip = new AudioClip("track", 4, () => { renders++; return new float[] { 0.1f, -0.2f, 0.3f, renders }; }, 44100);
        clip.ReleaseSamples(); // nothing rendered yet: nothing to let go of, nothing rendered
        Assert.Equal(0, renders);
        Assert.False(clip.isRendered);

        var first = clip.samples;
        clip.ReleaseSamples();
        Assert.False(clip.isRendered);
        Assert.Equal(1, renders);
        Assert.Equal(4, clip.sampleCount);
        Assert.Equal(4f / 44100, clip.length);

        var again = clip.samples;
        Assert.Equal(2, renders);
        Assert.NotSame(first, again);
        Assert.Equal(2f, again[3]);
        Assert.Same(again, clip.samples);
    }

    [Fact]
    public void A_clip_given_its_samples_keeps_them_when_released()
    {
        var s = new float[] { 0.5f, -0.5f };
        var clip = new AudioClip("blip", s, 44100);
        // These samples have no recipe to make them again, so releasing must leave them in place.
        clip.ReleaseSamples();
        Assert.True(clip.isRendered);
        Assert.Same(s, clip.samples);
    }
}
