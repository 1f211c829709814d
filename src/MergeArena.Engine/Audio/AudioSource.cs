namespace MergeArena.Engine.Audio;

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
            return GameEngine.Current.TimeState.unscaledTime - _startedAt < clip.length / Math.Max(0.01f, pitch);
        }
    }

    /// <summary>Seconds since the current clip started.</summary>
    public float playbackTime => _playing ? (float)(GameEngine.Current.TimeState.unscaledTime - _startedAt) : 0f;

    protected internal override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    /// <summary>Plays <see cref="clip"/> from the start (a clip still playing restarts).</summary>
    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _startedAt = GameEngine.Current.TimeState.unscaledTime;
        var a = AudioSystem.Of(GameEngine.Current);
        a.Record("play", clip, this);
        a.Output?.Play(this);
    }

    public void Stop()
    {
        bool was = _playing;
        _playing = false;
        var a = AudioSystem.Of(GameEngine.Current);
        if (was) a.Record("stop", clip, this);
        a.Output?.Stop(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c == null) return;
        var a = AudioSystem.Of(GameEngine.Current);
        a.Record("oneshot", c, this);
        a.Output?.PlayOneShot(this, c, volume * volumeScale);
    }

    protected internal override void OnDisable() { if (_playing) Stop(); }
}
