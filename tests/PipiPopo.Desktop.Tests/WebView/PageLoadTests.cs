/*
 * Tests loading a web page end to end, from the request through reading and layout to taps, drags
 * and keys on the view. A loopback site serves canned pages, sheets and pictures to a real HTTP
 * client. Some tests call the fetcher directly and check the model, pictures and failure it
 * returns; others drive a view through Load, wait for WhenLoaded, then call Poll before they look
 * at what was laid out. A recording opener and a recording log stand in for the browser and the
 * log, so tests read back which addresses were opened or refused.
 */
using PipiPopo.Hosting;
using PipiPopo.Desktop.WebView;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Tests.WebView;

/// <summary>
/// xUnit builds a new instance for every test, so the site, client, opener and log start empty each
/// time and the counts of opened addresses can be exact.
/// </summary>
public sealed class PageLoadTests : IDisposable
{
    /// <summary>
    /// Must stay above the fetcher's page limit: both large-page cases expect TooLarge, and a
    /// smaller body would simply load.
    /// </summary>
    const int ThreeMiB = 3 * 1024 * 1024;
    readonly LoopbackSite site = new();
    readonly HttpClient http = PageFetcher.CreateClient();
    readonly RecordingUrlOpener urls = new();
    readonly RecordingLog log = new();

    static byte[] Png => File.ReadAllBytes(Path.Combine(AssetRoot.Locate(), "Ui", "dot_on.png"));

