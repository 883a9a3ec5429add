using PipiPopo.Desktop.Tests.WebView;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>Characters neither of the game's faces has are drawn in the web panel from the system's fonts.</summary>
[Collection(WindowCollection.Name)]
public sealed class SystemGlyphWindowTests(XDisplay display)
{
    /// <summary>Hangul, Thai, an emoji, an ideograph only Chinese uses, and signs: none in the game's faces.</summary>
    const string Foreign = "한국어 ภาษาไทย 😀 们 ∑ ✓ ✗";

    [WindowFact]
    public void Characters_the_faces_lack_are_drawn_from_system_fonts_not_as_question_marks()
    {
        const string path = "/appli/privacy/kidsjp/";
        using var site = new LoopbackSite();
        site.Html(path, Page(Foreign));
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "ja", "--set", "PrivacyBase=" + site.Base);
        window.WaitFor("StartButton");

        var (foreign, frame) = Open(window, site, "glyphs-system-fonts");
        // The same page with every character a question mark, as it was drawn when only the faces were asked.
        site.Html(path, Page(string.Concat(Foreign.EnumerateRunes().Select(r => r.Value == ' ' ? " " : "?"))));
        var (marks, _) = Open(window, site, "glyphs-question-marks");
        Assert.True(foreign.Difference(marks, frame, inset: 0.02f) > 0.5, "the characters are drawn as question marks");
        Assert.DoesNotContain("glyphs: cannot read", window.Log);
        Assert.Equal(0, window.Stop());
    }

    static string Page(string text) => $"<title>glyphs</title><h1>{text}</h1><p>{text}</p>";

    static (PngImage Shot, NodeBox Frame) Open(WindowSession window, LoopbackSite site, string capture)
    {
        int arrivals = Arrivals(window, site);
        window.Click("PrivacyButton");
        window.WaitUntil(() => Arrivals(window, site) > arrivals, "the page to arrive");
        window.WaitFor("CloseBtn");
        window.WaitUntil(() => { var before = window.Find("CloseBtn"); window.WaitFrames(2); return before == window.Find("CloseBtn"); },
            "the panel to come to rest");
        window.WaitFrames(2);
        var shot = window.Capture(capture);
        var frame = window.Find("WebViewFrame")!.Value;
        window.Click("CloseBtn");
        window.WaitUntil(() => window.Find("CloseBtn") is null, "the panel to close");
        return (shot, frame);
    }

    static int Arrivals(WindowSession window, LoopbackSite site)
    {
        string line = "web view: " + site.Base + "/appli/privacy/kidsjp/ arrived";
        int n = 0;
        for (int at = window.Log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = window.Log.IndexOf(line, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
