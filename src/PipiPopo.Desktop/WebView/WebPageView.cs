using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// One web view, without the window: loads off the main loop, lays the arrived page out for the frame, scrolls it
/// and turns taps on links into opened addresses. The desktop service feeds it input and draws it.
/// </summary>
public sealed class WebPageView(PageFetcher fetcher, ITextMeasure measure, IUrlOpener urls, IDebugLog log, bool japanese,
    Func<float> referenceScale) : IWebView
{
    const float WheelLines = 3f;
    const float KeyLines = 1.5f;

    /// <summary>Device pixels a press must move sideways before it scrolls the region under it rather than the page.</summary>
    const float SideSlop = PageScroller.TapSlop;

    CancellationTokenSource? cancel;
    /// <summary>Disclosures the reader opened or closed, against what the page said.</summary>
    readonly HashSet<int> toggled = [];
    /// <summary>How far each sideways region of the laid page is scrolled.</summary>
    float[] sideways = [];
    int pressRegion = -1;
    float pressSideways;
    bool sideDrag;
    Task<(FetchedPage Page, LaidPage? Laid, float Width, float Scale)>? loading;
    /// <summary>The page read again with its late style sheets, and laid out, while it comes.</summary>
    Task<(FetchedPage? Page, LaidPage? Laid, float Width, float Scale)>? restyling;
    float pressX, pressY;

    public ScreenRect Frame { get; private set; }
    public bool Spinner { get; private set; }
    public bool BackButtonHandling { get; private set; } = true;
    public bool Visible { get; private set; }
    public bool Destroyed { get; private set; }
    public FetchedPage? Page { get; private set; }
    public LaidPage? Laid { get; private set; }
    public PageScroller Scroll { get; } = new();
    public string? Requested { get; private set; }
    /// <summary>The page shown is one read again with style sheets that came after it.</summary>
    public bool Styled { get; private set; }
    /// <summary>The page has arrived (or its error page has).</summary>
    public bool Arrived => Page is not null;
    public bool Loading => loading is not null;
    /// <summary>
    /// It may change on its own: a load, or the reading again with late sheets, is under way. Otherwise it changes
    /// only with input, and the loop may sleep as on a still screen.
    /// </summary>
    public bool Busy => !Destroyed && (loading is not null || restyling is not null);
    /// <summary>
    /// Ends when the last load has let go of its work, finished or cancelled: after <see cref="Destroy"/> too, so a
    /// test can see that closing the panel stops the transfer and the reading.
    /// </summary>
    public Task Settled { get; private set; } = Task.CompletedTask;

    public void SetFrame(ScreenRect rect)
    {
        bool widthChanged = Math.Abs(rect.Width - Frame.Width) > 0.5f;
        Frame = rect;
        if (widthChanged) Laid = null;
    }

    public void SetSpinner(bool on) => Spinner = on;
    public void SetBackButtonHandling(bool on) => BackButtonHandling = on;

    public void Load(string url)
    {
        if (Destroyed) return;
        cancel?.Cancel();
        cancel = new CancellationTokenSource();
        restyling = null;
        Requested = url;
        Page = null;
        Laid = null;
        Styled = false;
        toggled.Clear();
        Scroll.Reset();
        var token = cancel.Token;
        // The transfer and the reading of the page run off the main loop; Poll picks the result up.
        // The first layout is made there too, for the frame as it is now: a long page must not hold up a frame.
        float width = Frame.Width, scale = referenceScale();
        loading = Task.Run(async () =>
        {
            var page = await fetcher.FetchAsync(url, japanese, token).ConfigureAwait(false);
            token.ThrowIfCancellationRequested();
            var laid = width > 0 ? PageLayout.Layout(page.Model, width, scale, measure, i => ImageSize(page, i)) : null;
            return (page, laid, width, scale);
        }, token);
        Settled = loading.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Show(bool fade, float seconds) => Visible = !Destroyed;

    public void Destroy()
    {
        Destroyed = true;
        Visible = false;
        cancel?.Cancel();
        loading = null;
        restyling = null;
        Page = null;
        Laid = null;
    }

    /// <summary>Takes a finished load on the main loop and keeps the layout fitted to the frame. True when a page has just arrived.</summary>
    public bool Poll()
    {
        bool arrived = false;
        if (loading is { IsCompleted: true } done)
        {
            loading = null;
            if (done.IsCompletedSuccessfully)
            {
                var (page, laid, width, scale) = done.Result;
                Page = page;
                if (laid is not null && width == Frame.Width && scale == referenceScale()) Laid = laid;
                log.Log(Page.Failure == LoadFailure.None
                    ? $"web view: {LogText.Address(Requested)} arrived"
                    : $"web view: {LogText.Address(Requested)} not shown ({Page.Failure} {Page.Status})");
            }
            else
            {
                log.Log($"web view: {LogText.Address(Requested)} not loaded ({done.Exception?.GetBaseException().Message})");
                Page = PageFetcher.Failed(null, LoadFailure.Unreadable, 0, japanese);
            }
            arrived = Page is not null;
            if (Page?.Styled is { } later && cancel is { } source)
            {
                var token = source.Token;
                float width = Frame.Width, scale = referenceScale();
                restyling = Task.Run(async () =>
                {
                    var again = await later.ConfigureAwait(false);
                    token.ThrowIfCancellationRequested();
                    var laid = again is not null && width > 0 ? PageLayout.Layout(again.Model, width, scale, measure, i => ImageSize(again, i)) : null;
                    return (again, laid, width, scale);
                }, token);
                var first = Settled;
                Settled = Task.WhenAll(first, restyling.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
            }
        }
        // The page read again with the sheets that came after it takes the place of the one shown, where the
        // reader is; it is laid out off the main loop, as the first was.
        if (restyling is { IsCompleted: true } restyled)
        {
            restyling = null;
            if (restyled.IsCompletedSuccessfully && restyled.Result is var (again, laid, width, scale) && again is not null)
            {
                Page = again;
                toggled.Clear();
                Laid = laid is not null && width == Frame.Width && scale == referenceScale() ? laid : null;
                Styled = true;
                log.Log($"web view: {LogText.Address(Requested)} styled");
            }
        }
        if (Page is not null && Laid is null && Frame.Width > 0)
            Laid = PageLayout.Layout(Page.Model, Frame.Width, referenceScale(), measure, ImageSize, IsOpen);
        if (Laid is not null)
        {
            Scroll.SetBounds(Laid.Height, Frame.Height);
            if (sideways.Length != Laid.Regions.Count) sideways = new float[Laid.Regions.Count];
            // A new layout (a narrower frame, a disclosure opened) may have left a region less to scroll.
            for (int i = 0; i < sideways.Length; i++) sideways[i] = Math.Clamp(sideways[i], 0, Laid.Regions[i].MaxScroll);
        }
        return arrived;
    }

    /// <summary>Whether a disclosure of the open page is open now.</summary>
    public bool IsOpen(int details) =>
        Page is { } p && details < p.Model.Details.Count && p.Model.Details[details].Open != toggled.Contains(details);

    /// <summary>How far a sideways region of the laid page is scrolled.</summary>
    public float Sideways(int region) => region >= 0 && region < sideways.Length ? sideways[region] : 0;

    void ScrollSideways(int region, float to)
    {
        if (Laid is null || region < 0 || region >= sideways.Length) return;
        sideways[region] = Math.Clamp(to, 0, Laid.Regions[region].MaxScroll);
    }

    /// <summary>Waits (off the main loop) for the load in flight; tests use it instead of sleeping.</summary>
    public Task WhenLoaded() => loading ?? Task.CompletedTask;

    /// <summary>Waits (off the main loop) for the page read again with its late sheets, if it is coming.</summary>
    public Task WhenStyled() => restyling ?? Task.CompletedTask;

    (int Width, int Height)? ImageSize(int index) => Page is { } p ? ImageSize(p, index) : null;

    static (int Width, int Height)? ImageSize(FetchedPage p, int index) =>
        index < p.Images.Count && p.Images[index] is { } img ? (img.Width, img.Height) : null;

    bool TakesInput => Visible && Laid is not null;

    /// <summary>A press at a screen point; false when it is outside the page.</summary>
    public bool Press(float x, float y)
    {
        if (!TakesInput || !Frame.Contains(x, y)) return false;
        pressX = x;
        pressY = y;
        Scroll.Press(y);
        pressRegion = Laid!.RegionAt(x - Frame.X, y - Frame.Y + Scroll.Offset);
        pressSideways = Sideways(pressRegion);
        sideDrag = false;
        return true;
    }

    public void Move(float y) => Move(pressX, y);

    /// <summary>
    /// A press moving: it scrolls the page, or, once it moves further sideways than down inside a region that
    /// scrolls sideways, that region alone.
    /// </summary>
    public void Move(float x, float y)
    {
        if (!TakesInput) return;
        if (!sideDrag && pressRegion >= 0 && Math.Abs(x - pressX) > SideSlop && Math.Abs(x - pressX) > Math.Abs(y - pressY)
            && Math.Abs(y - pressY) <= PageScroller.TapSlop)
            sideDrag = true;
        if (sideDrag) ScrollSideways(pressRegion, pressSideways - (x - pressX));
        else Scroll.Move(y);
    }

    public void Release(float x, float y)
    {
        if (!Scroll.Dragging) return;
        if (sideDrag)
        {
            ScrollSideways(pressRegion, pressSideways - (x - pressX));
            Scroll.Release(pressY);
            sideDrag = false;
            return;
        }
        if (Scroll.Release(y) && TakesInput) Tap(pressX, pressY);
    }

    public void Wheel(float notches)
    {
        if (TakesInput) Scroll.ScrollBy(-notches * WheelLines * LineStep);
    }

    /// <summary>A sideways wheel (or Shift and the wheel) over a region that scrolls sideways scrolls it; elsewhere it does nothing.</summary>
    public void WheelSideways(float notches, float x, float y)
    {
        if (!TakesInput) return;
        int region = Laid!.RegionAt(x - Frame.X, y - Frame.Y + Scroll.Offset);
        if (region >= 0) ScrollSideways(region, Sideways(region) - notches * WheelLines * LineStep);
    }

    public void ArrowKey(int direction)
    {
        if (TakesInput) Scroll.ScrollBy(direction * KeyLines * LineStep);
    }

    public void PageKey(int direction)
    {
        if (TakesInput) Scroll.ScrollBy(direction * Frame.Height * 0.9f);
    }

    float LineStep => PageLayout.BodyLine * referenceScale();

    /// <summary>A tap at a screen point: a link under it opens through the system opener, if it may.</summary>
    public void Tap(float x, float y)
    {
        if (Laid is null || Page is null) return;
        int link = Laid.LinkAt(x - Frame.X, y - Frame.Y + Scroll.Offset, Sideways);
        if (LinkBox.ToggledBy(link) is var details and >= 0)
        {
            // A summary opens or closes its disclosure; the page is laid out again, the scroll kept.
            if (!toggled.Remove(details)) toggled.Add(details);
            Laid = null;
            Poll();
            return;
        }
        if (link < 0 || link >= Page.Model.Links.Count) return;
        string target = Page.Model.Links[link];
        if (!LinkPolicy.CanOpen(target))
        {
            log.Log($"web view: link not opened: {LogText.Address(target)}");
            return;
        }
        urls.Open(target);
    }
}
