/*
 * Fetches the app's web pages from a server in the normal scenario and parses them with
 * AngleSharp, so the checks work on the document tree and not on the raw text. One theory holds
 * each page to the elements in Laid, to its language and to absolute links. The others check the
 * facts in the privacy texts, the addresses that must give a 404, and the redirect to the address
 * with the slash.
 */
using System.Net;
using AngleSharp.Html.Parser;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The app's web pages: every address the app opens, in both languages, in plain HTML a small reader lays out.</summary>
public sealed class PageTests
{
    /// <summary>What the in-app reader lays out; anything else on a page would be lost or shown wrong.</summary>
    static readonly HashSet<string> Laid = ["html", "head", "meta", "title", "body", "h1", "h2", "h3", "p", "br", "ul", "ol", "li",
        "b", "strong", "i", "em", "a", "table", "thead", "tbody", "tr", "th", "td", "img"];

    /// <summary>
    /// The second value is the lang attribute expected on the html element. Help without a Lang
    /// parameter must come in English, while the zidezozo page is Japanese without being asked.
    /// </summary>
    [Theory]
    [InlineData("/appli/pipipopo/help.php?Lang=En", "en")]
    [InlineData("/appli/pipipopo/help.php?Lang=Ja", "ja")]
    [InlineData("/appli/pipipopo/about.php?Lang=En", "en")]
    [InlineData("/appli/pipipopo/about.php?Lang=Ja", "ja")]
    [InlineData("/appli/pipipopo/faq.php?Lang=En", "en")]
    [InlineData("/appli/pipipopo/faq.php?Lang=Ja", "ja")]
    [InlineData("/appli/pipipopo/help.php", "en")]
    [InlineData("/applist/zidezozo.php?Name=pipodudovu", "ja")]
    [InlineData("/appli/privacy/en/", "en")]
    [InlineData("/appli/privacy/jp/", "ja")]
    [InlineData("/appli/privacy/kidsen/", "en")]
    [InlineData("/appli/privacy/kidsjp/", "ja")]
    public async Task Each_page_is_plain_html_in_its_language(string address, string lang)
    {
        await using var server = await RunningServer.Scenario("normal");
        using var reply = await server.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(("text/html", "utf-8"), (reply.Content.Headers.ContentType!.MediaType, reply.Content.Headers.ContentType.CharSet));
        var doc = new HtmlParser().ParseDocument(await reply.Content.ReadAsStringAsync());

        Assert.Equal(lang, doc.DocumentElement.GetAttribute("lang"));
        Assert.False(string.IsNullOrWhiteSpace(doc.Title));
        // AngleSharp repairs broken HTML without complaint, so the title and the single h1 also
        // show that a real page came back.
        Assert.Single(doc.QuerySelectorAll("h1"));
        Assert.Empty(doc.QuerySelectorAll("script, style, iframe, form"));
        // The parser adds elements that the source may leave out, such as head or tbody, so Laid
        // has to contain these too.
        Assert.All(doc.All, e => Assert.Contains(e.LocalName, Laid));
        // Catches inline event handlers such as onclick, which the ban on script elements above
        // would miss.
        Assert.All(doc.All, e => Assert.DoesNotContain(e.Attributes, a => a.Name.StartsWith("on", StringComparison.Ordinal)));
        // A link must carry its own scheme: "/appli/privacy/en/" would fail, and so would an a
        // element without an href.
        Assert.All(doc.QuerySelectorAll("a"), a => Assert.Matches("^(https?|mailto):", a.GetAttribute("href")));
        // One hiragana or katakana letter is enough; this catches a page marked as Japanese whose
        // text was left in English.
        if (lang == "ja") Assert.Matches("[ぁ-んァ-ン]", doc.Body!.TextContent);
    }

    [Fact]
    public async Task Privacy_pages_say_what_is_kept_and_sent_and_whom_to_write_to()
    {
        await using var server = await RunningServer.Scenario("normal");
        // Only the English pages are read, because the phrases looked for are English. A change of
        // wording there has to keep these phrases or change this list.
        foreach (var page in (string[])["en", "kidsen"])
        {
            // TextContent drops the tags, so a phrase is found even when part of it is bold or a
            // link.
            string text = new HtmlParser().ParseDocument(await server.Http.GetStringAsync($"/appli/privacy/{page}/")).Body!.TextContent;
            foreach (var fact in (string[])["no ads", "no accounts", "install identifier", "screen size", "language", "Four", "support@pipipopo.app"])
                Assert.Contains(fact, text, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// In the third row the slash is encoded as %2F, so the client does not fold the ".." away and
    /// the server has to turn it down itself. Other rows change one part of a valid address, such
    /// as the extension, the app or the Name.
    /// </summary>
    [Theory]
    [InlineData("/appli/pipipopo/secret.php?Lang=En")]
    [InlineData("/appli/pipipopo/help.html")]
    [InlineData("/appli/pipipopo/..%2Fprivacy.en.php")]
    [InlineData("/appli/otherapp/help.php?Lang=En")]
    [InlineData("/appli/privacy/fr/")]
    [InlineData("/applist/zidezozo.php?Name=someone")]
    public async Task Unknown_pages_are_not_found(string address)
    {
        await using var server = await RunningServer.Scenario("normal");
        using var reply = await server.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task A_privacy_address_without_its_slash_is_sent_to_the_one_with_it()
    {
        await using var server = await RunningServer.Scenario("normal");
        using var reply = await server.Http.GetAsync("/appli/privacy/kidsjp");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // HttpClient follows the redirect by itself, and RequestMessage then holds the last
        // request sent, so its path shows where the redirect led.
        Assert.Equal("/appli/privacy/kidsjp/", reply.RequestMessage!.RequestUri!.AbsolutePath);
    }
}
