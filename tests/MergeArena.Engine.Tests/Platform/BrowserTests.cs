/*
 * Checks which addresses Application hands to the registered IBrowser and which it refuses with a
 * log line. A RecordingBrowser stands in for the desktop, so accepted addresses are listed rather
 * than opened; the last test calls DesktopBrowser directly to show that it applies a check of its
 * own.
 */
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class BrowserTests : EngineTest
{
    /// <summary>
    /// Web addresses need a host and no whitespace, and the scheme may be in any case. A mailto
    /// needs a recipient and may carry only subject and body, in any case. Names are compared after
    /// percent-decoding: %61ttach is attach and is refused. An encoded question mark or a fragment
    /// after the recipient is refused too.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/", true)]
    [InlineData("https://example.com/store/apps/details?id=a.b&hl=en", true)]
    [InlineData("HTTPS://EXAMPLE.COM/Page", true)]
    [InlineData("mailto:feedback@example.com", true)]
    [InlineData("mailto:feedback@example.com?subject=Merge%20Arena", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("data:text/html,<script>x</script>", false)]
    [InlineData("/store/page", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("http://", false)]
    [InlineData("http:// example.com", false)]
    [InlineData("http://example.com/a b", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("mailto:", false)]
    [InlineData("[Your application store link]", false)]
    [InlineData("mailto:feedback@example.com?subject=Hi&body=Two%20words", true)]
    [InlineData("mailto:feedback@example.com?SUBJECT=Hi&Body=x", true)]
    [InlineData("mailto:feedback@example.com?subject", true)]
    [InlineData("mailto:feedback@example.com?subject=a&&body=b", true)]
    [InlineData("mailto:feedback@example.com?attach=/etc/passwd", false)]
    [InlineData("mailto:feedback@example.com?subject=Hi&attach=/etc/passwd", false)]
    [InlineData("mailto:feedback@example.com?body=x&attachment=%2Fhome%2Fplayer%2F.ssh%2Fid_rsa", false)]
    [InlineData("mailto:feedback@example.com?%61ttach=/etc/passwd", false)]
    [InlineData("mailto:feedback@example.com?cc=other@example.com", false)]
    [InlineData("mailto:feedback@example.com?bcc=other@example.com", false)]
    [InlineData("mailto:feedback@example.com?to=other@example.com", false)]
    [InlineData("mailto:feedback@example.com?=x", false)]
    [InlineData("mailto:feedback@example.com%3Fattach=/etc/passwd", false)]
    [InlineData("mailto:feedback@example.com#attach=/etc/passwd", false)]
    public void Only_well_formed_http_https_and_mailto_addresses_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, Application.TryOpenURL(url));
        // The tests' default browser is the recording one; the type check guards against a real
        // browser being launched.
        var browser = Assert.IsType<RecordingBrowser>(Application.Browser);
        if (opens)
        {
            // The text must arrive exactly as given, without normalising case or escapes.
            Assert.Equal(new[] { url }, browser.Opened);
            Assert.Empty(Log.Captured);
        }
        else
        {
            Assert.Empty(browser.Opened);
            // A null address adds nothing to the message, so its line ends after the colon and
            // space.
            Assert.Equal(new[] { "refused to open address: " + url }, Log.Captured);
        }
    }

    [Fact]
    public void OpenURL_goes_to_the_registered_browser()
    {
        var mine = new RecordingBrowser();
        // Registering replaces the default, so the address must reach this instance.
        E.Register<IBrowser>(mine);
        Application.OpenURL("https://example.com/privacy");
        Assert.Equal(new[] { "https://example.com/privacy" }, mine.Opened);
    }

    [Fact]
    public void The_desktop_browser_checks_the_address_itself_and_starts_nothing_for_a_bad_one()
    {
        // Called without going through Application, so the refusal must come from the browser
        // itself; null is logged as an empty address instead of throwing.
        new DesktopBrowser().Open(new Uri("file:///etc/passwd"));
        new DesktopBrowser().Open(null);
        Assert.Equal(new[] { "refused to open address: file:///etc/passwd", "refused to open address: " }, Log.Captured);
    }
}
