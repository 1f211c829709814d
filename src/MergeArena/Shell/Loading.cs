/*
 * Runs two independent timers from Start: one asks for consent after a second if no answer is
 * saved, the other loads the scene after loadingDelay. While the popup waits, the time scale is 0,
 * and only Answer sets it back to 1.
 */
using MergeArena.Game.Screen;
using MergeArena.Services.Config;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>A reduced loading screen: consent and a delayed load, without progress or advert calls.</summary>
public sealed class Loading : Behaviour
{
    public float loadingDelay = 2f;
    public GameObject GDPR_Popup;
    public string Scene = "Main";

    protected override void Start()
    {
        Invoke(CheckForGDPR, 1f);
        Invoke(StartGame, loadingDelay);
    }

    public void CheckForGDPR()
    {
        // The default of -1 means no answer is saved; Answer stores 0 for accept and 1 for
        // decline, so either one skips the popup next time.
        if (PlayerPrefs.GetInt(PrefKeys.Npa, -1) != -1) return;
        GDPR_Popup?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void OnUserClickAccept() => Answer(0);
    public void OnUserClickCancel() => Answer(1);

    private void Answer(int npa)
    {
        SoundManager.instance?.PlaySound("button");
        PlayerPrefs.SetInt(PrefKeys.Npa, npa);
        GDPR_Popup?.SetActive(false);
        Time.timeScale = 1f;
    }

    public void OnUserClickPrivacyPolicy()
    {
        SoundManager.instance?.PlaySound("button");
        Application.OpenURL(JsonManager.instance.IsAlive() ? JsonManager.instance.MasterData.privacyURL : "");
    }

    public void StartGame() => SceneManager.LoadSceneAsync(Scene);
}
