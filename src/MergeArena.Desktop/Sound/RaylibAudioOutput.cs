using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MergeArena.Desktop.Sound;

/// <summary>
/// Plays the engine's sound requests on the audio device. Each clip is converted to 16-bit PCM
/// once; each source gets its own voice so two sources of one clip play independently, and
/// one-shots use a small round-robin pool of voices per clip so they overlap.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int ShotVoices = 4;

    private sealed class ClipSound
    {
        public Raylib_cs.Sound Sound;
        public Raylib_cs.Sound[] Shots = Array.Empty<Raylib_cs.Sound>();
        public int Next;
    }

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public Raylib_cs.Sound Sound;
    }

    private readonly AudioSystem _system;
    private readonly ConditionalWeakTable<AudioClip, ClipSound> _clips = new();
    private readonly List<ClipSound> _allClips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _looping = new();
    private bool _paused;
    private int _updates;
    private readonly List<AudioSource> _dead = new();

    private RaylibAudioOutput(AudioSystem system) { _system = system; }

    /// <summary>Opens the audio device; null (after one log line) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(AudioSystem system)
    {
        // Without a device raylib's own warning would only repeat the line below.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Write("no audio device; running silent");
            return null;
        }
        return new RaylibAudioOutput(system);
    }

    /// <summary>Silences everything while the window is in the background, without touching the player's settings.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        SetMasterVolume(paused ? 0f : 1f);
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        var samples = clip.samples;
        int n = samples.Length;
        var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, n), sizeof(short));
        try
        {
            for (int i = 0; i < n; i++)
            {
                float s = samples[i];
                if (float.IsNaN(s)) s = 0;
                pcm[i] = (short)(Math.Clamp(s, -1f, 1f) * 32767f);
            }
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = pcm };
            cs = new ClipSound { Sound = LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(pcm); }
        // The device holds its own copy now; a long rendered track need not be kept twice.
        clip.ReleaseSamples();
        cs.Shots = new Raylib_cs.Sound[ShotVoices];
        for (int i = 0; i < ShotVoices; i++) cs.Shots[i] = LoadSoundAlias(cs.Sound);
        _clips.Add(clip, cs);
        _allClips.Add(cs);
        return cs;
    }

    private float VolumeOf(AudioSource s, float volume)
    {
        if (_system.Muted || s.mute) return 0f;
        return Math.Clamp(volume * (s.isMusic ? _system.MusicVolume : _system.EffectsVolume), 0f, 1f);
    }

    public void Play(AudioSource source)
    {
        if (source.clip == null || source.clip.sampleCount == 0) return;
        if (!_voices.TryGetValue(source, out var v)) { v = new Voice(); _voices[source] = v; }
        if (v.Clip != source.clip)
        {
            if (v.Clip != null) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
            v.Clip = source.clip;
            v.Sound = LoadSoundAlias(SoundOf(source.clip).Sound);
        }
        StopSound(v.Sound);
        SetSoundVolume(v.Sound, VolumeOf(source, source.volume));
        SetSoundPitch(v.Sound, Math.Clamp(source.pitch, 0.1f, 4f));
        PlaySound(v.Sound);
        if (source.loop && !_looping.Contains(source)) _looping.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v) && v.Clip != null) StopSound(v.Sound);
        _looping.Remove(source);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.sampleCount == 0) return;
        var cs = SoundOf(clip);
        var shot = cs.Shots[cs.Next];
        cs.Next = (cs.Next + 1) % cs.Shots.Length;
        StopSound(shot);
        SetSoundVolume(shot, VolumeOf(source, volume));
        SetSoundPitch(shot, Math.Clamp(source.pitch, 0.1f, 4f));
        PlaySound(shot);
    }

    public void Refresh(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v) && v.Clip != null) SetSoundVolume(v.Sound, VolumeOf(source, source.volume));
    }

    /// <summary>Each frame: restarts looping sounds that reached their end and follows volume changes.</summary>
    public void Update()
    {
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var s = _looping[i];
            if (!EngineObject.IsAlive(s) || !s.isPlaying || !_voices.TryGetValue(s, out var v))
            {
                if (_voices.TryGetValue(s, out var dead) && dead.Clip != null) StopSound(dead.Sound);
                _looping.RemoveAt(i);
                continue;
            }
            SetSoundVolume(v.Sound, VolumeOf(s, s.volume));
            if (!_paused && !IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
        }
        // Now and then let go of the voices of destroyed sources.
        if (++_updates % 600 != 0) return;
        _dead.Clear();
        foreach (var (s, v) in _voices) if (!EngineObject.IsAlive(s)) _dead.Add(s);
        foreach (var s in _dead)
        {
            var v = _voices[s];
            if (v.Clip != null) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
            _voices.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) if (v.Clip != null) { StopSound(v.Sound); UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var cs in _allClips)
        {
            foreach (var s in cs.Shots) UnloadSoundAlias(s);
            UnloadSound(cs.Sound);
        }
        _allClips.Clear();
        CloseAudioDevice();
    }
}
