namespace MergeArena.Engine.Platform;

/// <summary>Proof that a review may be launched; handed from the request to the launch.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket(IReviewFlow owner) { Owner = owner; }
    internal IReviewFlow Owner { get; }
}
