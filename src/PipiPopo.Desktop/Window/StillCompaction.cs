using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// Gives the system back what a burst of work left behind, once the screen has gone still. A screen's start
/// allocates megabytes that die young (its pictures' files, decoded, the server's first requests) between two
/// collections, and the GC keeps every page those young objects touched committed for the next ones; a still
/// screen allocates nothing, so the pages only sit resident (13 MB on the title). One compacting collection that
/// decommits what is free takes 5–15 ms here: it runs at the start of a quiet sleep, so nothing that moves waits
/// for it, and only once enough has been allocated since the last, so a still screen never pays for it twice.
/// </summary>
internal sealed class StillCompaction(Func<long> allocatedBytes, Action compact)
{
    /// <summary>What must have been allocated since the last compaction for the next to be worth its pause.</summary>
    public const long AllocatedBytes = 4 << 20;
    /// <summary>A sleep ahead of at least this long means the screen is still: the pause is not seen.</summary>
    public const double QuietSeconds = 0.1;

    long allocatedAtLast;

    public StillCompaction() : this(() => GC.GetTotalAllocatedBytes(), Compact) { }

    /// <summary>How many compactions have run.</summary>
    public int Count { get; private set; }

    /// <summary>Compacts when the sleep ahead is quiet and enough was allocated since the last time; true when it ran.</summary>
    public bool RunIfDue(double sleepAhead)
    {
        if (sleepAhead < QuietSeconds) return false;
        if (allocatedBytes() - allocatedAtLast < AllocatedBytes) return false;
        compact();
        allocatedAtLast = allocatedBytes();
        Count++;
        return true;
    }

    static void Compact()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // And the C heap's freed pages, which glibc keeps otherwise.
        NativeHeap.Trim();
    }
}
