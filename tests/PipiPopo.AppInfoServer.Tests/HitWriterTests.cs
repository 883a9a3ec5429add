using PipiPopo.AppInfoServer.Collect;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The one writer between the requests and the store.</summary>
public sealed class HitWriterTests
{
    /// <summary>Keeps batches in memory; can be held shut, and refuses the batches that hold a marked hit.</summary>
    sealed class RecordingStore : IHitStore
    {
        public readonly List<string[]> Batches = [];
        public readonly ManualResetEventSlim Open = new(true);
        public volatile bool Down;
        public string Describe => "memory";

        public void AddBatch(IReadOnlyList<ReceivedHit> batch, long maxHits)
        {
            Open.Wait();
            if (Down) throw new InvalidOperationException("connection refused");
            if (batch.Any(h => h.Hit.ClientId == "refuse")) throw new InvalidOperationException("disk full");
            lock (Batches) Batches.Add([.. batch.Select(h => h.Hit.ClientId)]);
        }

        public bool Holds(string id)
        {
            lock (Batches) return Batches.Any(b => b.Contains(id));
        }

        public IReadOnlyList<Hit> All() => throw new NotSupportedException();
        public long Count() => throw new NotSupportedException();
        public IReadOnlyList<(string Value, long Visits, long Views)> CountBy(VisitColumn column) => throw new NotSupportedException();
        public void Probe() { }
        public void Dispose() { }
    }

    static ReceivedHit HitFrom(string client) =>
        new(new Hit("event", "UA-1-1", client, null, null, null, null, null, null, null, "unknown", $"cid={client}"), DateTime.UtcNow);

    [Fact]
    public async Task Each_hit_is_answered_after_the_commit_that_holds_it_and_a_refused_batch_answers_false()
    {
        var store = new RecordingStore();
        var log = new ServerLog(null);
        var writer = new HitWriter(store, CollectSettings.Default, log);

        // Held while more than a batch's worth queues up: they go in batches of at most the limit, in order.
        store.Open.Reset();
        var first = writer.Add(HitFrom("h0"), default).AsTask();
        var rest = Enumerable.Range(1, HitWriter.MaxBatch + 100).Select(i => Check(writer.Add(HitFrom($"h{i}"), default), $"h{i}")).ToList();
        store.Open.Set();
        Assert.True(await first);
        await Task.WhenAll(rest);
        Assert.All(store.Batches, b => Assert.InRange(b.Length, 1, HitWriter.MaxBatch));
        Assert.Equal(Enumerable.Range(0, HitWriter.MaxBatch + 101).Select(i => $"h{i}"), store.Batches.SelectMany(b => b));

        // The answers are reused from hit to hit; a refused batch answers false, and the next one is kept again.
        for (int i = 0; i < 50; i++) Assert.True(await writer.Add(HitFrom($"again{i}"), default));
        Assert.False(await writer.Add(HitFrom("refuse"), default));
        Assert.Contains(log.Lines, l => l.Contains("could not keep 1 hit (disk full)"));
        Assert.True(await writer.Add(HitFrom("after"), default));

        // Stopping stores what is queued; a hit after that is not kept and says so.
        store.Open.Reset();
        var queued = writer.Add(HitFrom("last"), default).AsTask();
        var stopping = writer.DisposeAsync().AsTask();
        store.Open.Set();
        await stopping;
        Assert.True(await queued);
        Assert.False(await writer.Add(HitFrom("late"), default));
        Assert.False(store.Holds("late"));

        async Task Check(ValueTask<bool> kept, string id)
        {
            Assert.True(await kept);
            Assert.True(store.Holds(id), $"{id} was answered before its commit");
        }
    }

    /// <summary>A clock moved by hand that tells how many timers the writer set.</summary>
    sealed class CountingClock : Microsoft.Extensions.Time.Testing.FakeTimeProvider
    {
        public int Timers;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Interlocked.Increment(ref Timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }

    [Fact]
    public async Task A_store_outage_is_one_line_at_the_first_failure_a_count_a_minute_and_one_line_at_recovery()
    {
        var store = new RecordingStore();
        var log = new ServerLog(null);
        var clock = new CountingClock();
        await using var writer = new HitWriter(store, CollectSettings.Default, log, clock);
        string[] Lines() => [.. log.Lines.Where(l => l.StartsWith("collect:", StringComparison.Ordinal))];

        // At rest and while hits are kept, the writer sets no timer at all.
        for (int i = 0; i < 20; i++) Assert.True(await writer.Add(HitFrom($"ok{i}"), default));
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(0, clock.Timers);
        Assert.Empty(Lines());

        store.Down = true;
        async Task Refuse(int n, string tag)
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, n).Select(i => writer.Add(HitFrom($"{tag}{i}"), default).AsTask()));
            Assert.All(answers, Assert.False);
        }
        // The first refused hit alone, so that its batch is known; then a crowd.
        await Refuse(1, "first");
        await Refuse(299, "a");
        Assert.Equal(["collect: could not keep 1 hit (connection refused); while the store fails, the refused hits are counted here once a minute"], Lines().Take(1));
        Assert.Single(Lines());

        // Later failures within the minute add to the count; the count comes at the minute, not before.
        clock.Advance(TimeSpan.FromSeconds(30));
        await Refuse(200, "b");
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Single(Lines());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, Lines().Length);
        Assert.Equal("collect: the store still fails: could not keep 499 hits in the last minute (connection refused)", Lines()[1]);

        // A quiet minute during the outage logs nothing more.
        clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(2, Lines().Length);

        store.Down = false;
        Assert.True(await writer.Add(HitFrom("back"), default));
        Assert.Equal("collect: the store keeps hits again after 240 s; 500 hits could not be kept while it failed", Lines()[^1]);
        Assert.Equal(3, Lines().Length);
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True(await writer.Add(HitFrom("after"), default));
        Assert.Equal(3, Lines().Length);
    }
}
