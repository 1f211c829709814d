using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>The one-button mode picker: straight into the scene switch.</summary>
public sealed class GameModew : Behaviour
{
    public Button RedlightGrinLigh;

    protected override void Start()
    {
        RedlightGrinLigh?.onClick.AddListener(OpenGame);
    }

    public void OpenGame()
    {
        SoundManager.instance?.PlaySound("button");
        if (GameOver.instance.IsAlive()) GameOver.instance.PickerPressed();
        // The switch logs that the game has no such scene and goes home instead.
        PlayerPrefs.SetString(PrefKeys.LoadScene, "Game");
        SceneManager.LoadScene("Switch");
    }
}