    /// <summary>
    /// The time-out covers whole transfers, the page's own included. Ten seconds suits tests where
    /// everything answers; those that meet a hanging address pass a shorter one, as they wait it
    /// out.
    /// </summary>
    PageFetcher Fetcher(double seconds = 10) => new(http, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Joins the plain text of the blocks with line breaks, so one string comparison checks which
    /// blocks were kept and their order.
    /// </summary>
    static string Text(FetchedPage page) => string.Join("\n", page.Model.Blocks.Select(b => b.PlainText));

    [Fact]
    public async Task A_page_arrives_with_its_png_and_jpeg_pictures()
    {
        // The third picture has a javascript: address and takes no slot, so index 0 is the PNG and
        // index 1 the JPEG.
        site.Html("/page/", "<title>T</title><h1>Hello</h1><img src='dot.png'><img src='/tiny.jpg'><img src='javascript:x' alt='no'>")
            .Page("/page/dot.png", 200, "image/png", Png)
            .Page("/tiny.jpg", 200, "image/jpeg", Convert.FromBase64String(LoopbackSite.TinyJpegBase64));
        var page = await Fetcher().FetchAsync(site.Base + "/page/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.None, page.Failure);
        Assert.Equal("Hello", page.Model.Blocks[0].PlainText);
        Assert.Equal(2, page.Images.Count);
        Assert.NotNull(page.Images[0]);
        Assert.Equal((12, 8), (page.Images[1]!.Width, page.Images[1]!.Height));
        // Four bytes a pixel: 12 × 8 × 4 = 384.
        Assert.Equal(12 * 8 * 4, page.Images[1]!.Rgba.Length);
    }

    [Fact]
    public async Task Linked_style_sheets_hide_what_they_hide_and_one_that_never_comes_costs_the_page_nothing()
    {
        site.Html("/styled/", "<link rel=stylesheet href='a.css'><link rel='alternate stylesheet' href='b.css'>"
                + "<link rel=stylesheet href='/hang'><link rel=stylesheet media=print href='p.css'><link rel=stylesheet href='/missing.css'>"
                + "<div class=nav>menu</div><p class=print>print</p><p class=alt>alt</p><p>text</p>")
            .Page("/styled/a.css", 200, "text/css", ".nav { display: none }"u8.ToArray())
            .Page("/styled/b.css", 200, "text/css", ".alt { display: none }"u8.ToArray())
            .Page("/styled/p.css", 200, "text/css", ".print { display: none }"u8.ToArray());
        // The transfer time-out is far longer than the wait for sheets, and the reading budget far shorter than
        // both: the page arrives without waiting for the sheet that hangs, and is read again once the wait is over.
        var fetcher = new PageFetcher(http, TimeSpan.FromSeconds(60), readBudget: TimeSpan.FromSeconds(1)) { SheetWait = TimeSpan.FromSeconds(0.5) };
        // The first reading has no sheet applied, not even a.css which did arrive, so the menu is
        // still in the text.
        var page = await fetcher.FetchAsync(site.Base + "/styled/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.None, page.Failure);
        Assert.Equal("menu\nprint\nalt\ntext", Text(page));
        // The second reading comes as a task on the first page. Only a.css acts on it: the
        // alternate and print sheets would hide "alt" and "print", yet both lines remain, and the
        // hanging and missing sheets change nothing.
        var styled = await page.Styled!;
        Assert.Equal("print\nalt\ntext", Text(styled!));
    }

    [Fact]
    public async Task The_view_shows_the_page_at_once_and_takes_the_styled_reading_when_it_comes_then_rests()
    {
        site.Html("/late/", "<link rel=stylesheet href='a.css'><link rel=stylesheet href='/hang'><div class=nav>menu</div><p>text</p>")
            .Page("/late/a.css", 200, "text/css", ".nav { display: none }"u8.ToArray());
        // The hanging sheet holds the second reading back until this wait ends, which gives the
        // test time to see the unstyled page first.
        var fetcher = new PageFetcher(http, TimeSpan.FromSeconds(60)) { SheetWait = TimeSpan.FromSeconds(0.3) };
        var view = new WebPageView(fetcher, new FixedMeasure(), urls, log, japanese: false, () => 1f);
        view.SetFrame(new ScreenRect(0, 0, 640, 900));
        view.Load(site.Base + "/late/");
        Assert.True(view.Busy);
        await view.WhenLoaded();
        // WhenLoaded only says that the page has come; the test polls before reading Laid. Poll
        // answers true here for the new page.
        Assert.True(view.Poll());
        Assert.Contains(view.Laid!.Runs, r => r.Text == "menu");
        // Still busy while the second reading comes; after it the page rests until input comes.
        Assert.True(view.Busy);
        await view.WhenStyled();
        // For the styled reading Poll answers false although the laid-out page has changed, so a
        // caller learns of it from Styled and Laid, not from this result.
        Assert.False(view.Poll());
        Assert.True(view.Styled);
        Assert.Equal(["text"], view.Laid!.Runs.Select(r => r.Text));
        Assert.False(view.Busy);
    }

    [Fact]
    public async Task A_sheet_sent_elsewhere_or_missing_is_read_without_and_sheets_that_come_with_the_page_give_one_reading()
    {
        site.Html("/moved/", "<link rel=stylesheet href='/to-file.css'><link rel=stylesheet href='/to-ftp.css'><link rel=stylesheet href='here.css'>"
                + "<p class=gone>gone</p><p>text</p>")
            .Redirect("/to-file.css", "file:///etc/passwd")
            .Redirect("/to-ftp.css", "ftp://127.0.0.1/x.css")
            .Page("/moved/here.css", 200, "text/css", ".gone { visibility: hidden }"u8.ToArray())
            .Html("/lost/", "<link rel=stylesheet href='/to-file.css'><link rel=stylesheet href='/missing.css'><p>text</p>");
        var page = await Fetcher().FetchAsync(site.Base + "/moved/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.None, page.Failure);
        // Whether the good sheet comes in time for the first reading depends on timing, so both
        // outcomes are accepted: the later reading if there is one, otherwise the page itself.
        var shown = page.Styled is { } later ? (await later)! : page;
        Assert.Equal("text", Text(shown));
        // Sheets that all fail bring no second reading.
        var lost = await Fetcher().FetchAsync(site.Base + "/lost/", japanese: false, CancellationToken.None);
        Assert.Equal(("text", LoadFailure.None), (Text(lost), lost.Failure));
        // Either no task at all or a task that ends in null counts as no second reading.
        Assert.Null(lost.Styled is { } none ? await none : null);
    }

    [Fact]
    public async Task A_picture_used_several_times_is_fetched_once_and_an_svg_one_is_drawn()
    {
        // Counts requests at the site. The increment is interlocked because requests may be
        // answered on different threads.
        int asked = 0;
        site.Html("/again/", "<img src='p.jpg'><p>x</p><img src='/again/p.jpg'><table><tr><td><img src='p.jpg'></td></tr></table><img src='f.svg'>")
            .Page("/again/p.jpg", 200, "image/jpeg", Convert.FromBase64String(LoopbackSite.TinyJpegBase64))
            .Page("/again/f.svg", 200, "image/svg+xml",
                "<svg xmlns='http://www.w3.org/2000/svg' width='30' height='20'><rect width='30' height='20' fill='red'/></svg>"u8.ToArray())
            .Counted(() => Interlocked.Increment(ref asked));
        var page = await Fetcher().FetchAsync(site.Base + "/again/", japanese: false, CancellationToken.None);
        // 'p.jpg' and '/again/p.jpg' resolve to the same address, so three uses share one entry;
        // the SVG is the second. With the page itself that makes three requests.
        Assert.Equal(2, page.Model.Images.Count);
        Assert.Equal(3, asked);
        Assert.Equal((12, 8), (page.Images[0]!.Width, page.Images[0]!.Height));
        var svg = page.Images[1]!;
        Assert.Equal((30, 20), (svg.Width, svg.Height));
        // The first pixel in RGBA order: opaque red, from the rectangle that fills the picture.
        Assert.Equal([255, 0, 0, 255], svg.Rgba[..4]);
    }

    [Fact]
    public async Task A_picture_that_never_comes_is_left_out_and_the_page_still_arrives()
    {
        site.Html("/slow/", "<p>text</p><img src='/hang' alt='late'><img src='/missing.png'>");
        // The time-out covers the page's own request too, so it leaves a busy machine room to serve the page;
        // half a second failed the page itself now and then.
        var page = await Fetcher(seconds: 2).FetchAsync(site.Base + "/slow/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.None, page.Failure);
        // Pictures that fail keep their places as null, so indexes into the list still match the
        // page's pictures.
        Assert.Equal([null, null], page.Images);
    }

    /// <summary>
    /// Columns: path, expected failure, words the error page must contain, and whether it tells the
    /// reader to check the internet connection.
    /// </summary>
    public static TheoryData<string, LoadFailure, string, bool> Failures => new()
    {
        { "/missing", LoadFailure.HttpStatus, "404", true },
        { "/error", LoadFailure.HttpStatus, "500", true },
        { LoopbackSite.Hang, LoadFailure.TimedOut, "did not answer in time", true },
        // The connection is not to blame for a page too large.
        { "/big", LoadFailure.TooLarge, "too large", false },
        { "/big-chunked", LoadFailure.TooLarge, "too large", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_page_that_fails_shows_the_short_error_page(string path, LoadFailure failure, string detail, bool checkConnection)
    {
        // The same body is sent twice. A chunked answer announces no total length, so there the
        // size can only be noticed while the body is being read.
        var big = new byte[ThreeMiB];
        Array.Fill(big, (byte)'a');
        site.Page("/error", 500, "text/html", "<p>oops</p>"u8.ToArray())
            .Page("/big", 200, "text/html", big)
            .Page("/big-chunked", 200, "text/html", big, chunked: true);
        // Only the hanging page waits for the time-out; the others must not depend on the machine's speed.
        var page = await Fetcher(seconds: path == LoopbackSite.Hang ? 0.5 : 30).FetchAsync(site.Base + path, japanese: false, CancellationToken.None);
        Assert.Equal(failure, page.Failure);
        Assert.StartsWith("This page could not be opened", Text(page));
        Assert.Contains(detail, Text(page));
        // Compares both ways: the advice must be there when expected and absent when the page was
        // merely too large.
        Assert.Equal(checkConnection, Text(page).Contains("internet connection"));
    }

    [Theory]
    [InlineData("file:///etc/passwd", LoadFailure.NotAllowed)]
    [InlineData("javascript:alert(1)", LoadFailure.NotAllowed)]
    [InlineData("ftp://127.0.0.1/x", LoadFailure.NotAllowed)]
    public async Task Only_web_addresses_load(string url, LoadFailure failure)
    {
        // Asks for Japanese, so this also checks that the error page follows the language flag.
        var page = await Fetcher().FetchAsync(url, japanese: true, CancellationToken.None);
        Assert.Equal(failure, page.Failure);
        Assert.StartsWith("ページを ひらけませんでした", Text(page));
    }

    [Fact]
    public async Task A_refused_connection_shows_the_error_page()
    {
        var page = await Fetcher().FetchAsync(LoopbackPorts.ClosedAddress + "/", japanese: false, CancellationToken.None);
        Assert.Equal(LoadFailure.Refused, page.Failure);
    }

    /// <summary>
    /// Loads the markup and returns a view that is laid out and shown, ready for input. The frame
    /// starts at y = 100, so a mix-up of page and screen coordinates makes taps miss.
    /// </summary>
    async Task<WebPageView> Open(string html, float frameHeight = 2000)
    {
        site.Html("/links/", html);
        var view = new WebPageView(Fetcher(), new FixedMeasure(), urls, log, japanese: false, () => 1f);
        view.SetFrame(new ScreenRect(0, 100, 640, frameHeight));
        view.Load(site.Base + "/links/");
        await view.WhenLoaded();
        Assert.True(view.Poll());
        view.Show(fade: false, 0.4f);
        return view;
    }

    /// <summary>
    /// Turns a run's place on the page into a screen point: add the frame's corner, take off the
    /// scroll. With the frame at y 100, scroll 0 and a run 40 high at y 30, the centre is 100 + 30
    /// + 20 = 150. The text must match exactly one run, or Single throws. Sideways scroll is not
    /// counted.
    /// </summary>
    static (float X, float Y) Centre(WebPageView view, string text)
    {
        var run = view.Laid!.Runs.Single(r => r.Text == text);
        return (view.Frame.X + run.X + run.Width / 2, view.Frame.Y - view.Scroll.Offset + run.Y + run.LineHeight / 2);
    }

    /// <summary>
    /// Press and release at one point, with no move between, make a tap. The press must be accepted
    /// by the view even where there is no link.
    /// </summary>
    void TapAt((float X, float Y) p, WebPageView view)
    {
        Assert.True(view.Press(p.X, p.Y));
        view.Release(p.X, p.Y);
    }

    [Fact]
    public async Task A_tapped_link_opens_web_and_mail_addresses_and_refuses_scripts()
    {
        var view = await Open("""
            <p><a href="https://pipipopo.app/privacy">web</a></p><p><a href="mailto:support@pipipopo.app">mail</a></p>
            <p><a href="javascript:alert(1)">script</a></p><p><a href="/other">near</a></p><p>plain</p>
            """);
        foreach (var text in new[] { "web", "mail", "script", "near", "plain" }) TapAt(Centre(view, text), view);
        // Five taps give three openings: the script link is only logged and plain text does
        // nothing. The relative '/other' is opened as a full address.
        Assert.Equal(["https://pipipopo.app/privacy", "mailto:support@pipipopo.app", site.Base + "/other"], urls.Opened);
        Assert.Contains(log.Lines, l => l.Contains("link not opened: javascript:alert(1)"));

        // A drag that starts on a link scrolls and opens nothing.
        var web = Centre(view, "web");
        view.Press(web.X, web.Y);
        view.Move(web.Y + 60);
        view.Release(web.X, web.Y + 60);
        // Still the three from before, so the drag added none.
        Assert.Equal(3, urls.Opened.Count);
    }

    [Fact]
    public async Task A_link_of_ten_thousand_characters_is_shortened_in_the_log()
    {
        string target = "javascript:" + new string('a', 10_000);
        var view = await Open($"<p><a href=\"{target}\">long</a></p>");
        TapAt(Centre(view, "long"), view);
        var line = Assert.Single(log.Lines, l => l.Contains("link not opened"));
        Assert.True(line.Length < 300, $"{line.Length} characters");
        // "javascript:" is 11 characters, and 10,000 more make 10,011: the log gives the full
        // length though the address is cut.
        Assert.Contains("(10011 characters)", line);
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public async Task The_page_scrolls_between_its_top_and_its_end()
    {
        var view = await Open(string.Concat(Enumerable.Range(0, 60).Select(i => $"<p>line {i}</p>")), frameHeight: 500);
        // The scroll range is the page's height less the frame's, as the last line stops at the
        // frame's lower edge.
        float max = view.Laid!.Height - 500;
        Assert.True(max > 0);
        Assert.Equal(max, view.Scroll.Max, 0.01f);
        // A positive wheel step goes towards the top, where the page already is. The keys below
        // have the opposite sign: -1 goes up.
        view.Wheel(1);
        Assert.Equal(0, view.Scroll.Offset);
        view.Wheel(-1000);
        Assert.Equal(max, view.Scroll.Offset, 0.01f);
        view.ArrowKey(-1);
        Assert.True(view.Scroll.Offset < max);
        view.PageKey(-1000);
        Assert.Equal(0, view.Scroll.Offset);

        // A drag moves the page with the finger, and never past its ends.
        view.Press(320, 500);
        view.Move(300);
        // The finger went from 500 to 300, so the page moved 200.
        Assert.Equal(200, view.Scroll.Offset, 0.01f);
        view.Move(-100000);
        Assert.Equal(max, view.Scroll.Offset, 0.01f);
        view.Release(320, -100000);

        // A frame taller than the page does not scroll.
        view.SetFrame(new ScreenRect(0, 0, 640, 100000));
        view.Poll();
        // The offset stood at the old maximum; the taller frame must bring it back to 0 along with
        // the range.
        Assert.Equal((0f, 0f), (view.Scroll.Max, view.Scroll.Offset));
    }

    [Fact]
    public async Task A_tapped_summary_opens_and_closes_its_disclosure_and_opens_no_address()
    {
        var view = await Open("<details><summary>More</summary><p>inside</p></details><p>after</p>");
        Assert.DoesNotContain(view.Laid!.Runs, r => r.Text == "inside");
        // The mark is part of the run's text and changes with the state, so the two taps look for
        // different words. The page is laid out anew within the tap: no Poll is needed between.
        TapAt(Centre(view, PageLayout.ClosedMark + " More"), view);
        Assert.Contains(view.Laid!.Runs, r => r.Text == "inside");
        TapAt(Centre(view, PageLayout.OpenMark + " More"), view);
        Assert.DoesNotContain(view.Laid!.Runs, r => r.Text == "inside");
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public async Task A_wide_listing_scrolls_sideways_by_a_drag_or_the_wheel_and_the_page_stays()
    {
        var view = await Open("<pre>" + new string('x', 300) + " <a href='https://pipipopo.app/end'>end</a></pre>"
            + string.Concat(Enumerable.Range(0, 60).Select(i => $"<p>line {i}</p>")), frameHeight: 500);
        var region = Assert.Single(view.Laid!.Regions);
        // A long line is laid out as several runs, so First picks a piece of it; only its height
        // on the screen matters here.
        var x = view.Laid.Runs.First(r => r.Text.StartsWith('x'));
        float y = view.Frame.Y + x.Y + x.LineHeight / 2;
        // A sideways drag moves the listing alone, opens nothing, and never past its ends.
        view.Press(400, y);
        // 100 sideways against 3 down: the larger movement decides that the listing moves and the
        // page stays.
        view.Move(300, y + 3);
        view.Release(300, y + 3);
        Assert.Equal(100, view.Sideways(0), 0.01f);
        Assert.Equal(0, view.Scroll.Offset);
        view.Press(400, y);
        view.Move(-100000, y);
        view.Release(-100000, y);
        Assert.Equal(region.MaxScroll, view.Sideways(0), 0.01f);
        // The link at its end is now under the finger where it is drawn.
        var end = view.Laid.Runs.Single(r => r.Text == "end");
        // Centre leaves out the sideways offset, so the point is worked out here with that offset
        // taken off.
        TapAt((view.Frame.X + end.X - view.Sideways(0) + end.Width / 2, y), view);
        Assert.Equal(["https://pipipopo.app/end"], urls.Opened);
        // A positive step goes back towards the start and stops at 0.
        view.WheelSideways(1000, 300, y);
        Assert.Equal(0, view.Sideways(0));
        // Outside the listing the sideways wheel does nothing, and a drag down scrolls the page.
        view.WheelSideways(-1, 300, view.Frame.Y + 400);
        Assert.Equal(0, view.Sideways(0));
        view.Press(300, y);
        view.Move(302, y - 100);
        view.Release(302, y - 100);
        // The drag went 2 across and 100 up, so it counts as the page's: the listing stays at 0
        // and the page scrolls 100.
        Assert.Equal((0f, 100f), (view.Sideways(0), view.Scroll.Offset), new FloatPair());
    }

    /// <summary>
    /// Compares pairs of offsets with a tolerance of 0.01. Values that differ slightly may be
    /// equal, so the hash must be the same for all pairs; a hash of the numbers could tell equal
    /// pairs apart.
    /// </summary>
    sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f;
        public int GetHashCode((float, float) p) => 0;
    }

    [Fact]
    public async Task A_hidden_or_destroyed_view_takes_no_taps()
    {
        var view = await Open("<p><a href='https://pipipopo.app/'>web</a></p>");
        // The point is worked out before Destroy, while the link is known to be laid out there, so
        // the refused press is due to the view's state and not to a miss.
        var p = Centre(view, "web");
        view.Destroy();
        Assert.False(view.Press(p.X, p.Y));
        Assert.False(view.Visible);
        Assert.Empty(urls.Opened);
    }

    /// <summary>
    /// xUnit calls this after each test. Disposing the client cancels requests still under way,
    /// such as one to the hanging address, before the site itself goes.
    /// </summary>
    public void Dispose()
    {
        http.Dispose();
        site.Dispose();
    }
}
