using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Tasks.Sources;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>
/// The one writer of the hit store. Requests queue their hits (at most <see cref="QueueLength"/> wait; a request
/// past that waits for room); the writer takes whatever has gathered, stores it in one transaction (up to
/// <see cref="MaxBatch"/> a transaction) and only then tells each request that its hit is kept. A commit costs about
/// the same for one hit as for hundreds, so under load the batches grow by themselves and a lone hit waits for no
/// timer. A hit is acknowledged only after its commit, so a killed server loses nothing it answered for.
/// </summary>
public sealed class HitWriter : IAsyncDisposable
{
    public const int MaxBatch = 500;
    const int QueueLength = 10_000;

    readonly IHitStore store;
    readonly CollectSettings settings;
    readonly ServerLog log;
    // The queue is a list swapped whole under a lock, and the writer sleeps on that lock's monitor: a queued hit
    // wakes the writer thread itself, with no pool work item in between, which a busy pool made each batch wait for.
    readonly object gate = new();
    List<Pending> queued = new(MaxBatch);
    bool closed, writerAsleep;
    readonly SemaphoreSlim room = new(QueueLength, QueueLength);
    readonly Thread thread;
    readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<Reply> spareReplies = new();

    readonly record struct Pending(ReceivedHit Hit, Reply Kept);

    public HitWriter(IHitStore store, CollectSettings settings, ServerLog log)
    {
        this.store = store;
        this.settings = settings;
        this.log = log;
        // A thread of its own, not the pool's: a pool loop would wait its turn behind the requests on a busy
        // machine, and every hit of the next batch would wait with it.
        thread = new Thread(Run) { IsBackground = true, Name = "hit writer" };
        thread.Start();
    }

    public IHitStore Store => store;

    /// <summary>True once the hit is committed; false when the store refused the batch it was in or the writer stopped.</summary>
    public ValueTask<bool> Add(ReceivedHit hit, CancellationToken cancel) =>
        room.Wait(0) ? Queue(hit) : AddWhenRoom(hit, cancel);

    async ValueTask<bool> AddWhenRoom(ReceivedHit hit, CancellationToken cancel)
    {
        await room.WaitAsync(cancel);
        return await Queue(hit);
    }

    /// <summary>Queues a hit that has its room.</summary>
    ValueTask<bool> Queue(ReceivedHit hit)
    {
        var reply = spareReplies.TryDequeue(out var spare) ? spare : new Reply(this);
        lock (gate)
        {
            if (closed)
            {
                room.Release();
                spareReplies.Enqueue(reply);
                return ValueTask.FromResult(false);   // the server is stopping
            }
            queued.Add(new Pending(hit, reply));
            if (writerAsleep) Monitor.Pulse(gate);
        }
        return new ValueTask<bool>(reply, reply.Version);
    }

    void Run()
    {
        var taken = new List<Pending>(MaxBatch);
        var hits = new List<ReceivedHit>(MaxBatch);
        while (true)
        {
            // Under load the next hits come a moment after the last replies: waiting for them awake saves the
            // thread's wake-up on every batch, and an idle server spins once, briefly, then sleeps.
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20_000;
            while (Volatile.Read(ref queued).Count == 0 && !Volatile.Read(ref closed) && Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
            lock (gate)
            {
                while (queued.Count == 0 && !closed)
                {
                    writerAsleep = true;
                    Monitor.Wait(gate);
                    writerAsleep = false;
                }
                if (queued.Count == 0) break;
                (taken, queued) = (queued, taken);
            }
            room.Release(taken.Count);
            for (int start = 0; start < taken.Count; start += MaxBatch)
            {
                int end = Math.Min(taken.Count, start + MaxBatch);
                for (int i = start; i < end; i++) hits.Add(taken[i].Hit);
                bool ok;
                try
                {
                    store.AddBatch(hits, settings.MaxHits);
                    ok = true;
                }
                catch (Exception e)
                {
                    // The senders hear of it; the maker reads why here. The next batch tries again.
                    log.Write($"collect: could not keep {hits.Count} hit{(hits.Count == 1 ? "" : "s")} ({e.Message})");
                    ok = false;
                }
                // Each reply's request goes on in the pool, so the writer is on to the next batch at once.
                for (int i = start; i < end; i++) taken[i].Kept.Set(ok);
                hits.Clear();
            }
            taken.Clear();
        }
        stopped.TrySetResult();
    }

    /// <summary>Stores what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            closed = true;
            Monitor.Pulse(gate);
        }
        await stopped.Task;
    }

    /// <summary>
    /// The answer a request awaits for its hit, reused once read: a task and its completion source a hit were
    /// most of what the queue allocated.
    /// </summary>
    sealed class Reply(HitWriter owner) : IValueTaskSource<bool>
    {
        ManualResetValueTaskSourceCore<bool> core = new() { RunContinuationsAsynchronously = true };

        public short Version => core.Version;

        public void Set(bool kept) => core.SetResult(kept);

        public bool GetResult(short token)
        {
            bool kept = core.GetResult(token);
            core.Reset();
            owner.spareReplies.Enqueue(this);
            return kept;
        }

        public ValueTaskSourceStatus GetStatus(short token) => core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            core.OnCompleted(continuation, state, token, flags);
    }
}
