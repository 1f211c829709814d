using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

[Collection("Game")]
public sealed class MoreGamesScreenTests
{
    private static (MoreGame mg, GameObject screen) Build(PromoWorld w)
    {
        MoreGame mg = null; GameObject screen = null;
        w.Scene(_ =>
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = w.Url + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 64);
            screen = PromoBuilder.BuildMoreGamesScreen(UiKit.ScreenCanvas("Canvas").transform);
        });
        return (mg, screen);
    }

    [Fact]
    public void Rows_are_drawn_at_once_from_the_catalogue_and_refreshed_once_when_the_icons_complete()
    {
        using var w = new PromoWorld();
        var (mg, screen) = Build(w);
        w.RunUntil(() => mg.MoreGameDataLoaded);
        screen.SetActive(true);
        w.Engine.Tick();
        var draw = screen.GetComponent<DrawMoreGame>();
        Assert.Equal(3, draw.listMoreGameItmeManager.Count);
        Assert.Equal(3, draw.SpinnersContent.transform.childCount);
        Assert.Equal(3, draw._PagedScroll.PageCount);
        Assert.False(draw.IsReimport);
        Assert.Equal("Pocket Reef", draw.listMoreGameItmeManager[1].GamaName.text);

        w.RunUntil(() => mg.DataComplite);
        w.Engine.Tick();
        Assert.True(draw.IsReimport);
        Assert.All(draw.listMoreGameItmeManager, r => Assert.NotNull(r.Icon.sprite));
        // Stars 4: the fifth marker hidden, the first four kept.
        var stars = draw.listMoreGameItmeManager[1].Sarts;
        Assert.True(stars[3].activeSelf);
        Assert.False(stars[4].activeSelf);
        Assert.All(draw.listMoreGameItmeManager[0].Sarts, s => Assert.True(s.activeSelf));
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
        Assert.True(draw.IsReimport);
        draw.listMoreGameItmeManager[2].InstalButton.Press();
        Assert.Equal(new[] { w.Url + "/store/rune-runner.html" }, w.Opened);
    }

    [Fact]
    public void An_address_that_is_not_a_web_or_mail_address_is_never_opened()
    {
        using var w = new PromoWorld();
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
        w.RunUntil(() => mg.DataComplite);
        Assert.Equal(7, PlayerPrefs.GetInt(MoreGame.VersionKey, -1));
        screen.SetActive(true);
        w.Engine.Run(2);
        var draw = screen.GetComponent<DrawMoreGame>();
        Assert.Empty(draw.listMoreGameItmeManager);
        Assert.True(draw._PagedScroll.enabled);
        Assert.Equal(0, draw._PagedScroll.PageCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_catalogue_the_screen_says_the_list_is_unavailable_rather_than_stand_empty(bool offline)
    {
        using var w = new PromoWorld();
        if (offline) MergeArena.Engine.Web.Network.Offline = true;
        else w.Serve("config/moregames.json", "this is not a catalogue");
        var (mg, screen) = Build(w);
        w.Seconds(1.5);
        Assert.False(mg.MoreGameDataLoaded);
        screen.SetActive(true);
        w.Engine.Run(2);
        Assert.Empty(screen.GetComponent<DrawMoreGame>().listMoreGameItmeManager);
        var shown = screen.GetComponentsInChildren<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => t.text).ToList();
        Assert.Contains(shown, t => t.Contains("unavailable"));
        Assert.DoesNotContain("Swipe to see more", shown);
    }
}
