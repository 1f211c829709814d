using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Services.Config;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>
/// The menu of the main scene: the first-run tutorial, the slide-in menu panel and its three
/// links — advert settings (the consent question again), privacy policy and feedback.
/// </summary>
public sealed class UIManager : Behaviour
{
    public string SceneGDBR = "Loading";
    public GameObject panelMenu;
    public GameObject TutorialPanel;
    public Button CloseTutorial;
    public Button AdsSettings;
    public Button PrivacyPolicy;
    public Button SendFeedback;

    protected override void Awake()
    {
        if (PlayerPrefs.HasKey(PrefKeys.Tutorial))
        {
            TutorialPanel?.SetActive(false);
        }
        else
        {
            TutorialPanel?.SetActive(true);
            CloseTutorial?.onClick.AddListener(() => TutorialPanel?.SetActive(false));
            PlayerPrefs.SetInt(PrefKeys.Tutorial, 1);
        }
        panelMenu?.SetActive(false);
        AdsSettings?.onClick.AddListener(OnUserClickAdsSettings);
        PrivacyPolicy?.onClick.AddListener(Privacy_Policy);
        SendFeedback?.onClick.AddListener(SendFeed_back);
    }

    public void ShowMenu()
    {
        SoundManager.instance?.PlaySound("button");
        panelMenu?.SetActive(true);
    }

    public void HideMenu()
    {
        SoundManager.instance?.PlaySound("button");
        panelMenu?.SetActive(false);
    }

    public void OnUserClickAdsSettings()
    {
        SoundManager.instance?.PlaySound("button");
        PlayerPrefs.SetInt(PrefKeys.Npa, -1);
        SceneManager.LoadScene(SceneGDBR);
    }

    public void Privacy_Policy()
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(JsonManager.instance.IsAlive() ? JsonManager.instance.GetprivacyURL() : "");
    }

    public void SendFeed_back()
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(FeedbackAddress(JsonManager.instance.IsAlive() ? JsonManager.instance.GetYourEmail() : ""));
    }

    /// <summary>The configuration may give a full mail link or a bare address; a bare one is made a mail link.</summary>
    public static string FeedbackAddress(string configured)
    {
        string s = (configured ?? "").Trim();
        if (s.Length == 0) return s;
        if (s.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || s.Contains("://", StringComparison.Ordinal)) return s;
        return "mailto:" + s;
    }
}
