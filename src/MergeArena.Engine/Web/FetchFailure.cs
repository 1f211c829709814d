namespace MergeArena.Engine.Web;

/// <summary>Why a fetch has nothing to give.</summary>
public enum FetchFailure
{
    /// <summary>It has what was asked for (or is still under way).</summary>
    None,
    /// <summary>No usable answer: no connection, a time-out, a body too large, an HTTP status of 400 or more, or a picture that could not be decoded.</summary>
    NoAnswer,
    /// <summary>An answer came that could not be read as what was asked for.</summary>
    Unreadable,
    /// <summary>The answer was read as nothing: a document of <c>null</c>, or no picture.</summary>
    Empty,
}
