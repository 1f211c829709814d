/*
 * Checks how the Notification component starts the push client and what its callbacks write to the
 * log and to extraMessage. Started builds a scene with a disabled configuration loader and the
 * component, and returns the world with a LocalPushClient whose state and posted events the tests
 * use. The later tests let a real loader fetch its document from a HeldDocumentServer, so that
 * they decide when the application id arrives. Client events are handed over during frames, so a
 * frame is run between posting an event and reading the log.
 */
using System.Globalization;
using MergeArena.Engine.Platform;
using MergeArena.Services.Config;
using MergeArena.Shell;
using MergeArena.Tests.Shell;

namespace MergeArena.Tests.AppShell;

/// <summary>
/// The log and several Notification members are static, so these tests must not overlap with others
/// that use them.
/// </summary>
[Collection("Game")]
public class PushSetupTests
{
    /// <summary>
    /// Returns a world in which the push set-up has already run. The caller owns the world and has
    /// to dispose it. The before callback acts on the client ahead of its registration, for tests
    /// that need it in an unusual state.
    /// </summary>
    private static (TestWorld w, LocalPushClient push) Started(string appId = "merge-arena-push", bool requireConsent = false, Action<LocalPushClient> before = null)
    {
        var w = new TestWorld();
        var push = new LocalPushClient();
        before?.Invoke(push);
        w.Engine.Register<IPushClient>(push);
        w.Load("Main", _ =>
        {
            // This flag is static, so it is written on every call, and a test that asked for
            // consent does not pass it on to the next user of the helper. It has to be set before
            // the component starts.
            Notification.requiresUserPrivacyConsent = requireConsent;
            var go = new GameObject("JsonManager");
            var json = go.AddComponent<JsonManager>();
            // A disabled loader does not run its own loading, so the record assigned below is what
            // the set-up reads.
            json.enabled = false;
            json.MasterData = new MasterData { BeaconPushId = appId };
            go.AddComponent<Notification>();
        });
        // Lets the component start and the client's first events arrive before a test looks at
        // them.
        w.Frames(3);
        return (w, push);
    }

