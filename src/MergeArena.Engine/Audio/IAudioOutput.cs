namespace MergeArena.Engine.Audio;

/// <summary>Where sounds are made: the desktop's audio device, or nothing.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Called when a source's volume or mute changed while it plays.</summary>
    void Refresh(AudioSource source);
}
