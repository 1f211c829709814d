using MergeArena.Engine.Web;
using MergeArena.Game.Board;
using MergeArena.Services.Config;
using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>
/// The loading screen says "No connection" while the configuration cannot be had, offers a retry that
/// asks at once, and never holds a returning player for long when the server is dead.
/// </summary>
[Collection("Game")]
public class HonestWaitTests
{
    private static int DeadPort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    private static bool CardUp => JsonManager.instance.IsAlive() && JsonManager.instance.Coniction.IsAlive() && JsonManager.instance.Coniction.activeSelf;

    /// <summary>A playable main scene: the board is there and takes the pointer.</summary>
    private static bool Playable(OnlineWorld w)
    {
        var gc = Objects.FindObjectOfType<GameController>();
        return w.InScene("Main") && gc != null && gc.game_run && !gc.fight_started && MergeArena.Engine.UI.UiSystem.Current.TopmostModal() == null;
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("no network")]
    public void A_returning_player_without_a_server_plays_within_five_seconds_with_the_card_shown_meanwhile(string how)
    {
        using var w = new OnlineWorld(startServer: false, serverUrl: $"http://127.0.0.1:{DeadPort()}", offline: how == "no network");
        w.World.Prefs.SetInt("npa", 0);
        w.World.Prefs.SetInt("Tutorial", 1);
        w.Start();
        bool cardSeen = false;
        double took = w.RunUntil(() => { cardSeen |= CardUp; return Playable(w); }, 30);
        Assert.True(Playable(w), "no playable main scene");
        Assert.True(took <= 5.0, $"took {took:0.00} s");
        Assert.True(cardSeen, "the no-connection card never showed");
        Assert.Equal(NetworkReachability.NotReachable, MergeArena.Engine.Web.Network.reachability);
        Assert.True(w.Ads.IsInitialized);
    }

    [Fact]
    public void A_failing_server_shows_the_card_until_a_fetch_succeeds_and_retry_asks_at_once()
    {
        // The server answers, but with an error: the network is there, the configuration is not.
        using var held = new HeldDocumentServer(held: false) { Status = 500 };
        using var w = new OnlineWorld();
        w.World.Prefs.SetInt("npa", 0);
        string master = File.ReadAllText(Path.Combine(w.ServerDir, "config", "master.json")).Replace("{server}", w.Server.BaseUrl);
        held.Document("/config/master.json", master);
        held.Document("/config/master-mirror.json", master);
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = held.Url + "/config/master.json";
        json.SlivejsonDataURL = held.Url + "/config/master-mirror.json";
        // A long minimum delay keeps this loading screen up while the waits between attempts grow.
        Objects.FindObjectOfType<Loading2>(true).loadingDelay = 60f;
        w.RunUntil(() => CardUp, 3);
        Assert.True(CardUp);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, MergeArena.Engine.Web.Network.reachability);
        w.RunUntil(() => false, 12); // attempts at 0, 0, 1, 3, 7 s: the next one is 8 s away
        Assert.True(CardUp);
        Assert.False(json.JsonDataLoaded);
        Assert.True(w.InScene("Loading"));

