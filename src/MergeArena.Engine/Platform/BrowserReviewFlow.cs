namespace MergeArena.Engine.Platform;

/// <summary>The desktop's review: launching opens the store page in the browser.</summary>
public sealed class BrowserReviewFlow : IReviewFlow
{
    /// <summary>The store page; set from the configuration.</summary>
    public string StoreUrl { get; set; } = "";

    /// <summary>The next request fails once (tests).</summary>
    public bool FailNextRequest { get; set; }

    /// <summary>Every request fails (tests, or a build without a store page).</summary>
    public bool AlwaysFail { get; set; }

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewTicket>();
        bool fail = AlwaysFail || FailNextRequest;
        FailNextRequest = false;
        GameEngine.Current.MainThread.Post(() =>
        {
            if (fail) { Log.Write("review: request failed"); op.Complete(ReviewErrorCode.RequestFailed, null); }
            else op.Complete(ReviewErrorCode.NoError, new ReviewTicket(this));
        });
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewTicket ticket)
    {
        var op = new ReviewOperation();
        ReviewErrorCode code;
        if (ticket == null || !ReferenceEquals(ticket.Owner, this)) code = ReviewErrorCode.InvalidRequest;
        else code = Application.TryOpenURL(StoreUrl) ? ReviewErrorCode.NoError : ReviewErrorCode.LaunchFailed;
        if (code != ReviewErrorCode.NoError) Log.Write("review: launch failed (" + code + ")");
        GameEngine.Current.MainThread.Post(() => op.Complete(code));
        return op;
    }
}
