using System.Text;

namespace MergeArena.Engine.Platform;

/// <summary>How much the push client tells: 0 nothing .. 6 everything.</summary>
public enum PushLogLevel { None = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5, Verbose = 6 }

/// <summary>How a notification is shown; also the in-focus display option.</summary>
public enum PushDisplayType { None = 0, InAppAlert = 1, Notification = 2 }

public enum PushPermissionStatus { NotDetermined = 0, Denied = 1, Authorized = 2, Provisional = 3 }

/// <summary>Whether an outcome follows from a notification the player opened.</summary>
public enum OutcomeAttribution { Direct, Indirect, Unattributed, Disabled }

/// <summary>The content of a notification.</summary>
public sealed class PushPayload
{
    public string notificationID = "";
    public string title = "";
    public string body = "";
    /// <summary>Extra data sent with the notification; null when there is none.</summary>
    public Dictionary<string, object>? additionalData;
    public int lockScreenVisibility = 1;
}

public sealed class PushNotification
{
    public PushPayload payload = new();
    public PushDisplayType displayType = PushDisplayType.Notification;
}

/// <summary>What the player pressed on an opened notification.</summary>
public sealed class PushAction
{
    /// <summary>The pressed button's id; null when the notification itself was opened.</summary>
    public string? actionID;
}

public sealed class PushOpenedResult
{
    public PushNotification notification = new();
    public PushAction action = new();
}

/// <summary>A press in an in-app message.</summary>
public sealed class InAppMessageAction
{
    public string clickName = "";
    public string clickUrl = "";
    public bool firstClick;
    public bool closesMessage;
}

public sealed class PushSubscriptionState
{
    public string userId = "";
    public bool subscribed;
    public override string ToString() => $"{{userId: {userId}, subscribed: {subscribed}}}";
}

public sealed class PushPermissionState
{
    public PushPermissionStatus status;
    public override string ToString() => $"{{status: {status}}}";
}

public sealed class EmailSubscriptionState
{
    public string emailUserId = "";
    public string emailAddress = "";
    public override string ToString() => $"{{emailUserId: {emailUserId}, emailAddress: {emailAddress}}}";
}

/// <summary>A change of state as observers get it.</summary>
public sealed class PushStateChanges<T> where T : class
{
    public T? from;
    public T? to;
    public override string ToString() => $"{{from: {from}, to: {to}}}";
}

public sealed class PermissionSubscriptionState
{
    public PushPermissionState permissionStatus = new();
    public PushSubscriptionState subscriptionStatus = new();
    public EmailSubscriptionState emailSubscriptionStatus = new();
}

/// <summary>An outcome as reported back.</summary>
public sealed class PushOutcomeEvent
{
    public OutcomeAttribution session = OutcomeAttribution.Unattributed;
    public List<string> notificationIds = new();
    public string name = "";
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long timestamp;
    public double weight;
    public bool unique;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(session).Append('\n').Append(string.Join(", ", notificationIds)).Append('\n').Append(name).Append('\n')
          .Append(timestamp).Append('\n').Append(weight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
