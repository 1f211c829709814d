/*
 * Checks the second list of games: a data component downloads the list and its icons, and a panel
 * component draws one row per game when IsDatacompl is set. Tests change or remove server files
 * before calling Build, which creates both components in one scene. They then look at the rows,
 * the counter, the open control and the empty notice, and at the addresses opened and the click
 * sounds played.
 */
using MergeArena.Content;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Engine.Audio;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Promo;

[Collection("Game")]
public sealed class SecondListTests
{
    private static (moreGameData data, MOremageMAnager panel, Button open) Build(PromoWorld w, bool panelNow = false)
    {
        moreGameData data = null; MOremageMAnager manager = null; Button open = null;
        w.Scene(_ =>
        {
            data = new GameObject("moreGameData").AddComponent<moreGameData>();
            data.UseMasterData = JsonType.Slive;
            data.jsonFileURL = w.Url + "/config/moregames-list.json";
            data.defaultIcon = SpriteFactory.Disc(Palette.Bad, Palette.Bad, 32);
            // The click counts read from AudioSystem below depend on the sound objects being in
            // the scene.
            SoundRig.Build();
            var (panel, button) = PromoBuilder.BuildSecondList(UiKit.ScreenCanvas("Canvas").transform);
            // The builder hands back the inner panel, while the manager sits on its parent.
            manager = panel.transform.parent.GetComponent<MOremageMAnager>();
            open = button;
            // Switching off the parent holds the manager back until the test activates it, so that
            // it can start with a finished list.
            if (!panelNow) panel.transform.parent.gameObject.SetActive(false);
        });
        return (data, manager, open);
    }

    [Fact]
    public void The_panel_draws_one_row_per_game_once_every_icon_is_in_and_a_row_opens_its_game()
    {
        using var w = new PromoWorld();
        // A missing icon file must not block completion: the list still finishes and row 1 falls
        // back to the default icon.
        File.Delete(Path.Combine(w.Online.ServerDir, "pictures", "icon-pocket-reef.png"));
        var (data, manager, open) = Build(w);
        w.RunUntil(() => data.IsDatacompl);
        manager.gameObject.SetActive(true);
        w.Engine.Run(3);
        Assert.Equal(3, manager.scrollContent.transform.childCount);
        Assert.Equal("3", manager.NomberGames.text);
        Assert.True(open.gameObject.activeSelf);
        Assert.False(manager.noMoreGames.activeSelf);
        var rows = manager.scrollContent.GetComponentsInChildren<Gameitme>();
        Assert.Same(data.defaultIcon, rows[1].Icon.sprite);
        Assert.NotSame(data.defaultIcon, rows[0].Icon.sprite);
        Assert.Equal(("Pocket Reef", "Merge shells and grow a glowing coral reef."), (rows[1].Name.text, rows[1].Description.text));
        var audio = AudioSystem.Of(w.Engine);
        // Counts from the start of the world, so the three presses below must bring it to 1, 2 and
        // 3.
        int Clicks() => audio.History.Count(e => e.Clip == "ui_button" && e.Kind == "oneshot");
        open.Press();
        Assert.True(manager.PanalMoreAppe.activeSelf);
        Assert.Equal(1, Clicks());
        rows[2].Onclike.Press();
        Assert.Equal(new[] { w.Url + "/store/rune-runner.html" }, w.Opened);
        Assert.Equal(2, Clicks());
        manager.EXit.Press();
        Assert.False(manager.PanalMoreAppe.activeSelf);
        Assert.Equal(3, Clicks());
        w.Seconds(2);
        Assert.Equal(3, manager.scrollContent.transform.childCount); // drawn once
    }

    /// <summary>
    /// Only "[]" is a readable list and completes, with no games. A null, a text that is cut off
    /// and an object in place of an array do not complete, yet GamesList stays empty and not null.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("null", false)]
    [InlineData("[{\"Name\": 3", false)]
    [InlineData("{\"Name\":\"x\"}", false)]
    public void An_empty_null_or_unreadable_list_draws_nothing_and_does_not_crash(string doc, bool completes)
    {
        using var w = new PromoWorld();
        w.Serve("config/moregames-list.json", doc);
        var (data, manager, open) = Build(w, panelNow: true);
        // A fixed wait, since three of the four cases never complete.
        w.Seconds(2);
        Assert.Equal(completes, data.IsDatacompl);
        Assert.Empty(data.GamesList);
        Assert.Equal(0, manager.scrollContent.transform.childCount);
        // Blank text means that nothing has been drawn; once DrawUI has run, the same empty list
        // shows "0".
        Assert.Equal("", manager.NomberGames.text);
        Assert.False(open.gameObject.activeSelf);
        Assert.DoesNotContain(Log.Captured, l => l.Contains("Exception"));
        // Drawn anyway, an empty list says so and offers no open control.
        manager.DrawUI();
        Assert.Equal("0", manager.NomberGames.text);
        Assert.False(open.gameObject.activeSelf);
        Assert.True(manager.noMoreGames.activeSelf);
    }

    [Fact]
    public void A_dead_server_is_no_list_and_no_crash()
    {
        using var w = new PromoWorld();
        // Set before Build, so that the first request already fails.
        Network.Offline = true;
        var (data, manager, _) = Build(w, panelNow: true);
        w.Seconds(1.5);
        Assert.False(data.IsDatacompl);
        Assert.Empty(data.GamesList);
    }

    [Fact]
    public void Outside_its_loading_mode_the_list_is_not_asked_for()
    {
        using var w = new PromoWorld();
        w.Scene(_ =>
        {
            var data = new GameObject("moreGameData").AddComponent<moreGameData>();
            data.UseMasterData = JsonType.Slive;
            // The address is valid and served, so the mode is what has to hold the request back.
            data.JsonStartMode = JsonStartMode.TestMode;
            data.jsonFileURL = w.Url + "/config/moregames-list.json";
        });
        w.Seconds(1);
        // Counting requests shows that nothing was sent; an empty list alone could also come from
        // a failed download.
        Assert.Equal(0, Network.RequestCount(w.Url + "/config/moregames-list.json"));
    }
}
