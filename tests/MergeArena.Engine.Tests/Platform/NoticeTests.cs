/*
 * Exercises Notice through the code that raises it: the mute toggle, a link opener that fails and
 * an address that cannot be opened. The constructor installs the UI and loads a scene with one
 * Canvas, so a notice has something to be drawn over. The tests then run frames and read
 * Notice.Showing, which is null while no notice is up. The comfort settings are saved to a
 * temporary folder that Dispose removes.
 */
using System.Numerics;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Platform;

/// <summary>The short on-screen notices: the mute key, links that nothing can open.</summary>
[Collection("Log")]
public sealed class NoticeTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-notice-").FullName;

    public NoticeTests()
    {
        UiSystem.Install(E);
        LoadNow("Stage", _ => new GameObject("Canvas").AddComponent<Canvas>());
        E.Run(1);
    }

    private void RunSeconds(double s) => E.RunFor(s);

    /// <summary>
    /// Returns without failing when the limit passes, so the caller has to assert the outcome. The
    /// limit is wall-clock time, and the 5 ms sleep lets an outside process get on between frames.
    /// </summary>
    private void RunUntil(Func<bool> done, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds) { E.Run(1); Thread.Sleep(5); }
    }

    [Fact]
    public void The_mute_key_says_muted_then_sound_on_for_a_moment()
    {
        var comfort = new ComfortSettings { FilePath = Path.Combine(_dir, ComfortSettings.FileName) };
        E.Register(comfort);
        comfort.ToggleMute();
        Assert.True(AudioSystem.Of(E).Muted);
        Assert.Equal("Muted", Notice.Showing);
        Assert.True(ComfortSettings.Load(comfort.FilePath).Muted);
        RunSeconds(1.0);
        Assert.Equal("Muted", Notice.Showing);
        // One second has already passed, so this wait ends a second after the notice's time is up.
        RunSeconds(Notice.Seconds);
        Assert.Null(Notice.Showing);

        comfort.ToggleMute();
        Assert.False(AudioSystem.Of(E).Muted);
        Assert.Equal("Sound on", Notice.Showing);
        // The notice outlives a scene change and a frozen game clock.
        Time.timeScale = 0f;
        E.Scenes.LoadScene("Stage");
        RunSeconds(0.5);
        Assert.Equal("Sound on", Notice.Showing);
        RunSeconds(Notice.Seconds);
        Assert.Null(Notice.Showing);
        Assert.Contains("sound muted (F8)", Log.Captured);
        Assert.Contains("sound on (F8)", Log.Captured);
    }

    [Fact]
    public void A_notice_is_drawn_over_everything_and_never_takes_the_pointer()
    {
        int clicks = 0;
        var canvas = Objects.FindObjectOfType<Canvas>();
        canvas.sortingOrder = 900;
        var b = new GameObject("Under");
        b.transform.SetParent(canvas.transform, false);
        b.AddComponent<RectTransform>().Stretch();
        b.AddComponent<Image>();
        b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Notice.Show("Muted");
        E.Run(1);

        var order = UiSystem.Current.CollectDrawOrder();
        // The last entry in the draw order is painted on top, so the notice's text has to be there
        // even above a canvas of order 900.
        Assert.Equal("Muted", Assert.IsType<Text>(order[^1]).text);
        var box = UiSystem.RectOf(order[^1].transform.parent.gameObject);
        E.Input.FeedPointerPosition(box.center);
        E.Input.FeedPointerButton(true);
        E.Input.FeedPointerButton(false);
        E.Run(1);
        // The pointer was pressed at the centre of the notice's box, so the count shows that the
        // press went through to the button stretched beneath it.
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("false", "https://example.com/privacy", "No browser could open the page")]
    [InlineData("false", "mailto:feedback@example.com", "No mail program could open the address")]
    [InlineData("/nonexistent/opener", "https://example.com/store", "No browser could open the page")]
    [InlineData("true", "https://example.com/privacy", null)]
    public void A_link_that_no_program_opens_says_so(string opener, string url, string notice)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        new DesktopBrowser { Opener = opener }.Open(new Uri(url));
        // Absence can only be shown by waiting, so the row without a notice waits 1.5 s; the
        // others stop as soon as the notice appears.
        RunUntil(() => Notice.Showing != null, notice == null ? 1.5 : 10);
        Assert.Equal(notice, Notice.Showing);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    public void A_link_with_no_address_to_open_says_so(string url)
    {
        Assert.False(Application.TryOpenURL(url));
        Assert.Equal(BrowserAddress.Unavailable, Notice.Showing);
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface lands here and not in the
    /// hidden base method; base.Dispose() therefore has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
