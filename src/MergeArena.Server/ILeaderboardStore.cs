namespace MergeArena.Server;

/// <summary>
/// Where the best score per name is kept. Every store behaves alike: a post keeps the greater of the
/// stored and the posted score, atomically however many writers there are; the list is ordered by
/// score, best first, then by name in code-point order.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    /// <summary>What the store is and where, for the log; never holds a password.</summary>
    string Description { get; }

    /// <summary>Completes once the post is durably stored. Throws for a name or score the rules refuse.</summary>
    Task PostAsync(string name, int score, CancellationToken ct = default);

    /// <summary>The best entries, best first, ties by name.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int limit = Leaderboard.MaxEntries, CancellationToken ct = default);

    /// <summary>Throws unless the store answers a query.</summary>
    Task CheckAsync(CancellationToken ct = default);
}
