/*
 * Drives LocalPushClient the way an app would: StartInit registers the handlers, EndInit starts
 * the client, and the Post methods play the part of arriving notifications and presses. A Post
 * call returns at once and says whether the item was accepted; the handlers run later, when the
 * engine ticks. They write through Note into _seen, which the tests compare with the expected
 * lines after E.Tick(). Initialisation has to come first, and so does consent where the client
 * requires it.
 */
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class PushClientTests : EngineTest
{
    private readonly LocalPushClient _push = new();
    private readonly List<string> _seen = new();
    /// <summary>
    /// The thread that builds the test class, taken as the engine's main thread.
    /// </summary>
    private int _mainThread;

    public PushClientTests() { _mainThread = Environment.CurrentManagedThreadId; }

    /// <summary>
    /// The thread is checked before the line is added, so a callback on another thread also leaves
    /// its line out of _seen.
    /// </summary>
    private void Note(string s)
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _seen.Add(s);
    }

    /// <summary>
    /// A press without an action id is noted as "-"; with PostOpened(n, "claim") the line ends in
    /// "claim".
    /// </summary>
    private void Init()
    {
        _push.StartInit("app-123")
            .HandleNotificationReceived(n => Note("received " + n.payload.body + " " + n.displayType))
            .HandleNotificationOpened(r => Note("opened " + r.notification.payload.body + " " + (r.action.actionID ?? "-")))
            .HandleInAppMessageClicked(a => Note($"clicked {a.clickName} {a.clickUrl} {a.firstClick} {a.closesMessage}"))
            .EndInit();
    }

    [Fact]
    public void Handlers_get_notifications_and_presses_on_a_later_frame_on_the_main_thread()
    {
        Init();
        var n = new PushNotification { payload = new PushPayload { body = "Your reward is ready", additionalData = new() { ["k"] = 1 } } };
        Assert.True(_push.Post(n));
        Assert.True(_push.PostOpened(n, "claim"));
        Assert.True(_push.PostInAppClick(new InAppMessageAction { clickName = "go", clickUrl = "https://example.com/", firstClick = true }));
        // The Post calls have only queued their items; a handler called from inside one of them
        // would already show here.
        Assert.Empty(_seen);
        E.Tick();
        Assert.Equal(new[]
        {
            "received Your reward is ready Notification",
            "opened Your reward is ready claim",
            "clicked go https://example.com/ True False",
        }, _seen);
    }

    [Fact]
    public void Before_initialisation_or_while_unsubscribed_nothing_is_delivered()
    {
        var n = new PushNotification { payload = new PushPayload { body = "x" } };
        Assert.False(_push.Post(n));
        Init();
        _push.SetSubscription(false);
        Assert.False(_push.Post(n));
        _push.SetSubscription(true);
        _push.PauseInAppMessages(true);
        Assert.False(_push.PostInAppClick(new InAppMessageAction()));
        _push.PauseInAppMessages(false);
        Assert.True(_push.Post(n));
        E.Tick();
        // The same notification was posted three times and arrives once: the two refused posts
        // were dropped, not held back until the client was ready.
        Assert.Equal(new[] { "received x Notification" }, _seen);
    }

    [Fact]
    public void A_client_that_requires_consent_waits_for_it()
    {
        // Set before Init, so that EndInit leaves the client uninitialised; giving consent then
        // completes the start without a second Init.
        _push.SetRequiresUserPrivacyConsent(true);
        Init();
        Assert.False(_push.IsInitialized);
        Assert.False(_push.Post(new PushNotification()));
        _push.UserDidProvideConsent(true);
        Assert.True(_push.IsInitialized);
        Assert.True(_push.Post(new PushNotification { payload = new PushPayload { body = "now" } }));
        E.Tick();
        Assert.Equal(new[] { "received now Notification" }, _seen);
    }

    [Fact]
    public void Observers_added_right_after_initialisation_hear_the_device_become_authorised_and_subscribed()
    {
        Init();
        _push.AddPermissionObserver(c => Note($"permission {c.from.status} -> {c.to.status}"));
        _push.AddSubscriptionObserver(c => Note($"subscription {c.from.subscribed} -> {c.to.subscribed} id {c.to.userId.Length > 0}"));
        _push.SetSubscription(true);
        E.Tick();
        // The observers were added after EndInit and still hear the first change, because it is
        // reported on the tick. The exact list also shows that SetSubscription(true) adds no
        // second subscription line.
        Assert.Equal(new[] { "permission NotDetermined -> Authorized", "subscription False -> True id True" }, _seen);

        _push.SetSubscription(false);
        E.Tick();
        // The user id outlives the end of the subscription.
        Assert.Equal("subscription True -> False id True", _seen[^1]);
        var state = _push.GetPermissionSubscriptionState();
        Assert.Equal(PushPermissionStatus.Authorized, state.permissionStatus.status);
        Assert.False(state.subscriptionStatus.subscribed);
        Assert.False(string.IsNullOrEmpty(state.subscriptionStatus.userId));
    }

    [Fact]
    public void Triggers_are_kept_by_key()
    {
        Init();
        _push.AddTrigger("key", "value");
        Assert.Equal("value", _push.GetTriggerValueForKey("key"));
        _push.AddTriggers(new Dictionary<string, object> { ["key1"] = "value1", ["key2"] = 2 });
        Assert.Equal(2, _push.GetTriggerValueForKey("key2"));
        _push.RemoveTriggerForKey("key");
        Assert.Null(_push.GetTriggerValueForKey("key"));
        _push.RemoveTriggersForKeys(new[] { "key1", "key2" });
        Assert.Empty(_push.Triggers);
        // A null key is answered with null, not with an exception.
        Assert.Null(_push.GetTriggerValueForKey(null));
    }

    [Fact]
    public void Outcomes_are_recorded_and_callbacks_come_on_the_next_frame()
    {
        Init();
        // The outcome's log line is checked further down, so the first level must let it through.
        _push.SetLogLevel(PushLogLevel.Verbose, PushLogLevel.None);
        _push.SendOutcome("normal_1");
        _push.SendOutcome("normal_2", e => Note("sent " + e.name));
        _push.SendUniqueOutcome("unique_1");
        _push.SendUniqueOutcome("unique_1", e => Note("again " + e.name));
        _push.SendOutcomeWithValue("value_2", 3.2, e => Note($"sent {e.name} {e.weight}"));
        Assert.Empty(_seen);
        E.Tick();
        // The second unique_1 is missing here and is listed once in Outcomes: a repeated unique
        // outcome is neither recorded nor called back.
        Assert.Equal(new[] { "sent normal_2", "sent value_2 3.2" }, _seen);
        Assert.Equal(new[] { "normal_1", "normal_2", "unique_1", "value_2" }, _push.Outcomes.Select(o => o.name));
        Assert.All(_push.Outcomes, o => Assert.Equal(OutcomeAttribution.Unattributed, o.session));
        Assert.Contains("push: outcome value_2 weight 3.2", Log.Captured);

        // after the player opened a notification, outcomes are attributed to it
        _push.PostOpened(new PushNotification { payload = new PushPayload { notificationID = "n-7" } });
        // No tick runs between the press and this call, so PostOpened itself has to set the
        // attribution, before the opened handler runs.
        _push.SendOutcome("after_open");
        var last = _push.Outcomes[^1];
        Assert.Equal(OutcomeAttribution.Direct, last.session);
        Assert.Equal(new[] { "n-7" }, last.notificationIds);
        // The text is session, notification ids, name, timestamp and weight, one to a line; an
        // outcome sent without a value has weight 0.
        Assert.Equal("Direct\nn-7\nafter_open\n" + last.timestamp + "\n0", last.ToString());
    }

    [Fact]
    public void At_log_level_none_the_client_writes_nothing()
    {
        _push.SetLogLevel(PushLogLevel.None, PushLogLevel.None);
        Init();
        _push.AddTrigger("a", 1);
        Assert.DoesNotContain(Log.Captured, l => l.StartsWith("push:"));
    }
}
