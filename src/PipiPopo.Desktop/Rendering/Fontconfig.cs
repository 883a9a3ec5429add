using System.Runtime.InteropServices;

namespace PipiPopo.Desktop.Rendering;

/// <summary>One face of an installed font: its file and, in a collection (.ttc, .otc), its place there.</summary>
internal readonly record struct FontFace(string Path, int Index = 0);

/// <summary>Names the installed faces that have a code point, best first.</summary>
internal interface IFontFinder
{
    /// <summary>Faces to try in turn; the caller stops at the first that draws it, so later ones may be found lazily.</summary>
    IEnumerable<FontFace> FontsFor(int codePoint);
}

/// <summary>
/// The system's fonts through fontconfig: the faces it sorts first for a character, kept with their character
/// sets, so later characters are first looked for in the faces already found (one sort per script, not per
/// character). When none of those draws it, fontconfig sorts for that character itself, so a sign the CJK faces
/// found for Hangul lack (or cannot draw) still comes from the face that has it. Without the library (or on
/// another system) nothing is found.
/// </summary>
internal sealed unsafe partial class Fontconfig : IFontFinder
{
    const string Library = "libfontconfig.so.1";
    const int MatchPattern = 0, ResultMatch = 0, True = 1;

    readonly Lock gate = new();
    readonly List<(FontFace Face, nint CharSet)> known = [];
    nint config;
    bool unavailable;

    public static Fontconfig Shared { get; } = new();

    public IEnumerable<FontFace> FontsFor(int codePoint)
    {
        var tried = Known(codePoint);
        foreach (var face in tried) yield return face;
        foreach (var face in Sorted(codePoint)) yield return face;
    }

    List<FontFace> Known(int codePoint)
    {
        lock (gate)
        {
            var found = new List<FontFace>();
            foreach (var (face, set) in known)
                if (FcCharSetHasChar(set, (uint)codePoint) != 0) found.Add(face);
            return found;
        }
    }

    /// <summary>The faces with the code point that were not known yet, in fontconfig's order for it.</summary>
    List<FontFace> Sorted(int codePoint)
    {
        lock (gate)
        {
            var found = new List<FontFace>();
            if (unavailable) return found;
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

    void Sort(int codePoint, List<FontFace> found)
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
                    // A variable font's named instances share its face: the index's high half names the instance.
                    int index;
                    if (FcPatternGetInteger(font, "index"u8, 0, &index) != ResultMatch) index = 0;
                    var face = new FontFace(path, index & 0xFFFF);
                    if (path.Length == 0 || known.Exists(k => k.Face == face)) continue;
                    known.Add((face, FcCharSetCopy(chars)));
                    found.Add(face);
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
    [LibraryImport(Library)] private static partial int FcPatternGetInteger(nint pattern, ReadOnlySpan<byte> name, int n, int* value);
    [LibraryImport(Library)] private static partial int FcPatternGetString(nint pattern, ReadOnlySpan<byte> name, int n, byte** value);
}
