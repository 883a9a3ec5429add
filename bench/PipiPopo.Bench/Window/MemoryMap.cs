/*
 * Read walks smaps line by line: a mapping's header line sets the current kind through KindOf, and
 * the Rss line that follows is added to that kind's sum. The result holds an entry for each of
 * Kinds, zero where nothing was mapped.
 */
using System.Globalization;

namespace PipiPopo.Bench.Window;

/// <summary>A process's resident memory by kind of mapping, from /proc/PID/smaps, in MB.</summary>
internal static class MemoryMap
{
    /// <summary>
    /// KindOf picks from this array by index, so reordering or inserting an entry means changing
    /// the numbers there as well.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "anonymous (GC heap, C heap arenas, stacks)", "C heap (brk)", "JIT code (double-mapped)", "Mesa's LLVM", "Mesa driver and GL",
        "the windowing library (libSDL3, libraylib)", "CoreLib", "other .NET assemblies", "runtime and other native libraries",
        "the program's own image (NativeAOT)", "other",
    ];

    public static Dictionary<string, double> Read(int pid)
    {
        var sums = Kinds.ToDictionary(k => k, _ => 0.0);
        string kind = "other";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // A header starts with an address range such as 7f12a000-7f12c000. The dash is needed
            // as well as the hex digit, since field lines such as "Anonymous:" also begin with
            // one.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                // The path is the sixth field; the limit of six keeps a path with spaces whole,
                // and an anonymous mapping yields only five parts.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                kind = KindOf(parts.Length > 5 ? parts[5].Trim() : "");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                sums[kind] += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return sums;
    }

    /// <summary>
    /// The first match wins, so narrow tests stand before broad ones: CoreLib before ".dll", and
    /// the graphics libraries before ".so".
    /// </summary>
    static string KindOf(string path)
    {
        if (path == "") return Kinds[0];
        if (path == "[heap]") return Kinds[1];
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return Kinds[2];
        if (path.Contains("libLLVM", StringComparison.Ordinal)) return Kinds[3];
        if (path.Contains("libSDL3", StringComparison.Ordinal) || path.Contains("libraylib", StringComparison.Ordinal)) return Kinds[5];
        if (path.Contains("dri", StringComparison.Ordinal) || path.Contains("gallium", StringComparison.Ordinal)
            || path.Contains("libGL", StringComparison.Ordinal) || path.Contains("mesa", StringComparison.OrdinalIgnoreCase))
            return Kinds[4];
        if (path.EndsWith("System.Private.CoreLib.dll", StringComparison.Ordinal)) return Kinds[6];
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return Kinds[7];
        if (path.Contains(".so", StringComparison.Ordinal)) return Kinds[8];
        if (path.EndsWith("/pipipopo", StringComparison.Ordinal)) return Kinds[9];
        return Kinds[10];
    }
}
