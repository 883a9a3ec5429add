using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Rendering;

/// <summary>
/// Hands the pages the C heap has freed back to the system. The GL driver keeps textures in that heap, and glibc
/// holds on to freed pages of large pictures for reuse, so letting go of a texture shrinks the process only after
/// this. Elsewhere (or on a C library without it) it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    static bool unavailable;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    const int MmapThresholdOption = -3;   // M_MMAP_THRESHOLD
    /// <summary>Blocks this large or larger get mappings of their own (see <see cref="KeepLargeBlocksApart"/>).</summary>
    const int LargeBlockBytes = 1 << 20;

    /// <summary>
    /// Keeps every block of a megabyte or more (decoded and scaled pictures, the driver's textures) in a mapping of
    /// its own, given back whole when freed. Left to itself glibc raises that threshold to the largest block freed so
    /// far (a decoded 768×1700 picture is 5 MB), after which such blocks come from the heaps; a worker thread's heap
    /// keeps its freed top resident, and <see cref="Trim"/> leaves those tops alone: the first screen's pictures,
    /// scaled on the pool, left 4.5 MB there. Called once, first thing.
    /// </summary>
    public static void KeepLargeBlocksApart() => Call(() => MallOpt(MmapThresholdOption, LargeBlockBytes));

    public static void Trim() => Call(() => MallocTrim(0));

    /// <summary>Calls into glibc on Linux; a C library without the function is remembered and never asked again.</summary>
    static void Call(Func<int> call)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }
}
