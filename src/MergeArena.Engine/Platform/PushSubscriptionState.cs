/*
 * Holds the push user id and subscribed flag, starting empty and unsubscribed.
 */
namespace MergeArena.Engine.Platform;

public sealed class PushSubscriptionState
{
    public string userId = "";
    public bool subscribed;
    public override string ToString() => $"{{userId: {userId}, subscribed: {subscribed}}}";
}
