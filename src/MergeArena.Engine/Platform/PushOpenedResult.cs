/*
 * Joins a notification with the press on it; a fresh action's null actionID means no button.
 */
namespace MergeArena.Engine.Platform;

public sealed class PushOpenedResult
{
    public PushNotification notification = new();
    public PushAction action = new();
}
