namespace MergeArena.Engine.Platform;

/// <summary>A review step with a result.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    private T? _result;
    /// <summary>The result, null unless the step succeeded.</summary>
    public T? GetResult() => IsSuccessful ? _result : null;
    internal void Complete(ReviewErrorCode error, T? result) { _result = result; Complete(error); }
}
