/*
 * Waits in Update until the advert manager is ready, then schedules the consent check and the
 * minimum delay once. When the delay has ended and no update notice holds things up, Update calls
 * StartGame every frame: the first call begins the load and later ones show its progress. The
 * advert service is initialised either by COPPA, when a consent answer is already saved, or by
 * Answer, when the player gives one.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>
/// The loading screen: shows the version, asks for advertising consent once, initialises the
/// advert service and, after a minimum delay and once the update check is out of the way,
/// loads the game scene with a progress display.
/// </summary>
public sealed class Loading2 : Behaviour
{
    public float loadingDelay = 2f;
    public GameObject GDPR_Popup;
    public string nameScene = "Main";
    public AsyncOperation async;
    public GameObject progrse;
    public Image ss;
    public Slider ProgrisBar;
    public Text txtLoading;
    public Text VirtionText;
    public bool isDelay = true;
    public NewUpdatesPopupUI NewUpdatesPopupUI;
    public AdsManager AdsManager;
    /// <summary>
    /// Latch set on the first ready frame; without it Update would schedule both timers again on
    /// every frame.
    /// </summary>
    public bool IsInvoked;

    private static IAdvertService Ads => GameEngine.Current.Get<IAdvertService>();
    /// <summary>
    /// The reference set on the component wins while it is alive; otherwise the shared instance is
    /// looked up on each access, so a manager that appears later is still found.
    /// </summary>
    private AdsManager Manager => AdsManager.IsAlive() ? AdsManager : MergeArena.Services.Promo.AdsManager.instance;
    private NewUpdatesPopupUI Updates => NewUpdatesPopupUI.IsAlive() ? NewUpdatesPopupUI : MergeArena.Services.Config.NewUpdatesPopupUI.instance;

    protected override void Start()
    {
        progrse?.SetActive(false);
        if (VirtionText.IsAlive() && Manager.IsAlive()) VirtionText.text = Manager.AdsDATA.Virtion;
    }

    protected override void Update()
    {
        var m = Manager;
        if (m.IsAlive() && m.ReadyForLoading && !IsInvoked)
        {
            IsInvoked = true;
            // Both timers count from the frame the manager became ready: with the default delay of
            // 2, the consent check comes at 1 second and the gate opens at 2.
            Invoke(CheckForGDPR, 1f);
            Invoke(EnableConter, loadingDelay);
        }
        // Written again each frame, so a version that changes in AdsDATA after Start still reaches
        // the label.
        if (VirtionText.IsAlive() && m.IsAlive()) VirtionText.text = m.AdsDATA.Virtion;
        var u = Updates;
        // No update notice in this scene (or none that was ever started): nothing to wait for.
        bool updateOutOfTheWay = !u.IsAlive() || u.isDelay;
        if (!isDelay && updateOutOfTheWay) StartGame();
    }

    public void EnableConter() => isDelay = false;

    public void CheckForGDPR()
    {
        if (PlayerPrefs.GetInt(PrefKeys.Npa, -1) != -1)
        {
            COPPA();
            return;
        }
        GDPR_Popup?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void COPPA()
    {
        var ads = Ads;
        if (ads == null) return;
        // The CCPA flag is handed over before Initialize, here and in Answer; with no live manager
        // it is false.
        ads.SetCcpaConsent(Manager.IsAlive() && Manager.AdsDATA.COPPA);
        ads.Initialize();
    }

    public void OnUserClickAccept() => Answer(0, true);
    public void OnUserClickCancel() => Answer(1, false);

    private void Answer(int npa, bool personalised)
    {
        SoundManager.instance?.PlaySound("button");
        PlayerPrefs.SetInt(PrefKeys.Npa, npa);
        GDPR_Popup?.SetActive(false);
        // Time is restored before the service check below, so the game resumes even when there is
        // no advert service.
        Time.timeScale = 1f;
        var ads = Ads;
        if (ads == null) return;
        ads.SetConsent(personalised);
        ads.SetCcpaConsent(Manager.IsAlive() && Manager.AdsDATA.COPPA);
        ads.Initialize();
    }

    public void OnUserClickPrivacyPolicy()
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(JsonManager.instance.IsAlive() ? JsonManager.instance.MasterData.privacyURL : "");
    }

    public void StartGame()
    {
        progrse?.SetActive(true);
        // A load that returns null leaves the field null, so the next frame's call tries again.
        if (async == null)
        {
            async = SceneManager.LoadSceneAsync(nameScene);
            if (async != null) async.allowSceneActivation = true;
            return;
        }
        if (async.isDone)
        {
            async.allowSceneActivation = false;
            return;
        }
        if (ss.IsAlive()) ss.fillAmount = async.progress;
        if (ProgrisBar.IsAlive())
        {
            int percent = (int)MathF.Round(ProgrisBar.value * 100f, MidpointRounding.AwayFromZero);
            if (txtLoading.IsAlive()) txtLoading.text = string.Format("{0} %  ", percent);
            ProgrisBar.value = percent;
        }
    }
}
