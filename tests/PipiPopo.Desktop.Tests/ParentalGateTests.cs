using System.Numerics;
using PipiPopo.Desktop.Network;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Tests;

public sealed class ParentalGateTests
{
    const string Store = "https://play.google.com/store/apps/details?id=com.pipipopo.app";

    /// <summary>The sums come from this list of draws in turn: (23, 8), then (31, 5), then (17, 9).</summary>
    static (OverlayScene S, GatedUrlOpener Urls) Boot(bool on = true, bool japanese = false)
    {
        var s = new OverlayScene(japanese);
        var draws = new Queue<int>([23, 8, 31, 5, 17, 9]);
        var urls = new GatedUrlOpener(s.Urls, () => s.Scene, s.Device, s.Log, on, (min, max) =>
        {
            int n = draws.Dequeue();
            Assert.InRange(n, min, max - 1);
            return n;
        });
        s.Step();
        return (s, urls);
    }

    static void Type(OverlayScene s, int number)
    {
        foreach (char c in number.ToString("00", System.Globalization.CultureInfo.InvariantCulture)) s.Tap(ParentalGate.KeyPrefix + c);
    }

    [Fact]
    public void The_address_opens_once_only_after_the_sum_is_answered()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        Assert.True(urls.Asking);
        Assert.Empty(s.Urls.Opened);
        Assert.Equal("23 + 8 = ?", s.TextOf(ParentalGate.SumNode));
        Assert.Equal("_ _", s.TextOf(ParentalGate.AnswerNode));

        s.Tap(ParentalGate.KeyPrefix + "3");
        Assert.Equal("3 _", s.TextOf(ParentalGate.AnswerNode));
        Assert.Empty(s.Urls.Opened);
        s.Tap(ParentalGate.KeyPrefix + "1");
        Assert.Equal([Store], s.Urls.Opened);
        Assert.False(urls.Asking);
        s.Step();
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
    }

    [Fact]
    public void A_wrong_answer_asks_a_new_sum_and_the_old_answer_no_longer_passes()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        Type(s, 30);
        Assert.Empty(s.Urls.Opened);
        Assert.Equal("31 + 5 = ?", s.TextOf(ParentalGate.SumNode));
        Assert.Equal("_ _", s.TextOf(ParentalGate.AnswerNode));
        Assert.StartsWith("Not quite", s.TextOf("GateHint"));

        Type(s, 31);
        Assert.Empty(s.Urls.Opened);
        Assert.Equal("17 + 9 = ?", s.TextOf(ParentalGate.SumNode));
        Type(s, 26);
        Assert.Equal([Store], s.Urls.Opened);
    }

    [Fact]
    public void Stray_taps_beside_the_panel_and_a_second_address_while_it_asks_change_nothing()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        s.TapAt(new Vector2(8, 8));
        s.TapAt(new Vector2(1070, 1910));
        urls.Open("mailto:support@pipipopo.app?subject=hi");
        s.Step();
        Assert.Single(s.Scene.Roots, r => r.Name == ParentalGate.RootName);
        Assert.Equal("23 + 8 = ?", s.TextOf(ParentalGate.SumNode));
        Type(s, 31);
        // Only the address the panel was asked for goes out.
        Assert.Equal([Store], s.Urls.Opened);
        Assert.Contains(s.Log.Lines, l => l.Contains("already asking; not opened mailto:support@pipipopo.app", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("back key")]
    public void Cancel_and_the_back_key_drop_the_address(string how)
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        if (how == "cancel") s.Tap(ParentalGate.CancelNode);
        else Assert.True(urls.Dismiss());
        s.Step();
        Assert.Empty(s.Urls.Opened);
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
        Assert.False(urls.Dismiss());
        Assert.Contains(s.Log.Lines, l => l.Contains("cancelled; not opened https://play.google.com/store/apps/details", StringComparison.Ordinal));

        // The next address asks afresh.
        urls.Open(Store);
        s.Step();
        Assert.True(urls.Asking);
    }

    [Theory]
    [InlineData(false, Store)]
    [InlineData(true, "file:///etc/passwd")]
    [InlineData(true, "not an address")]
    public void Off_or_for_an_address_the_opener_refuses_anyway_no_panel_comes_up(bool on, string url)
    {
        var (s, urls) = Boot(on);
        urls.Open(url);
        s.Step();
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
        // The system opener gets it at once, to open or to refuse and log.
        Assert.Equal([url], s.Urls.Opened);
    }

    [Theory]
    [InlineData(false, "For grown-ups", "Cancel")]
    [InlineData(true, "おうちの かたへ", "やめる")]
    public void The_panel_speaks_the_device_language(bool japanese, string title, string cancel)
    {
        var (s, urls) = Boot(japanese: japanese);
        urls.Open(Store);
        s.Step();
        Assert.Equal(title, s.TextOf("GateTitle"));
        Assert.Equal(cancel, s.TextOf(ParentalGate.CancelNode));
        Assert.Equal("8", s.TextOf(ParentalGate.KeyPrefix + "8"));
    }
}
