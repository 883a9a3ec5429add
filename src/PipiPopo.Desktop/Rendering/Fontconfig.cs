using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Rendering;

/// <summary>Names the installed font files that have a code point, best first.</summary>
internal interface IFontFinder
{
    IEnumerable<string> FontsFor(int codePoint);
}

/// <summary>
/// The system's fonts through fontconfig: the fonts it sorts first for a character, kept with their character
/// sets, so later characters are first looked for in the fonts already found (one sort per script, not per
/// character). Without the library (or on another system) nothing is found.
/// </summary>
internal sealed unsafe partial class Fontconfig : IFontFinder
{
    const string Library = "libfontconfig.so.1";
    const int MatchPattern = 0, ResultMatch = 0, True = 1;

    readonly Lock gate = new();
    readonly List<(string Path, nint CharSet)> known = [];
    nint config;
    bool unavailable;

    public static Fontconfig Shared { get; } = new();

    public IEnumerable<string> FontsFor(int codePoint)
    {
        lock (gate)
        {
            var found = new List<string>();
            if (unavailable) return found;
            foreach (var (path, set) in known)
                if (FcCharSetHasChar(set, (uint)codePoint) != 0) found.Add(path);
            if (found.Count > 0) return found;
            try
            {
                Sort(codePoint, found);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
            return found;
        }
    }

    void Sort(int codePoint, List<string> found)
    {
        if (config == 0)
        {
            config = FcInitLoadConfigAndFonts();
            if (config == 0) { unavailable = true; return; }
        }
        nint pattern = FcPatternCreate(), wanted = FcCharSetCreate();
        try
        {
            FcCharSetAddChar(wanted, (uint)codePoint);
            FcPatternAddCharSet(pattern, "charset"u8, wanted);
            FcPatternAddBool(pattern, "scalable"u8, True);
            FcConfigSubstitute(config, pattern, MatchPattern);
            FcDefaultSubstitute(pattern);
            int result;
            // Untrimmed: a font further down may be the one that can draw it when the first holds only bitmaps.
            var set = (FontSet*)FcFontSort(config, pattern, 0, 0, &result);
            if (set == null) return;
            try
            {
                for (int i = 0; i < set->Count; i++)
                {
                    nint font = set->Fonts[i];
                    nint chars;
                    byte* file;
                    if (FcPatternGetCharSet(font, "charset"u8, 0, &chars) != ResultMatch || FcCharSetHasChar(chars, (uint)codePoint) == 0) continue;
                    if (FcPatternGetString(font, "file"u8, 0, &file) != ResultMatch || file == null) continue;
                    string path = Marshal.PtrToStringUTF8((nint)file) ?? "";
                    if (path.Length == 0 || known.Exists(k => k.Path == path)) continue;
                    known.Add((path, FcCharSetCopy(chars)));
                    found.Add(path);
                }
            }
            finally
            {
                FcFontSetDestroy((nint)set);
            }
        }
        finally
        {
            FcPatternDestroy(pattern);
            FcCharSetDestroy(wanted);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct FontSet
    {
        public int Count;
        public int Size;
        public nint* Fonts;
    }

    [LibraryImport(Library)] private static partial nint FcInitLoadConfigAndFonts();
    [LibraryImport(Library)] private static partial nint FcPatternCreate();
    [LibraryImport(Library)] private static partial void FcPatternDestroy(nint pattern);
    [LibraryImport(Library)] private static partial nint FcCharSetCreate();
    [LibraryImport(Library)] private static partial nint FcCharSetCopy(nint set);
    [LibraryImport(Library)] private static partial void FcCharSetDestroy(nint set);
    [LibraryImport(Library)] private static partial int FcCharSetAddChar(nint set, uint c);
    [LibraryImport(Library)] private static partial int FcCharSetHasChar(nint set, uint c);
    [LibraryImport(Library)] private static partial int FcPatternAddCharSet(nint pattern, ReadOnlySpan<byte> name, nint set);
    [LibraryImport(Library)] private static partial int FcPatternAddBool(nint pattern, ReadOnlySpan<byte> name, int value);
    [LibraryImport(Library)] private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);
    [LibraryImport(Library)] private static partial void FcDefaultSubstitute(nint pattern);
    [LibraryImport(Library)] private static partial nint FcFontSort(nint config, nint pattern, int trim, nint charsets, int* result);
    [LibraryImport(Library)] private static partial void FcFontSetDestroy(nint set);
    [LibraryImport(Library)] private static partial int FcPatternGetCharSet(nint pattern, ReadOnlySpan<byte> name, int n, nint* set);
    [LibraryImport(Library)] private static partial int FcPatternGetString(nint pattern, ReadOnlySpan<byte> name, int n, byte** value);
}
