using MergeArena.Services.Config;

namespace MergeArena.Tests.Shell;

/// <summary>The update notice's second button group, for a document that asks for the online update.</summary>
[Collection("Game")]
public sealed class UpdateNoticeTests
{
    [Fact]
    public void The_online_mode_shows_only_the_second_group_whose_control_opens_the_store_page_and_keeps_the_dialog()
    {
        using var w = new OnlineWorld(editServer: dir => File.WriteAllText(Path.Combine(dir, "config", "update.json"),
            "{\"Description\":\"Online now\",\"Version\":\"1.0.1\",\"Url\":\"{server}/store/merge-arena.html\",\"ModeUpdateOnline\":true}"));
        w.Start();
        var updates = NewUpdatesPopupUI.instance;
        w.RunUntil(() => updates.UpdateUi.activeSelf, 10);
        Assert.True(updates.UpdateUi.activeSelf);
        Assert.Equal("Online now", updates.uiDescriptionText.text);
        Assert.True(updates.ButtonMode2.activeSelf);
        Assert.False(updates.ButtonMode1.activeSelf);
        Assert.True(updates.latestGameData.ModeUpdateOnline);
        Assert.False(updates.isDelay);

        updates.uiUpdateButton2.Press();
        Assert.Equal(new[] { w.Server.BaseUrl + "/store/merge-arena.html" }, w.Browser.Opened);
        w.RunUntil(() => false, 2);
        Assert.True(updates.UpdateUi.activeSelf);
        Assert.False(updates.isDelay);
        Assert.False(w.InScene("Main"));

        // dismissed: every handler is gone, so a dialog shown again attaches each once
        updates.uiNotNowButton.Press();
        Assert.True(updates.isDelay && updates.CheckedForUpdatesComplite);
        Assert.False(updates.UpdateUi.activeSelf);
        updates.ShowPopup();
        updates.uiUpdateButton2.Press();
        Assert.Equal(2, w.Browser.Opened.Count);
        updates.uiNotNowButton.Press();
        w.RunUntil(() => w.InScene("Main"), 10);
        Assert.True(w.InScene("Main"));
    }
}
