namespace MergeArena.Engine.Platform;

/// <summary>The in-store review: ask for a ticket, then launch the review with it.</summary>
public interface IReviewFlow
{
    ReviewOperation<ReviewTicket> RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewTicket ticket);
}
