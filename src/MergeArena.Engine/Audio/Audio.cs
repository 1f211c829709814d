namespace MergeArena.Engine;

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

/// <summary>Where sounds are made: the desktop's audio device, or nothing.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Called when a source's volume or mute changed while it plays.</summary>
    void Refresh(AudioSource source);
}

/// <summary>One sound request, as the audio system recorded it.</summary>
public readonly record struct AudioEvent(string Kind, string Clip, string Source, double Time);

/// <summary>
/// Tracks what plays and hands requests to the output. Keeps a short history so that tests
/// and tools can tell which sounds the game asked for.
/// </summary>
public sealed class AudioSystem
{
    public IAudioOutput? Output { get; set; }
    public readonly List<AudioEvent> History = new();
    public int HistoryLimit { get; set; } = 4096;
    /// <summary>Master volumes set by the player's desktop settings.</summary>
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Muted { get; set; }

    public static AudioSystem Of(Engine e)
    {
        var a = e.Get<AudioSystem>();
        if (a == null) { a = new AudioSystem(); e.Register(a); }
        return a;
    }

    internal void Record(string kind, AudioClip? clip, AudioSource? src)
    {
        if (History.Count >= HistoryLimit) History.RemoveRange(0, HistoryLimit / 2);
        History.Add(new AudioEvent(kind, clip?.name ?? "", src?.gameObject?.name ?? "", Engine.Current.TimeState.unscaledTime));
    }

    public int CountPlays(string clipName)
    {
        int n = 0;
        foreach (var e in History) if (e.Clip == clipName && e.Kind != "stop") n++;
        return n;
    }
}

/// <summary>Plays clips: one clip at a time with Play/Stop, and any number of overlapping one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool isMusic;
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null) return false;
            if (loop) return true;
            return Engine.Current.TimeState.unscaledTime - _startedAt < clip.length / Math.Max(0.01f, pitch);
        }
    }

    /// <summary>Seconds since the current clip started.</summary>
    public float playbackTime => _playing ? (float)(Engine.Current.TimeState.unscaledTime - _startedAt) : 0f;

    protected internal override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    /// <summary>Plays <see cref="clip"/> from the start (a clip still playing restarts).</summary>
    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _startedAt = Engine.Current.TimeState.unscaledTime;
        var a = AudioSystem.Of(Engine.Current);
        a.Record("play", clip, this);
        a.Output?.Play(this);
    }

    public void Stop()
    {
        bool was = _playing;
        _playing = false;
        var a = AudioSystem.Of(Engine.Current);
        if (was) a.Record("stop", clip, this);
        a.Output?.Stop(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c == null) return;
        var a = AudioSystem.Of(Engine.Current);
        a.Record("oneshot", c, this);
        a.Output?.PlayOneShot(this, c, volume * volumeScale);
    }

    protected internal override void OnDisable() { if (_playing) Stop(); }
}
