/*
 * Checks the native advert card: it opens with the scene, fills itself when the advert manager's
 * picture is ready, opens one address per press, and stays hidden when the configuration switches
 * it off. Build puts an AdsManager and a NativeManager in one scene; the card learns of the
 * picture through the manager's IsRequsitNative flag, which one test raises by hand.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

[Collection("Game")]
public sealed class NativeManagerTests
{
    private static (AdsManager ads, NativeManager nm) Build(PromoWorld w, string adsUrl)
    {
        AdsManager ads = null; NativeManager nm = null;
        w.Scene(_ =>
        {
            ads = new GameObject("AdsManager").AddComponent<AdsManager>();
            ads.UseMasterData = JsonType.Slive;
            ads.jsonFileURL = adsUrl;
            ads.defaultAdsIcon = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 32);
            nm = PromoBuilder.BuildNativePanel(UiKit.ScreenCanvas("Canvas").transform).GetComponent<NativeManager>();
        });
        return (ads, nm);
    }

    [Fact]
    public void The_card_shows_at_scene_start_is_filled_once_the_picture_is_ready_and_one_press_opens_once()
    {
        using var w = new PromoWorld();
        var (ads, nm) = Build(w, w.Url + "/config/ads.json");
        w.Engine.Run(2);
        Assert.True(nm.NativeAdsPanal.activeSelf);
        Assert.Equal("open", nm.anim.currentStateName);
        w.RunUntil(() => nm.IsFilled);
        Assert.Equal("Rune Runner", nm.Title.text);
        Assert.Equal("Dash through glowing ruins and chain runes for huge combos.", nm.Description.text);
        Assert.Equal(256, nm.AdsImage.texture.width);
        // Repeated shows must not attach the click handler again; if they did, the single press
        // below would open the address several times.
        nm.ShowOnerNative();
        nm.ShowOnerNative();
        nm.OnAdsClicked.Press();
        Assert.Equal(new[] { w.Url + "/store/rune-runner.html" }, w.Opened);
        nm.HideOnerNative();
        Assert.False(nm.NativeAdsPanal.activeSelf);
    }

    [Fact]
    public void Native_adverts_switched_off_leave_the_card_hidden()
    {
        using var w = new PromoWorld();
        var path = Path.Combine(w.Online.ServerDir, "config", "ads.json");
        // For this setting 0 means on and 1 means off. The replacement depends on the exact
        // spacing in the served file.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"EnableOnerNative\": 0", "\"EnableOnerNative\": 1"));
        AdsManager ads = null;
        w.Scene(_ =>
        {
            ads = new GameObject("AdsManager").AddComponent<AdsManager>();
            ads.UseMasterData = JsonType.Slive;
            ads.jsonFileURL = w.Url + "/config/ads.json";
        });
        // The configuration is in before the card is built, so the card meets the switched-off
        // value from its first frame.
        w.RunUntil(() => ads.AdsDataDataLoaded);
        NativeManager nm = null;
        w.Scene(_ => nm = PromoBuilder.BuildNativePanel(UiKit.ScreenCanvas("Canvas").transform).GetComponent<NativeManager>());
        w.Engine.Run(2);
        Assert.False(nm.NativeAdsPanal.activeSelf);
        // Direct calls must respect the switch too, not just the automatic start.
        nm.StartNative();
        nm.ShowOnerNative();
        w.Seconds(1);
        Assert.False(nm.NativeAdsPanal.activeSelf);
        Assert.NotEqual("open", nm.anim.currentStateName);
        Assert.False(nm.IsFilled);
    }

    [Fact]
    public void A_picture_that_never_gets_ready_keeps_the_card_polling_and_unfilled()
    {
        using var w = new PromoWorld();
        // The configuration does not exist on the server, so no advert picture is ever made ready.
        var (ads, nm) = Build(w, w.Url + "/config/missing.json");
        w.Seconds(3);
        Assert.False(ads.IsRequsitNative);
        Assert.False(nm.IsFilled);
        Assert.Equal("", nm.Title.text);
        // Raising the flag by hand, 3 s in, shows that the card is still polling: it has to notice
        // and fill within 0.6 s.
        ads.IsRequsitNative = true;
        w.Seconds(0.6);
        Assert.True(nm.IsFilled);
    }
}
