/*
 * Lets push handlers be set in one chained expression, which EndInit closes because it returns no
 * builder.
 */
namespace MergeArena.Engine.Platform;

/// <summary>Collects the handlers of <see cref="IPushClient.StartInit"/>.</summary>
public interface IPushInitBuilder
{
    IPushInitBuilder HandleNotificationReceived(Action<PushNotification> handler);
    IPushInitBuilder HandleNotificationOpened(Action<PushOpenedResult> handler);
    IPushInitBuilder HandleInAppMessageClicked(Action<InAppMessageAction> handler);
    void EndInit();
}
