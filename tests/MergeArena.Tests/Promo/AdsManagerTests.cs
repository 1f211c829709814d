/*
 * Runs AdsManager against a local web space and checks how it loads an advert record, fetches the
 * two pictures and opens the full-screen panel. Build may edit the served record, wires the
 * manager to a panel and normally waits for AdsDataDataLoaded; FullScreenReady and IsRequsitNative
 * then tell when each advert is done, and ShowOnerAds opens the panel. The tests of missing
 * records skip that wait and tick the engine themselves, with Network.Offline switched on or a
 * broken file served. Requests are counted by address, so each PromoWorld's own Url keeps its
 * counts apart.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.Core;
using MergeArena.Engine.UI;
using MergeArena.Engine.Web;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>The in-house advert record over the real web space: its two switches and its pictures.</summary>
[Collection("Game")]
public sealed class AdsManagerTests
{
    /// <summary>
    /// Holds the manager together with the very controls it was wired to, so that a test can press
    /// and read what the manager acts on.
    /// </summary>
    private sealed record Panel(AdsManager Ads, GameObject Root, RawImage Picture, Text Title, Text Description, Button Close, Button Advert);

    /// <summary>An advert manager reading the served record (edited first), with a full-screen panel of its own.</summary>
    private static Panel Build(PromoWorld w, Func<string, string> edit = null, bool untilLoaded = true)
    {
        var path = Path.Combine(w.Online.ServerDir, "config", "ads.json");
        // The edit has to be on disk before the manager starts, because the record is fetched over
        // the web. The edits are plain text replacements: a pattern that does not match the file
        // exactly changes nothing and raises no error.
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
            var advert = UiKit.Button(root.transform, "Advert", "PLAY", Palette.Good, Palette.Good, 0.5f, 1f, 200, 60, 0, -60);
            // The panel starts hidden, so finding it active later shows that something opened it.
            root.SetActive(false);
            var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
            // With Slive the manager reads the record from its own jsonFileURL, the address whose
            // requests the tests count.
            ads.UseMasterData = JsonType.Slive;
            ads.jsonFileURL = w.Url + "/config/ads.json";
            ads.defaultAdsIcon = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 32);
            (ads.FullSceinAds, ads.AdsImage, ads.Title, ads.Description, ads.Close, ads.OnAdsClicked) = (root, pic, title, text, close, advert);
            p = new Panel(ads, root, pic, title, text, close, advert);
        });
        // Returns before a single frame has run, so that a test of timing sees the first request
        // and its answer.
        if (!untilLoaded) return p;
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
        // The served record has both switches at 0. Each replacement touches one of them, so a row
        // such as 1, 0 turns off the full-screen advert only.
        var p = Build(w, t => t.Replace("\"EnableOnerAds\": 0", "\"EnableOnerAds\": " + full).Replace("\"EnableOnerNative\": 0", "\"EnableOnerNative\": " + native));
        // A switched-off advert raises no event to wait for, so a fixed time passes in which a
        // wrong request would show up in the counts.
        w.Seconds(2);
        Assert.Equal(full == 0 ? 1 : 0, Requests(w, "house-ad.png"));
        Assert.Equal(native == 0 ? 1 : 0, Requests(w, "house-native.jpg"));
        Assert.Equal(native == 0, p.Ads.IsRequsitNative);
        Assert.Equal(full == 0, p.Ads.FullScreenReady);
        // An empty title is the label's starting text: with the switch off the panel must not be
        // filled at all.
        Assert.Equal(full == 0 ? "Pocket Reef" : "", p.Title.text);
        p.Ads.ShowOnerAds();
        Assert.Equal(full == 0, p.Root.activeSelf);
    }

    [Fact]
    public void A_record_without_the_switches_has_both_adverts_on()
    {
        using var w = new PromoWorld();
        // The comma goes with each field so that the record stays valid JSON. A missing field must
        // read as on, unlike an unreadable record, which turns both adverts off.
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
        // FullScreenReady has to come although the picture fails, since the default icon takes its
        // place; otherwise this wait would not be met.
        w.RunUntil(() => p.Ads.FullScreenReady && p.Ads.IsRequsitNative);
        Assert.Same(p.Ads.defaultAdsIcon, p.Ads.AdsDATA.ImageADS);
        Assert.Same(p.Ads.defaultAdsIcon.texture, p.Picture.texture);
        Assert.Equal("Pocket Reef", p.Title.text);
        Assert.StartsWith("Dive into a tiny ocean", p.Description.text);
        // The native picture must be its own loaded one, which shows that the fallback was applied
        // to the failing picture alone.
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
        // a picture that is not there is no refused picture
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("[AdsDATA] picture refused: ", StringComparison.Ordinal));

        // one press on the advert opens its address once
        p.Advert.Press();
        Assert.Equal(new[] { w.Url + "/store/pocket-reef.html" }, w.Opened);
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
        // The failed native picture must not keep the offerwall key from reaching the preferences.
        Assert.Equal("mergearena-offerwall-demo-key", w.Online.World.Prefs.GetString("OfferWellappKey", ""));
    }

    // Steps that add up exactly, so a wait that ends on a frame is seen on that frame.
    private const double Step = 0.25;

    private static double Now(PromoWorld w) => w.Engine.TimeState.unscaledTime;

    private static string RecordUrl(PromoWorld w) => w.Url + "/config/ads.json";

    [Fact]
    public void Without_an_answer_the_record_is_asked_again_after_waits_that_double_up_to_30_s_and_once_it_comes_never_again()
    {
        using var w = new PromoWorld();
        ((ManualClock)w.Engine.Clock).Step = Step;
        // Set before the manager exists, so that its very first request already fails.
        Network.Offline = true;
        var p = Build(w, untilLoaded: false);
        string url = RecordUrl(w);
        var failed = new List<double>();
        var asked = new List<double>();
        // A rise in the request count marks an ask, and isDataLoaded being false marks its failed
        // answer. Comparing the two list lengths records one failure time for each ask. The waits
        // up to the eighth ask add up to 91 s, so the limit of 200 s only ends a run in which the
        // retries have stopped.
        while (asked.Count < 8 && Now(w) < 200)
        {
            w.Engine.Tick();
            if (Network.RequestCount(url) > asked.Count) asked.Add(Now(w));
            if (!p.Ads.isDataLoaded && failed.Count < asked.Count) failed.Add(Now(w));
        }
        // Each wait runs from the failed answer to the next ask.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 30, 30 }, asked.Skip(1).Zip(failed, (a, f) => a - f));

        // Nothing to show meanwhile; the close control already works on a panel the scene shows.
        p.Ads.ShowOnerAds();
        Assert.False(p.Root.activeSelf);
        p.Root.SetActive(true);
        p.Close.Press();
        Assert.False(p.Root.activeSelf);

        Network.Offline = false;
        // A wait of up to 30 s may be running when the network returns, so 40 s are allowed. The
        // request that succeeds is the ninth, after the eight failed ones.
        w.RunUntil(() => p.Ads.AdsDataDataLoaded, 40);
        Assert.True(p.Ads.AdsDataDataLoaded);
        Assert.Equal(9, Network.RequestCount(url));
        Assert.Equal(1, Log.Count(" Chat Data is Loaded !!!"));
        // 70 s would hold two further waits of 30 s, so a retry still running after success would
        // raise the count.
        w.Seconds(70);
        Assert.Equal(9, Network.RequestCount(url));
    }

    [Fact]
    public void Without_a_record_the_loading_screen_goes_on_with_the_authored_one_3_s_after_the_start_and_not_a_frame_sooner()
    {
        using var w = new PromoWorld();
        ((ManualClock)w.Engine.Clock).Step = Step;
        Network.Offline = true;
        w.Seconds(5); // the grace counts from the manager's start, not from the start of the run
        const string Line = "<color=#CE1158>[AdsDATA] No advert record yet: going on with the authored record.</color>";
        var p = Build(w, untilLoaded: false);
        // The first tick starts the manager and sends its first request, so the grace is measured
        // from the time right after it.
        w.Engine.Tick();
        double started = Now(w);
        Assert.Equal(1, Network.RequestCount(RecordUrl(w)));
        while (Now(w) < started + p.Ads.OfflineGrace - Step) w.Engine.Tick();
        // The loop stops exactly one step before the end of the grace: at 2.75 s of the 3 s, with
        // steps of 0.25 s.
        Assert.False(p.Ads.ReadyForLoading);
        Assert.Equal(0, Log.Count(Line));
        w.Engine.Tick();
        Assert.True(p.Ads.ReadyForLoading);
        // The two flags mean different things: the loading screen may go on while no record has
        // been loaded.
        Assert.False(p.Ads.AdsDataDataLoaded);
        // The further seconds show that the line is logged once, not on each frame after the
        // grace.
        w.Seconds(5);
        Assert.Equal(1, Log.Count(Line));
    }

    [Fact]
    public void An_unreadable_record_lets_the_loading_screen_go_on_at_once_without_in_house_adverts_and_is_not_asked_again()
    {
        using var w = new PromoWorld();
        // The JSON is cut off after the first field name, so an answer arrives but cannot be
        // parsed. This must be told apart from no answer, which is retried.
        w.Serve("config/ads.json", "{\"Title\": ");
        var p = Build(w, untilLoaded: false);
        double waited = w.RunUntil(() => p.Ads.ReadyForLoading, 5);
        Assert.True(waited < p.Ads.OfflineGrace, "the loading screen waited out the grace for a record that came");
        Assert.False(p.Ads.AdsDataDataLoaded);
        Assert.Equal((Enable.Disable, Enable.Disable), (p.Ads.AdsDATA.EnableOnerAds, p.Ads.AdsDATA.EnableOnerNative));
        // With waits of 1, 2 and 4 s, retries would show up well within these 10 s.
        w.Seconds(10);
        Assert.Equal(1, Network.RequestCount(RecordUrl(w)));
        Assert.Equal(0, Requests(w, "house-ad.png") + Requests(w, "house-native.jpg"));
        p.Ads.ShowOnerAds();
        Assert.False(p.Root.activeSelf);
    }
}
