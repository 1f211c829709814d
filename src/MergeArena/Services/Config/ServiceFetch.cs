namespace MergeArena.Services.Config;

/// <summary>The failure lines that the configuration, advert and catalogue fetches write, each under its own tag.</summary>
public static class ServiceFetch
{
    /// <summary>
    /// Writes the line for a failed fetch under <paramref name="tag"/> and tells whether it got no
    /// document at all (no address, or no answer), which is retried; false for a document that came
    /// but could not be read.
    /// </summary>
    public static bool LogFailure<T>(string tag, Fetch<T> fetch) where T : class
    {
        if (fetch.NoAddress) Log.Write($"<color=#CE1158>{tag} Error: Your Url Is Empty, .</color>");
        else if (fetch.Failure == FetchFailure.NoAnswer) Log.Write($"<color=#CE1158>{tag} Error:{fetch.Reason} , .</color>");
        else
        {
            Log.Write($"<color=#CE1158>{tag} Error:{fetch.Reason} ,</color>");
            return false;
        }
        return true;
    }
}
