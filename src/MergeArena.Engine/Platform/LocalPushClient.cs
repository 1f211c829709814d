/*
 * Plays the life cycle of a push service in memory. StartInit hands out a builder whose EndInit
 * leads to Complete, at once or, when consent is required and missing, after
 * UserDidProvideConsent(true). Complete installs the handlers, authorises the device and gives it
 * a user id. Later notifications reach the handlers only if CanDeliver accepts them. Handlers,
 * observers and outcome callbacks are posted to the current engine's main thread, so an engine
 * must be current when they are due.
 */
namespace MergeArena.Engine.Platform;

/// <summary>
/// The desktop's push client: no server, but the state a device would have. It keeps triggers,
/// records outcomes, reports a subscribed, authorised device with a user id of its own, tells
/// the observers of every change and logs what it is asked. <see cref="Post"/>,
/// <see cref="PostOpened"/> and <see cref="PostInAppClick"/> play a notification or a message
/// press to the installed handlers, as the service would.
/// </summary>
public sealed class LocalPushClient : IPushClient
{
    /// <summary>
    /// Holds the handlers until Complete copies them into the client, so a handler set here has no
    /// effect before then. Setting the same kind twice keeps the later one.
    /// </summary>
    private sealed class Builder : IPushInitBuilder
    {
        private readonly LocalPushClient _c;
        internal Action<PushNotification>? received;
        internal Action<PushOpenedResult>? opened;
        internal Action<InAppMessageAction>? clicked;
        public Builder(LocalPushClient c) { _c = c; }
        public IPushInitBuilder HandleNotificationReceived(Action<PushNotification> h) { received = h; return this; }
        public IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> h) { opened = h; return this; }
        public IPushInitBuilder HandleInAppMessageClicked(Action<InAppMessageAction> h) { clicked = h; return this; }
        public void EndInit() => _c.EndInit(this);
    }

    private readonly Dictionary<string, object> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of the unique outcomes already sent: the name, a line break and the id of the last
    /// opened notification.
    /// </summary>
    private readonly HashSet<string> _uniqueSent = new(StringComparer.Ordinal);
    private readonly List<Action<PushStateChanges<PushPermissionState>>> _permissionObservers = new();
    private readonly List<Action<PushStateChanges<PushSubscriptionState>>> _subscriptionObservers = new();
    private readonly List<Action<PushStateChanges<EmailSubscriptionState>>> _emailObservers = new();
    /// <summary>
    /// The builder whose EndInit has been called but not completed; it stays here while consent is
    /// awaited.
    /// </summary>
    private Builder? _pending;
    private Action<PushNotification>? _received;
    private Action<PushOpenedResult>? _opened;
    private Action<InAppMessageAction>? _clicked;
    /// <summary>
    /// Replaced by a new object on each change and not edited in place, because observers receive
    /// the old and the new state side by side.
    /// </summary>
    private PushSubscriptionState _subscription = new();
    private PushPermissionState _permission = new() { status = PushPermissionStatus.NotDetermined };
    /// <summary>
    /// Null until PostOpened runs; from then on outcomes are attributed to this notification.
    /// </summary>
    private string? _lastOpenedId;

    public PushLogLevel LogLevel { get; private set; } = PushLogLevel.Warn;
    public PushLogLevel VisualLevel { get; private set; } = PushLogLevel.None;
    public bool RequiresConsent { get; private set; }
    public bool ConsentGiven { get; private set; }
    public string? AppId { get; private set; }
    public bool IsInitialized { get; private set; }
    public PushDisplayType InFocusDisplay { get; private set; } = PushDisplayType.InAppAlert;
    public bool InAppMessagesPaused { get; private set; }
    /// <summary>Whether the player wants notifications (the subscription switch).</summary>
    public bool SubscriptionWanted { get; private set; } = true;

    /// <summary>Every outcome sent, in order.</summary>
    public List<PushOutcomeEvent> Outcomes { get; } = new();
    public IReadOnlyDictionary<string, object> Triggers => _triggers;

    public void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel)
    {
        LogLevel = logLevel;
        VisualLevel = visualLevel;
        Say($"log level {logLevel}, visual level {visualLevel}");
    }

    /// <summary>
    /// Read only when EndInit runs, so it must be set before that call to hold initialisation back.
    /// </summary>
    public void SetRequiresUserPrivacyConsent(bool required)
    {
        RequiresConsent = required;
        Say("requires user privacy consent " + required);
    }

    public void UserDidProvideConsent(bool granted)
    {
        ConsentGiven = granted;
        Say("user consent " + granted);
        // Finishes an initialisation that EndInit left waiting. Consent given before EndInit finds
        // nothing pending here, and EndInit then completes by itself.
        if (granted && _pending != null && !IsInitialized) Complete(_pending);
    }

    /// <summary>
    /// Changes only the app id; handlers and device state wait for the builder's EndInit. An empty
    /// id is logged as a warning and still yields a builder.
    /// </summary>
    public IPushInitBuilder StartInit(string appId, string? senderNumber = null)
    {
        AppId = appId ?? "";
        Say("start init with app id " + AppId);
        if (string.IsNullOrEmpty(AppId)) Say("the app id is empty", PushLogLevel.Warn);
        return new Builder(this);
    }

    private void EndInit(Builder b)
    {
        // Stored before the consent check, so that UserDidProvideConsent can find the builder
        // later.
        _pending = b;
        if (RequiresConsent && !ConsentGiven) { Say("initialisation waits for the user's consent"); return; }
        Complete(b);
    }

    private void Complete(Builder b)
    {
        // Cleared first, so a later grant of consent does not run the same builder again. A second
        // StartInit and EndInit chain does come through here again, replacing the handlers and the
        // user id.
        _pending = null;
        _received = b.received;
        _opened = b.opened;
        _clicked = b.clicked;
        IsInitialized = true;
        Say("initialised");
        var oldPermission = _permission;
        _permission = new PushPermissionState { status = PushPermissionStatus.Authorized };
        Notify(_permissionObservers, oldPermission, _permission);
        var old = _subscription;
        // Takes over the switch as it stands, so SetSubscription(false) called before
        // initialisation gives a device that starts unsubscribed.
        _subscription = new PushSubscriptionState { userId = Guid.NewGuid().ToString(), subscribed = SubscriptionWanted };
        Notify(_subscriptionObservers, old, _subscription);
    }

    public void SetInFocusDisplaying(PushDisplayType display)
    {
        InFocusDisplay = display;
        Say("in-focus display " + display);
    }

    /// <summary>
    /// A null observer is ignored; one added twice is called twice.
    /// </summary>
    public void AddPermissionObserver(Action<PushStateChanges<PushPermissionState>> o) { if (o != null) _permissionObservers.Add(o); }
    public void AddSubscriptionObserver(Action<PushStateChanges<PushSubscriptionState>> o) { if (o != null) _subscriptionObservers.Add(o); }
    public void AddEmailSubscriptionObserver(Action<PushStateChanges<EmailSubscriptionState>> o) { if (o != null) _emailObservers.Add(o); }

    public void SetSubscription(bool enable)
    {
        SubscriptionWanted = enable;
        Say("set subscription " + enable);
        // Before initialisation only the wish is kept, and Complete applies it. A value equal to
        // the present state tells the observers nothing.
        if (!IsInitialized || _subscription.subscribed == enable) return;
        var old = _subscription;
        // The user id is carried over, so switching off and on again keeps the same identity.
        _subscription = new PushSubscriptionState { userId = old.userId, subscribed = enable };
        Notify(_subscriptionObservers, old, _subscription);
    }

    /// <summary>
    /// Builds fresh objects, so a caller that edits the result does not change the client's own
    /// state.
    /// </summary>
    public PermissionSubscriptionState GetPermissionSubscriptionState() => new()
    {
        permissionStatus = new PushPermissionState { status = _permission.status },
        subscriptionStatus = new PushSubscriptionState { userId = _subscription.userId, subscribed = _subscription.subscribed },
        emailSubscriptionStatus = new EmailSubscriptionState(),
    };

    /// <summary>
    /// A null key is dropped because the dictionary would throw on it; a known key gets the new
    /// value.
    /// </summary>
    public void AddTrigger(string key, object value)
    {
        if (key == null) return;
        _triggers[key] = value;
        Say($"add trigger {key} = {value}");
    }

    public object? GetTriggerValueForKey(string key) => key != null && _triggers.TryGetValue(key, out var v) ? v : null;

    public void AddTriggers(IDictionary<string, object> triggers)
    {
        if (triggers == null) return;
        foreach (var kv in triggers) AddTrigger(kv.Key, kv.Value);
    }

    /// <summary>
    /// The removal is logged even when the key was not set.
    /// </summary>
    public void RemoveTriggerForKey(string key)
    {
        if (key == null) return;
        _triggers.Remove(key);
        Say("remove trigger " + key);
    }

    public void RemoveTriggersForKeys(IEnumerable<string> keys)
    {
        if (keys == null) return;
        foreach (var k in keys) RemoveTriggerForKey(k);
    }

    public void PauseInAppMessages(bool pause)
    {
        InAppMessagesPaused = pause;
        Say("pause in-app messages " + pause);
    }

    public void SendOutcome(string name, Action<PushOutcomeEvent>? onSent = null) => Record(name, 0, false, onSent);

    /// <summary>
    /// Sending "win" twice records it once, and the repeat's onSent is not called. After PostOpened
    /// sets another notification id the key differs, so "win" can be sent once more.
    /// </summary>
    public void SendUniqueOutcome(string name, Action<PushOutcomeEvent>? onSent = null)
    {
        // A unique outcome counts once per attribution: a repeat is not sent again.
        if (!_uniqueSent.Add((name ?? "") + "\n" + _lastOpenedId)) { Say("unique outcome already sent: " + name); return; }
        Record(name, 0, true, onSent);
    }

    public void SendOutcomeWithValue(string name, double value, Action<PushOutcomeEvent>? onSent = null) => Record(name, value, false, onSent);

    /// <summary>
    /// The common end of the three send methods. The outcome is in the list when the call returns,
    /// while onSent follows through the main thread's queue. Outcomes without a value carry weight
    /// 0.
    /// </summary>
    private void Record(string? name, double weight, bool unique, Action<PushOutcomeEvent>? onSent)
    {
        var e = new PushOutcomeEvent
        {
            name = name ?? "",
            weight = weight,
            unique = unique,
            timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            session = _lastOpenedId != null ? OutcomeAttribution.Direct : OutcomeAttribution.Unattributed,
        };
        // Keeps the ids in step with the session: one id for Direct, an empty list for
        // Unattributed.
        if (_lastOpenedId != null) e.notificationIds.Add(_lastOpenedId);
        Outcomes.Add(e);
        Say($"outcome {e.name} weight {weight.ToString(System.Globalization.CultureInfo.InvariantCulture)}" + (unique ? " (unique)" : ""));
        if (onSent != null) GameEngine.Current.MainThread.Post(() => onSent(e));
    }

    /// <summary>Delivers a received notification to the handler (next frame, main thread); false when it cannot arrive.</summary>
    public bool Post(PushNotification notification)
    {
        if (!CanDeliver(notification, "notification")) return false;
        // The handler is taken now, so a new initialisation before delivery does not redirect this
        // notification. With no handler installed the result is still true.
        var h = _received;
        if (h != null) GameEngine.Current.MainThread.Post(() => h(notification));
        return true;
    }

    /// <summary>Plays the player opening <paramref name="notification"/>, by a button when <paramref name="actionId"/> is set.</summary>
    public bool PostOpened(PushNotification notification, string? actionId = null)
    {
        if (!CanDeliver(notification, "opened notification")) return false;
        // Attribution needs an id, so a missing one is written into the caller's own payload.
        if (string.IsNullOrEmpty(notification.payload.notificationID)) notification.payload.notificationID = Guid.NewGuid().ToString();
        // Set before the handler is queued, so an outcome sent from inside that handler already
        // counts as Direct.
        _lastOpenedId = notification.payload.notificationID;
        var result = new PushOpenedResult { notification = notification, action = new PushAction { actionID = actionId } };
        var h = _opened;
        if (h != null) GameEngine.Current.MainThread.Post(() => h(result));
        return true;
    }

    /// <summary>Plays a press in an in-app message; paused messages are not shown, so not pressed.</summary>
    public bool PostInAppClick(InAppMessageAction action)
    {
        // Depends on initialisation and the pause switch, not on the subscription as notifications
        // do.
        if (action == null || !IsInitialized || InAppMessagesPaused) { Say("in-app message press not delivered"); return false; }
        var h = _clicked;
        if (h != null) GameEngine.Current.MainThread.Post(() => h(action));
        return true;
    }

    /// <summary>
    /// Also guards the callers' use of payload: a null notification or payload gives false, without
    /// a log line.
    /// </summary>
    private bool CanDeliver(PushNotification n, string what)
    {
        if (n?.payload == null) return false;
        if (!IsInitialized || !_subscription.subscribed) { Say(what + " not delivered: not subscribed"); return false; }
        return true;
    }

    /// <summary>
    /// All observers of one change share the same change object. Delivery walks a copy of the list,
    /// so an observer may add another without breaking the loop; the added one first hears of the
    /// next change.
    /// </summary>
    private void Notify<T>(List<Action<PushStateChanges<T>>> observers, T from, T to) where T : class
    {
        var change = new PushStateChanges<T> { from = from, to = to };
        // Read at delivery, so observers added in the same frame as the change still hear of it.
        GameEngine.Current.MainThread.Post(() => { foreach (var o in observers.ToArray()) o(change); });
    }

    private void Say(string what, PushLogLevel level = PushLogLevel.Verbose)
    {
        // Compares the enum's numeric order, so reordering PushLogLevel would change which
        // messages are written.
        if (LogLevel >= level) Log.Write("push: " + what);
    }
}
