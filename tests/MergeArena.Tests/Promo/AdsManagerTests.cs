using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>The in-house advert record over the real web space: its two switches and its pictures.</summary>
[Collection("Game")]
public sealed class AdsManagerTests
{
    private sealed record Panel(AdsManager Ads, GameObject Root, RawImage Picture, Text Title, Text Description, Button Close);

    /// <summary>An advert manager reading the served record (edited first), with a full-screen panel of its own.</summary>
    private static Panel Build(PromoWorld w, Func<string, string> edit = null)
    {
        var path = Path.Combine(w.Online.ServerDir, "config", "ads.json");
        if (edit != null) File.WriteAllText(path, edit(File.ReadAllText(path)));
        Panel p = null;
        w.Scene(_ =>
        {
            var canvas = UiKit.ScreenCanvas("Canvas");
            var root = UiKit.Fill(canvas.transform, "FullSceinAds").gameObject;
            var pic = UiKit.At(root.transform, "Picture", 0.5f, 0.5f, 200, 200).gameObject.AddComponent<RawImage>();
            var title = UiKit.Label(root.transform, "Title", "", 30, Palette.Ink, 0.5f, 0f, 400, 50, 0, 40);
            var text = UiKit.Label(root.transform, "Description", "", 20, Palette.Ink, 0.5f, 0f, 400, 50, 0, 100);
            var close = UiKit.Button(root.transform, "Close", "X", Palette.Bad, Palette.Bad, 1f, 0f, 60, 60, -40, 40);
            root.SetActive(false);
            var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
            ads.UseMasterData = JsonType.Slive;
            ads.jsonFileURL = w.Url + "/config/ads.json";
            ads.defaultAdsIcon = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 32);
            (ads.FullSceinAds, ads.AdsImage, ads.Title, ads.Description, ads.Close) = (root, pic, title, text, close);
            p = new Panel(ads, root, pic, title, text, close);
        });
        w.RunUntil(() => p.Ads.AdsDataDataLoaded);
        Assert.True(p.Ads.AdsDataDataLoaded);
        return p;
    }

    private static int Requests(PromoWorld w, string picture) => MergeArena.Engine.Web.Network.RequestCount(w.Url + "/pictures/" + picture);

    [Theory]
    // full-screen switch, native switch (0 = on, 1 = off)
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void Each_switch_alone_decides_whether_its_picture_is_fetched_and_its_advert_shows(int full, int native)
    {
        using var w = new PromoWorld();
        var p = Build(w, t => t.Replace("\"EnableOnerAds\": 0", "\"EnableOnerAds\": " + full).Replace("\"EnableOnerNative\": 0", "\"EnableOnerNative\": " + native));
        w.Seconds(2);
        Assert.Equal(full == 0 ? 1 : 0, Requests(w, "house-ad.png"));
        Assert.Equal(native == 0 ? 1 : 0, Requests(w, "house-native.jpg"));
        Assert.Equal(native == 0, p.Ads.IsRequsitNative);
        Assert.Equal(full == 0, p.Ads.FullScreenReady);
        Assert.Equal(full == 0 ? "Pocket Reef" : "", p.Title.text);
        p.Ads.ShowOnerAds();
        Assert.Equal(full == 0, p.Root.activeSelf);
    }

    [Fact]
    public void A_record_without_the_switches_has_both_adverts_on()
    {
        using var w = new PromoWorld();
        var p = Build(w, t => t.Replace("\"EnableOnerAds\": 0,", "").Replace("\"EnableOnerNative\": 0,", ""));
        Assert.Equal(Enable.Enable, p.Ads.AdsDATA.EnableOnerAds);
        Assert.Equal(Enable.Enable, p.Ads.AdsDATA.EnableOnerNative);
        w.RunUntil(() => p.Ads.FullScreenReady && p.Ads.IsRequsitNative);
        Assert.Equal(1, Requests(w, "house-ad.png"));
        Assert.Equal(1, Requests(w, "house-native.jpg"));
    }

    [Fact]
    public void A_failing_full_screen_picture_shows_the_default_icon_and_the_native_one_is_unaffected()
    {
        using var w = new PromoWorld();
        var p = Build(w, t => t.Replace("/pictures/house-ad.png", "/pictures/no-such-picture.png"));
        w.RunUntil(() => p.Ads.FullScreenReady && p.Ads.IsRequsitNative);
        Assert.Same(p.Ads.defaultAdsIcon, p.Ads.AdsDATA.ImageADS);
        Assert.Same(p.Ads.defaultAdsIcon.texture, p.Picture.texture);
        Assert.Equal("Pocket Reef", p.Title.text);
        Assert.StartsWith("Dive into a tiny ocean", p.Description.text);
        Assert.NotSame(p.Ads.defaultAdsIcon, p.Ads.AdsDATA.NativeImageADS);
        Assert.NotNull(p.Ads.AdsDATA.NativeImageADS.texture);

        // shown, closed with its control, shown again with the same content
        p.Ads.ShowOnerAds();
        Assert.True(p.Root.activeSelf);
        p.Close.Press();
        Assert.False(p.Root.activeSelf);
        p.Ads.ShowOnerAds();
        Assert.True(p.Root.activeSelf);
        Assert.Equal("Pocket Reef", p.Title.text);
        Assert.Same(p.Ads.defaultAdsIcon.texture, p.Picture.texture);
    }

    [Fact]
    public void A_failing_native_picture_gives_the_native_advert_the_default_icon_and_still_finishes()
    {
        using var w = new PromoWorld();
        var p = Build(w, t => t.Replace("/pictures/house-native.jpg", "/pictures/no-such-picture.jpg"));
        w.RunUntil(() => p.Ads.FullScreenReady && p.Ads.IsRequsitNative);
        Assert.True(p.Ads.IsRequsitNative);
        Assert.Same(p.Ads.defaultAdsIcon, p.Ads.AdsDATA.NativeImageADS);
        Assert.NotSame(p.Ads.defaultAdsIcon, p.Ads.AdsDATA.ImageADS);
        Assert.Equal("mergearena-offerwall-demo-key", w.Online.World.Prefs.GetString("OfferWellappKey", ""));
    }
}
