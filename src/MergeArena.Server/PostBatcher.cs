using System.Threading.Channels;

namespace MergeArena.Server;

/// <summary>
/// Gathers the posts that arrive while a write is under way and hands them to the store as one
/// batch, so a burst of posts costs one transaction per flush instead of one per post. A post's
/// task completes when its batch is committed, or fails with the batch's error.
/// </summary>
sealed class PostBatcher : IAsyncDisposable
{
    public const int MaxBatch = 512;

    public readonly record struct Post(string Name, int Score);

    sealed class Pending(Post post)
    {
        public readonly Post Post = post;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(16 * MaxBatch)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Func<IReadOnlyList<Post>, Task> write;
    readonly Task loop;
    int waiting;

    /// <param name="write">Stores one batch in one transaction; runs on one task at a time.</param>
    public PostBatcher(Func<IReadOnlyList<Post>, Task> write)
    {
        this.write = write;
        loop = Task.Run(RunAsync);
    }

    /// <summary>Posts queued or being written.</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>
    /// Queues a post. Cancelling stops the wait for it, not the post itself: once queued it is
    /// written, since the request that carried it was whole.
    /// </summary>
    public async Task PostAsync(string name, int score, CancellationToken ct)
    {
        var p = new Pending(new Post(name, score));
        Interlocked.Increment(ref waiting);
        try { await queue.Writer.WriteAsync(p, ct); }
        catch (ChannelClosedException) { Interlocked.Decrement(ref waiting); throw new ObjectDisposedException(nameof(PostBatcher), "the leaderboard is closing"); }
        catch { Interlocked.Decrement(ref waiting); throw; }
        await p.Done.Task.WaitAsync(ct);
    }

    async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var posts = new List<Post>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var p)) { batch.Add(p); posts.Add(p.Post); }
            try
            {
                await write(posts);
                foreach (var p in batch) p.Done.TrySetResult();
            }
            catch (Exception e)
            {
                foreach (var p in batch) p.Done.TrySetException(e);
            }
            Interlocked.Add(ref waiting, -batch.Count);
            batch.Clear();
            posts.Clear();
        }
    }

    /// <summary>Takes no more posts and waits until every queued one is written.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}
