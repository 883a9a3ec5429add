using System.Threading.Channels;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// The one writer of the hit store. Requests queue their hits in a bounded channel; the writer takes whatever
/// has gathered (up to <see cref="MaxBatch"/>), stores it in one transaction and only then tells each request
/// that its hit is kept. A commit costs about the same for one hit as for hundreds, so under load the batches
/// grow by themselves and a lone hit waits for no timer. A hit is acknowledged only after its commit, so a
/// killed server loses nothing it answered for.
/// </summary>
public sealed class HitWriter : IAsyncDisposable
{
    public const int MaxBatch = 500;
    const int QueueLength = 10_000;

    readonly IHitStore store;
    readonly CollectSettings settings;
    readonly ServerLog log;
    readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(QueueLength)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Thread thread;
    readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    readonly record struct Pending(ReceivedHit Hit, TaskCompletionSource<bool> Kept);

    public HitWriter(IHitStore store, CollectSettings settings, ServerLog log)
    {
        this.store = store;
        this.settings = settings;
        this.log = log;
        // A thread of its own, not the pool's: a queued hit wakes it directly, where a pool loop would wait its turn
        // behind the requests on a busy machine, and every hit of the next batch would wait with it.
        thread = new Thread(Run) { IsBackground = true, Name = "hit writer" };
        thread.Start();
    }

    public IHitStore Store => store;

    /// <summary>True once the hit is committed; false when the store refused the batch it was in.</summary>
    public async Task<bool> Add(ReceivedHit hit, CancellationToken cancel)
    {
        var kept = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            await queue.Writer.WriteAsync(new Pending(hit, kept), cancel);
        }
        catch (ChannelClosedException)
        {
            return false;   // the server is stopping
        }
        return await kept.Task;
    }

    void Run()
    {
        var batch = new List<Pending>(MaxBatch);
        var hits = new List<ReceivedHit>(MaxBatch);
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var p)) batch.Add(p);
            foreach (var p in batch) hits.Add(p.Hit);
            bool ok;
            try
            {
                store.AddBatch(hits, settings.MaxHits);
                ok = true;
            }
            catch (Exception e)
            {
                // The senders hear of it; the maker reads why here. The next batch tries again.
                log.Write($"collect: could not keep {batch.Count} hit{(batch.Count == 1 ? "" : "s")} ({e.Message})");
                ok = false;
            }
            foreach (var p in batch) p.Kept.TrySetResult(ok);
            batch.Clear();
            hits.Clear();
        }
        stopped.TrySetResult();
    }

    /// <summary>Stores what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopped.Task;
    }
}
