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

    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }
}
