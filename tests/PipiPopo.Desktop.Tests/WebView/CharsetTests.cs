/*
 * Checks how HttpBody turns the bytes of a reply into text. One table holds pages with a header,
 * byte-order mark or meta tag to go by, along with the fallbacks to UTF-8; the other holds pages
 * that declare nothing, where only the bytes can tell. Bodies are encoded from known text, which
 * decoding must give back. DecodeHtml is used for pages and Decode for other replies, where a meta
 * tag has no say. Legacy encodings come straight from the code pages provider, so the tests need
 * not register it.
 */
using System.Net.Http.Headers;
using System.Text;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.Tests.WebView;

public sealed class CharsetTests
{
    static readonly Encoding ShiftJis = CodePagesEncodingProvider.Instance.GetEncoding("shift_jis")!;
    /// <summary>
    /// Writes one byte per character up to U+00FF, so ý becomes the single byte 0xFD, which is
    /// invalid in UTF-8 and exposes a wrong choice of charset.
    /// </summary>
    static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);
    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Bytes 0x93 and 0x94 are control codes in strict Latin-1 but curly quotes in windows-1252,
    /// which browsers use for that label. In the byte-order mark rows the expected text leaves the
    /// mark out.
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
        // A null CharSet leaves the parameter off the header, which makes the rows where the
        // header names nothing.
        var type = new MediaTypeHeaderValue("text/html") { CharSet = header };
        Assert.True(text == HttpBody.DecodeHtml(body, type), because);
    }

    /// <summary>
    /// A sample must be encodable in every charset it is paired with below, since GetBytes would
    /// otherwise substitute characters and the text could not come back whole.
    /// </summary>
    const string Japanese = "<p>このアプリは広告をだしません。お子さまの名前や写真を集めることもありません。</p>";
    const string Simplified = "<p>这是一个为小朋友设计的游戏，我们不会收集你的个人信息。</p>";
    const string Traditional = "<p>這是一個為小朋友設計的遊戲，我們不會收集你的個人資料。</p>";
    const string Korean = "<p>이 앱은 광고를 보여 주지 않습니다. 아이의 이름이나 사진을 모으지 않습니다.</p>";
    const string Russian = "<p>Это приложение не показывает рекламу и не собирает данные о детях.</p>";
    const string French = "<p>Cette application ne montre pas de publicité et ne collecte rien sur l'enfant.</p>";

    public static TheoryData<string, string> Undeclared => new()
    {
        { "shift_jis", Japanese }, { "euc-jp", Japanese }, { "iso-2022-jp", Japanese }, { "gbk", Simplified },
        { "big5", Traditional }, { "euc-kr", Korean }, { "windows-1251", Russian }, { "windows-1252", French },
        { "utf-8", Japanese }, { "utf-8", Russian },
        // A short title and a line of markup are enough to tell.
        { "shift_jis", "<title>ヘルプ</title><h1>あそびかた</h1>" },
        { "euc-kr", "<title>도움말</title><p>카드를 두 장 고르세요.</p>" },
    };

    [Theory]
    [MemberData(nameof(Undeclared))]
    public void A_page_that_names_no_charset_is_read_in_the_one_its_bytes_are_in(string charset, string text)
    {
        // The provider knows only code pages and returns null for utf-8, which leads to the UTF-8
        // branch. A misspelt charset name would take the same branch unnoticed.
        var body = CodePagesEncodingProvider.Instance.GetEncoding(charset)?.GetBytes(text) ?? Encoding.UTF8.GetBytes(text);
        Assert.Equal(text, HttpBody.DecodeHtml(body, new MediaTypeHeaderValue("text/html")));
    }

    [Fact]
    public void A_meta_after_the_first_kilobyte_still_names_the_charset()
    {
        // Text that would read as either, so only the meta can tell: katakana that are also valid Shift_JIS.
        string head = "<!-- " + new string('x', 1200) + " --><meta http-equiv=Content-Type content='text/html; charset=euc-jp'>";
        var euc = CodePagesEncodingProvider.Instance.GetEncoding("euc-jp")!;
        // The head is plain ASCII, one byte per character, so the comment alone takes 1209 bytes
        // and the meta tag starts beyond the first 1024.
        var body = Concat(Latin1(head), euc.GetBytes(Japanese));
        Assert.Equal(head + Japanese, HttpBody.DecodeHtml(body, new MediaTypeHeaderValue("text/html")));
        // The same sentence under the other charset shows that the meta tag decides, not a guess
        // that happens to suit one of them. The null type also checks that a page without a
        // Content-Type is read.
        var sjis = Concat(Latin1(head.Replace("euc-jp", "shift_jis")), ShiftJis.GetBytes(Japanese));
        Assert.EndsWith(Japanese, HttpBody.DecodeHtml(sjis, null));
    }

    [Fact]
    public void A_reply_that_is_not_a_page_ignores_what_its_text_says()
    {
        var body = Latin1("<meta charset=iso-8859-1>ý");
        // U+FFFD appears because 0xFD was read as UTF-8; had the meta tag been followed, ý would
        // have come back.
        Assert.Contains('\uFFFD', HttpBody.Decode(body, new MediaTypeHeaderValue("text/plain")));
        Assert.Equal("ý", HttpBody.Decode(Concat([0xEF, 0xBB, 0xBF], Encoding.UTF8.GetBytes("ý")), null));
    }
}
