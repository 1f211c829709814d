using System.Net;
using System.Text.Json;

namespace MergeArena.Server.Tests;

public class StaticDocumentTests : IAsyncLifetime
{
    TempSpace t;

    public async Task InitializeAsync() => t = await TempSpace.StartAsync(appVersion: "1.0.0");
    public async Task DisposeAsync() => await t.DisposeAsync();

    static readonly string[] AdsKeys =
    [
        "Virtion", "OfferWellappKey", "EnableAdsSwitch", "EnableAdsTestMode", "ShowBanner", "COPPA", "AdsInRetry",
        "AdsInNoThinksBtn", "total_earning", "appKey", "bannerAdUnit", "interstitialAdUnit", "rewardedVideoAdUnit",
        "EnableOnerAds", "AdsUrl", "ImageUrl", "Description", "Title", "EnableOnerNative", "NativeAdsUrl",
        "NativeImageUrl", "NativeDescription", "NativeTitle",
    ];

    public static TheoryData<string, string> ObjectDocuments => new()
    {
        { "/config/master.json", "UpdateURL AdsManagerURL MoreGameURL MoreGameDataURL BeaconPushId feedbackEmail Appelink privacyURL" },
        { "/config/master-mirror.json", "UpdateURL AdsManagerURL MoreGameURL MoreGameDataURL BeaconPushId feedbackEmail Appelink privacyURL" },
        { "/config/update.json", "Description Version Url ModeUpdateOnline UrlIcon" },
        { "/config/ads.json", string.Join(' ', AdsKeys) },
        { "/config/promo.json", "Active Name ImageIcon ImageStart IdGame" },
        { "/config/moregames.json", "Virtion Data" },
    };

