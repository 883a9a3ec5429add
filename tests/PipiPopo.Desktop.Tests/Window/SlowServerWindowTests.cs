using System.Text.Json.Nodes;
using PipiPopo.AppInfoServer.Records;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Start-up in the window against the embedded server's slow scenario, with the privacy page opened before the
/// first reply: the page stays whole while start-up goes on under it and closes back to the screen start-up chose.
/// Waits are on the states the program reports, never on seconds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SlowServerWindowTests(XDisplay display)
{
    static readonly (byte R, byte G, byte B) Ink = (64, 52, 44);

    static Dictionary<string, string> State(WindowSession w)
    {
        var line = w.Command("framework", "framework");
        return line.Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
    }

    static void WaitState(WindowSession w, string key, string value) =>
        w.WaitUntil(() => State(w)[key] == value, $"framework {key}={value}", TimeSpan.FromSeconds(40));

    /// <summary>The slow scenario's records with the property record of a newer store version.</summary>
    static string SlowUpdate()
    {
        var slow = JsonNode.Parse(File.ReadAllText(Scenarios.Resolve("slow").Path!))!.AsObject();
        var update = JsonNode.Parse(File.ReadAllText(Scenarios.Resolve("update").Path!))!.AsObject();
        slow["Property"] = update["Property"]!.DeepClone();
        string path = Path.Combine(Directory.CreateTempSubdirectory("pipipopo-records-").FullName, "slow-update.json");
        File.WriteAllText(path, slow.ToJsonString());
        return path;
    }

    /// <summary>Opens the privacy page before the first reply and waits until it is at rest with its text drawn.</summary>
    static (NodeBox Frame, PngImage Loading, PngImage Open) OpenPageEarly(WindowSession window, string name)
    {
        window.WaitFor("PrivacyButton");
        Assert.Equal(("off", "hidden"), (State(window)["canvas"], State(window)["start"]));
        var loading = window.Capture(name + "-loading");
        window.Click("PrivacyButton");
        WaitState(window, "page", "open");
        window.WaitUntil(() => window.Log.Contains("/appli/privacy/kidsen/ arrived", StringComparison.Ordinal), "the page to arrive");
        window.WaitUntil(() => { var before = window.Find("CloseBtn"); window.WaitFrames(2); return before == window.Find("CloseBtn"); },
            "the panel to come to rest");
        var frame = window.Find("WebViewFrame")!.Value;
        return (frame, loading, window.Capture(name));
    }

    /// <summary>The page is up, whole and where it rested: its close button on the screen, its text in its frame.</summary>
    static void PageWhole(WindowSession window, NodeBox frame)
    {
        var state = State(window);
        Assert.Equal(("on", "open"), (state["canvas"], state["page"]));
        var close = window.Find("CloseBtn")!.Value;
        Assert.InRange(close.Y, 0, window.DeviceHeight);
        Assert.Equal(frame, window.Find("WebViewFrame")!.Value);
    }

    [WindowFact]
    public void A_page_opened_before_the_first_reply_stays_whole_and_closes_to_the_start_button()
    {
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "en", "--server", "embedded", "--scenario", "slow");
        var (frame, _, open) = OpenPageEarly(window, "slow-page-open");
        Assert.True(InkIn(open, frame) > 2000, "no text drawn in the frame");
        // Start-up ends under the page: the start button is there, the page stays up over it.
        WaitState(window, "start", "shown");
        PageWhole(window, frame);
        var over = window.Capture("slow-page-after-decision");
        Assert.True(InkIn(over, frame) > 2000, "the page lost its text when start-up ended");

        window.Click("CloseBtn");
        WaitState(window, "page", "closed");
        var state = State(window);
        Assert.Equal(("off", "off", "none", "shown"), (state["canvas"], state["blocker"], state["alert"], state["start"]));
        window.WaitFrames(2);
        var closed = window.Capture("slow-page-closed");
        Assert.True(InkIn(closed, frame) < InkIn(open, frame) / 4, "the page is still drawn over the loading screen");
        window.PassLoading();
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void An_update_due_under_the_open_page_shows_with_its_dim_once_the_page_closes()
    {
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "en", "--server", "embedded", "--scenario", SlowUpdate());
        var (frame, loading, open) = OpenPageEarly(window, "slow-update-page-open");
        window.WaitUntil(() => window.Log.Contains("Notification is null", StringComparison.Ordinal), "the decision", TimeSpan.FromSeconds(40));
        // The panel waits for the page the user asked for instead of hiding beneath it.
        PageWhole(window, frame);
        Assert.Equal("none", State(window)["alert"]);

        window.Click("CloseBtn");
        WaitState(window, "alert", "AlertUpdate");
        var state = State(window);
        Assert.Equal(("on", "on", "closed", "hidden"), (state["canvas"], state["blocker"], state["page"], state["start"]));
        var button = window.WaitFor("UpdateBtn");
        window.WaitFrames(2);
        var panel = window.Capture("slow-update-panel");
        Assert.True(InkIn(panel, frame) < InkIn(open, frame) / 4, "the page is still drawn over the panel");
        // The dim darkens the loading screen around the panel as it does without a page.
        var (r, g, b, _) = panel[20, 20];
        var lit = loading[20, 20];
        Assert.True(r + g + b < lit.R + lit.G + lit.B - 60, $"no dim behind the panel: {(r, g, b)} against {lit}");
        Assert.InRange(button.Y, 0, window.DeviceHeight);
        Assert.Equal(0, window.Stop());
    }

    static int InkIn(PngImage image, NodeBox box)
    {
        int count = 0;
        for (int y = (int)(box.Y - box.H / 2); y < (int)(box.Y + box.H / 2); y += 2)
            for (int x = (int)(box.X - box.W / 2); x < (int)(box.X + box.W / 2); x += 2)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - Ink.R) + Math.Abs(g - Ink.G) + Math.Abs(b - Ink.B) < 60) count++;
            }
        return count;
    }
}
