/*
 * Keeps one effect player alive across scene loads: the first live instance builds an audio source
 * per effect, and Play later finds them by name.
 */
using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>A second effect player that follows the game screen's sound switch.</summary>
public sealed class SoundManager2 : Behaviour
{
    public static SoundManager2 instance;

    public Sounds[] sounds = Array.Empty<Sounds>();
    public bool adIsplay;
    public bool timerCheck;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        Sounds.CreateSources(sounds, gameObject);
    }

    public void Play(string name)
    {
        // With no live GameManager the switch counts as off, so the call is silent.
        if (!GameManager.instance.IsAlive() || GameManager.instance.get_sound() != 1) return;
        Sounds.PlayNamed(sounds, name);
    }
}