    async Task<JsonElement> GetJsonAsync(string path)
    {
        using var resp = await t.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("application/json; charset=utf-8", resp.Content.Headers.ContentType?.ToString());
        Assert.True(resp.Headers.CacheControl?.NoCache, "Cache-Control: no-cache expected");
        string text = await resp.Content.ReadAsStringAsync();
        Assert.DoesNotContain("{server}", text);
        Assert.DoesNotContain("{appVersion}", text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Theory]
    [MemberData(nameof(ObjectDocuments))]
    public async Task Object_documents_have_exactly_their_keys(string path, string keys)
    {
        var root = await GetJsonAsync(path);
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        Assert.Equal(keys.Split(' ').Order(), root.EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public async Task Master_record_is_all_strings_pointing_at_this_space()
    {
        var root = await GetJsonAsync("/config/master.json");
        foreach (var p in root.EnumerateObject()) Assert.Equal(JsonValueKind.String, p.Value.ValueKind);
        Assert.Equal(t.Space.BaseUrl + "/config/update.json", root.GetProperty("UpdateURL").GetString());
        Assert.Equal(t.Space.BaseUrl + "/config/moregames-list.json", root.GetProperty("MoreGameURL").GetString());
        Assert.Equal(t.Space.BaseUrl + "/config/moregames.json", root.GetProperty("MoreGameDataURL").GetString());
        Assert.StartsWith("mailto:", root.GetProperty("feedbackEmail").GetString());
    }

    [Fact]
    public async Task Advert_record_switches_are_integers_and_both_adverts_on()
    {
        var ads = await GetJsonAsync("/config/ads.json");
        foreach (var k in new[] { "EnableAdsSwitch", "EnableAdsTestMode", "EnableOnerAds", "EnableOnerNative", "total_earning" })
            Assert.Equal(JsonValueKind.Number, ads.GetProperty(k).ValueKind);
        Assert.Equal(0, ads.GetProperty("EnableOnerAds").GetInt32());
        Assert.Equal(0, ads.GetProperty("EnableOnerNative").GetInt32());
        Assert.Equal(1, ads.GetProperty("EnableAdsTestMode").GetInt32());
        Assert.False(ads.GetProperty("COPPA").GetBoolean());
    }

    [Fact]
    public async Task Game_lists_hold_three_complete_entries()
    {
        var catalogue = await GetJsonAsync("/config/moregames.json");
        Assert.Equal(JsonValueKind.Number, catalogue.GetProperty("Virtion").ValueKind);
        var entries = catalogue.GetProperty("Data").EnumerateArray().ToList();
        Assert.Equal(3, entries.Count);
        foreach (var e in entries)
        {
            Assert.Equal(["GameUrl", "IconUrl", "IsGameInBrawser", "Name", "Stars"], e.EnumerateObject().Select(p => p.Name).Order());
            Assert.InRange(e.GetProperty("Stars").GetInt32(), 0, 5);
        }

        var list = await GetJsonAsync("/config/moregames-list.json");
        Assert.Equal(JsonValueKind.Array, list.ValueKind);
        Assert.Equal(3, list.GetArrayLength());
        foreach (var e in list.EnumerateArray())
            Assert.Equal(["Description", "GameUrl", "IconUrl", "Name"], e.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(entries.Select(e => e.GetProperty("Name").GetString()), list.EnumerateArray().Select(e => e.GetProperty("Name").GetString()));
    }

    static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()],
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        _ => [],
    };

    [Fact]
    public async Task Every_address_in_the_seeded_documents_is_served_here()
    {
        var docs = new[] { "master", "master-mirror", "update", "ads", "promo", "moregames", "moregames-list" };
        var urls = new HashSet<string>();
        foreach (var d in docs)
            foreach (var s in Strings(await GetJsonAsync($"/config/{d}.json")))
                if (s.StartsWith("http", StringComparison.Ordinal)) urls.Add(s);

        Assert.True(urls.Count >= 15, $"only {urls.Count} addresses found");
        foreach (var url in urls)
        {
            Assert.StartsWith(t.Space.BaseUrl + "/", url);
            using var resp = await t.Http.GetAsync(url);
            Assert.True(resp.StatusCode == HttpStatusCode.OK, $"{url} answered {(int)resp.StatusCode}");
        }
    }

    [Theory]
    [InlineData("/pictures/house-ad.png", "image/png", 512, 512)]
    [InlineData("/pictures/house-native.jpg", "image/jpeg", 256, 256)]
    [InlineData("/pictures/promo-icon.png", "image/png", 256, 256)]
    [InlineData("/pictures/promo-start.jpg", "image/jpeg", 640, 360)]
    [InlineData("/pictures/icon-sky-forge.png", "image/png", 192, 192)]
    [InlineData("/pictures/icon-pocket-reef.png", "image/png", 192, 192)]
    [InlineData("/pictures/icon-rune-runner.png", "image/png", 192, 192)]
    public async Task Pictures_are_served_as_real_images(string path, string type, int width, int height)
    {
        using var resp = await t.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(type, resp.Content.Headers.ContentType?.MediaType);
        Assert.True(resp.Headers.CacheControl?.NoCache);
        byte[] b = await resp.Content.ReadAsByteArrayAsync();
        Assert.InRange(b.Length, 1000, 100_000);
        var (w, h) = type == "image/png" ? PngSize(b) : JpegSize(b);
        Assert.Equal((width, height), (w, h));
    }

    static (int, int) PngSize(byte[] b)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, b[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        return (BigEndian(b, 16, 4), BigEndian(b, 20, 4));
    }

    static (int, int) JpegSize(byte[] b)
    {
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, b[..3]);
        int i = 2;
        while (i + 9 < b.Length)
        {
            Assert.Equal(0xFF, b[i]);
            byte marker = b[i + 1];
            int len = BigEndian(b, i + 2, 2);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return (BigEndian(b, i + 7, 2), BigEndian(b, i + 5, 2));
            i += 2 + len;
        }
        throw new Xunit.Sdk.XunitException("no frame header in JPEG");
    }

    static int BigEndian(byte[] b, int at, int n)
    {
        int v = 0;
        for (int k = 0; k < n; k++) v = (v << 8) | b[at + k];
        return v;
    }

    [Theory]
    [InlineData("/store/merge-arena.html")]
    [InlineData("/legal/privacy.html")]
    public async Task Pages_are_html(string path)
    {
        using var resp = await t.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("text/html; charset=utf-8", resp.Content.Headers.ContentType?.ToString());
        Assert.Contains("<html", await resp.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/config/../leaderboard.db")]
    [InlineData("/config/../config/master.json")]
    [InlineData("/pictures/..%2fconfig/master.json")]
    [InlineData("/config/..%2fleaderboard.db")]
    [InlineData("/config/%2e%2e/leaderboard.db")]
    [InlineData("/config/%2E%2E/config/master.json")]
    [InlineData("/config%2fmaster.json")]
    [InlineData("/config%2Fmaster.json")]
    [InlineData("/config\\master.json")]
    [InlineData("/config%5cmaster.json")]
    [InlineData("/../../etc/passwd")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc/passwd")]
    [InlineData("/config//master.json")]
    [InlineData("/config/./master.json")]
    [InlineData("/leaderboard.db")]
    [InlineData("/leaderboard.db-wal")]
    [InlineData("/config/missing.json")]
    [InlineData("/config")]
    [InlineData("/config/")]
    [InlineData("/")]
    [InlineData("/config/.hidden.json")]
    [InlineData("/.secret/file.json")]
    [InlineData("/config/notes.bin")]
    [InlineData("{base}/config/../leaderboard.db")]
    [InlineData("{base}/config/%2e%2e/leaderboard.db")]
    [InlineData("{base}//etc/passwd")]
    public async Task Anything_but_a_plain_file_in_the_folder_is_not_found(string target)
    {
        target = target.Replace("{base}", t.Space.BaseUrl);
        File.WriteAllText(Path.Combine(t.DataDir, "config", ".hidden.json"), "{}");
        Directory.CreateDirectory(Path.Combine(t.DataDir, ".secret"));
        File.WriteAllText(Path.Combine(t.DataDir, ".secret", "file.json"), "{}");
        File.WriteAllText(Path.Combine(t.DataDir, "config", "notes.bin"), "x");
        Assert.Equal(404, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, target));
        // The same connection path serves a good file, so a 404 above is the rule, not a broken request.
        Assert.Equal(200, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/config/master.json"));
        Assert.Equal(200, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, t.Space.BaseUrl + "/config/master.json"));
    }

    [Fact]
    public async Task Symbolic_links_leading_out_of_the_folder_are_not_followed()
    {
        if (OperatingSystem.IsWindows()) return; // creating links needs extra rights there
        var outside = Directory.CreateTempSubdirectory("mergearena-outside-");
        try
        {
            File.WriteAllText(Path.Combine(outside.FullName, "secret.json"), "{\"secret\":1}");
            File.CreateSymbolicLink(Path.Combine(t.DataDir, "config", "secret.json"), Path.Combine(outside.FullName, "secret.json"));
            Directory.CreateSymbolicLink(Path.Combine(t.DataDir, "escape"), outside.FullName);
            Directory.CreateSymbolicLink(Path.Combine(t.DataDir, "config", "up"), "../..");
            // A link that stays inside is fine.
            File.CreateSymbolicLink(Path.Combine(t.DataDir, "config", "alias.json"), "master.json");

            Assert.Equal(404, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/config/secret.json"));
            Assert.Equal(404, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/escape/secret.json"));
            Assert.Equal(404, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, $"/config/up/{Path.GetFileName(outside.FullName)}/secret.json"));
            Assert.Equal(200, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/config/alias.json"));
        }
        finally { outside.Delete(true); }
    }

    [Fact]
    public async Task A_symbolic_link_cycle_is_not_found_rather_than_a_crash()
    {
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(Path.Combine(t.DataDir, "config", "a.json"), "b.json");
        File.CreateSymbolicLink(Path.Combine(t.DataDir, "config", "b.json"), "a.json");
        Assert.Equal(404, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/config/a.json"));
        Assert.Equal(200, await Fixtures.RawGetStatusAsync(t.Space.BaseUrl, "/config/master.json"));
    }
}

public class SeedingTests
{
    [Fact]
    public async Task Seeding_fills_missing_files_and_never_overwrites_edited_ones()
    {
        await using var t = await TempSpace.StartAsync();
        string edited = Path.Combine(t.DataDir, "config", "promo.json");
        File.WriteAllText(edited, "{\"Active\":\"no\",\"Name\":\"Operator's pick\",\"Host\":\"{server}\"}");
        File.Delete(Path.Combine(t.DataDir, "config", "ads.json"));

        await t.RestartAsync();

        Assert.Equal("{\"Active\":\"no\",\"Name\":\"Operator's pick\",\"Host\":\"{server}\"}", File.ReadAllText(edited));
        Assert.Equal(File.ReadAllText(Path.Combine(Fixtures.SeedDir, "config", "ads.json")), File.ReadAllText(Path.Combine(t.DataDir, "config", "ads.json")));
        var promo = JsonDocument.Parse(await t.Http.GetStringAsync("/config/promo.json")).RootElement;
        Assert.Equal("Operator's pick", promo.GetProperty("Name").GetString());
        // Placeholders are filled when served; the file on disk keeps them.
        Assert.Equal(t.Space.BaseUrl, promo.GetProperty("Host").GetString());
        Assert.Contains(t.Log, l => l.Contains("seeded config/ads.json"));
        Assert.DoesNotContain(t.Log, l => l.Contains("seeded config/promo.json") && t.Log.IndexOf(l) > t.Log.FindIndex(x => x.Contains("listening")));
    }

    [Theory]
    [InlineData("1.0.0")]
    [InlineData("2.4.1-beta")]
    [InlineData("odd \"quoted\" \\ version")]
    public async Task Update_document_names_the_configured_version(string version)
    {
        await using var t = await TempSpace.StartAsync(appVersion: version);
        var doc = JsonDocument.Parse(await t.Http.GetStringAsync("/config/update.json")).RootElement;
        Assert.Equal(version, doc.GetProperty("Version").GetString());
        // The file keeps the placeholder, so the next start with another version follows it.
        Assert.Contains("{appVersion}", File.ReadAllText(Path.Combine(t.DataDir, "config", "update.json")));
    }

    [Fact]
    public async Task An_operator_written_version_is_served_as_written()
    {
        await using var t = await TempSpace.StartAsync(appVersion: "1.0.0", prepare: dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            File.WriteAllText(Path.Combine(dir, "config", "update.json"),
                "{\"Description\":\"new\",\"Version\":\"1.0.1\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":true,\"UrlIcon\":\"\"}");
        });
        var doc = JsonDocument.Parse(await t.Http.GetStringAsync("/config/update.json")).RootElement;
        Assert.Equal("1.0.1", doc.GetProperty("Version").GetString());
        Assert.Equal(t.Space.BaseUrl + "/store/merge-arena.html", doc.GetProperty("Url").GetString());
    }

    [Fact]
    public async Task Default_seed_folder_is_the_one_shipped_next_to_the_program()
    {
        var dir = Directory.CreateTempSubdirectory("mergearena-web-").FullName;
        try
        {
            await using (var space = await WebSpace.StartAsync(new WebSpaceOptions { DataDir = dir }))
            {
                Assert.Matches(@"^http://127\.0\.0\.1:\d+$", space.BaseUrl);
                Assert.DoesNotMatch(@":0$", space.BaseUrl);
                using var http = new HttpClient();
                var master = JsonDocument.Parse(await http.GetStringAsync(space.BaseUrl + "/config/master.json")).RootElement;
                Assert.Equal(space.BaseUrl + "/config/ads.json", master.GetProperty("AdsManagerURL").GetString());
            }
            Assert.True(File.Exists(Path.Combine(dir, "pictures", "house-ad.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Starting_on_a_busy_port_fails_and_leaves_the_running_space_alone()
    {
        await using var first = await TempSpace.StartAsync();
        var dir = Directory.CreateTempSubdirectory("mergearena-web-").FullName;
        try
        {
            await Assert.ThrowsAnyAsync<IOException>(() => WebSpace.StartAsync(new WebSpaceOptions
            { DataDir = dir, SeedDir = Fixtures.SeedDir, Urls = first.Space.BaseUrl }));
            Assert.Equal(200, await Fixtures.RawGetStatusAsync(first.Space.BaseUrl, "/config/master.json"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task Public_address_replaces_the_bound_one_in_documents()
    {
        var dir = Directory.CreateTempSubdirectory("mergearena-web-").FullName;
        try
        {
            await using var space = await WebSpace.StartAsync(new WebSpaceOptions
            { DataDir = dir, SeedDir = Fixtures.SeedDir, PublicUrl = "https://games.example/merge/" });
            using var http = new HttpClient();
            var master = JsonDocument.Parse(await http.GetStringAsync(space.BaseUrl + "/config/master.json")).RootElement;
            Assert.Equal("https://games.example/merge/config/update.json", master.GetProperty("UpdateURL").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
