using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Game.Screen;

/// <summary>The music and sound toggles of the menu, stored under "Music" and "Sound".</summary>
public sealed class Setting : Behaviour
{
    public Toggle Music;
    public Toggle Sound;

    protected override void Awake()
    {
        // Set before the listeners exist, so showing the stored values triggers nothing.
        if (Music != null) Music.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.Music, 1) == 1);
        if (Sound != null) Sound.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PrefKeys.Sound, 1) == 1);
        Music?.onValueChanged.AddListener(onMusic);
        Sound?.onValueChanged.AddListener(onSound);
    }

    public void onMusic(bool Action)
    {
        SoundManager.instance?.PlaySound("button");
        PlayerPrefs.SetInt(PrefKeys.Music, Action ? 1 : 0);
    }

    public void onSound(bool Action)
    {
        SoundManager.instance?.PlaySound("button");
        PlayerPrefs.SetInt(PrefKeys.Sound, Action ? 1 : 0);
    }
}
