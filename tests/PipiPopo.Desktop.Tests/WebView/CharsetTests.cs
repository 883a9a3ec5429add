/*
 * Checks how HttpBody turns the bytes of a reply into text. DecodeHtml is tried on a table of
 * pages, where a byte-order mark outranks the header, the header outranks the page's own meta, and
 * UTF-8 is the fallback. Decode, for other replies, must not look for a meta at all.
 */
using System.Net.Http.Headers;
using System.Text;
using PipiPopo.Desktop.Services;

namespace PipiPopo.Desktop.Tests.WebView;

public sealed class CharsetTests
{
    /// <summary>
    /// .NET does not offer Shift_JIS by default; asking the provider directly gets it without
    /// registering the provider for the whole process.
    /// </summary>
    static readonly Encoding ShiftJis = CodePagesEncodingProvider.Instance.GetEncoding("shift_jis")!;
    static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);
    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Each row holds the reason, the header's charset or null, the bytes and the expected text.
    /// Bytes 0x93 and 0x94 are control codes in strict Latin-1 but curly quotes in windows-1252,
    /// which is how browsers read that name.
    /// </summary>
    public static TheoryData<string, string?, byte[], string> Pages => new()
    {
        { "the header names Latin-1", "iso-8859-1", Latin1("<p>ý ©</p>"), "<p>ý ©</p>" },
        { "the header names Shift_JIS", "Shift_JIS", ShiftJis.GetBytes("<p>日本語</p>"), "<p>日本語</p>" },
        { "a Shift_JIS alias", "x-sjis", ShiftJis.GetBytes("ピピ"), "ピピ" },
        { "Latin-1 is read as browsers read it", "ISO-8859-1", [0x93, 0x61, 0x94], "“a”" },
        { "only the meta names it", null, Latin1("<meta charset=\"ISO-8859-1\"><p>ý</p>"), "<meta charset=\"ISO-8859-1\"><p>ý</p>" },
        { "only an http-equiv names it", null, Concat(Latin1("<META HTTP-EQUIV=\"Content-Type\" CONTENT=\"text/html; charset=Shift_JIS\">"), ShiftJis.GetBytes("語")),
            "<META HTTP-EQUIV=\"Content-Type\" CONTENT=\"text/html; charset=Shift_JIS\">語" },
        { "the header outranks the meta", "utf-8", Encoding.UTF8.GetBytes("<meta charset=iso-8859-1>ý"), "<meta charset=iso-8859-1>ý" },
        { "the byte-order mark outranks the header", "iso-8859-1", Concat([0xEF, 0xBB, 0xBF], Encoding.UTF8.GetBytes("ý")), "ý" },
        { "a UTF-16 byte-order mark", null, Concat([0xFF, 0xFE], Encoding.Unicode.GetBytes("ピ")), "ピ" },
        { "a meta naming UTF-16 in ASCII bytes means UTF-8", null, Encoding.UTF8.GetBytes("<meta charset=utf-16>ý"), "<meta charset=utf-16>ý" },
        { "an unknown name falls back to UTF-8", "klingon", Encoding.UTF8.GetBytes("ý"), "ý" },
        { "UTF-7 is never taken", "utf-7", Encoding.UTF8.GetBytes("+AGEAYgBj-"), "+AGEAYgBj-" },
        { "nothing names it", null, Encoding.UTF8.GetBytes("ý©"), "ý©" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_is_decoded_in_the_charset_it_names(string because, string? header, byte[] body, string text)
    {
        var type = new MediaTypeHeaderValue("text/html") { CharSet = header };
        // Compared inside Assert.True so that a failure prints the row's reason.
        Assert.True(text == HttpBody.DecodeHtml(body, type), because);
    }

    [Fact]
    public void A_reply_that_is_not_a_page_ignores_what_its_text_says()
    {
        var body = Latin1("<meta charset=iso-8859-1>ý");
        // In Latin-1 ý is the single byte 0xFD, which is never valid in UTF-8. The replacement
        // character therefore proves that the meta was ignored and the bytes were read as UTF-8.
        Assert.Contains('\uFFFD', HttpBody.Decode(body, new MediaTypeHeaderValue("text/plain")));
        // A byte-order mark still counts without a content type, and is not left in the text.
        Assert.Equal("ý", HttpBody.Decode(Concat([0xEF, 0xBB, 0xBF], Encoding.UTF8.GetBytes("ý")), null));
    }
}
