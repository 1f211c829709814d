using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Services.Config;
using MergeArena.Shell;

namespace MergeArena.Content;

/// <summary>What <see cref="MenuBuilder.BuildMenu"/> made, for the scene that places it.</summary>
public sealed class MenuParts
{
    public UIManager UIManager;
    /// <summary>The round menu button; anchored at the top-left corner, below the coin counter.</summary>
    public Button MenuButton;
    /// <summary>Holds the menu's panels; it moves to the end of the canvas when it starts, so they draw on top.</summary>
    public GameObject Layer;
    public GameObject MenuPanel;
    public GameObject TutorialPanel;
    /// <summary>The menu's vertical list of entries; add a button (RectTransform with a height) and it is stacked below the others.</summary>
    public Transform Entries;
    public Setting Setting;
    public Button AdsSettings, PrivacyPolicy, SendFeedback, LeaderboardButton, GameModesButton, CloseMenu;
    public ReviewManagers ReviewManagers;
    public GameObject RatingPanel;
    public GameMode GameMode;
    public GameModew GameModew;
    public GameObject ModePicker;
    /// <summary>The banner built by this call; a later build's banner removes itself and <see cref="GameOver.instance"/> keeps serving.</summary>
    public GameOver GameOver;
    public Button GameOverContinue;
    public GameOverOnReturn GameOverOnReturn;
    public leaderboard Leaderboard;
    public LeaderboardPanel LeaderboardPanel;
}
