namespace MergeArena.Engine.Platform;

/// <summary>
/// Interstitial and rewarded-video adverts. Every callback handed to a show request is called
/// exactly once, on the main thread, after the advert has gone from the screen.
/// </summary>
public interface IAdvertService
{
    /// <summary>Whether the player agreed to personalised adverts.</summary>
    void SetConsent(bool personalised);
    void SetCcpaConsent(bool consent);
    void Initialize();
    bool IsInitialized { get; }
    bool IsInterstitialAvailable();
    void ShowInterstitial(Action? onClosed = null);
    bool IsRewardedVideoAvailable();
    /// <summary>Shows a rewarded video; the callback gets (watched to the end, advertiser).</summary>
    void ShowRewardedVideo(Action<bool, string> onCompleted);
}
