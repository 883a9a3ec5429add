/*
 * Serves a privacy page from a loopback site, opens it through the game's privacy button and
 * checks the panel in two ways: by the text runs the page reports and by comparing captures of the
 * window. Both tests wait for the start button, then for the page, then for the close button to
 * stop moving, because the frame's box is read once and reused for later captures. InkIn measures
 * how much text a capture shows inside that box.
 */
using PipiPopo.Desktop.Tests.WebView;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The web page panel in the window: a page from a loopback site laid out, scrolled by the wheel, closed.</summary>
[Collection(WindowCollection.Name)]
public sealed class WebPanelWindowTests(XDisplay display)
{
    /// <summary>
    /// Text colour that InkIn looks for. With its tolerance of under 40 per channel, red 25 to 103,
    /// green 13 to 91 and blue 5 to 83 count as ink.
    /// </summary>
    static readonly (byte R, byte G, byte B) Ink = (64, 52, 44);

    [WindowFact]
    public void The_privacy_page_slides_in_scrolls_and_closes()
    {
        using var site = new LoopbackSite();
        // Forty paragraphs give the wheel something to scroll, while the heading, the closed
        // disclosure and the listing each feed one check on the runs below.
        site.Html("/appli/privacy/kidsjp/", "<title>プライバシーポリシー</title><h1>ピピポポの おやくそく</h1>"
            + "<details><summary>くわしく</summary><p>とじたまま</p></details><pre>$ ls -l</pre>"
            + string.Concat(Enumerable.Range(1, 40).Select(i => $"<p>{i}. このアプリは 広告を だしません。 No ads, no accounts.</p>")));
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "ja", "--set", "PrivacyBase=" + site.Base);
        // Once the start button shows, start-up is over and nothing will switch the framework canvas off again.
        window.WaitFor("StartButton");
        window.Click("PrivacyButton");

        window.WaitUntil(() => window.Log.Contains("web view: " + site.Base + "/appli/privacy/kidsjp/ arrived"), "the page to arrive");
        var close = window.WaitFor("CloseBtn");
        // At rest once the close button has stopped moving.
        window.WaitUntil(() => { var before = window.Find("CloseBtn"); window.WaitFrames(2); return before == window.Find("CloseBtn"); },
            "the panel to come to rest");
        var frame = window.Find("WebViewFrame")!.Value;
        window.WaitFrames(2);
        var top = window.Capture("web-panel-privacy-ja");
        // InkIn samples every second pixel both ways, so 2000 hits stand for roughly 8000 pixels
        // of text.
        Assert.True(InkIn(top, frame) > 2000, "no text drawn in the frame");
        // The page's own account of its text: the heading larger than the body, the listing in the monospace
        // face, a closed disclosure's body left out, every character drawn.
        var runs = window.Page()!;
        var heading = Assert.Single(runs, r => r.Text == "ピピポポの おやくそく");
        var body = runs.First(r => r.Text.StartsWith("1. "));
        Assert.True(heading.Size > body.Size && heading.Y < body.Y, $"{heading} {body}");
        Assert.Equal("mono", Assert.Single(runs, r => r.Text == "$ ls -l").Face);
        Assert.DoesNotContain(runs, r => r.Text.Contains("とじたまま"));
        Assert.All(runs, r => Assert.Equal(0, r.Missing));

        // The pointer is aimed at the frame's centre so that the wheel turns over the page.
        window.Wheel(frame.Centre, 6);
        window.WaitFrames(2);
        var scrolled = window.Capture("web-panel-privacy-ja-scrolled");
        Assert.True(top.Difference(scrolled, frame, inset: 0.05f) > 1.0, "the wheel did not scroll the page");

