namespace MergeArena.Engine.Web;

/// <summary>
/// Waits between failed attempts: the first wait, then twice the one before, up to a longest, so a
/// dead server is not asked every frame and a revived one is soon asked again.
/// </summary>
public struct Backoff
{
    private float _next;

    /// <summary>Back to the first wait (after a success, or when the player asks again).</summary>
    public void Reset(float first) => _next = first;

    /// <summary>The wait before the next attempt; the one after it is twice as long, at most <paramref name="longest"/>.</summary>
    public float Next(float longest)
    {
        float wait = _next;
        _next = Math.Min(longest, _next * 2f);
        return wait;
    }
}
