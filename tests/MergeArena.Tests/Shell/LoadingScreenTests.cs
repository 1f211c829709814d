using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>The full loading screen's version text, the consent flags it hands on and its progress display.</summary>
[Collection("Game")]
public sealed class LoadingScreenTests
{
    [Theory]
    [InlineData(true, "accept")]
    [InlineData(false, "accept")]
    [InlineData(true, "decline")]
    public void The_served_record_gives_the_version_text_and_the_ccpa_flag_beside_the_consent(bool coppa, string consent)
    {
        using var w = new OnlineWorld(consent: consent, editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "ads.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"Virtion\": \"v1.0.0\"", "\"Virtion\": \"v9.9\"").Replace("\"COPPA\": false", "\"COPPA\": " + (coppa ? "true" : "false")));
        });
        w.Start();
        Loading2 screen = null;
        w.RunUntil(() => (screen = Objects.FindObjectOfType<Loading2>()) != null && screen.VirtionText.text == "v9.9", 10);
        Assert.Equal("v9.9", screen.VirtionText.text);
        Assert.False(screen.progrse.activeSelf);
        w.RunUntil(() => w.InScene("Main"), 15);
        Assert.True(w.InScene("Main"));
        Assert.Equal(1, Log.Count("advert: ccpa consent " + (coppa ? "True" : "False")));
        Assert.Equal(1, Log.Count("advert: consent personalised " + (consent == "accept" ? "True" : "False")));
        Assert.Equal(consent == "accept" ? 0 : 1, w.World.Prefs.GetInt("npa", -1));
    }

    [Fact]
    public void A_later_launch_hands_the_ccpa_flag_on_without_asking()
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "ads.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"COPPA\": false", "\"COPPA\": true"));
        });
        w.World.Prefs.SetInt("npa", 1);
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 15);
        Assert.True(w.InScene("Main"));
        Assert.Equal(1, Log.Count("advert: ccpa consent True"));
        Assert.Equal(0, Log.Captured.Count(l => l.StartsWith("advert: consent personalised")));
        Assert.True(w.Ads.IsInitialized);
    }

    [Fact]
    public void The_progress_display_shows_while_the_game_scene_loads()
    {
        using var w = new OnlineWorld();
        w.Start();
        Loading2 screen = null;
        bool shown = false;
        w.RunUntil(() =>
        {
            screen ??= Objects.FindObjectOfType<Loading2>();
            // counted once the screen has started (it hides the display when it starts)
            if (screen.IsAlive() && screen.IsInvoked && screen.progrse.activeSelf) shown = true;
            return w.InScene("Main");
        }, 15);
        Assert.True(w.InScene("Main"));
        Assert.True(shown, "the progress display came up before the game scene");
    }
}
