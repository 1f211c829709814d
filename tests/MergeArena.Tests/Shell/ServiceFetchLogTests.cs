/*
 * Checks the exact log line five configuration-driven services write when their document fails to
 * load. Cases builds the rows: a service, a kind of failure and the expected line, or null for
 * silence. For a row, Address prepares the web space and returns the address to ask, Start puts
 * the one service into a scene with that address, and the test runs the world until a tagged line
 * appears. The order matters, since the document must be served before the service starts asking.
 * Parser messages in the expected lines come from the parser itself, so rewording them there does
 * not break these tests.
 */
using MergeArena.Engine.Json;
using MergeArena.Services.Config;
using MergeArena.Services.Promo;
using MergeArena.Tests.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Tests.Shell;

/// <summary>
/// What each service writes when its document cannot be had: no address, no answer, an unreadable
/// document, a document of null. The lines are the services' own, each under its tag; the services
/// share one fetch routine, so a slip there would change several of them at once.
/// </summary>
[Collection("Game")]
public sealed class ServiceFetchLogTests
{
    public enum Doc { NoAddress, Missing, Unreadable, Null }

    /// <summary>
    /// Cut off after the colon, so the parser meets the end of the text where a value must stand.
    /// </summary>
    private const string Broken = "{\"Version\": ";

    /// <summary>
    /// Parses the broken text as the services would and hands back the parser's own message. It
    /// throws if the text is read after all, because the Unreadable rows would then test nothing.
    /// </summary>
    private static string MapperMessage(string text)
    {
        try { JsonMapper.FromJson<GameData3>(text); }
        catch (JsonMapException e) { return e.Message; }
        throw new InvalidOperationException("the broken document was read");
    }

    /// <summary>The address of the case: empty, a document the web space does not have, or a served one.</summary>
    private static string Address(PromoWorld w, Doc doc)
    {
        // NoAddress and Missing return at once and serve nothing. The other two place their
        // document first and share the address returned below.
        switch (doc)
        {
            case Doc.NoAddress: return "";
            case Doc.Missing: return w.Url + "/config/none-such.json";
            case Doc.Unreadable: w.Serve("config/case.json", Broken); break;
            case Doc.Null: w.Serve("config/case.json", "null"); break;
        }
        return w.Url + "/config/case.json";
    }

    /// <summary>Puts the service alone in a scene, asking <paramref name="url"/>.</summary>
    private static void Start(PromoWorld w, string service, string url) => w.Scene(_ =>
    {
        var go = new GameObject(service);
        switch (service)
        {
            case "JsonManager":
                var json = go.AddComponent<JsonManager>();
                // Both addresses get the failing one, so the fallback cannot succeed either. The
                // test compares the first tagged line, which is the one for the master address.
                json.MasterjsonDataURL = url;
                json.SlivejsonDataURL = url;
                break;
            case "AdsManager":
                var ads = go.AddComponent<AdsManager>();
                // With Slive the address set on the component is the one asked. No JsonManager
                // exists in this scene to supply another.
                ads.UseMasterData = JsonType.Slive;
                ads.jsonFileURL = url;
                break;
            case "MoreGame":
                var mg = go.AddComponent<MoreGame>();
                mg.UseMasterData = JsonType.Slive;
                mg.jsonFileURL = url;
                break;
            case "NewUpdatesPopupUI":
                // The flag is static and outlives a test's engine. Left set by an earlier test, it
                // would keep this notice from asking at all.
                NewUpdatesPopupUI.isAlreadyCheckedForUpdates = false;
                var up = go.AddComponent<NewUpdatesPopupUI>();
                up.UseMasterData = JsonType.Slive;
                up.jsonDataURL = url;
                break;
            case "moreGameData":
                var list = go.AddComponent<moreGameData>();
                list.UseMasterData = JsonType.Slive;
                list.jsonFileURL = url;
                break;
        }
    });

    public static IEnumerable<object[]> Cases()
    {
        string mapper = MapperMessage(Broken);
        string listMapper;
        // The list is read through JsonHelper as an array, so its message is taken from that route
        // and not from MapperMessage.
        try { JsonHelper.GetArray<Games>(Broken); listMapper = null; }
        catch (JsonMapException e) { listMapper = e.Message; }
        const string NotFound = "HTTP/1.1 404 Not Found";
        const string E = "<color=#CE1158>";
        // Three services with four failures give twelve rows. The endings differ on purpose: " ,
        // ." after a missing address or a failed answer, " ," after a document that could not be
        // used.
        foreach (var (tag, service) in new[] { ("[AdsDATA]", "AdsManager"), ("[MoreGameData]", "MoreGame"), ("[JsonMaster][Master]", "JsonManager") })
        {
            yield return new object[] { service, Doc.NoAddress, E + tag + " Error: Your Url Is Empty, .</color>" };
            yield return new object[] { service, Doc.Missing, E + tag + " Error:" + NotFound + " , .</color>" };
            yield return new object[] { service, Doc.Unreadable, E + tag + " Error:" + mapper + " ,</color>" };
            yield return new object[] { service, Doc.Null, E + tag + " Error:the document is empty ,</color>" };
        }
        yield return new object[] { "NewUpdatesPopupUI", Doc.NoAddress, E + "[Update Data] Error:address is empty , .</color>" };
        yield return new object[] { "NewUpdatesPopupUI", Doc.Missing, E + "[Update Data] Error:" + NotFound + " , .</color>" };
        yield return new object[] { "NewUpdatesPopupUI", Doc.Unreadable, E + "[Update Data] Error:" + mapper + " , .</color>" };
        yield return new object[] { "NewUpdatesPopupUI", Doc.Null, E + "[Update Data] Error:the document is empty , .</color>" };
        // The second list says nothing when no answer came.
        yield return new object[] { "moreGameData", Doc.NoAddress, null };
        yield return new object[] { "moreGameData", Doc.Missing, null };
        yield return new object[] { "moreGameData", Doc.Unreadable, "[More Game Data] the list could not be read: " + listMapper };
        yield return new object[] { "moreGameData", Doc.Null, "[More Game Data] the list could not be read: it is empty (null)" };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_document_that_cannot_be_had_is_logged_in_the_services_own_words(string service, Doc doc, string line)
    {
        using var w = new PromoWorld();
        string url = Address(w, doc);
        Start(w, service, url);
        string[] tags = { "[AdsDATA]", "[MoreGameData]", "[JsonMaster]", "[Update Data]", "[More Game Data]" };
        // "[JsonMaster]" matches the lines of both the master and the second address, since each
        // carries that tag first.
        bool Logged(string l) => tags.Any(t => l.Contains(t, StringComparison.Ordinal));
        if (line == null)
        {
            // Silence cannot be waited for, so the run goes on until the request has been counted,
            // or for a few frames when there is no address to request. The extra half second lets
            // the answer be handled before the log is searched.
            w.RunUntil(() => url == "" ? Time.frameCount > 3 : Network.RequestCount(url) > 0);
            w.Seconds(0.5);
            Assert.DoesNotContain(Log.Captured, Logged);
            return;
        }
        w.RunUntil(() => Log.Captured.Any(Logged));
        // The first tagged line is compared, so lines from later retries do not matter. If none
        // came in time, First throws and the test fails.
        Assert.Equal(line, Log.Captured.First(Logged));
    }
}
