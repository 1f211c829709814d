/*
 * Opens one shared sub-panel from any of three mode buttons and turns the chosen option into a
 * scene name for the switch. RedLight, Glass and Cookes each call SetUpButtons, which binds the
 * Player and Sniper buttons to OpenGame, and then show the panel. OpenGame stores the name in
 * PlayerPrefs and loads the "Switch" scene.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>The mode picker: three mode buttons, each opening a sub-panel with two choices that lead through the scene switch.</summary>
public sealed class GameMode : Behaviour
{
    public GameObject GameModePanal;
    public Button Player;
    public Button Sniper;
    public Button Close;
    public Button RedlightGrinLigh;
    public Button GlassSteping;
    public Button CookesGame;

    protected override void Start()
    {
        GameModePanal?.SetActive(false);
        RedlightGrinLigh?.onClick.AddListener(RedLight);
        GlassSteping?.onClick.AddListener(Glass);
        CookesGame?.onClick.AddListener(Cookes);
        Close?.onClick.AddListener(ClosePannl);
    }

    public void RedLight()
    {
        SetUpButtons("", "");
        GameModePanal?.SetActive(true);
    }

    public void Glass()
    {
        SetUpButtons("", "");
        GameModePanal?.SetActive(true);
    }

    public void Cookes()
    {
        SetUpButtons("", "");
        GameModePanal?.SetActive(true);
    }

    public void SetUpButtons(string obj, string other)
    {
        SoundManager.instance?.PlaySound("button");
        // The two buttons are shared by the three modes, so the previous binding must go first;
        // otherwise opening the panel twice would make one press run OpenGame twice.
        Player?.onClick.RemoveAllListeners();
        Player?.onClick.AddListener(() => OpenGame(obj));
        Sniper?.onClick.RemoveAllListeners();
        Sniper?.onClick.AddListener(() => OpenGame(other));
    }

    public void OpenGame(string GameName)
    {
        SoundManager.instance?.PlaySound("button");
        if (GameOver.instance.IsAlive()) GameOver.instance.PickerPressed();
        // Stored before the load, so the name is already in place when the switch scene starts.
        PlayerPrefs.SetString(PrefKeys.LoadScene, GameName);
        SceneManager.LoadScene("Switch");
    }

    public void ClosePannl()
    {
        SoundManager.instance?.PlaySound("button");
        GameModePanal?.SetActive(false);
    }
}
