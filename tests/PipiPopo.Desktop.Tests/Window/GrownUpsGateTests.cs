using System.Globalization;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The grown-ups' panel before the other-apps page leaves the window, answered through the X pointer.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class GrownUpsGateTests(XDisplay display)
{
    const string OtherApps = "/applist/zidezozo.php?Name=pipodudovu";

    /// <summary>The panel's sum as the grown-up reads it: "23 + 8 = ?".</summary>
    static int Answer(WindowSession window)
    {
        var words = window.TextOf("GateSum")!.Split(' ');
        return int.Parse(words[0], CultureInfo.InvariantCulture) + int.Parse(words[2], CultureInfo.InvariantCulture);
    }

    static void Type(WindowSession window, int number)
    {
        foreach (char c in number.ToString("00", CultureInfo.InvariantCulture)) window.Click("GateKey" + c);
    }

    [WindowFact]
    public void In_english_the_other_apps_page_opens_only_after_a_grown_up_answers_the_sum() => PassGate("en");

    [WindowFact]
    public void In_japanese_the_other_apps_page_opens_only_after_a_grown_up_answers_the_sum() => PassGate("ja");

    void PassGate(string lang)
    {
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", lang);
        window.Click("TarvikBtn");
        window.WaitFor("GateCancelBtn");
        window.WaitAppSeconds(0.2);
        window.Capture("gate-" + lang);

        // A child's taps: beside the panel, then a wrong answer, which brings a new sum.
        int first = Answer(window);
        window.ClickDevice(new System.Numerics.Vector2(12, 12));
        Type(window, first == 99 ? 98 : first + 1);
        window.WaitUntil(() => window.TextOf("GateAnswer") == "_ _", "the entry to clear");
        Assert.NotNull(window.Find("GatePanel"));
        Assert.Empty(window.Opened);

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
}
