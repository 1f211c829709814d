/*
 * Puts pictures of chosen sizes in the server's folder before a world starts, lets the components
 * download them, and then reads texture sizes, saved files and log lines. The adverts are tested
 * through OnlineWorld's own start, the promoted game and the two lists as single components in a
 * PromoWorld. The last test carries the icon cache of one world into a second one to show that it
 * replaces the downloads.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.Imaging;
using MergeArena.Engine.Json;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Engine.Web;
using MergeArena.Services.Promo;
using MergeArena.Tests.Shell;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>
/// Every downloaded picture is judged by its header for its use (icons up to 1024 pixels a side,
/// pictures up to 2048) before it is decoded, and kept no larger than it is drawn; the icon cache
/// stays within what the store can read back.
/// </summary>
[Collection("Game")]
public sealed class PictureSizeTests
{
    /// <summary>
    /// Blank pixels are enough where only the dimensions are judged, and they keep the files small
    /// even at 4096 pixels a side.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new RgbaImage(w, h));
    private static byte[] Jpeg(int w, int h) => ImageCodec.EncodeJpeg(new RgbaImage(w, h));

    private static void Picture(string serverDir, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(serverDir, "pictures", name), bytes);

    [Fact]
    public void Advert_pictures_larger_than_their_use_allows_are_refused_and_the_default_stands()
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            // Only one side is over the limit of 2048 and the area is small (4096 x 16 is 65,536
            // pixels), so the refusal has to come from the longest side and not from the pixel
            // count.
            Picture(dir, "house-ad.png", Png(4096, 16));
            Picture(dir, "house-native.jpg", Jpeg(3000, 10));
        });
        w.Start();
        w.RunUntil(() => AdsManager.instance.IsAlive() && AdsManager.instance.IsRequsitNative && AdsManager.instance.FullScreenReady, 10);
        var ads = AdsManager.instance;
        // A refused picture must still end in the ready state, or whatever waits for these flags
        // would never go on.
        Assert.True(ads.FullScreenReady && ads.IsRequsitNative);
        Assert.Same(ads.defaultAdsIcon, ads.AdsDATA.ImageADS);
        Assert.Same(ads.defaultAdsIcon, ads.AdsDATA.NativeImageADS);
        Assert.Equal(2, Log.Captured.Count(l => l.StartsWith("[AdsDATA] picture refused: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Advert_pictures_are_kept_at_the_size_they_are_drawn()
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            Picture(dir, "house-ad.png", Png(1600, 800));
            Picture(dir, "house-native.jpg", Jpeg(1200, 1200));
        });
        w.Start();
        w.RunUntil(() => AdsManager.instance.IsAlive() && AdsManager.instance.IsRequsitNative && AdsManager.instance.FullScreenReady, 10);
        var ads = AdsManager.instance;
        // The longer side is brought to 1024 and the shape is kept: 1600 x 800 scaled by 0.64
        // gives 1024 x 512.
        Assert.Equal((1024, 512), (ads.AdsDATA.ImageADS.texture.width, ads.AdsDATA.ImageADS.texture.height));
        Assert.Equal((256, 256), (ads.AdsDATA.NativeImageADS.texture.width, ads.AdsDATA.NativeImageADS.texture.height));
    }

    [Fact]
    public void The_promoted_games_pictures_are_judged_each_by_its_use_and_saved_at_the_size_shown()
    {
        using var w = new PromoWorld(dir =>
        {
            // 1500 is over the icon limit of 1024 but under the picture limit of 2048, so it is
            // refused only if it is judged as an icon. The start picture, 2000 wide, passes under
            // its own limit.
            Picture(dir, "promo-icon.png", Png(1500, 1500));
            Picture(dir, "promo-start.jpg", Jpeg(2000, 1000));
        });
        ServerData sd = null;
        w.Scene(_ => sd = PromoBuilder.BuildPromotedGame(UiKit.ScreenCanvas("Canvas").transform).GetComponent<ServerData>());
        // Waits for both outcomes, as the two downloads may finish in either order.
        w.RunUntil(() => Log.Captured.Contains("image saved") && Log.Captured.Any(l => l.Contains("promo-icon.png refused")));
        // Leaves time for a wrongly saved icon file to appear before its absence is checked.
        w.Seconds(0.2);

        Assert.Null(sd.image_icon.texture);
        Assert.False(File.Exists(Path.Combine(w.DataDir, "com.mergearena.skyforgeicon")));
        Assert.Contains(Log.Captured, l => l.Contains("PNG image of 1500x1500 pixels is larger than 1024 pixels on a side"));
        Assert.Equal((1024, 512), (sd.image_start.texture.width, sd.image_start.texture.height));
        // Decodes the file from disk to show that the reduced picture was saved and not the 2000 x
        // 1000 download.
        var saved = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(w.DataDir, "com.mergearena.skyforgestart")));
        Assert.Equal((1024, 512), (saved.Width, saved.Height));
    }

    [Fact]
    public void List_icons_are_refused_above_1024_pixels_and_kept_at_256()
    {
        using var w = new PromoWorld(dir =>
        {
            Picture(dir, "icon-sky-forge.png", Png(1000, 1000));
            // One pixel over the limit, on one side only, tests the exact boundary.
            Picture(dir, "icon-pocket-reef.png", Png(1025, 20));
            // JPEG bytes under a .png name: the picture must be recognised by its content. At 900
            // x 450 it is reduced to 256 x 128.
            Picture(dir, "icon-rune-runner.png", Jpeg(900, 450));
        });
        MoreGame mg = null;
        moreGameData list = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = w.Url + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
            list = new GameObject("moreGameData").AddComponent<moreGameData>();
            list.UseMasterData = JsonType.Slive;
            list.jsonFileURL = w.Url + "/config/moregames-list.json";
            list.defaultIcon = mg.defaultIcon;
        });
        w.RunUntil(() => mg.DataComplite && list.IsDatacompl);
        // Both lists go through the same checks by position: 0 is reduced, 1 is refused and gets
        // the default icon, 2 is reduced with its shape kept.
        foreach (var icons in new[] { mg._MoreGameData.Data.Select(g => g.Icon).ToArray(), list.GamesList.Select(g => g.Icon).ToArray() })
        {
            Assert.Equal((256, 256), (icons[0].texture.width, icons[0].texture.height));
            Assert.Same(mg.defaultIcon, icons[1]);
            Assert.Equal((256, 128), (icons[2].texture.width, icons[2].texture.height));
        }
        // One refusal from each of the two lists, with the icon index counted from zero.
        Assert.Equal(2, Log.Captured.Count(l => l.Contains("icon 1 refused") && l.Contains("1025x20")));
    }

    [Fact]
    public void A_catalogue_of_large_icons_leaves_a_cache_that_reads_back_and_is_never_downloaded_twice()
    {
        // Noise does not compress: 60 icons of 512 pixels would cache as about 85 MB of text.
        const int entries = 60;
        // At four bytes a pixel this is 1,048,576 bytes, or about 1.4 million characters at four
        // characters for three bytes; sixty of them make about 84 million.
        var noise = new RgbaImage(512, 512);
        // The fixed seed gives the same noise, and so the same sizes, on every run.
        new Random(5).NextBytes(noise.Pixels);
        var icon = ImageCodec.EncodePng(noise);
        string Catalogue(string server) =>
            "{\"Virtion\": 9, \"Data\": [" + string.Join(",", Enumerable.Range(0, entries).Select(i =>
                $"{{\"Name\":\"Game {i}\",\"IconUrl\":\"{server}/pictures/noise-{i}.png\",\"GameUrl\":\"{server}/store/pocket-reef.html\",\"Stars\":3}}")) + "]}";
        void Serve(string dir)
        {
            for (int i = 0; i < entries; i++) Picture(dir, $"noise-{i}.png", icon);
            // The base address is not passed in here, so the literal text {server} is written in
            // its place. The request counts against world.Url hold only if it is replaced when the
            // file is served.
            File.WriteAllText(Path.Combine(dir, "config", "moregames.json"), Catalogue("{server}"));
        }
        MoreGame Start(PromoWorld world)
        {
            MoreGame mg = null;
            world.Scene(_ =>
            {
                mg = new GameObject("MoreGame").AddComponent<MoreGame>();
                mg.UseMasterData = JsonType.Slive;
                mg.jsonFileURL = world.Url + "/config/moregames.json";
                mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
            });
            // Sixty icons get 30 s instead of the default 5.
            world.RunUntil(() => mg.DataComplite, 30);
            world.Seconds(0.1);
            return mg;
        }
        // Adds up the requests per icon address: 60 means one each for the first world, 0 means
        // the second relied on the cache.
        int Downloads(PromoWorld world) => Enumerable.Range(0, entries).Sum(i => Network.RequestCount(world.Url + $"/pictures/noise-{i}.png"));

        string cache;
        // The block disposes the first world before the second is made, so only the cache string
        // passes between them.
        using (var first = new PromoWorld(Serve))
        {
            var mg = Start(first);
            Assert.Equal(entries, Downloads(first));
            cache = PlayerPrefs.GetString(MoreGame.CacheKey, "");
            // The lower bound rules out an empty cache. The upper one allows 64 characters an
            // entry, 3,840 in all, on top of the budget.
            Assert.InRange(cache.Length, 1, MoreGame.CacheBudget + 64 * entries);
            Assert.True(cache.Length < JsonMapper.MaxTextBytes);
            var read = JsonMapper.FromJson<Image64Code>(cache);
            Assert.Equal(entries, read.Data.Count);
            Assert.DoesNotContain("s", read.Data);
        }

        using var next = new PromoWorld(Serve);
        // The version equals the catalogue's Virtion of 9, which lets the cache count as current.
        // Version and cache must both be stored before Start, because the manager consults them as
        // it loads.
        PlayerPrefs.SetInt(MoreGame.VersionKey, 9);
        PlayerPrefs.SetString(MoreGame.CacheKey, cache);
        var again = Start(next);
        Assert.Equal(0, Downloads(next));
        Assert.Equal(entries, Log.Captured.Count(l => l.StartsWith("New Image Added to list :")));
        // Icons may have been reduced to fit the budget, but not below 16 pixels; the width stands
        // for both sides as the source is square.
        Assert.All(again._MoreGameData.Data, g => Assert.InRange(g.Icon.texture.width, 16, MoreGame.IconSide));
    }
}
