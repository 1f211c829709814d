/*
 * Runs MoreGame against a local web space and checks how it loads the catalogue, gets an icon for
 * each game and keeps those icons in the preferences for the next run. When the stored version
 * equals the served one, icons come from the cache up to the first entry that is missing or
 * broken, and the rest are downloaded; another version downloads them all. Catalogue only creates
 * the component, so a test must advance the engine and wait for DataComplite. SecondRun copies the
 * stored version and cache into a new PromoWorld to play the next start of the app. Other tests
 * cover retries, damaged data, the limit on entries and the single instance.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Engine.Web;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>
/// PlayerPrefs, MoreGame.instance, Log and Network are static, so these tests must not run beside
/// others that use them; the shared collection prevents that.
/// </summary>
[Collection("Game")]
public sealed class MoreGameTests
{
    /// <summary>
    /// The order is that of the catalogue entries: tests use the index here as the entry number in
    /// the data, the cache and the log lines.
    /// </summary>
    private static readonly string[] Icons = { "icon-sky-forge.png", "icon-pocket-reef.png", "icon-rune-runner.png" };

    /// <summary>
    /// Returns before a frame has run. Files and preferences that the start depends on must be in
    /// place before this call.
    /// </summary>
    private static MoreGame Catalogue(PromoWorld w, Sprite defaultIcon = null)
    {
        MoreGame mg = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = w.Url + "/config/moregames.json";
            mg.defaultIcon = defaultIcon ?? SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
        });
        return mg;
    }

    private static int IconRequests(PromoWorld w) => Icons.Sum(i => Network.RequestCount(w.Url + "/pictures/" + i));

    /// <summary>
    /// Works only on a served file that still says version 1; any other text is left as it is,
    /// without an error.
    /// </summary>
    private static void SetVirtion(PromoWorld w, int v)
    {
        var path = Path.Combine(w.Online.ServerDir, "config", "moregames.json");
        var text = File.ReadAllText(path).Replace("\"Virtion\": 1", "\"Virtion\": " + v);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs a first pass, then starts a fresh engine on the same preference store, as the next run of the app would.</summary>
    private static (PromoWorld next, MoreGame mg) SecondRun(PromoWorld first, Action<PromoWorld> beforeStart = null)
    {
        // The first world's own store is kept, because PlayerPrefs writes to the new engine once
        // the second world has been made.
        var prefs = first.Online.World.Prefs;
        var next = new PromoWorld();
        // The same stored preferences in the new engine.
        foreach (var key in new[] { MoreGame.VersionKey, MoreGame.CacheKey })
        {
            var store = (IPreferenceStore)prefs;
            // A key that was not stored stays absent, so the new run sees no cache rather than an
            // empty one.
            if (!store.HasKey(key)) continue;
            if (key == MoreGame.VersionKey) PlayerPrefs.SetInt(key, store.GetInt(key, 0));
            else PlayerPrefs.SetString(key, store.GetString(key, ""));
        }
        // Runs after the copy and before the component exists, so a caller can replace a copied
        // value or edit the new web space in time.
        beforeStart?.Invoke(next);
        var mg = Catalogue(next);
        next.RunUntil(() => mg.DataComplite);
        // The caller takes over the new world and has to dispose it.
        return (next, mg);
    }

    [Fact]
    public void First_run_downloads_every_icon_and_builds_the_cache_and_the_next_run_uses_it_without_downloads()
    {
        using var w = new PromoWorld();
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        // A little more time passes before the store is read, so that work done right after
        // DataComplite is included.
        w.Seconds(0.1);
        Assert.Equal(3, IconRequests(w));
        Assert.Equal(1, PlayerPrefs.GetInt(MoreGame.VersionKey, -1));
        Assert.Equal(3, mg.Data.Image64Code.Data.Count);
        // An s in the cache stands for an icon that could not be loaded, so a full first run must
        // hold none.
        Assert.DoesNotContain("s", mg.Data.Image64Code.Data);
        Assert.Contains("<color=#CE1755>Data Is Save to Serialez Data; </color>", Log.Captured);
        Assert.Equal(1, Log.Count(" More Game Data is Loaded !!!"));
        Assert.Equal(1, Log.Count("<color=orange>[MoreGameData]:</color><color=#00796b> More Game Data  Is loaded successfully from server.</color>"));
        Assert.Equal(new[] { "New Image loded from url :0", "New Image loded from url :1", "New Image loded from url :2" },
            Log.Captured.Where(l => l.StartsWith("New Image loded from url :")));
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("[MoreGame] :")); // a fresh store has no cache to be unreadable

        var (next, again) = SecondRun(w);
        using (next)
        {
            next.Seconds(0.1);
            // The addresses belong to the new world, so the three downloads of the first run do
            // not count here.
            Assert.Equal(0, IconRequests(next));
            Assert.Equal(new[] { "New Image Added to list :0", "New Image Added to list :1", "New Image Added to list :2" },
                Log.Captured.Where(l => l.StartsWith("New Image Added to list :")));
            // The cache was used as it stood, so the second run must report that it saved nothing.
            Assert.Contains("<color=#CE1755>Data Is not Save to Serialez Data; </color>", Log.Captured);
            Assert.DoesNotContain("<color=#CE1755>Data Is Save to Serialez Data; </color>", Log.Captured);
            // The default icon is made with size 64, so a width of 192 shows that the real
            // pictures were decoded from the cache.
            Assert.All(again._MoreGameData.Data, e => Assert.Equal(192, e.Icon.texture.width));
        }
    }

    [Fact]
    public void A_new_version_downloads_every_icon_and_rebuilds_the_cache()
    {
        using var w = new PromoWorld();
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        w.Seconds(0.1);
        // The copied version is 1 and the served one becomes 2. The mismatch alone must discard a
        // cache that is complete and readable.
        var (next, again) = SecondRun(w, n => SetVirtion(n, 2));
        using (next)
        {
            next.Seconds(0.1);
            Assert.Equal(3, IconRequests(next));
            Assert.Equal(2, PlayerPrefs.GetInt(MoreGame.VersionKey, -1));
            Assert.Equal(3, again.Data.Image64Code.Data.Count);
        }
    }

    [Theory]
    [InlineData("[\"s\"]", 3, "[MoreGame] :The input is not a valid Base-64 string")]   // a failed icon of an earlier run: download from entry 0 on
    [InlineData("[\"@@not base64@@\"]", 3, "[MoreGame] :The input is not a valid Base-64 string")]
    [InlineData("[\"aGVsbG8=\"]", 3, "[MoreGame] :cached icon 0 is not a picture")]  // base64, but not a picture
    [InlineData("not json", 3, "[MoreGame] : icon cache unreadable: ")]             // the stored cache itself unreadable
    public void A_broken_cache_entry_is_logged_and_the_rest_downloaded(string cache, int downloads, string line)
    {
        using var w = new PromoWorld();
        // Version 1 matches the served catalogue, so the cache is really read; with another
        // version it would be passed over and no error logged.
        PlayerPrefs.SetInt(MoreGame.VersionKey, 1);
        // The array rows are wrapped into a readable cache object, so only their entry is bad. The
        // last row is stored raw, so parsing fails before any entry is reached.
        PlayerPrefs.SetString(MoreGame.CacheKey, cache == "not json" ? cache : "{\"Data\":" + cache + "}");
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        w.Seconds(0.1);
        Assert.Equal(downloads, IconRequests(w));
        Assert.Equal(1, PlayerPrefs.GetInt(MoreGame.VersionKey, -1));
        Assert.Equal(3, mg.Data.Image64Code.Data.Count);
        Assert.DoesNotContain("s", mg.Data.Image64Code.Data);
        // Exactly one line is expected although entries 1 and 2 have no cached icon either: after
        // the first bad entry the rest are downloaded without further messages. Only the start is
        // compared, because a parser's own text may follow.
        Assert.Equal(line, Assert.Single(Log.Captured, l => l.StartsWith("[MoreGame] :")).Substring(0, line.Length));
    }

    [Fact]
    public void A_cache_shorter_than_the_catalogue_serves_what_it_has_and_downloads_the_rest()
    {
        using var w = new PromoWorld();
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        w.Seconds(0.1);
        var two = mg.Data.Image64Code.Data.Take(2).ToList();
        // The shortened list replaces the full cache just copied, while the version stays 1.
        // Entries 0 and 1 are then served from it, and entry 2 is downloaded.
        var (next, _) = SecondRun(w, n => PlayerPrefs.SetString(MoreGame.CacheKey, MergeArena.Engine.Json.JsonMapper.ToJson(new Image64Code { Data = two })));
        using (next)
        {
            next.Seconds(0.1);
            Assert.Equal(0, Network.RequestCount(next.Url + "/pictures/" + Icons[0]));
            Assert.Equal(0, Network.RequestCount(next.Url + "/pictures/" + Icons[1]));
            Assert.Equal(1, Network.RequestCount(next.Url + "/pictures/" + Icons[2]));
            Assert.Equal("[MoreGame] :no cached icon for entry 2", Assert.Single(Log.Captured, l => l.StartsWith("[MoreGame] :")));
        }
    }

    [Fact]
    public void A_failed_icon_gets_the_default_icon_and_s_in_the_cache()
    {
        using var w = new PromoWorld();
        File.Delete(Path.Combine(w.Online.ServerDir, "pictures", Icons[1]));
        var fallback = SpriteFactory.Disc(Palette.Bad, Palette.Bad, 32);
        var mg = Catalogue(w, fallback);
        w.RunUntil(() => mg.DataComplite);
        w.Seconds(0.1);
        Assert.Same(fallback, mg._MoreGameData.Data[1].Icon);
        // The failure is stored in the entry's place, so later icons keep their index. On the next
        // run the s fails to decode, which leads to a new download.
        Assert.Equal("s", mg.Data.Image64Code.Data[1]);
        Assert.NotEqual("s", mg.Data.Image64Code.Data[0]);
    }

    [Fact]
    public void A_picture_bomb_icon_is_refused_with_a_log_line_and_the_default_icon()
    {
        using var w = new PromoWorld();
        // This is a well-formed PNG, so it is turned down for its dimensions and not because it is
        // damaged.
        var big = new Texture2D(4000, 10).EncodeToPNG();
        File.WriteAllBytes(Path.Combine(w.Online.ServerDir, "pictures", Icons[0]), big);
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        Assert.Same(mg.defaultIcon, mg._MoreGameData.Data[0].Icon);
        Assert.Contains(Log.Captured, l => l.Contains("icon 0 refused"));
    }

    [Fact]
    public void Failed_fetches_are_retried_with_growing_waits_not_every_frame()
    {
        using var w = new PromoWorld();
        MoreGame mg = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = w.Url + "/config/missing.json";
        });
        w.Seconds(6.5);
        // 1 + retries after 1, 2 and 4 seconds (plus request time): never one per frame.
        int n = Network.RequestCount(w.Url + "/config/missing.json");
        // The waits add up: asks fall at about 0, 1 and 3 s, and the next is due only near 7 s,
        // after the 6.5 s have passed.
        Assert.InRange(n, 3, 4);
    }

    [Fact]
    public void An_unreadable_catalogue_is_logged_and_not_retried()
    {
        using var w = new PromoWorld();
        w.Serve("config/moregames.json", "{\"Virtion\": \"x\"");
        var mg = Catalogue(w);
        // The first retry would come after 1 s, so 2 s are enough to show that there is none.
        w.Seconds(2);
        Assert.False(mg.MoreGameDataLoaded);
        Assert.False(mg.DataComplite);
        Assert.Equal(1, Network.RequestCount(w.Url + "/config/moregames.json"));
        Assert.Contains(Log.Captured, l => l.StartsWith("<color=#CE1158>[MoreGameData] Error:"));
    }

    [Fact]
    public void A_failed_fetch_is_asked_again_after_waits_that_double_each_from_the_failed_answer()
    {
        using var w = new PromoWorld();
        ((MergeArena.Engine.Core.ManualClock)w.Engine.Clock).Step = 0.25;
        string url = w.Url + "/config/missing.json";
        MoreGame mg = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = url;
        });
        var failed = new List<double>();
        var asked = new List<double>();
        double Now() => w.Engine.TimeState.unscaledTime;
        // Each ask is matched with the time at which its failure was seen. Five asks need 1 + 2 +
        // 4 + 8 = 15 s of waiting, so 60 s only bounds a run that has stalled.
        while (asked.Count < 5 && Now() < 60)
        {
            w.Engine.Tick();
            if (Network.RequestCount(url) > asked.Count) asked.Add(Now());
            if (!mg.isDataLoaded && failed.Count < asked.Count) failed.Add(Now());
        }
        // Ask 2 is paired with failure 1 and so on. Steps of 0.25 s are exact in binary, so the
        // waits can be compared without a tolerance.
        Assert.Equal(new double[] { 1, 2, 4, 8 }, asked.Skip(1).Zip(failed, (a, f) => a - f));
    }

    [Theory]
    [InlineData(MoreGame.MaxEntries, 0, false)]
    [InlineData(MoreGame.MaxEntries + 1, 0, true)]
    [InlineData(2, 2, false)]
    public void A_catalogue_keeps_its_first_100_games_and_drops_empty_entries(int games, int nulls, bool trimmed)
    {
        using var w = new PromoWorld();
        // The null entries come first, so the last row also shows that the games move up: two
        // nulls, G0 and G1 must become a list of G0 and G1.
        var entries = Enumerable.Repeat("null", nulls).Concat(Enumerable.Range(0, games).Select(i => "{\"Name\":\"G" + i + "\"}"));
        // The games have no icon address, and the catalogue must still reach DataComplite.
        w.Serve("config/moregames.json", "{\"Virtion\":4,\"Data\":[" + string.Join(",", entries) + "]}");
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite, 10);
        Assert.True(mg.DataComplite);
        // For 101 games this expects G0 to G99: the surplus is cut from the end and the order is
        // kept.
        Assert.Equal(Enumerable.Range(0, Math.Min(games, MoreGame.MaxEntries)).Select(i => "G" + i), mg._MoreGameData.Data.Select(e => e.Name));
        Assert.Equal(trimmed ? 1 : 0, Log.Count($"[MoreGameData] the catalogue lists {games} games; only the first {MoreGame.MaxEntries} are shown"));
        // This looser count also catches a trimming message with other numbers in it, which the
        // exact line above would miss.
        Assert.Equal(trimmed ? 1 : 0, Log.Captured.Count(l => l.Contains("only the first")));
    }

    [Fact]
    public void The_catalogue_lives_on_across_scene_loads_and_a_second_one_gives_way_to_it()
    {
        using var w = new PromoWorld();
        var mg = Catalogue(w);
        w.RunUntil(() => mg.DataComplite);
        var second = Catalogue(w);
        // The second component needs a frame to find the living instance and remove itself. It
        // must do so without asking for the catalogue again.
        w.Engine.Tick();
        Assert.True(mg.IsAlive());
        Assert.Same(mg, MoreGame.instance);
        Assert.False(second.IsAlive());
        Assert.Equal(1, Network.RequestCount(w.Url + "/config/moregames.json"));
    }

    [Fact]
    public void An_authored_icon_cache_of_the_same_version_serves_the_icons_without_downloads()
    {
        using var w = new PromoWorld();
        var first = Catalogue(w);
        w.RunUntil(() => first.DataComplite);
        w.Seconds(0.1);
        // The codes come from a real first run, so they decode to pictures.
        var codes = first.Data.Image64Code.Data.ToList();
        using var next = new PromoWorld();
        PlayerPrefs.SetInt(MoreGame.VersionKey, 1); // the version only: no stored cache
        MoreGame mg = null;
        next.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = next.Url + "/config/moregames.json";
            // The cache is supplied on the component instead of in the preferences, and it must be
            // used just the same when the stored version matches.
            mg.Data = new ScriptableData { Image64Code = new Image64Code { Data = codes } };
        });
        next.RunUntil(() => mg.DataComplite);
        Assert.Equal(0, IconRequests(next));
        Assert.Equal(3, Log.Captured.Count(l => l.StartsWith("New Image Added to list :")));
    }
}
