/*
 * Holds the advert settings that AdsManager replaces with the downloaded record, then completes
 * with sprites fetched from the two image addresses.
 */
using MergeArena.Engine.Json;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Promo;

/// <summary>The in-house advert record: the full-screen and native adverts and the advert switches.</summary>
[Serializable]
public sealed class AdsDATA
{
    public string Virtion = "";
    public string OfferWellappKey = "";
    public Enable EnableAdsSwitch;
    public Enable EnableAdsTestMode;
    public bool ShowBanner;
    public bool COPPA;
    public bool AdsInRetry;
    public bool AdsInNoThinksBtn;
    public int total_earning = 100;
    public string appKey = "";
    public string bannerAdUnit = "";
    public string interstitialAdUnit = "";
    public string rewardedVideoAdUnit = "";
    /// <summary>
    /// Starts as Enable, the zero value; AdsManager sets it to Disable when a record arrives but
    /// cannot be read.
    /// </summary>
    public Enable EnableOnerAds;
    public string AdsUrl = "";
    public string ImageUrl = "";
    public string Description = "";
    public string Title = "";
    /// <summary>
    /// Set at run time to the downloaded picture, or to defaultAdsIcon when that fetch fails; null
    /// until then.
    /// </summary>
    [NotMapped] public Sprite ImageADS;
    public Enable EnableOnerNative;
    public string NativeAdsUrl = "";
    public string NativeImageUrl = "";
    public string NativeDescription = "";
    public string NativeTitle = "";
    [NotMapped] public Sprite NativeImageADS;
}
