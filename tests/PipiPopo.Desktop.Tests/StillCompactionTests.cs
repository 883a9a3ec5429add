using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>When the loop gives back the memory a burst of work left behind.</summary>
public sealed class StillCompactionTests
{
    const long Burst = StillCompaction.AllocatedBytes;

    /// <summary>
    /// Sleeps ahead, each after allocating so much: which of them compact. Only a quiet sleep after a burst does,
    /// and the allocation counts from the last compaction, so a still screen pays once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.25, 0.25 }, new long[] { Burst, 0 }, new[] { true, false })]
    [InlineData(new[] { 0.016, 0.016, 0.25 }, new long[] { Burst, Burst, 0 }, new[] { false, false, true })]
    [InlineData(new[] { 0.25, 0.25, 0.25 }, new long[] { Burst / 2, Burst / 2, Burst - 1 }, new[] { false, true, false })]
    [InlineData(new[] { 0.25, 0.25 }, new long[] { Burst, Burst }, new[] { true, true })]
    public void Only_a_quiet_sleep_after_enough_allocation_compacts(double[] sleeps, long[] allocated, bool[] compacts)
    {
        long total = 0;
        int runs = 0;
        var compaction = new StillCompaction(() => total, () => runs++);
        var ran = new List<bool>();
        for (int i = 0; i < sleeps.Length; i++)
        {
            total += allocated[i];
            ran.Add(compaction.RunIfDue(sleeps[i]));
        }
        Assert.Equal(compacts, ran);
        Assert.Equal(compacts.Count(c => c), runs);
        Assert.Equal(runs, compaction.Count);
    }
}