        held.Status = 200;
        int before = held.Requests;
        w.RunUntil(() => false, 1);
        Assert.False(json.JsonDataLoaded); // without a press the answer waits for the next attempt
        double pressedAt = w.Engine.TimeState.unscaledTime;
        json.TrayAging.Press();
        w.RunUntil(() => json.JsonDataLoaded, 3);
        Assert.True(json.JsonDataLoaded);
        Assert.True(w.Engine.TimeState.unscaledTime - pressedAt < 0.5, "the retry waited out the pause between attempts");
        Assert.Equal(before + 1, held.Requests);
        w.RunUntil(() => !CardUp, 1);
        Assert.False(CardUp);
        // The reloaded loading screen brings the player in.
        w.RunUntil(() => w.InScene("Main"), 5);
        Assert.True(w.InScene("Main"));
        Assert.True(w.Engine.TimeState.unscaledTime - pressedAt < 4, $"main came {w.Engine.TimeState.unscaledTime - pressedAt:0.0} s after the press");
        Assert.Equal(before + 1, held.Requests);
    }

    private const string NoConfigurationYet = "<color=#CE1158>[JsonMaster] No configuration yet: starting the services with the authored record.</color>";

    /// <summary>
    /// A loopback port bound but never listening, held for the test: a connection to it is refused,
    /// and no other program on the machine can take it over meanwhile.
    /// </summary>
    private sealed class RefusingPort : IDisposable
    {
        private readonly System.Net.Sockets.Socket _socket = new(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        public RefusingPort() => _socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        public int Port => ((System.Net.IPEndPoint)_socket.LocalEndPoint!).Port;
        public void Dispose() => _socket.Dispose();
    }

    /// <summary>Where an address of the master document leads: nowhere, a server that says no, or one that holds its answer.</summary>
    private static string Address(string kind, RefusingPort dead, HeldDocumentServer refusing, HeldDocumentServer holding) => kind switch
    {
        "dead" => $"http://127.0.0.1:{dead.Port}/config/master.json",
        "404" => refusing.Url + "/config/master.json",
        "held" => holding.Url + "/config/master.json",
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    // primary, secondary -> the services start at once (else only after the grace)
    [InlineData("404", "404", true)]   // both addresses turned down: nothing to wait for
    [InlineData("dead", "held", true)] // no network: nothing to wait for, though the secondary is still under way
    [InlineData("404", "held", false)] // only one turned down: the other may still answer within the grace
    public void Without_a_served_configuration_the_services_start_at_once_only_when_none_can_be_had(string primary, string secondary, bool atOnce)
    {
        using var dead = new RefusingPort();
        using var refusing = new HeldDocumentServer(held: false);
        using var holding = new HeldDocumentServer();
        using var w = new OnlineWorld();
        var clock = (ManualClock)w.Engine.Clock;
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = Address(primary, dead, refusing, holding);
        json.SlivejsonDataURL = Address(secondary, dead, refusing, holding);
        // "At once" is counted in frames: until a fetch has failed, each frame waits for the answers
        // in flight, so a loaded machine's slow refusal costs wall time, not game time. After
        // that frames stay short, since a held answer never comes.
        clock.ExternalWaitSeconds = 2.0;
        double took = w.RunUntil(() => json.ShowsNoConnection || json.AdsManager.enabled, 1);
        clock.ExternalWaitSeconds = 0.002;
        took += w.RunUntil(() => json.AdsManager.enabled, 10);
        Assert.True(json.AdsManager.enabled);
        if (atOnce) Assert.True(took < 0.5, $"the services waited {took:0.00} s for a configuration that could not come");
        else Assert.InRange(took, json.OfflineGrace - 0.05, json.OfflineGrace + 0.1);
        Assert.True(json.NewUpdatesPopupUI.enabled && json.MoreGameData.enabled && json.Notification.enabled);
        Assert.False(json.EverServed);
        // Said once, not on every frame after.
        w.RunUntil(() => false, 2);
        Assert.Equal(1, Log.Count(NoConfigurationYet));
    }

    [Fact]
    public void The_grace_counts_from_the_start_of_the_loading_screen_and_ends_on_the_second()
    {
        using var held = new HeldDocumentServer();
        using var w = new OnlineWorld();
        var clock = (ManualClock)w.Engine.Clock;
        clock.ExternalWaitSeconds = 0.002;
        clock.Step = 0.5; // whole frames land on the grace exactly
        w.Engine.RunFor(3); // the app has been up a while before the loading screen starts
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = held.Url + "/config/master.json";
        json.SlivejsonDataURL = held.Url + "/config/master-mirror.json";
        w.Engine.Tick();
        double started = w.Engine.TimeState.unscaledTime;
        double took = w.RunUntil(() => json.AdsManager.enabled, 10);
        Assert.Equal(json.OfflineGrace, took);
        Assert.Equal(started + json.OfflineGrace, w.Engine.TimeState.unscaledTime);
    }

    [Fact]
    public void Retry_after_a_run_of_failures_asks_both_addresses_at_once_and_starts_the_waits_over()
    {
        using var failing = new HeldDocumentServer(held: false) { Status = 500 };
        using var w = new OnlineWorld();
        w.World.Prefs.SetInt("npa", 0);
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = failing.Url + "/config/master.json";
        json.SlivejsonDataURL = failing.Url + "/config/master-mirror.json";
        Objects.FindObjectOfType<Loading2>(true).loadingDelay = 60f;
        w.RunUntil(() => false, 12); // attempts at 0, 0, 1, 3, 7 s: the waits have grown to 8 s
        Assert.Equal(5, failing.Requests);

        json.TrayAging.Press();
        w.RunUntil(() => failing.Requests >= 7, 0.5);
        Assert.Equal(7, failing.Requests); // the primary, then at once the secondary
        w.RunUntil(() => false, 1.5);
        Assert.Equal(8, failing.Requests); // and the secondary again a first wait later, not eight seconds
    }

    [Theory]
    [InlineData(false)] // pressed while the configuration may still come: the new screen's services wait for it
    [InlineData(true)]  // pressed after the services started without one: the new screen's start at once
    public void The_loading_screen_a_retry_reloads_starts_its_services_as_the_first_one_did(bool noneCanBeHad)
    {
        using var refusing = new HeldDocumentServer(held: false);
        using var holding = new HeldDocumentServer();
        using var w = new OnlineWorld();
        ((ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = refusing.Url + "/config/master.json";
        json.SlivejsonDataURL = (noneCanBeHad ? refusing : holding).Url + "/config/master-mirror.json";
        w.RunUntil(() => CardUp && (!noneCanBeHad || json.AdsManager.enabled), 1);
        Assert.True(CardUp);
        Assert.Equal(noneCanBeHad, json.AdsManager.enabled);

        int loads = Log.Count("scene loaded: Loading");
        json.TrayAging.Press();
        w.RunUntil(() => Log.Count("scene loaded: Loading") > loads, 2);
        w.Engine.Tick();
        var loader = Objects.FindObjectOfType<Loading2>(true);
        var services = new Behaviour[] { loader.AdsManager, loader.NewUpdatesPopupUI, MergeArena.Services.Promo.moreGameData.instns };
        Assert.All(services, s => Assert.True(s.IsAlive() && s.gameObject.scene.name != null));
        Assert.All(services, s => Assert.Equal(noneCanBeHad, s.enabled));
        if (noneCanBeHad) return;

        w.RunUntil(() => loader.AdsManager.enabled, json.OfflineGrace);
        Assert.All(services, s => Assert.True(s.enabled));
        Assert.True(json.GetComponent<Notification>().enabled, "the push set-up never started");
    }

    [Fact]
    public void A_slow_server_keeps_the_grace_without_the_card_and_online_play_is_unchanged()
    {
        using var held = new HeldDocumentServer();
        using var w = new OnlineWorld();
        w.World.Prefs.SetInt("npa", 0);
        ((ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        w.Start();
        var json = JsonManager.instance;
        json.MasterjsonDataURL = held.Url + "/config/master.json";
        w.RunUntil(() => json.AdsManager.enabled, 10);
        double graceOver = w.Engine.TimeState.unscaledTime;
        Assert.InRange(graceOver, json.OfflineGrace - 0.05, json.OfflineGrace + 0.1);
        Assert.False(CardUp); // nothing has failed: the server is only slow
        Assert.Equal(1, held.Requests);
    }
}
