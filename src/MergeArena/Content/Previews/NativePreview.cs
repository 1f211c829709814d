/*
 * Sets up a camera, an adverts manager and the native advert card, which its own starter shows
 * when the scene starts. An AdsManager that is already alive is kept with its address and icon; a
 * new one is made only when there is none.
 */
using MergeArena.Content.Art;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Content.Previews;

/// <summary>The native advert card and the promoted game card, as the game screen would carry them.</summary>
public static class NativePreview
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        if (!AdsManager.instance.IsAlive())
        {
            var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
            ads.UseMasterData = JsonType.Slive;
            ads.jsonFileURL = GameSettings.Current.ServerUrl + "/config/ads.json";
            ads.defaultAdsIcon = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 256);
        }
        var canvas = UiKit.ScreenCanvas("Canvas");
        PromoBuilder.BuildNativePanel(canvas.transform);
    }
}
