using System.Collections;
using MergeArena.Engine.UI;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Services.Promo;

/// <summary>
/// The small in-house native advert panel of a scene: filled from the native half of the
/// in-house advert record once its picture is ready, shown and hidden on request.
/// </summary>
public sealed class NativeManager : Behaviour
{
    public GameObject NativeAdsPanal;
    public RawImage AdsImage;
    public Text Description;
    public Text Title;
    public Button OnAdsClicked;
    public Animator anim;

    private bool _clickAttached;

    /// <summary>True once the panel holds the record's picture and texts.</summary>
    public bool IsFilled { get; private set; }

    private static AdsManager Ads => AdsManager.instance.IsAlive() ? AdsManager.instance : null;
    private static bool NativeOn => Ads != null && Ads.AdsDATA.EnableOnerNative == Enable.Enable;

    protected override void Start()
    {
        if (NativeOn) StartRoutine(Fill());
    }

    private IEnumerator Fill()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            var ads = Ads;
            if (ads != null && ads.IsRequsitNative)
            {
                var rec = ads.AdsDATA;
                if (AdsImage.IsAlive()) AdsImage.texture = rec.NativeImageADS?.texture;
                if (Description.IsAlive()) Description.text = rec.NativeDescription;
                if (Title.IsAlive()) Title.text = rec.NativeTitle;
                AttachClick();
                IsFilled = true;
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    // Once only: attaching on every fill or show would open the address once per attach for a single press.
    private void AttachClick()
    {
        if (_clickAttached || !OnAdsClicked.IsAlive()) return;
        _clickAttached = true;
        OnAdsClicked.onClick.AddListener(OnNativeCliked);
    }

    public void StartNative()
    {
        if (NativeOn) ShowOnerNative();
    }

    public void ShowOnerNative()
    {
        if (!NativeOn) return;
        AttachClick();
        if (NativeAdsPanal.IsAlive()) NativeAdsPanal.SetActive(true);
        if (anim.IsAlive()) anim.SetTrigger("open");
    }

    public void HideOnerNative()
    {
        if (NativeAdsPanal.IsAlive()) NativeAdsPanal.SetActive(false);
    }

    public void OnNativeCliked()
    {
        var ads = Ads;
        if (ads != null) Application.OpenURL(ads.AdsDATA.NativeAdsUrl);
    }
}
