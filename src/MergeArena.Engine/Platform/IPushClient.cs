namespace MergeArena.Engine.Platform;

/// <summary>
/// A push-notification client. Handlers, observers and outcome callbacks are called on the
/// main thread.
/// </summary>
public interface IPushClient
{
    void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel);
    /// <summary>When required, the client stays idle until <see cref="UserDidProvideConsent"/>(true).</summary>
    void SetRequiresUserPrivacyConsent(bool required);
    void UserDidProvideConsent(bool granted);
    /// <summary>Begins initialisation; the handlers are installed on the builder, which <c>EndInit</c> finishes.</summary>
    IPushInitBuilder StartInit(string appId, string? senderNumber = null);
    void SetInFocusDisplaying(PushDisplayType display);

    void AddPermissionObserver(Action<PushStateChanges<PushPermissionState>> observer);
    void AddSubscriptionObserver(Action<PushStateChanges<PushSubscriptionState>> observer);
    void AddEmailSubscriptionObserver(Action<PushStateChanges<EmailSubscriptionState>> observer);

    void SetSubscription(bool enable);
    PermissionSubscriptionState GetPermissionSubscriptionState();

    void AddTrigger(string key, object value);
    /// <summary>The trigger's value, or null when it is not set.</summary>
    object? GetTriggerValueForKey(string key);
    void AddTriggers(IDictionary<string, object> triggers);
    void RemoveTriggerForKey(string key);
    void RemoveTriggersForKeys(IEnumerable<string> keys);
    void PauseInAppMessages(bool pause);

    void SendOutcome(string name, Action<PushOutcomeEvent>? onSent = null);
    void SendUniqueOutcome(string name, Action<PushOutcomeEvent>? onSent = null);
    void SendOutcomeWithValue(string name, double value, Action<PushOutcomeEvent>? onSent = null);
}
