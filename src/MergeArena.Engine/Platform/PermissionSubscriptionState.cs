/*
 * Groups permission, push and email state in one object whose three parts start non-null.
 */
namespace MergeArena.Engine.Platform;

public sealed class PermissionSubscriptionState
{
    public PushPermissionState permissionStatus = new();
    public PushSubscriptionState subscriptionStatus = new();
    public EmailSubscriptionState emailSubscriptionStatus = new();
}
