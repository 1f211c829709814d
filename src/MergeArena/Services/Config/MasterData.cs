/*
 * Carries the addresses and links that JsonManager replaces as a whole on each successful fetch
 * and hands out through its getters.
 */
using MergeArena.Game.State;

namespace MergeArena.Services.Config;

/// <summary>The master configuration: where the other online documents live, and a few links.</summary>
[Serializable]
public sealed class MasterData
{
    public string UpdateURL = "";
    public string AdsManagerURL = "";
    public string MoreGameURL = "";
    public string MoreGameDataURL = "";
    public string BeaconPushId = "";
    public string feedbackEmail = "[Your feedback mail]";
    public string Appelink = "[Your application store link]";
    public string privacyURL = "";

    /// <summary>
    /// JsonManager calls this before raising ConfigurationServed, so subscribers find these four
    /// preferences already holding the served values.
    /// </summary>
    public void SetInfoToPrifape()
    {
        PlayerPrefs.SetString(PrefKeys.YourEmail, feedbackEmail);
        PlayerPrefs.SetString(PrefKeys.RateUrl, Appelink);
        PlayerPrefs.SetString(PrefKeys.MoreUrl, MoreGameURL);
        PlayerPrefs.SetString(PrefKeys.PrivacyUrl, privacyURL);
    }
}
