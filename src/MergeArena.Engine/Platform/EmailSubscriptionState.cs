/*
 * Carries an email user id and address, both empty text until assigned.
 */
namespace MergeArena.Engine.Platform;

public sealed class EmailSubscriptionState
{
    public string emailUserId = "";
    public string emailAddress = "";
    public override string ToString() => $"{{emailUserId: {emailUserId}, emailAddress: {emailAddress}}}";
}
