/*
 * Starts the push client with the application id from the configuration manager, and starts it
 * again if a later configuration names another id. Start either runs SetUp at once or, lacking an
 * id, leaves it to OnConfigurationServed. SetUp configures the client, calls Init, then adds
 * observers and runs the sample calls; Init alone is repeated for a changed id. The static
 * handlers share extraMessage, which holds the text of the latest event.
 */
using System.Globalization;
using System.Text.Json;
using MergeArena.Services.Config;

namespace MergeArena.Shell;

/// <summary>
/// Starts the push client once the master configuration has loaded: installs the handlers for
/// received and opened notifications and in-app message clicks, subscribes the device and runs
/// the sample trigger and outcome calls. The handlers only log and keep the last message text.
/// </summary>
public sealed class Notification : Behaviour
{
    /// <summary>
    /// Cleared by SetUp and overwritten by each handler that has something to report, so only the
    /// latest text is kept.
    /// </summary>
    public static string extraMessage;
    public string email = "Email Address";
    public string externalId = "External User ID";
    public static bool requiresUserPrivacyConsent;

    private static IPushClient Client => GameEngine.Current.Get<IPushClient>();

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the very object it subscribed to, even
    /// if the shared instance has changed by then.
    /// </summary>
    private JsonManager _config;
    private bool _started;
    private string _startedWith;

    /// <summary>The application id the client was started with; null until it was.</summary>
    public string StartedWithAppId => _started ? _startedWith : null;

    protected override void Start()
    {
        // A reloaded loading scene brings a second configuration manager that hands over and
        // goes; its push set-up must not start the client a second time.
        var owner = GetComponent<JsonManager>();
        // Returning here leaves _config null and nothing subscribed, so OnConfigurationServed
        // never runs on this copy and OnDestroy has nothing to undo.
        if (owner != null && JsonManager.instance.IsAlive() && owner != JsonManager.instance) return;
        _config = JsonManager.instance.IsAlive() ? JsonManager.instance : null;
        // Subscribed before the waiting check below, because after that early return this event is
        // the only way left to reach SetUp.
        if (_config != null) _config.ConfigurationServed += OnConfigurationServed;
        // Without a served configuration and with no id authored, the client would start with an empty id: wait for it.
        if (_config != null && !_config.EverServed && string.IsNullOrEmpty(_config.GetBeaconPushId()))
        {
            Log.Write("push: waiting for the configuration's application id");
            return;
        }
        SetUp();
    }

    protected override void OnDestroy()
    {
        if (_config != null) _config.ConfigurationServed -= OnConfigurationServed;
    }

    // The configuration came after the services started on the authored record.
    private void OnConfigurationServed()
    {
        // _config cannot be null here, since the handler is only attached when Start found a live
        // manager.
        string appId = _config.GetBeaconPushId();
        // Not started means that Start was waiting or that SetUp found no client; both need the
        // full set-up, not just Init.
        if (!_started) { SetUp(); return; }
        // An unchanged id needs no restart. For example, after a start with "a", a served "a" ends
        // here, while a served "b" goes on to Init.
        if (string.Equals(appId, _startedWith, StringComparison.Ordinal)) return;
        var client = Client;
        if (client == null) return;
        Log.Write("push: the configuration names another application id; starting the client again with it");
        // Only Init is repeated: going through SetUp again would add the observers a second time
        // and send the sample outcomes again.
        Init(client, appId);
    }

    /// <summary>
    /// With no push client registered this returns before _started is set, so the next served
    /// configuration gets another try.
    /// </summary>
    private void SetUp()
    {
        extraMessage = "";
        var client = Client;
        if (client == null) return;
        client.SetLogLevel(PushLogLevel.Verbose, PushLogLevel.None);
        // The log level and the consent requirement are set ahead of Init, so they are already in
        // force when the client starts.
        client.SetRequiresUserPrivacyConsent(requiresUserPrivacyConsent);
        // With no configuration manager alive, the client is started with an empty id.
        Init(client, _config != null ? _config.GetBeaconPushId() : "");
        client.SetInFocusDisplaying(PushDisplayType.Notification);
        client.AddPermissionObserver(PermissionObserver);
        client.AddSubscriptionObserver(SubscriptionObserver);
        client.AddEmailSubscriptionObserver(EmailSubscriptionObserver);
        client.SetSubscription(true);
        client.GetPermissionSubscriptionState();
        TriggerSample(client);
        OutcomeSample(client);
    }

    private void Init(IPushClient client, string appId)
    {
        _started = true;
        // A null id is stored as an empty string, so StartedWithAppId returns null only while the
        // client has not been started.
        _startedWith = appId ?? "";
        client.StartInit(_startedWith, null)
            .HandleNotificationReceived(HandleNotificationReceived)
            .HandleNotificationOpened(HandleNotificationOpened)
            .HandleInAppMessageClicked(HandlerInAppMessageClicked)
            .EndInit();
    }

    /// <summary>
    /// Adds three triggers and takes all three away again, so none of these keys stays set
    /// afterwards; the value of "key" is read and logged while it is still there.
    /// </summary>
    private static void TriggerSample(IPushClient client)
    {
        client.AddTrigger("key", "value");
        Log.Write("Trigger key: " + "key" + " value: " + Text(client.GetTriggerValueForKey("key")));
        client.AddTriggers(new Dictionary<string, object> { ["key1"] = "value1", ["key2"] = 2 });
        client.RemoveTriggerForKey("key");
        client.RemoveTriggersForKeys(new List<string> { "key1", "key2" });
        client.PauseInAppMessages(false);
    }

