using System.Text;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// Guesses the character set of a page that names none, as a browser does: valid UTF-8 is UTF-8, a page of
/// ISO-2022-JP escapes is that, a page that reads cleanly in one of the East Asian double-byte sets and looks like
/// its language is in it, mostly-Cyrillic high bytes are windows-1251, and the rest is windows-1252.
/// </summary>
internal static class CharsetSniffer
{
    /// <summary>Only the start of a page is weighed: enough text to tell, and no long page sniffed whole.</summary>
    const int SampleBytes = 64 * 1024;
    /// <summary>At least this share of a candidate's non-ASCII characters must be its language's common ones.</summary>
    const double MinCommonShare = 0.15;

    // The most frequent characters of each language's running text (kana count wholesale for Japanese).
    const string CommonJapanese = "日本人年大中出会分事時間一上下生行見言思手自前後今何私方者目気本当";
    const string CommonSimplified = "的一是不了在人有我他这个们中来上大为和国地到以说时要就出会可也你对生能而子那得于着下自之年过发后作里用道行所然家种事成方多经么去法学如都同现当没动面起看定天分还进好小部其些主样理心她本前开但因只从想实";
    const string CommonTraditional = "的一是不了在人有我他這個們中來上大為和國地到以說時要就出會可也你對生能而子那得於著下自之年過發後作裡用道行所然家種事成方多經麼去法學如都同現當沒動面起看定天分還進好小部其些主樣理心她本前開但因只從想實";
    const string CommonKorean = "이다는의에을가하고로지서한기도사리자어수있대일나시그정전인해으들적것부보제상주아장만라국게요면를습니우여내과원방";

    static readonly (string Name, string Common, bool Kana)[] DoubleByte =
    [
        ("shift_jis", CommonJapanese, true),
        ("euc-jp", CommonJapanese, true),
        ("gbk", CommonSimplified, false),
        ("big5", CommonTraditional, false),
        ("euc-kr", CommonKorean, false),
    ];

    static CharsetSniffer() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static Encoding Sniff(ReadOnlySpan<byte> bytes)
    {
        // The whole page is checked for UTF-8 (that is quick), so a page whose first letters beyond ASCII come late still reads.
        if (!bytes.ContainsAnyInRange((byte)0x80, (byte)0xFF))
            return Iso2022Jp(bytes[..Math.Min(bytes.Length, SampleBytes)]) ? Encoding.GetEncoding("iso-2022-jp") : Windows1252;
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return Encoding.UTF8;
        var sample = bytes[..Math.Min(bytes.Length, SampleBytes)];
        bool cut = sample.Length < bytes.Length;
        Encoding? best = null;
        double bestScore = MinCommonShare;
        foreach (var (name, common, kana) in DoubleByte)
        {
            var encoding = Encoding.GetEncoding(name);
            if (Strict(encoding, sample, cut) is not { } text) continue;
            double score = CommonShare(text, common, kana);
            if (score > bestScore) (best, bestScore) = (encoding, score);
        }
        if (best is not null) return best;
        return MostlyCyrillic(sample) ? Encoding.GetEncoding("windows-1251") : Windows1252;
    }

    static Encoding Windows1252 => Encoding.GetEncoding(1252);

    /// <summary>The text, or null when a byte does not belong (a sequence cut off by the sample's end is forgiven).</summary>
    static string? Strict(Encoding encoding, ReadOnlySpan<byte> bytes, bool cut)
    {
        var strict = (Encoding)encoding.Clone();
        strict.DecoderFallback = DecoderFallback.ExceptionFallback;
        var decoder = strict.GetDecoder();
        try
        {
            var chars = new char[strict.GetMaxCharCount(bytes.Length)];
            int n = decoder.GetChars(bytes, chars, flush: !cut);
            return new string(chars, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The share of non-ASCII characters that are the language's common ones; private-use and half-width forms count against it.</summary>
    static double CommonShare(string text, string common, bool kana)
    {
        int wide = 0, hits = 0;
        foreach (char c in text)
        {
            if (c < 0x80) continue;
            wide++;
            if (kana && c is >= '\u3041' and <= '\u30FF' || common.Contains(c) || c is >= '\u3000' and <= '\u3002') hits++;
        }
        return wide == 0 ? 0 : (double)hits / wide;
    }

    /// <summary>ISO-2022-JP shifts into JIS X 0208 with ESC $ B or ESC $ @.</summary>
    static bool Iso2022Jp(ReadOnlySpan<byte> bytes)
    {
        for (int i = bytes.IndexOf((byte)0x1B); i >= 0 && i + 2 < bytes.Length; i++)
            if (bytes[i] == 0x1B && bytes[i + 1] == (byte)'$' && bytes[i + 2] is (byte)'B' or (byte)'@') return true;
        return false;
    }

    /// <summary>Most letters of the text high bytes, and those in windows-1251's letter rows: Russian, Ukrainian, Bulgarian text.</summary>
    static bool MostlyCyrillic(ReadOnlySpan<byte> bytes)
    {
        int ascii = 0, cyrillic = 0, otherHigh = 0;
        bool inTag = false;
        foreach (byte b in bytes)
        {
            // Markup is ASCII whatever the language: only the text between tags is weighed.
            if (b == '<') inTag = true;
            else if (b == '>') inTag = false;
            if (inTag) continue;
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z') ascii++;
            else if (b >= 0xC0) cyrillic++;
            else if (b >= 0x80) otherHigh++;
        }
        return cyrillic > ascii / 2 && cyrillic > otherHigh * 4;
    }
}
