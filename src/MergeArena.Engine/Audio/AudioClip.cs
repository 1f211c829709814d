namespace MergeArena.Engine.Audio;

/// <summary>A sound as mono PCM samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => samples.Length / (float)frequency;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name ?? "";
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.frequency = frequency;
    }
}
