namespace MergeArena.Engine.Platform;

public enum ReviewErrorCode { NoError, RequestFailed, InvalidRequest, LaunchFailed }

/// <summary>Proof that a review may be launched; handed from the request to the launch.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket(IReviewFlow owner) { Owner = owner; }
    internal IReviewFlow Owner { get; }
}

/// <summary>A step of the review flow that a routine waits on; it completes on a later frame.</summary>
public class ReviewOperation : CustomYieldInstruction
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;
    public override bool keepWaiting => !IsDone;

    internal void Complete(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>A review step with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    private T? _result;
    /// <summary>The result, null unless the step succeeded.</summary>
    public T? GetResult() => IsSuccessful ? _result : null;
    internal void Complete(ReviewErrorCode error, T? result) { _result = result; Complete(error); }
}

/// <summary>The in-store review: ask for a ticket, then launch the review with it.</summary>
public interface IReviewFlow
{
    ReviewOperation<ReviewTicket> RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewTicket ticket);
}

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
        Engine.Current.MainThread.Post(() =>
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
        Engine.Current.MainThread.Post(() => op.Complete(code));
        return op;
    }
}
