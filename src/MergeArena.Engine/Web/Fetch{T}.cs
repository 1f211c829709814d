using System.Collections;

namespace MergeArena.Engine.Web;

/// <summary>
/// One request and the reading of its answer, run as a routine: <c>yield return fetch.Send();</c>.
/// Afterwards <see cref="Value"/> holds what was fetched, or <see cref="Failure"/> and
/// <see cref="Reason"/> say why there is nothing. Each caller writes its own log lines from these.
/// </summary>
public sealed class Fetch<T> : IDisposable where T : class
{
    private readonly WebRequest _request;
    private readonly Func<WebRequest, T?> _read;
    private readonly string _emptyReason;

    internal Fetch(WebRequest request, Func<WebRequest, T?> read, string emptyReason)
    {
        _request = request;
        _read = read;
        _emptyReason = emptyReason;
    }

    /// <summary>The address asked.</summary>
    public string Url => _request.url;

    /// <summary>The address was empty: the fetch could only fail (callers that say so in their own words check this first).</summary>
    public bool NoAddress => string.IsNullOrEmpty(_request.url);

    /// <summary>True until the request has ended; its answer is read when the routine next runs.</summary>
    public bool Waiting => !_request.isDone;

    /// <summary>True once the answer has been read, or the fetch has failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended.</summary>
    public WebRequestResult Result => _request.result;

    /// <summary>What was fetched; null until then and on failure.</summary>
    public T? Value { get; private set; }

    public FetchFailure Failure { get; private set; }

    /// <summary>The request's error, or why the answer could not be read; null on success.</summary>
    public string? Reason { get; private set; }

    public bool Succeeded => IsDone && Failure == FetchFailure.None;

    /// <summary>Sends the request, waits for its answer and reads it.</summary>
    public IEnumerator Send()
    {
        using (_request)
        {
            yield return _request.SendWebRequest();
            Read();
        }
    }

    private void Read()
    {
        IsDone = true;
        if (_request.isNetworkError || _request.isHttpError)
        {
            Fail(FetchFailure.NoAnswer, _request.error);
            return;
        }
        try { Value = _read(_request); }
        catch (JsonMapException e)
        {
            Fail(FetchFailure.Unreadable, e.Message);
            return;
        }
        if (Value == null) Fail(FetchFailure.Empty, _emptyReason);
    }

    private void Fail(FetchFailure failure, string? reason)
    {
        Failure = failure;
        Reason = reason;
    }

    /// <summary>Stops the request if it is still under way.</summary>
    public void Dispose() => _request.Dispose();
}
