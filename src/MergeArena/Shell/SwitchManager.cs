using System.Collections;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>The transit scene's controller: an interstitial, half a second, then the stored scene.</summary>
public sealed class SwitchManager : Behaviour
{
    public string Home = "Main";

    protected override void Start()
    {
        var inHouse = AdsManager.instance;
        var ads = GameEngine.Current.Get<IAdvertService>();
        // A scene started directly has no in-house advert manager: that is "no in-house advert".
        if (inHouse.IsAlive() && inHouse.AdsDATA.EnableAdsTestMode == Enable.Enable)
        {
            ShowFullScrinAds();
            return;
        }
        if (ads == null || !ads.IsInterstitialAvailable())
        {
            ShowFullScrinAds();
            return;
        }
        ads.ShowInterstitial(ShowFullScrinAds);
    }

    public void ShowFullScrinAds()
    {
        var inHouse = AdsManager.instance;
        if (inHouse.IsAlive() && inHouse.AdsDATA.EnableOnerAds == Enable.Enable) inHouse.ShowOnerAds();
        if (this.IsAlive()) StartRoutine(inProgressing());
    }

    public void InterstitialClosed() => StartRoutine(inProgressing());
    public void CompleteMethod(bool completed, string advertiser) => StartRoutine(inProgressing());

    public IEnumerator inProgressing()
    {
        string name = PlayerPrefs.GetString(PrefKeys.LoadScene, "");
        yield return new WaitForSeconds(0.5f);
        if (string.IsNullOrEmpty(name)) name = Home;
        // A scene the game does not have is logged and the home scene loads instead.
        if (GameEngine.Current.Scenes.IndexOf(name) < 0)
        {
            Log.Write($"scene \"{name}\" is not part of the game; loading \"{Home}\" instead");
            name = Home;
        }
        SceneManager.LoadSceneAsync(name);
    }
}
