namespace MergeArena.Engine.Platform;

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