    [Fact]
    public void Start_sets_up_the_client_with_the_configured_id_and_runs_the_samples()
    {
        var (w, push) = Started();
        using var _ = w;
        Assert.Equal("merge-arena-push", push.AppId);
        Assert.True(push.IsInitialized);
        Assert.Equal(PushLogLevel.Verbose, push.LogLevel);
        Assert.Equal(PushLogLevel.None, push.VisualLevel);
        Assert.False(push.RequiresConsent);
        Assert.Equal(PushDisplayType.Notification, push.InFocusDisplay);
        Assert.True(push.SubscriptionWanted);
        Assert.False(push.InAppMessagesPaused);
        // The sample adds triggers and takes them away again, so the set is empty at the end and
        // the log is the proof that it ran.
        Assert.Empty(push.Triggers);
        Assert.Contains("Trigger key: key value: value", Log.Captured);
        Assert.Contains("push: add trigger key2 = 2", Log.Captured);
        Assert.Equal("", Notification.extraMessage);

        // Each kind of outcome is sent twice, without and then with a callback. Order matters,
        // because the loop below picks the second of each pair by index.
        Assert.Equal(new[] { "normal_1", "normal_2", "unique_1", "unique_2", "value_1", "value_2" }, push.Outcomes.Select(o => o.name));
        Assert.Equal(new[] { 0, 0, 0, 0, 3.2, 3.2 }, push.Outcomes.Select(o => o.weight));
        // Only the three sends with a callback print their event.
        foreach (int i in new[] { 1, 3, 5 })
        {
            var e = push.Outcomes[i];
            // The parts are session, notification ids, name, timestamp and weight, one to a line.
            // These events have no ids, which leaves the blank second line. Invariant formatting
            // keeps the weight at "3.2" under any system culture.
            string line = $"Unattributed\n\n{e.name}\n{e.timestamp.ToString(CultureInfo.InvariantCulture)}\n{e.weight.ToString(CultureInfo.InvariantCulture)}";
            Assert.Equal(1, Log.Count(line));
        }
        Assert.DoesNotContain(Log.Captured, l => l.Contains("\nnormal_1\n") || l.Contains("\nunique_1\n") || l.Contains("\nvalue_1\n"));

        Assert.Contains("PERMISSION stateChanges.from.status: NotDetermined", Log.Captured);
        Assert.Contains("PERMISSION stateChanges.to.status: Authorized", Log.Captured);
        Assert.Contains("SUBSCRIPTION stateChanges.to.subscribed: True", Log.Captured);
        // The user id is read back from the client, so the test does not depend on how the client
        // makes it.
        string id = push.GetPermissionSubscriptionState().subscriptionStatus.userId;
        Assert.Contains("SUBSCRIPTION stateChanges.to.userId: " + id, Log.Captured);
        Assert.Contains(Log.Captured, l => l.StartsWith("SUBSCRIPTION stateChanges: {from: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Received_notifications_are_logged_with_and_without_their_data()
    {
        var (w, push) = Started();
        using var _ = w;
        // Post returns true when the client accepts the notification, which a client still waiting
        // for consent does not do.
        Assert.True(push.Post(new PushNotification { payload = new PushPayload { body = "Your chest is ready", additionalData = new() { ["gift"] = "coins", ["amount"] = 50 } } }));
        w.Frames(1);
        Assert.Contains("GameControllerExample:HandleNotificationReceived: Your chest is ready", Log.Captured);
        Assert.Contains("displayType: Notification", Log.Captured);
        Assert.Contains("[HandleNotificationReceived] message Your chest is ready, additionalData: {\"gift\":\"coins\",\"amount\":50}", Log.Captured);
        Assert.Equal("Notification received with text: Your chest is ready", Notification.extraMessage);

        // The second notification carries no data and has another display type, so it takes the
        // branch without data and replaces the last message.
        push.Post(new PushNotification { payload = new PushPayload { body = "Plain" }, displayType = PushDisplayType.InAppAlert });
        w.Frames(1);
        Assert.Contains("displayType: InAppAlert", Log.Captured);
        Assert.Contains("[HandleNotificationReceived] Additional Data == null", Log.Captured);
        Assert.Equal("Notification received with text: Plain", Notification.extraMessage);
    }

    /// <summary>
    /// With no action id the message quotes the notification's text; with "claim" it names the
    /// button instead. The logged lines are the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(null, "Notification opened with text: Come back!")]
    [InlineData("claim", "Pressed ButtonId: claim")]
    public void Opened_notifications_are_logged_and_a_pressed_button_wins_the_message(string actionId, string extra)
    {
        var (w, push) = Started();
        using var _ = w;
        push.PostOpened(new PushNotification { payload = new PushPayload { body = "Come back!" } }, actionId);
        w.Frames(1);
        Assert.Contains("GameControllerExample:HandleNotificationOpened: Come back!", Log.Captured);
        Assert.Contains("[HandleNotificationOpened] Additional Data == null", Log.Captured);
        Assert.Equal(extra, Notification.extraMessage);

        push.PostOpened(new PushNotification { payload = new PushPayload { body = "Gift", additionalData = new() { ["k"] = "v" } } });
        w.Frames(1);
        Assert.Contains("[HandleNotificationOpened] message Gift, additionalData: {\"k\":\"v\"}", Log.Captured);
    }

    [Fact]
    public void An_in_app_message_click_is_logged_and_kept_as_the_last_message()
    {
        var (w, push) = Started();
        using var _ = w;
        push.PostInAppClick(new InAppMessageAction { clickName = "shop", clickUrl = "https://mergearena.example/shop", firstClick = true, closesMessage = false });
        w.Frames(1);
        // The same text must appear in the log and in extraMessage, with booleans written in
        // .NET's capitalised form.
        const string line = "In-App Message Clicked: \nClick Name: shop\nClick Url: https://mergearena.example/shop\nFirst Click: True\nCloses Message: False";
        Assert.Contains(line, Log.Captured);
        Assert.Equal(line, Notification.extraMessage);
    }

    [Fact]
    public void The_external_user_id_callbacks_write_their_results()
    {
        // The callbacks are static and need no scene or client. With nothing else running, the
        // whole log can be compared, order included.
        using var w = new TestWorld();
        Notification.ExternalUserIdUpdated(new Dictionary<string, object>
        {
            ["push"] = new Dictionary<string, object> { ["success"] = true },
            ["email"] = new Dictionary<string, object> { ["success"] = false },
        });
        Notification.ExternalUserIdFailed(new Dictionary<string, object> { ["error"] = "offline" });
        Assert.Equal(new[]
        {
            "External user id updated with results: {\"push\":{\"success\":true},\"email\":{\"success\":false}}",
            "External user id updated for push with results: True",
            "External user id updated for email with results: False",
            "External user id failed with error: {\"error\":\"offline\"}",
        }, Log.Captured);
    }

    [Fact]
    public void The_client_waits_for_consent_when_the_switch_asks_for_it()
    {
        var (w, push) = Started(requireConsent: true);
        using var _ = w;
        Assert.True(push.RequiresConsent);
        Assert.False(push.IsInitialized);
        // A client that has not been initialised refuses the notification.
        Assert.False(push.Post(new PushNotification { payload = new PushPayload { body = "x" } }));
    }

    [Fact]
    public void Set_up_subscribes_and_resumes_in_app_messages_even_where_the_client_had_them_off()
    {
        // Switches the subscription off and pauses in-app messages beforehand, so the checks show
        // that set-up changes both and does not merely find them in the wanted state.
        var (w, push) = Started(before: p => { p.SetSubscription(false); p.PauseInAppMessages(true); });
        using var _ = w;
        Assert.True(push.SubscriptionWanted);
        Assert.Contains("SUBSCRIPTION stateChanges.to.subscribed: True", Log.Captured);
        Assert.False(push.InAppMessagesPaused);
        // The whole trigger sample, not only its last trigger.
        Assert.Contains("push: add trigger key1 = value1", Log.Captured);
        Assert.Contains("push: remove trigger key1", Log.Captured);
    }

    [Fact]
    public void An_outcome_event_is_printed_with_its_notification_ids_joined()
    {
        using var w = new TestWorld();
        var e = new PushOutcomeEvent { session = OutcomeAttribution.Direct, name = "normal_2", timestamp = 1700000000123, weight = 3.2 };
        // Two ids show the separator: they share one line as "n-1, n-2", where an event without
        // ids leaves that line empty.
        e.notificationIds.AddRange(new[] { "n-1", "n-2" });
        Notification.printOutcomeEvent(e);
        Assert.Equal(new[] { "Direct\nn-1, n-2\nnormal_2\n1700000000123\n3.2" }, Log.Captured);
    }

    [Theory]
    // where the set-up sits -> the id the client starts with
    [InlineData(true, "merge-arena-push")]
    [InlineData(false, "")]
    public void A_set_up_on_an_object_of_its_own_starts_with_the_loaders_id_or_with_none_when_there_is_no_loader(bool loader, string appId)
    {
        using var w = new TestWorld();
        var push = new LocalPushClient();
        w.Engine.Register<IPushClient>(push);
        w.Load("Main", _ =>
        {
            if (loader)
            {
                var json = new GameObject("JsonManager").AddComponent<JsonManager>();
                json.enabled = false;
                json.MasterData = new MasterData { BeaconPushId = "merge-arena-push" };
            }
            // Placed on an object of its own, the component cannot find the loader as a neighbour
            // and has to reach it another way, or manage without one.
            new GameObject("Push").AddComponent<Notification>();
        });
        w.Frames(3);
        Assert.True(push.IsInitialized);
        Assert.Equal(appId, push.AppId);
        // With no loader the client still starts, once, and the logged id is empty.
        Assert.Equal(1, Log.Count("push: start init with app id " + appId));
    }

    /// <summary>
    /// An empty authored id means waiting, then one start with the served id. Equal ids mean one
    /// start and no restart. Different ids mean a start on the authored id and a second on the
    /// served one.
    /// </summary>
    [Theory]
    // the id authored in the record, the id the served document names -> the starts the client sees
    [InlineData("", "served-push", new[] { "served-push" })]
    [InlineData("same-push", "same-push", new[] { "same-push" })]
    [InlineData("authored-push", "served-push", new[] { "authored-push", "served-push" })]
    public void A_configuration_served_late_starts_the_client_with_its_id_once(string authored, string served, string[] starts)
    {
        // The server keeps back its answer until Release, which lets the test look at the state
        // before the configuration has arrived.
        using var held = new HeldDocumentServer();
        held.Document("/master.json", "{\"BeaconPushId\": \"" + served + "\"}");
        using var w = new TestWorld();
        var push = new LocalPushClient();
        w.Engine.Register<IPushClient>(push);
        ((ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        Notification setup = null;
        w.Load("Loading", _ =>
        {
            var go = new GameObject("JsonManager");
            var json = go.AddComponent<JsonManager>();
            json.MasterjsonDataURL = held.Url + "/master.json";
            json.SlivejsonDataURL = held.Url + "/master.json";
            json.MasterData = new MasterData { BeaconPushId = authored };
            setup = go.AddComponent<Notification>();
            // Gives the loader its link to the set-up, through which the component takes part once
            // loading is over.
            json.Notification = setup;
        });
        // The loader's grace runs out with the document still held: the services start on the authored record.
        w.Seconds(JsonManager.instance.OfflineGrace + 1);
        Assert.True(setup.enabled);
        // Only the row without an authored id waits. Its client has not been started, so AppId is
        // still null and not an empty string.
        Assert.Equal(authored == "" ? 1 : 0, Log.Count("push: waiting for the configuration's application id"));
        Assert.Equal(authored == "" ? null : authored, push.AppId);

        held.Release();
        // Runs at most 300 frames while the released document arrives. The assertion that follows
        // reports a load that never finished.
        for (int i = 0; i < 300 && !JsonManager.instance.JsonDataLoaded; i++) w.Frames(1);
        Assert.True(JsonManager.instance.JsonDataLoaded);
        w.Frames(2);
        Assert.Equal(starts, Log.Captured.Where(l => l.StartsWith("push: start init with app id ", StringComparison.Ordinal)).Select(l => l["push: start init with app id ".Length..]));
        // Each start after the first is a restart, so the expected count is one less than the
        // number of starts: 0 for the first two rows and 1 for the third.
        Assert.Equal(starts.Length - 1, Log.Count("push: the configuration names another application id; starting the client again with it"));
        Assert.Equal(served, setup.StartedWithAppId);
        Assert.True(push.IsInitialized);
    }

    [Fact]
    public void Empty_records_from_the_client_are_ignored_and_data_that_cannot_be_written_as_json_is_logged_as_text()
    {
        using var w = new TestWorld();
        // The field is static and may hold text from an earlier test, so it is cleared to make the
        // later comparison meaningful.
        Notification.extraMessage = "";
        Notification.HandleNotificationReceived(null);
        Notification.HandleNotificationOpened(null);
        // A result may exist and still carry no notification; that is ignored just like a null
        // result.
        Notification.HandleNotificationOpened(new PushOpenedResult { notification = null });
        Notification.HandlerInAppMessageClicked(null);
        Notification.printOutcomeEvent(null);
        Assert.Empty(Log.Captured);
        Assert.Equal("", Notification.extraMessage);

        // A Type object stands for data the JSON writer cannot handle. The log line then ends with
        // the dictionary's ordinary ToString text, which the concatenation below produces in the
        // same way.
        var data = new Dictionary<string, object> { ["kind"] = typeof(int) };
        Notification.HandleNotificationReceived(new PushNotification { payload = new PushPayload { body = "Odd", additionalData = data } });
        Assert.Contains("[HandleNotificationReceived] message Odd, additionalData: " + data, Log.Captured);
        // A null result is written as nothing after the colon and does not throw.
        Notification.ExternalUserIdUpdated(new Dictionary<string, object> { ["push"] = new Dictionary<string, object> { ["success"] = null } });
        Assert.Contains("External user id updated for push with results: ", Log.Captured);
    }

    [Fact]
    public void A_set_up_that_left_with_its_scene_takes_no_part_when_the_configuration_comes_later()
    {
        using var held = new HeldDocumentServer();
        held.Document("/master.json", "{\"BeaconPushId\": \"served-push\"}");
        using var w = new TestWorld();
        var push = new LocalPushClient();
        w.Engine.Register<IPushClient>(push);
        ((ManualClock)w.Engine.Clock).ExternalWaitSeconds = 0.002;
        // An empty scene to move to, with no push set-up of its own.
        w.Engine.Scenes.Register("Other", _ => { });
        w.Load("Loading", _ =>
        {
            var json = new GameObject("JsonManager").AddComponent<JsonManager>();
            json.MasterjsonDataURL = held.Url + "/master.json";
            json.SlivejsonDataURL = held.Url + "/master.json";
            json.MasterData = new MasterData { BeaconPushId = "authored-push" };
            // The set-up sits apart from the loader, so it goes away with the scene while the
            // loader lives on and finishes its download.
            json.Notification = new GameObject("Push").AddComponent<Notification>();
        });
        // Once the grace is over, the client starts on the authored id; the scene is left only
        // after that.
        w.Seconds(JsonManager.instance.OfflineGrace + 1);
        Assert.Equal("authored-push", push.AppId);
        w.Engine.Scenes.LoadSceneNow("Other");
        w.Frames(1);
        held.Release();
        for (int i = 0; i < 300 && !JsonManager.instance.JsonDataLoaded; i++) w.Frames(1);
        Assert.True(JsonManager.instance.JsonDataLoaded);
        w.Frames(2);
        // The served id differs and would cause a restart if the set-up were still there. As it
        // has gone, the client keeps the authored id and its single start.
        Assert.Equal("authored-push", push.AppId);
        Assert.Equal(1, Log.Captured.Count(l => l.StartsWith("push: start init with app id ", StringComparison.Ordinal)));
    }
}
