using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>
/// The one persistent sound player: named effects through <see cref="Play"/>, interface clips
/// and the background music through <see cref="PlaySound"/>.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager S_Instance;
    public static SoundManager instance => S_Instance;

    public Sounds[] sounds = Array.Empty<Sounds>();
    public AudioSource UISound;
    public AudioSource BackgroundSound;
    public AudioClip BuySound;
    public AudioClip button;
    public AudioClip star;
    public AudioClip win;
    public AudioClip Errer;
    public AudioClip Reword;
    public AudioClip OpenPop;
    public AudioClip ClosePop;
    public AudioClip Favorite;

    protected override void Awake()
    {
        if (S_Instance.IsAlive())
        {
            Destroy(gameObject);
            return;
        }
        S_Instance = this;
        DontDestroyOnLoad(gameObject);
        Sounds.CreateSources(sounds, gameObject);
    }

    /// <summary>
    /// The game screen's sound switch ("sound") is off: everything stays silent. Without this a
    /// player who turned sound off on the game screen would still hear every effect.
    /// </summary>
    private static bool GameSoundOff =>
        GameManager.instance.IsAlive() && GameManager.instance.get_sound() != 1;

    public void Play(string name)
    {
        if (PlayerPrefs.GetInt(PrefKeys.Sound, 1) != 1) return;
        if (GameSoundOff) return;
        Sounds.PlayNamed(sounds, name);
    }

    public void PlaySound(string name)
    {
        if (name == "music")
        {
            if (BackgroundSound.IsAlive())
            {
                if (PlayerPrefs.GetInt(PrefKeys.Music, 1) == 1 && !GameSoundOff)
                {
                    if (!BackgroundSound.isPlaying) BackgroundSound.Play();
                }
                else BackgroundSound.Stop();
            }
        }
        if (PlayerPrefs.GetInt(PrefKeys.Sound, 1) == 0) return;
        if (GameSoundOff) return;
        var clip = name switch
        {
            "button" => button,
            "Buy" => BuySound,
            "star" => star,
            "Reword" => Reword,
            "win" => win,
            "Errer" => Errer,
            "OpenPop" => OpenPop,
            "ClosePop" => ClosePop,
            "Fav" => Favorite,
            _ => null,
        };
        if (clip != null && UISound.IsAlive()) UISound.PlayOneShot(clip);
    }
}
