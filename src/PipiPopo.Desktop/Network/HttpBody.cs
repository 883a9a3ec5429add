using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;

namespace PipiPopo.Desktop.Network;

/// <summary>Reading a reply's body for the app's requests and the web view alike: bounded, then decoded.</summary>
internal static partial class HttpBody
{
    /// <summary>How far into a page a <c>&lt;meta&gt;</c> naming its character set is looked for, as browsers do.</summary>
    const int MetaScanBytes = 1024;
    /// <summary>How far a later <c>&lt;meta&gt;</c> is still honoured, as a browser that reloads on meeting one does.</summary>
    const int LateMetaBytes = 64 * 1024;

    // Shift_JIS, EUC-KR, windows-1251 and the other legacy code pages are not in the runtime until registered.
    static HttpBody() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The body, or null as soon as it proves longer than <paramref name="maxBytes"/> (by its declared length or
    /// while it arrives), so an endless or huge reply is never held whole.
    /// </summary>
    public static async Task<byte[]?> ReadLimited(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The text in its character set: a byte-order mark first, then the one the server named; UTF-8 when neither
    /// says or the name is not one we know.
    /// </summary>
    public static string Decode(byte[] bytes, MediaTypeHeaderValue? type) => Decode(bytes, type, html: false);

    /// <summary>
    /// As <see cref="Decode(byte[], MediaTypeHeaderValue?)"/>, and when the header names no character set, the
    /// page's own <c>&lt;meta&gt;</c> in its first kilobyte; then valid UTF-8, a later <c>&lt;meta&gt;</c>, the
    /// set the bytes look like, and windows-1252.
    /// </summary>
    public static string DecodeHtml(byte[] bytes, MediaTypeHeaderValue? type) => Decode(bytes, type, html: true);

    static string Decode(byte[] bytes, MediaTypeHeaderValue? type, bool html)
    {
        if (Bom(bytes) is var (bomEncoding, skip) && bomEncoding is not null) return bomEncoding.GetString(bytes, skip, bytes.Length - skip);
        var encoding = ForLabel(type?.CharSet, fromMeta: false) ?? (html ? Sniff(bytes) : Encoding.UTF8);
        return encoding.GetString(bytes);
    }

    static (Encoding? Encoding, int Length) Bom(byte[] b) => b switch
    {
        [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
        [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
        [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
        _ => (null, 0),
    };

    /// <summary>
    /// The encoding a label names, read as browsers read it (Latin-1 and ASCII mean windows-1252, the Shift_JIS
    /// aliases mean Microsoft's code page 932); null for no label or an unknown one. UTF-7 is never taken.
    /// </summary>
    public static Encoding? ForLabel(string? label, bool fromMeta)
    {
        if (string.IsNullOrWhiteSpace(label)) return null;
        string name = label.Trim().Trim('"', '\'').Trim().ToLowerInvariant();
        name = name switch
        {
            "iso-8859-1" or "iso8859-1" or "iso_8859-1" or "latin1" or "l1" or "us-ascii" or "ascii" or "cp1252" or "x-cp1252" => "windows-1252",
            "sjis" or "shift-jis" or "x-sjis" or "ms_kanji" or "csshiftjis" or "windows-31j" or "ms932" or "cp932" => "shift_jis",
            // A page that says it is UTF-16 in its own bytes cannot be: those bytes were read as ASCII.
            "utf-16" or "utf-16le" or "utf-16be" when fromMeta => "utf-8",
            _ => name,
        };
        if (name is "utf-7" or "utf7" or "unicode-1-1-utf-7" or "x-unicode20utf7") return null;
        try
        {
            var encoding = Encoding.GetEncoding(name);
            return encoding.CodePage == 65000 ? null : encoding;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    static Encoding Sniff(byte[] bytes)
    {
        if (ForLabel(MetaCharset(bytes, MetaScanBytes), fromMeta: true) is { } early) return early;
        var sniffed = CharsetSniffer.Sniff(bytes);
        if (sniffed.CodePage == Encoding.UTF8.CodePage) return sniffed;
        return ForLabel(MetaCharset(bytes, LateMetaBytes), fromMeta: true) ?? sniffed;
    }

    /// <summary>The character set a page names in a <c>&lt;meta charset&gt;</c> or <c>http-equiv</c> in its first bytes.</summary>
    static string? MetaCharset(byte[] bytes, int scan)
    {
        string head = Encoding.Latin1.GetString(bytes, 0, Math.Min(bytes.Length, scan));
        var m = MetaPattern().Match(head);
        return m.Success ? m.Groups[1].Value : null;
    }

    [GeneratedRegex("""<meta\s[^>]*?charset\s*=\s*["']?\s*([A-Za-z0-9_\-:.]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex MetaPattern();
}