    /// <summary>
    /// Sends plain, unique and valued outcomes, each once without and once with printOutcomeEvent
    /// as the callback that logs the result.
    /// </summary>
    private static void OutcomeSample(IPushClient client)
    {
        client.SendOutcome("normal_1");
        client.SendOutcome("normal_2", printOutcomeEvent);
        client.SendUniqueOutcome("unique_1");
        client.SendUniqueOutcome("unique_2", printOutcomeEvent);
        client.SendOutcomeWithValue("value_1", 3.2);
        client.SendOutcomeWithValue("value_2", 3.2, printOutcomeEvent);
    }

    public static void printOutcomeEvent(PushOutcomeEvent outcomeEvent)
    {
        if (outcomeEvent == null) return;
        Log.Write(outcomeEvent.session + "\n" +
                  string.Join(", ", outcomeEvent.notificationIds) + "\n" +
                  outcomeEvent.name + "\n" +
                  outcomeEvent.timestamp.ToString(CultureInfo.InvariantCulture) + "\n" +
                  outcomeEvent.weight.ToString(CultureInfo.InvariantCulture));
    }

    public static void HandleNotificationReceived(PushNotification notification)
    {
        var payload = notification?.payload;
        if (payload == null) return;
        string message = payload.body;
        Log.Write("GameControllerExample:HandleNotificationReceived: " + message);
        Log.Write("displayType: " + notification.displayType);
        extraMessage = "Notification received with text: " + message;
        var additionalData = payload.additionalData;
        if (additionalData == null) Log.Write("[HandleNotificationReceived] Additional Data == null");
        else Log.Write("[HandleNotificationReceived] message " + message + ", additionalData: " + Json(additionalData));
    }

    public static void HandleNotificationOpened(PushOpenedResult result)
    {
        var payload = result?.notification?.payload;
        if (payload == null) return;
        string message = payload.body;
        string actionID = result.action?.actionID;
        Log.Write("GameControllerExample:HandleNotificationOpened: " + message);
        extraMessage = "Notification opened with text: " + message;
        var additionalData = payload.additionalData;
        if (additionalData == null) Log.Write("[HandleNotificationOpened] Additional Data == null");
        else Log.Write("[HandleNotificationOpened] message " + message + ", additionalData: " + Json(additionalData));
        if (!string.IsNullOrEmpty(actionID)) extraMessage = "Pressed ButtonId: " + actionID;
    }

    public static void HandlerInAppMessageClicked(InAppMessageAction action)
    {
        if (action == null) return;
        string logInAppClickEvent = "In-App Message Clicked: " +
            "\nClick Name: " + action.clickName +
            "\nClick Url: " + action.clickUrl +
            "\nFirst Click: " + action.firstClick +
            "\nCloses Message: " + action.closesMessage;
        Log.Write(logInAppClickEvent);
        extraMessage = logInAppClickEvent;
    }

    private static void SubscriptionObserver(PushStateChanges<PushSubscriptionState> stateChanges)
    {
        Log.Write("SUBSCRIPTION stateChanges: " + stateChanges);
        Log.Write("SUBSCRIPTION stateChanges.to.userId: " + stateChanges?.to?.userId);
        Log.Write("SUBSCRIPTION stateChanges.to.subscribed: " + stateChanges?.to?.subscribed);
    }

    private static void PermissionObserver(PushStateChanges<PushPermissionState> stateChanges)
    {
        Log.Write("PERMISSION stateChanges.from.status: " + stateChanges?.from?.status);
        Log.Write("PERMISSION stateChanges.to.status: " + stateChanges?.to?.status);
    }

    private static void EmailSubscriptionObserver(PushStateChanges<EmailSubscriptionState> stateChanges)
    {
        Log.Write("EMAIL stateChanges.from.status: " + stateChanges?.from?.emailUserId + ", " + stateChanges?.from?.emailAddress);
        Log.Write("EMAIL stateChanges.to.status: " + stateChanges?.to?.emailUserId + ", " + stateChanges?.to?.emailAddress);
    }

    /// <summary>Result of setting the external user id (not registered by this component).</summary>
    public static void ExternalUserIdUpdated(Dictionary<string, object> results)
    {
        Log.Write("External user id updated with results: " + Json(results));
        if (results == null) return;
        if (results.TryGetValue("push", out var push) && push is IDictionary<string, object> p && p.TryGetValue("success", out var ps))
            Log.Write("External user id updated for push with results: " + Text(ps));
        if (results.TryGetValue("email", out var mail) && mail is IDictionary<string, object> m && m.TryGetValue("success", out var ms))
            Log.Write("External user id updated for email with results: " + Text(ms));
    }

    /// <summary>Failure of setting the external user id (not registered by this component).</summary>
    public static void ExternalUserIdFailed(Dictionary<string, object> error)
    {
        Log.Write("External user id failed with error: " + Json(error));
    }

    private static string Json(object map)
    {
        try { return JsonSerializer.Serialize(map); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException) { return map?.ToString() ?? "null"; }
    }

    private static string Text(object v) => v switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };
}
