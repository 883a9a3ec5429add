using PipiPopo.Desktop.WebView;
using PipiPopo.Testing.Platform;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>Pages built to stall the reader: turned away before the parse, or cut off by the budget and by closing the panel.</summary>
public sealed class ComplexPageTests : IDisposable
{
    readonly LoopbackSite site = new();
    readonly HttpClient http = PageFetcher.CreateClient();

    static string Nested(string open, string close, int depth) =>
        string.Concat(Enumerable.Repeat(open, depth)) + "deep" + string.Concat(Enumerable.Repeat(close, depth));

    [Theory]
    [InlineData("<div><div><div><div>", true)]
    [InlineData("<div><div><div></div></div><div></div>", false)]
    // Elements whose end tags may be left out do not nest, nor do void ones.
    [InlineData("<p><p><p><p><li><li><li><li><td><td><td><td>", false)]
    [InlineData("<br><img src=x><hr><input><br><br>", false)]
    // An end tag closes what was opened inside its element; one of nothing open closes nothing.
    [InlineData("<div><span></div><div><span></div><div><span></div>", false)]
    [InlineData("<div></span></span></span><div><div><div>", true)]
    // Tags inside comments, scripts and quoted attributes are no tags; an unquoted value may hold a quote.
    [InlineData("<!-- <div><div><div><div> --><script><div><div><div><div></script>", false)]
    [InlineData("<div title='<div><div><div>'><b>", false)]
    [InlineData("<div a=b'><div><div><div>'", true)]
    [InlineData("<b><b><i><i>", true)]
    // Inside a drawing "/>" closes a shape; in HTML it closes nothing.
    [InlineData("<svg><path d='M0 0'/><path/><circle r=1 /><g/></svg>", false)]
    [InlineData("<div/><div/><div/><div/>", true)]
    [InlineData("<svg/><div/><div/><div/><div/>", true)]
    public void The_probe_counts_nesting_as_the_parser_builds_it(string html, bool deeper) =>
        Assert.Equal(deeper, NestingProbe.Deeper(html, 3));

    [Theory]
    [InlineData("<div>", "</div>")]
    [InlineData("<span>", "")]
    [InlineData("<b><i>", "")]
    public async Task A_page_nested_a_hundred_thousand_deep_shows_too_complex(string open, string close)
    {
        site.Html("/deep/", Nested(open, close, 100_000));
        var page = await new PageFetcher(http, TimeSpan.FromSeconds(30)).FetchAsync(site.Base + "/deep/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.TooComplex, page.Failure);
        Assert.Contains("too complex", string.Join("\n", page.Model.Blocks.Select(b => b.PlainText)));
    }

    [Fact]
    public async Task A_page_that_cannot_be_read_within_the_budget_shows_too_complex()
    {
        // Some 200,000 paragraphs, well within the size limit, take far longer than a millisecond to read.
        site.Html("/page/", string.Concat(Enumerable.Repeat("<p>x</p>", 200_000)));
        var fetcher = new PageFetcher(http, TimeSpan.FromSeconds(30), readBudget: TimeSpan.FromMilliseconds(1));
        var page = await fetcher.FetchAsync(site.Base + "/page/", japanese: true, CancellationToken.None);
        Assert.Equal(LoadFailure.TooComplex, page.Failure);
        Assert.Contains("ふくざつ", string.Join("\n", page.Model.Blocks.Select(b => b.PlainText)));
    }

    [Fact]
    public async Task Reading_stops_once_the_panel_cancels_it()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => HtmlReader.ReadAsync(Nested("<div>", "</div>", 900), new Uri("http://127.0.0.1/"), cancelled.Token));
    }

    [Fact]
    public async Task A_view_closed_mid_load_lets_go_of_its_transfer()
    {
        var log = new RecordingLog();
        var view = new WebPageView(new PageFetcher(http, Timeout.InfiniteTimeSpan), new FixedMeasure(), new RecordingUrlOpener(), log,
            japanese: false, () => 1f);
        view.Load(site.Base + LoopbackSite.Hang);
        Assert.True(view.Loading);
        view.Destroy();
        // Without the cancellation the request would wait on the hanging page for ever.
        await view.Settled.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(view.Arrived);
    }

    public void Dispose()
    {
        http.Dispose();
        site.Dispose();
    }
}
