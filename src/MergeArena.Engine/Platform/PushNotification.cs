/*
 * Pairs a notification's payload with its display type, which starts as Notification.
 */
namespace MergeArena.Engine.Platform;

public sealed class PushNotification
{
    public PushPayload payload = new();
    public PushDisplayType displayType = PushDisplayType.Notification;
}
