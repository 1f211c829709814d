/*
 * Runs the more-games screen and its catalogue manager against a served catalogue and checks the
 * rows, icons, page markers and notices that result. A test makes a PromoWorld, may replace the
 * served catalogue, calls Build to put manager and screen in one scene, then steps the engine
 * until the manager reports a state. MoreGameDataLoaded is the wait for the catalogue alone,
 * DataComplite the wait that includes the icons. Whether the screen is activated before or after
 * those points decides which drawing path is tested, so the order of these steps matters.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that,
/// because PlayerPrefs and Network.Offline are static and would be shared between running tests.
/// </summary>
[Collection("Game")]
public sealed class MoreGamesScreenTests
{
    /// <summary>The catalogue manager and the screen (hidden unless <paramref name="open"/>), the manager starting on <paramref name="authored"/> if given.</summary>
    private static (MoreGame mg, GameObject screen) Build(PromoWorld w, string url = null, bool open = false, List<MoreGames> authored = null)
    {
        MoreGame mg = null; GameObject screen = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = url ?? w.Url + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
            // Authored entries give the screen something to draw before any download arrives; with
            // null the manager keeps its own starting data.
            if (authored != null) mg._MoreGameData = new MoreGameData { Virtion = 1, Data = authored };
            screen = PromoBuilder.BuildMoreGamesScreen(UiKit.ScreenCanvas("Canvas").transform);
            if (open) screen.SetActive(true);
        });
        return (mg, screen);
    }

    [Fact]
    public void Rows_are_drawn_at_once_from_the_catalogue_and_refreshed_once_when_the_icons_complete()
    {
        using var w = new PromoWorld();
        var (mg, screen) = Build(w);
        // Stops at the catalogue and not at DataComplite, so the screen opens with icons still
        // outstanding. The check below that IsReimport is false depends on this.
        w.RunUntil(() => mg.MoreGameDataLoaded);
        screen.SetActive(true);
        w.Engine.Tick();
        var draw = screen.GetComponent<DrawMoreGame>();
        Assert.Equal(3, draw.listMoreGameItmeManager.Count);
        Assert.Equal(3, draw.SpinnersContent.transform.childCount);
        // Three rows give three pages, so each row is a page of its own.
        Assert.Equal(3, draw._PagedScroll.PageCount);
        Assert.False(draw.IsReimport);
        Assert.Equal("Pocket Reef", draw.listMoreGameItmeManager[1].GamaName.text);

        w.RunUntil(() => mg.DataComplite);
        w.Engine.Tick();
        // IsReimport turns true only with the refresh that follows the icons, so it tells the
        // second fill from the first.
        Assert.True(draw.IsReimport);
        Assert.All(draw.listMoreGameItmeManager, r => Assert.NotNull(r.Icon.sprite));
        // Stars 4: the fifth marker hidden, the first four kept.
        var stars = draw.listMoreGameItmeManager[1].Sarts;
        Assert.True(stars[3].activeSelf);
        Assert.False(stars[4].activeSelf);
        Assert.All(draw.listMoreGameItmeManager[0].Sarts, s => Assert.True(s.activeSelf));
        // The wait starts after the refresh and is longer than the 1.9 s a spinner stays up after
        // a fill, so the spinners must be gone whichever fill they count from.
        w.Seconds(2.5);
        Assert.All(draw.listMoreGameItmeManager, r => Assert.False(r.spiner.activeSelf));
    }

    [Fact]
    public void One_press_opens_the_entry_address_once_even_after_the_refresh()
    {
        // Attaching the handler on every fill opened the address once per fill for a single press.
        using var w = new PromoWorld();
        var (mg, screen) = Build(w);
        w.RunUntil(() => mg.DataComplite);
        screen.SetActive(true);
        w.Engine.Run(3);
        var draw = screen.GetComponent<DrawMoreGame>();
        // The refresh must have run before the press, or a handler attached once per fill would go
        // unnoticed.
        Assert.True(draw.IsReimport);
        draw.listMoreGameItmeManager[2].InstalButton.Press();
        // Comparing with a one-element array fails on a second opening as well as on a wrong
        // address.
        Assert.Equal(new[] { w.Url + "/store/rune-runner.html" }, w.Opened);
    }

    [Fact]
    public void An_address_that_is_not_a_web_or_mail_address_is_never_opened()
    {
        using var w = new PromoWorld();
        // One entry carries two edge cases: an address with a file scheme, and a Stars value of 9,
        // which must light every marker without running past the last. It is served before Build
        // so that the manager's first request gets it.
        w.Serve("config/moregames.json", "{\"Virtion\":3,\"Data\":[{\"Name\":\"Bad\",\"GameUrl\":\"file:///etc/passwd\",\"Stars\":9}]}");
        var (mg, screen) = Build(w);
        w.RunUntil(() => mg.DataComplite);
        screen.SetActive(true);
        w.Engine.Run(2);
        var row = screen.GetComponent<DrawMoreGame>().listMoreGameItmeManager.Single();
        Assert.All(row.Sarts, s => Assert.True(s.activeSelf));
        row.InstalButton.Press();
        Assert.Empty(w.Opened);
    }

    [Fact]
    public void An_empty_catalogue_gives_no_rows_and_a_working_view()
    {
        using var w = new PromoWorld();
        w.Serve("config/moregames.json", "{\"Virtion\":7,\"Data\":[]}");
        var (mg, screen) = Build(w);
        // Completion must come even with no icon to wait for.
        w.RunUntil(() => mg.DataComplite);
        // The default of -1 separates a version that was never stored from the 7 in the catalogue.
        Assert.Equal(7, PlayerPrefs.GetInt(MoreGame.VersionKey, -1));
        screen.SetActive(true);
        w.Engine.Run(2);
        var draw = screen.GetComponent<DrawMoreGame>();
        Assert.Empty(draw.listMoreGameItmeManager);
        Assert.True(draw._PagedScroll.enabled);
        Assert.Equal(0, draw._PagedScroll.PageCount);
    }

    /// <summary>
    /// The two ways to end up without a catalogue: true cuts the network before the first request,
    /// false answers with text that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_catalogue_the_screen_says_the_list_is_unavailable_rather_than_stand_empty(bool offline)
    {
        using var w = new PromoWorld();
        if (offline) MergeArena.Engine.Web.Network.Offline = true;
        else w.Serve("config/moregames.json", "this is not a catalogue");
        var (mg, screen) = Build(w);
        // Waits a fixed time, since neither case ever raises a loaded flag to wait for.
        w.Seconds(1.5);
        Assert.False(mg.MoreGameDataLoaded);
        screen.SetActive(true);
        w.Engine.Run(2);
        Assert.Empty(screen.GetComponent<DrawMoreGame>().listMoreGameItmeManager);
        // Gathers only text that is active and not empty, so a notice that exists but is hidden
        // does not satisfy the check.
        var shown = screen.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text).ToList();
        Assert.Contains(shown, t => t.Contains("unavailable"));
        Assert.DoesNotContain("Swipe to see more", shown);
    }

    [Fact]
    public void One_page_marker_per_row_centred_under_the_list_and_the_page_shown_lights_its_own()
    {
        using var w = new PromoWorld();
        var (mg, screen) = Build(w);
        w.RunUntil(() => mg.DataComplite);
        screen.SetActive(true);
        w.Engine.Run(2);
        var draw = screen.GetComponent<DrawMoreGame>();
        var dots = draw.SpinnersContent.transform.children.Select(t => t.gameObject).ToList();
        // Markers stand 28 units apart around zero: for three of them, (index - 1) * 28 gives -28,
        // 0 and 28.
        Assert.Equal(new[] { -28f, 0f, 28f }, dots.Select(d => d.GetComponent<RectTransform>().anchoredPosition.X));
        Assert.All(dots, d => Assert.Equal(0f, d.GetComponent<RectTransform>().anchoredPosition.Y));
        // Reads the colours afresh at each call, so the same helper serves before and after the
        // page change.
        Color[] Lit() => dots.Select(d => d.GetComponent<Image>().color).ToArray();
        Assert.Equal(new[] { draw.markerOn, draw.markerOff, draw.markerOff }, Lit());
        // Pages count from zero, so 2 is the third and last one. The colours are read after a
        // tick, which gives the screen a frame to follow the scroll.
        draw._PagedScroll.JumpToPage(2);
        w.Engine.Tick();
        Assert.Equal(new[] { draw.markerOff, draw.markerOff, draw.markerOn }, Lit());
        Assert.True(draw.swipeHint.activeSelf);
        Assert.False(draw.noGames.gameObject.activeSelf);
    }

    [Fact]
    public void Opened_while_the_catalogue_is_asked_for_the_screen_says_it_is_loading_and_then_that_it_is_unavailable()
    {
        using var w = new PromoWorld();
        // Holds the request unanswered until Release, which keeps the manager in its Fetching
        // state for as long as the test needs.
        using var held = new MergeArena.Tests.Shell.HeldDocumentServer();
        // The frames wait for answers in flight; a held one would make each of them wait its full budget.
        ((MergeArena.Engine.Core.ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        var (mg, screen) = Build(w, url: held.Url + "/config/moregames.json", open: true);
        var draw = screen.GetComponent<DrawMoreGame>();
        w.Seconds(1);
        Assert.True(mg.Fetching);
        Assert.True(draw.noGames.gameObject.activeSelf);
        Assert.Equal(DrawMoreGame.Loading, draw.noGames.text);
        Assert.False(draw.swipeHint.activeSelf);
        // The status has to be set before Release, as it is what the held request is answered
        // with. A 500 ends the fetch without a catalogue, which moves the notice from Loading to
        // Unavailable.
        held.Status = 500;
        held.Release();
        w.RunUntil(() => !mg.Fetching);
        w.Engine.Tick();
        Assert.Equal(DrawMoreGame.Unavailable, draw.noGames.text);
        Assert.True(draw.noGames.gameObject.activeSelf);
    }

    /// <summary>
    /// The counts lie on either side of the three served entries: 0 shows that no row is added, 4
    /// that a row without a served entry is kept.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_catalogue_that_arrives_after_the_screen_drew_refreshes_the_rows_drawn_and_adds_none(int drawn)
    {
        using var w = new PromoWorld();
        var authored = Enumerable.Range(0, drawn).Select(i => new MoreGames("Old " + i, null, "", w.Url + "/store/old.html", 5, false)).ToList();
        var (mg, screen) = Build(w, open: true, authored: authored);
        var draw = screen.GetComponent<DrawMoreGame>();
        // Whatever the scene left under the list is not a row.
        var stray = new GameObject("Stray");
        // Attached before the first tick, so the first drawing has to clear it away; otherwise it
        // would be counted among the children below.
        stray.transform.SetParent(draw.scrollContent.transform, false);
        w.Engine.Tick();
        Assert.False(stray.IsAlive());
        Assert.Equal(drawn, draw.scrollContent.transform.childCount);
        w.RunUntil(() => mg.DataComplite);
        w.Engine.Tick();
        Assert.True(draw.IsReimport);
        // The manager's data is replaced as a whole, from four entries to three when drawn is 4,
        // while the rows on screen keep their number.
        Assert.Equal(3, mg._MoreGameData.Data.Count);
        Assert.Equal(drawn, draw.listMoreGameItmeManager.Count);
        Assert.Equal(drawn, draw.scrollContent.transform.childCount);
        var served = mg._MoreGameData.Data.Select(e => e.Name);
        // With drawn 4 the expected names are the three served ones and then "Old 3". With drawn 0
        // both halves are empty, and Math.Max turns the count of -3 into 0, since Enumerable.Range
        // throws on a negative count.
        Assert.Equal(served.Take(drawn).Concat(Enumerable.Range(3, Math.Max(0, drawn - 3)).Select(i => "Old " + i)),
            draw.listMoreGameItmeManager.Select(r => r.GamaName.text));
        // The notice follows the rows drawn and not the catalogue: with none drawn it stays up
        // although three entries have arrived.
        Assert.Equal(drawn == 0, draw.noGames.gameObject.activeSelf);
    }

    [Fact]
    public void Each_row_shows_its_spinner_until_1_9_s_after_it_was_filled()
    {
        using var w = new PromoWorld();
        var (mg, screen) = Build(w);
        w.RunUntil(() => mg.DataComplite);
        screen.SetActive(true);
        w.Engine.Tick();
        var draw = screen.GetComponent<DrawMoreGame>();
        Assert.Equal(3, draw.listMoreGameItmeManager.Count);
        // The checks at 1.7 s and 2.1 s bracket the 1.9 s limit with 0.2 s to spare on each side,
        // so the length of a frame does not decide the result.
        w.Seconds(1.7);
        Assert.All(draw.listMoreGameItmeManager, r => Assert.True(r.spiner.activeSelf));
        w.Seconds(0.4);
        Assert.All(draw.listMoreGameItmeManager, r => Assert.False(r.spiner.activeSelf));
    }
}