        window.Click("CloseBtn");
        window.WaitUntil(() => window.Find("CloseBtn") is null, "the panel to close");
        window.WaitUntil(() => window.Page() is null, "the page to be gone");
        window.WaitFrames(2);
        var closed = window.Capture("web-panel-closed");
        // The scene behind the panel may have ink-like pixels of its own, so the count must fall
        // below a quarter, not to zero.
        Assert.True(InkIn(closed, frame) < InkIn(top, frame) / 4, "the page is still drawn after the close");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Shift_and_the_wheel_scroll_a_wide_listing_sideways_and_leave_the_page_where_it_is()
    {
        using var site = new LoopbackSite();
        // Forty numbered columns make one line too wide for the frame, and the paragraphs after it
        // give a reference that must stay still.
        site.Html("/appli/privacy/kidsen/", "<h1>Privacy</h1><pre>"
            + string.Concat(Enumerable.Range(0, 40).Select(i => $"column{i:00} ")) + "</pre>"
            + string.Concat(Enumerable.Range(1, 40).Select(i => $"<p>{i}. No ads, no accounts.</p>")));
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "en", "--set", "PrivacyBase=" + site.Base);
        window.WaitFor("StartButton");
        window.Click("PrivacyButton");
        window.WaitUntil(() => window.Page() is { Count: > 0 }, "the page to be laid out");
        window.WaitUntil(() => { var before = window.Find("CloseBtn"); window.WaitFrames(2); return before == window.Find("CloseBtn"); },
            "the panel to come to rest");
        var frame = window.Find("WebViewFrame")!.Value;
        var runs = window.Page()!;
        // A long listing line is laid in pieces, all on one line.
        var pieces = runs.Where(r => r.Face == "mono").ToList();
        var listing = pieces[0];
        Assert.All(pieces, p => Assert.Equal(listing.Y, p.Y));
        // The listing keeps its line whole, at no less than 70 % of the body's size.
        string text = string.Concat(pieces.Select(p => p.Text));
        // Joined in order, the pieces must run from the first column to the last, which shows that
        // nothing was cut off or wrapped away.
        Assert.StartsWith("column00 column01", text);
        Assert.EndsWith("column39", text.TrimEnd());
        var body = runs.First(r => r.Text.StartsWith("1. "));
        // The 0.1 allows for rounding: with a body size of 20 the listing may be as small as 13.9.
        Assert.True(listing.Size >= 0.7f * body.Size - 0.1f, $"{listing.Size} against {body.Size}");
        // A NodeBox is placed by its centre, so half its size is taken off to reach the frame's
        // left and top edges.
        float left = frame.X - frame.W / 2, top = frame.Y - frame.H / 2;
        // A run's Y counts from the top of the frame, so a run at Y 100 with size 20 is centred at
        // top + 110. Nine tenths of the width keeps the frame's edges out of the comparison.
        var line = new NodeBox("listing", frame.X, top + listing.Y + listing.Size / 2, frame.W * 0.9f, listing.Size);
        var paragraph = new NodeBox("paragraph", frame.X, top + body.Y + body.Size / 2, frame.W * 0.9f, body.Size);
        window.WaitFrames(2);
        var before = window.Capture("web-panel-listing");

        // The pointer must be at the listing's own height, since it is the listing under it that
        // should move sideways.
        window.Wheel(new System.Numerics.Vector2(left + frame.W / 2, line.Y), 2, holding: "shift");
        window.WaitFrames(2);
        var sideways = window.Capture("web-panel-listing-sideways");
        Assert.True(before.Difference(sideways, line, inset: 0.02f) > 1.0, "Shift and the wheel did not move the listing");
        // This check tells a sideways move of the listing from a scroll of the whole page, which
        // would also change the first paragraph.
        Assert.True(before.Difference(sideways, paragraph, inset: 0.02f) < 0.5, "the page moved too");
        Assert.Equal(0, window.Stop());
    }

    /// <summary>
    /// Counts ink-coloured samples inside a box given in the capture's pixels. A box of 100 by 60
    /// yields about 50 by 30, or 1500, samples, so counts compare only between equal boxes.
    /// </summary>
    static int InkIn(PngImage image, NodeBox box)
    {
        int count = 0;
        for (int y = (int)(box.Y - box.H / 2); y < (int)(box.Y + box.H / 2); y += 2)
            for (int x = (int)(box.X - box.W / 2); x < (int)(box.X + box.W / 2); x += 2)
            {
                // A box may reach past the picture's edge; samples out there are skipped, not
                // read.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var p = image[x, y];
                if (Math.Abs(p.R - Ink.R) < 40 && Math.Abs(p.G - Ink.G) < 40 && Math.Abs(p.B - Ink.B) < 40) count++;
            }
        return count;
    }
}
