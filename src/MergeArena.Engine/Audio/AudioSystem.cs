namespace MergeArena.Engine.Audio;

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

    public static AudioSystem Of(GameEngine e)
    {
        var a = e.Get<AudioSystem>();
        if (a == null) { a = new AudioSystem(); e.Register(a); }
        return a;
    }

    internal void Record(string kind, AudioClip? clip, AudioSource? src)
    {
        if (History.Count >= HistoryLimit) History.RemoveRange(0, HistoryLimit / 2);
        History.Add(new AudioEvent(kind, clip?.name ?? "", src?.gameObject?.name ?? "", GameEngine.Current.TimeState.unscaledTime));
    }

    public int CountPlays(string clipName)
    {
        int n = 0;
        foreach (var e in History) if (e.Clip == clipName && e.Kind != "stop") n++;
        return n;
    }
}
