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
/// While the store fails, the log gets one line at the first failure, a count once a minute and one line when the
/// store is back, however many hits were refused; at rest the writer sleeps with no timer at all.
/// </summary>
public sealed class HitWriter : IAsyncDisposable
{
    public const int MaxBatch = 500;
    const int QueueLength = 10_000;

    readonly IHitStore store;
    readonly CollectSettings settings;
    // The queue is a list swapped whole under a lock, and the writer sleeps on that lock's monitor: a queued hit
    // wakes the writer thread itself, with no pool work item in between, which a busy pool made each batch wait for.
    readonly object gate = new();
    List<Pending> queued = new(MaxBatch);
    bool closed;
    int asleep, running;
    readonly SemaphoreSlim room = new(QueueLength, QueueLength);
    readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<Reply> spareReplies = new();
    readonly Outage outage;

    readonly record struct Pending(ReceivedHit Hit, Reply Kept);

    public HitWriter(IHitStore store, CollectSettings settings, ServerLog log, TimeProvider? time = null)
    {
        this.store = store;
        this.settings = settings;
        outage = new Outage(log, time ?? TimeProvider.System);
        // A thread of its own, not the pool's: a pool loop would wait its turn behind the requests on a busy
        // machine, and every hit of the next batch would wait with it.
        // A store that takes several batches at once (a database server) gets a loop each: a hit that comes while
        // one batch waits for its commit goes out at once in the next, rather than waiting for that commit.
        running = Math.Clamp(store.Writers, 1, 8);
        for (int i = 0; i < running; i++) new Thread(Run) { IsBackground = true, Name = "hit writer" }.Start();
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
            if (asleep > 0) Monitor.Pulse(gate);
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
                    asleep++;
                    Monitor.Wait(gate);
                    asleep--;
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
                    outage.Kept();
                }
                catch (Exception e)
                {
                    // The senders hear of it; the maker reads why in the log. The next batch tries again.
                    outage.Refused(hits.Count, e.Message);
                    ok = false;
                }
                // Each reply's request goes on in the pool, so the writer is on to the next batch at once.
                for (int i = start; i < end; i++) taken[i].Kept.Set(ok);
                hits.Clear();
            }
            taken.Clear();
        }
        if (Interlocked.Decrement(ref running) == 0) stopped.TrySetResult();
    }

    /// <summary>Stores what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            closed = true;
            Monitor.PulseAll(gate);
        }
        await stopped.Task;
        outage.Dispose();
    }

    static string Hits(long n) => n == 1 ? "1 hit" : $"{n} hits";

    /// <summary>
    /// What the log says of a failing store. A store that is down refuses every batch, a thousand a second under
    /// load, and a line each buried the log; the count's timer is set only while refused hits wait to be told.
    /// </summary>
    sealed class Outage(ServerLog log, TimeProvider time) : IDisposable
    {
        static readonly TimeSpan Every = TimeSpan.FromMinutes(1);
        readonly Lock gate = new();
        bool failing, timerSet;
        long sinceLine, inAll;
        string reason = "";
        DateTimeOffset began, lastLine;
        ITimer? timer;

        public void Refused(int hits, string why)
        {
            lock (gate)
            {
                inAll += hits;
                reason = why;
                if (!failing)
                {
                    (failing, began, lastLine) = (true, time.GetUtcNow(), time.GetUtcNow());
                    log.Write($"collect: could not keep {Hits(hits)} ({why}); while the store fails, the refused hits are counted here once a minute");
                    return;
                }
                sinceLine += hits;
                if (timerSet) return;
                timerSet = true;
                var due = lastLine + Every - time.GetUtcNow();
                timer ??= time.CreateTimer(_ => Count(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                timer.Change(due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            }
        }

        void Count()
        {
            lock (gate)
            {
                timerSet = false;
                if (!failing || sinceLine == 0) return;
                log.Write($"collect: the store still fails: could not keep {Hits(sinceLine)} in the last minute ({reason})");
                (sinceLine, lastLine) = (0, time.GetUtcNow());
            }
        }

        public void Kept()
        {
            if (!Volatile.Read(ref failing)) return;
            lock (gate)
            {
                var lasted = time.GetUtcNow() - began;
                log.Write($"collect: the store keeps hits again after {lasted.TotalSeconds:F0} s; {Hits(inAll)} could not be kept while it failed");
                (failing, timerSet, sinceLine, inAll) = (false, false, 0, 0);
                timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
        }

        public void Dispose() => timer?.Dispose();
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
