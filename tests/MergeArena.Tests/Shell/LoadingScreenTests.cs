/*
 * Drives the loading screen in two settings: an OnlineWorld that fetches configuration files
 * edited on disk beforehand, and a TestWorld whose scene is built by hand with only the parts a
 * test needs. Edits, stored preferences and registered services go in before the world starts or
 * the scene loads. RunUntil then steps frames until a condition holds or its time limit passes; it
 * does not fail by itself, so an assertion repeats the condition afterwards. Outcomes are read
 * from the screen's fields, the captured log, the preferences and a recording browser.
 */
using MergeArena.Content;
using MergeArena.Engine.UI;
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
        // The edits are exact text replacements, spacing included: if ads.json were written
        // differently they would silently change nothing. With coppa false the second one replaces
        // "false" by itself.
        using var w = new OnlineWorld(consent: consent, editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "ads.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"Virtion\": \"v1.0.0\"", "\"Virtion\": \"v9.9\"").Replace("\"COPPA\": false", "\"COPPA\": " + (coppa ? "true" : "false")));
        });
        w.Start();
        Loading2 screen = null;
        // The condition also stores the screen it finds, so the text can be asserted while the
        // loading scene is still up, before the run to Main below.
        w.RunUntil(() => (screen = Objects.FindObjectOfType<Loading2>()) != null && screen.VirtionText.text == "v9.9", 10);
        Assert.Equal("v9.9", screen.VirtionText.text);
        Assert.False(screen.progrse.activeSelf);
        w.RunUntil(() => w.InScene("Main"), 15);
        Assert.True(w.InScene("Main"));
        Assert.Equal(1, Log.Count("advert: ccpa consent " + (coppa ? "True" : "False")));
        Assert.Equal(1, Log.Count("advert: consent personalised " + (consent == "accept" ? "True" : "False")));
        // Accepting stores 0 and declining 1; the default of -1 makes a choice that was never
        // stored fail in both cases.
        Assert.Equal(consent == "accept" ? 0 : 1, w.World.Prefs.GetInt("npa", -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_later_launch_hands_the_ccpa_flag_on_without_asking(bool coppa)
    {
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "ads.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"COPPA\": false", "\"COPPA\": " + (coppa ? "true" : "false")));
        });
        // A stored choice is what makes this a later launch. It must be there before Start, and it
        // is why no "consent personalised" line may appear in the log below.
        w.World.Prefs.SetInt("npa", 1);
        w.Start();
        w.RunUntil(() => w.InScene("Main"), 15);
        Assert.True(w.InScene("Main"));
        Assert.Equal(1, Log.Count("advert: ccpa consent " + (coppa ? "True" : "False")));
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
        var labels = new List<string>();
        w.RunUntil(() =>
        {
            // The first screen found is kept, even after the scene change destroys it, hence the
            // IsAlive check before its fields are read.
            screen ??= Objects.FindObjectOfType<Loading2>();
            // counted once the screen has started (it hides the display when it starts)
            if (screen.IsAlive() && screen.IsInvoked && screen.progrse.activeSelf)
            {
                shown = true;
                // A label such as "42 %  " loses its last four characters in the final assertion
                // and parses as 42. At least one must lie strictly between 0 and 100, so a display
                // that jumps from 0 to 100 fails.
                labels.Add(screen.txtLoading.text);
            }
            return w.InScene("Main");
        }, 15);
        Assert.True(w.InScene("Main"));
        Assert.True(shown, "the progress display came up before the game scene");
        // The slider follows the filled image here, so the percent label tells how far the load is.
        Assert.Contains(labels, l => l.EndsWith(" %  ", StringComparison.Ordinal) && int.Parse(l[..^4]) is > 0 and < 100);
    }

    [Fact]
    public void The_fill_follows_the_load_while_the_percent_label_and_slider_keep_to_the_sliders_own_value()
    {
        using var w = new TestWorld();
        w.Engine.Scenes.Register("Target", _ => { });
        Loading2 loader = null;
        w.Load("Loading", _ =>
        {
            loader = new GameObject("Loading2").AddComponent<Loading2>();
            loader.nameScene = "Target";
            loader.progrse = new GameObject("Progress");
            loader.ss = new GameObject("Fill").AddComponent<Image>();
            loader.ProgrisBar = new GameObject("Slider").AddComponent<Slider>();
            // A full slider makes the label read "100 %  " throughout, whatever the load has
            // reached, which separates the slider's value from the fill's.
            loader.ProgrisBar.value = 1f;
            loader.txtLoading = new GameObject("Percent").AddComponent<Text>();
        });
        w.Frames(1);
        Assert.False(loader.progrse.activeSelf);
        loader.EnableConter();
        var fills = new List<float>();
        var labels = new HashSet<string>();
        // Holds the progress read after the previous frame, and is null until the load exists, so
        // the first pass compares nothing. If 0.4 was read after one frame, the fill must be
        // exactly 0.4 after the next.
        float? progressBefore = null;
        for (int i = 0; i < 30 && w.Engine.Scenes.ActiveScene?.name == "Loading"; i++)
        {
            w.Frames(1);
            // The frame just run may have switched to the Target scene and destroyed the loader,
            // whose fields must not be read then.
            if (!loader.IsAlive()) break;
            Assert.True(loader.progrse.activeSelf);
            // The screen's tick reads the progress the load had reached when the frame began.
            if (progressBefore is float p && !loader.async.isDone)
            {
                fills.Add(loader.ss.fillAmount);
                Assert.Equal(p, loader.ss.fillAmount);
            }
            progressBefore = loader.async?.progress;
            labels.Add(loader.txtLoading.text);
            Assert.Equal(1f, loader.ProgrisBar.value);
        }
        Assert.Equal("Target", w.Engine.Scenes.ActiveScene?.name);
        // Guards against an empty pass: without two different fills, one of them partial, the
        // equality checks in the loop would prove little.
        Assert.True(fills.Distinct().Count() >= 2, "the fill never moved: " + string.Join(", ", fills));
        Assert.Contains(fills, f => f > 0f && f < 1f);
        // The set folds repeated labels into one, and the filter drops the empty text seen before
        // a percentage is written.
        Assert.Equal(new[] { "100 %  " }, labels.Where(l => l.Length > 0));
    }

    [Fact]
    public void An_advert_record_that_comes_after_the_screen_went_on_without_it_still_gives_the_version_text()
    {
        // Created before the world because its free port is only known once it listens, and the
        // edited master document has to name that address.
        using var held = new HeldDocumentServer();
        using var w = new OnlineWorld(editServer: dir =>
        {
            var path = Path.Combine(dir, "config", "master.json");
            File.WriteAllText(path, File.ReadAllText(path).Replace("{server}/config/ads.json", held.Url + "/ads.json"));
        });
        // This server sends stored text unchanged, so the {server} marks are filled in here. The
        // path must match the one written into master.json, or the answer would be a 404.
        held.Document("/ads.json", File.ReadAllText(Path.Combine(w.ServerDir, "config", "ads.json")).Replace("{server}", w.Server.BaseUrl).Replace("\"Virtion\": \"v1.0.0\"", "\"Virtion\": \"v9.9\""));
        ((MergeArena.Engine.Core.ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        w.Start();
        Loading2 screen = null;
        // The advert record is still held back at this point, so IsInvoked turning true means the
        // screen went on without it.
        w.RunUntil(() => (screen = Objects.FindObjectOfType<Loading2>()) != null && screen.isActiveAndEnabled && screen.IsInvoked, 10);
        Assert.True(screen.IsInvoked, "the screen did not go on without the advert record");
        Assert.Equal("v" + OnlineWorld.Version, screen.VirtionText.text);
        held.Release();
        // Stops on a destroyed screen too, so that losing the race against the scene change is
        // reported with its own message and not as a wrong text.
        w.RunUntil(() => !screen.IsAlive() || screen.VirtionText.text == "v9.9", 3);
        Assert.True(screen.IsAlive(), "the game scene came before the record could be seen");
        Assert.Equal("v9.9", screen.VirtionText.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_consent_dialogs_privacy_link_opens_the_configured_privacy_page(bool full)
    {
        using var w = new TestWorld();
        var browser = new RecordingBrowser();
        w.Engine.Register<MergeArena.Engine.Platform.IBrowser>(browser);
        Loading2 loader = null;
        Loading reduced = null;
        w.Load("Loading", _ =>
        {
            var json = new GameObject("JsonManager").AddComponent<MergeArena.Services.Config.JsonManager>();
            // The manager is switched off and handed its record directly, so the address comes
            // from this test and not from a fetched document.
            json.enabled = false;
            json.MasterData = new MergeArena.Services.Config.MasterData { privacyURL = "http://127.0.0.1:9/legal/privacy.html" };
            // One of the two screens is built per case. The reduced one gets a delay of 1000
            // seconds, far beyond the single frame run here, so it stays up for the click.
            if (full) loader = new GameObject("Loading2").AddComponent<Loading2>();
            else { reduced = new GameObject("Loading").AddComponent<Loading>(); reduced.loadingDelay = 1000f; }
        });
        w.Frames(1);
        if (full) loader.OnUserClickPrivacyPolicy(); else reduced.OnUserClickPrivacyPolicy();
        // Comparing the whole list also fails if the page is opened twice.
        Assert.Equal(new[] { "http://127.0.0.1:9/legal/privacy.html" }, browser.Opened);
    }
}
