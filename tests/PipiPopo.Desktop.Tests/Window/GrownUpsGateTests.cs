/*
 * Checks that an address leaves the game only after the number asked for on the grown-ups' panel
 * has been typed, or when that panel is turned off. Answer reads the number's words from the panel
 * and turns them back into a number, and Type clicks its digits. What reached the system opener is
 * then read from window.Opened, which must stay empty until the right answer. The same gate is
 * tried from the title's button in two languages and from a link inside a web page.
 */
using System.Globalization;
using PipiPopo.Desktop.Tests.WebView;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The grown-ups' panel before the other-apps page leaves the window, answered through the X pointer.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class GrownUpsGateTests(XDisplay display)
{
    const string OtherApps = "/applist/zidezozo.php?Name=pipodudovu";

    /// <summary>The panel's number as the grown-up reads it: "three hundred forty-two" or 三百四十二.</summary>
    static int Answer(WindowSession window)
    {
        string words = window.TextOf("GateTask")!;
        // Spells every number from 100 to 999 in both languages and keeps the one that matches, so
        // the caller need not say which language is on. Single throws when no number or more than
        // one fits.
        return Enumerable.Range(100, 900).Single(n => Panels.ParentalGate.InWords(n, false) == words || Panels.ParentalGate.InWords(n, true) == words);
    }

    static void Type(WindowSession window, int number)
    {
        // Three digits are sent one by one: 342 clicks GateKey3, GateKey4 and GateKey2.
        foreach (char c in number.ToString("000", CultureInfo.InvariantCulture)) window.Click("GateKey" + c);
    }

    [WindowFact]
    public void In_english_the_other_apps_page_opens_only_after_a_grown_up_types_the_number() => PassGate("en");

    [WindowFact]
    public void In_japanese_the_other_apps_page_opens_only_after_a_grown_up_types_the_number() => PassGate("ja");

    void PassGate(string lang)
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", lang);
        window.Click("TarvikBtn");
        window.WaitFor("GateCancelBtn");
        window.WaitAppSeconds(0.2);
        window.Capture("gate-" + lang);

        // A child's taps: beside the panel, then a wrong answer, which brings a new number.
        int first = Answer(window);
        // A tap near the corner must not close the panel, or the keys typed next would not be
        // found.
        window.ClickDevice(new System.Numerics.Vector2(12, 12));
        // Wrong by one but still three digits long: 342 gives 343, while 999 gives 998 because
        // 1000 would need a fourth key.
        Type(window, first == 999 ? 998 : first + 1);
        window.WaitUntil(() => window.TextOf("GateAnswer") == "_ _ _", "the entry to clear");
        window.Capture("gate-wrong-" + lang);
        Assert.NotNull(window.Find("GatePanel"));
        Assert.Empty(window.Opened);

        // The number is read again, since the wrong answer replaced the first one.
        Type(window, Answer(window));
        window.WaitUntil(() => window.Opened.Count > 0, "the address to reach the system opener");
        Assert.Single(window.Opened);
        Assert.EndsWith(OtherApps, window.Opened[0]);
        window.WaitUntil(() => window.Find("GatePanel") is null, "the panel to close");
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void Cancel_sends_nothing_out_and_with_the_gate_turned_off_the_page_opens_at_once()
    {
        using (var window = WindowSession.Start(display, "--device", "phone", "--lang", "en"))
        {
            window.Click("TarvikBtn");
            window.Click("GateCancelBtn");
            window.WaitUntil(() => window.Find("GatePanel") is null, "the panel to close");
            // The log line shows that the cancel has been dealt with; without it, an empty list
            // might only mean that the test looked too early.
            window.WaitUntil(() => window.Log.Contains("grown-ups' gate: cancelled", StringComparison.Ordinal), "the cancel to be logged");
            Assert.Empty(window.Opened);
            Assert.Equal(0, window.Stop());
        }
        using (var window = WindowSession.Start(display, "--device", "phone", "--lang", "en", "--set", "ParentalGate=false"))
        {
            window.Click("TarvikBtn");
            window.WaitUntil(() => window.Opened.Count > 0, "the address to reach the system opener");
            Assert.EndsWith(OtherApps, Assert.Single(window.Opened));
            Assert.Null(window.Find("GatePanel"));
            Assert.Equal(0, window.Stop());
        }
    }

    [WindowFact]
    public void A_link_in_the_web_panel_asks_over_the_page_which_stands_back_until_the_panel_closes()
    {
        const string Help = "https://pipipopo.app/help";
        using var site = new LoopbackSite();
        // Thirty links in a row make a click near the top of the page likely to hit one, and give
        // enough blue to count.
        site.Html("/appli/privacy/kidsen/", "<title>Privacy</title>"
            + string.Concat(Enumerable.Range(1, 30).Select(i => $"<p><a href=\"{Help}\">{i}. Read more about how the game keeps your data at home</a></p>")));
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "en", "--set", "PrivacyBase=" + site.Base);
        window.WaitFor("StartButton");
        window.Click("PrivacyButton");
        window.WaitUntil(() => window.Log.Contains("/appli/privacy/kidsen/ arrived", StringComparison.Ordinal), "the page to arrive");
        // The panel counts as at rest when its close button has the same box before and after two
        // frames.
        window.WaitUntil(() => { var before = window.Find("CloseBtn"); window.WaitFrames(2); return before == window.Find("CloseBtn"); },
            "the panel to come to rest");
        var frame = window.Find("WebViewFrame")!.Value;
        window.WaitFrames(2);
        var page = window.Capture("gate-web-page");

        // A box's X and Y are its centre, so this is a quarter of the width left of the middle and
        // an eighth of the height below the top edge. A 320 × 480 frame centred on (200, 400)
        // gives (120, 220).
        var link = new System.Numerics.Vector2(frame.X - frame.W / 4, frame.Y - frame.H / 2 + frame.H / 8);
        window.ClickDevice(link);
        window.WaitFor("GateCancelBtn");
        window.WaitFrames(2);
        var asking = window.Capture("gate-over-web-page");
        // The page's blue links are not drawn over the panel, which has no blue of its own.
        var panel = window.Find("GatePanel")!.Value;
        // Both pictures are counted over the same box, where the panel stands. The first count
        // proves there was blue to hide, without which the zero below would mean nothing.
        Assert.True(LinkBlueIn(page, panel) > 2000, "no links on the page to hide");
        Assert.Equal(0, LinkBlueIn(asking, panel));
        Assert.Empty(window.Opened);

        window.Click("GateCancelBtn");
        window.WaitUntil(() => window.Find("GatePanel") is null, "the panel to close");
        window.WaitFrames(2);
        Assert.True(page.Difference(window.Capture("gate-web-page-back"), frame, inset: 0.05f) < 1.0, "the page did not come back");

        // The same spot is clicked again, so the page must also take input once more after the
        // cancel.
        window.ClickDevice(link);
        window.WaitFor("GateCancelBtn");
        Type(window, Answer(window));
        window.WaitUntil(() => window.Opened.Count > 0, "the address to reach the system opener");
        // Exactly one address: the cancelled click must not have been sent late.
        Assert.Equal([Help], window.Opened);
        Assert.Equal(0, window.Stop());
    }

    /// <summary>
    /// Counts link-coloured samples inside the box, looking at every second pixel both ways, so one
    /// hit stands for about four pixels.
    /// </summary>
    static int LinkBlueIn(PngImage image, NodeBox box)
    {
        int count = 0;
        for (int y = (int)(box.Y - box.H / 2); y < (int)(box.Y + box.H / 2); y += 2)
            for (int x = (int)(box.X - box.W / 2); x < (int)(box.X + box.W / 2); x += 2)
            {
                var p = image[x, y];
                // Blue must exceed red by more than 80, which leaves out white and grey, where the
                // two are equal.
                if (p.B > p.R + 80) count++;
            }
        return count;
    }
}
