namespace MergeArena.Engine.Audio;

/// <summary>A sound as mono PCM samples from −1 to 1.</summary>
public sealed class AudioClip
{
    private Lazy<float[]> _samples;
    private readonly Func<Lazy<float[]>>? _renderAgain;

    public string name { get; }
    /// <summary>The samples; a clip made from a recipe renders them the first time they are read.</summary>
    public float[] samples => Volatile.Read(ref _samples).Value;
    public int frequency { get; }
    /// <summary>The number of samples, known before they are rendered.</summary>
    public int sampleCount { get; }
    public float length => sampleCount / (float)frequency;
    /// <summary>Whether the samples exist yet.</summary>
    public bool isRendered => Volatile.Read(ref _samples).IsValueCreated;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        this.name = name ?? "";
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.frequency = frequency;
        sampleCount = samples.Length;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="render"/> makes the
    /// first time they are read (by an audio output): where nothing plays sound (a headless run),
    /// a long clip is never made, yet it lasts as long as it would.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> render, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name ?? "";
        this.frequency = frequency;
        this.sampleCount = sampleCount;
        _renderAgain = () => new Lazy<float[]>(() =>
        {
            var s = render() ?? throw new InvalidOperationException($"clip \"{this.name}\" rendered no samples");
            if (s.Length != sampleCount)
                throw new InvalidOperationException($"clip \"{this.name}\" rendered {s.Length} samples, not the {sampleCount} it declared");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        _samples = _renderAgain();
    }

    /// <summary>
    /// Lets go of the rendered samples of a clip made from a recipe, once an output holds its own
    /// copy or nothing will play it: a later read renders them again. A clip given its samples keeps them.
    /// </summary>
    public void ReleaseSamples()
    {
        if (_renderAgain == null) return;
        var current = Volatile.Read(ref _samples);
        if (current.IsValueCreated) Interlocked.CompareExchange(ref _samples, _renderAgain(), current);
    }
}
