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

    public void SetInfoToPrifape()
    {
        PlayerPrefs.SetString("YourEmail", feedbackEmail);
        PlayerPrefs.SetString("RateURL", Appelink);
        PlayerPrefs.SetString("MoreURL", MoreGameURL);
        PlayerPrefs.SetString("privacyURL", privacyURL);
    }
}
