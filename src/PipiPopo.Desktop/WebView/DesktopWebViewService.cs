using PipiPopo.Platform.Files;
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Input;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Web views drawn inside the game window, over the scene, as a phone draws its web view over the app: each frame
/// the host lets them take the mouse, wheel and arrow keys over their frame, and draws them after the scene.
/// </summary>
internal sealed class DesktopWebViewService : IWebViewService, IDisposable
{
    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(20);

    readonly List<WebPageView> views = [];
    // The node each view lives on: a page is drawn and takes input only while that node is shown.
    readonly Dictionary<WebPageView, Node> hosts = [];
    readonly PageFetcher fetcher;
    readonly FontTexture font;
    readonly FileAssetLoader assets;
    /// <summary>The monospace face: read when the first page opens, so a run that opens none never holds it.</summary>
    FontTexture? mono;
    ITextMeasure? measure;
    readonly IUrlOpener urls;
    readonly IDebugLog log;
    readonly IDeviceInfo device;
    readonly WebViewPainter painter;
    readonly HttpClient http = PageFetcher.CreateClient();
    bool pressing;

    readonly Func<double> clock;

    /// <param name="clock">Real seconds, for the spinner's turn.</param>
    public DesktopWebViewService(IUrlOpener urls, IDebugLog log, IDeviceInfo device, FontTexture font, FileAssetLoader assets, Func<double> clock)
    {
        this.clock = clock;
        this.urls = urls;
        this.log = log;
        this.device = device;
        this.font = font;
        this.assets = assets;
        fetcher = new PageFetcher(http, LoadTimeout);
        painter = new WebViewPainter(font);
    }

    ITextMeasure Measure()
    {
        if (measure is not null) return measure;
        mono = FontTexture.StartLoadingMono(assets, log);
        if (font.Atlas is not { } main) return measure = new FixedMeasure();
        var faces = new FacePair(main, mono.Atlas);
        painter.UseFaces(faces);
        return measure = new AtlasMeasure(faces);
    }

    public IReadOnlyList<WebPageView> Views => views;

    /// <summary>A page is loading or being read again with its style sheets: the loop keeps its steps for it.</summary>
    public bool Busy
    {
        get
        {
            foreach (var v in views)
                if (v.Busy) return true;
            return false;
        }
    }

    /// <summary>A desktop panel stands over the pages (the grown-ups' gate): they are neither drawn nor given input.</summary>
    public Func<bool>? Covered { get; init; }

    public IWebView Create(Node node)
    {
        var view = new WebPageView(fetcher, Measure(), urls, log, device.Japanese, () => device.ScreenWidth / ReferenceWidth);
        node.AddComponent(new WebViewNodeLink(view));
        views.Add(view);
        hosts[view] = node;
        return view;
    }

    /// <summary>
    /// Whether the view's node is shown: it and every node above it switched on, and no canvas on the way
    /// switched off. A page whose panel has left the screen must not stay drawn over what is there now.
    /// </summary>
    public bool OnScreen(WebPageView view)
    {
        if (view.Destroyed || !hosts.TryGetValue(view, out var node) || node.Scene is null) return false;
        for (var n = node; n is not null; n = n.Parent)
            if (!n.ActiveSelf || n.Dying || n.Canvas is { Enabled: false }) return false;
        return true;
    }

    const float ReferenceWidth = 640f;

    /// <summary>Picks up finished loads and gives the topmost shown page the pointer, the wheel and the keys.</summary>
    public void Poll(Letterbox box, InputEvents input)
    {
        for (int i = views.Count - 1; i >= 0; i--)
            if (views[i].Destroyed)
            {
                painter.Release(views[i]);
                hosts.Remove(views[i]);
                views.RemoveAt(i);
            }
        foreach (var v in views) v.Poll();
        NoteChanges();
        WebPageView? top = null;
        for (int i = views.Count - 1; i >= 0 && top is null; i--)
            if (views[i].Visible && OnScreen(views[i])) top = views[i];
        if (top is null || Covered?.Invoke() == true)
        {
            pressing = false;
            return;
        }
        // The pointer's presses, drags and releases in the order they came, each at its own place.
        foreach (var e in input.Pointer)
        {
            var at = box.ToDevice(e.At);
            switch (e.Kind)
            {
                case PointerKind.Press: pressing = top.Press(at.X, at.Y); break;
                case PointerKind.Move when pressing: top.Move(at.X, at.Y); break;
                case PointerKind.Release when pressing:
                    pressing = false;
                    top.Release(at.X, at.Y);
                    break;
            }
        }
        var p = box.ToDevice(input.Position);
        var wheel = input.Wheel;
        bool shift = input.Shift;
        if (top.Frame.Contains(p.X, p.Y))
        {
            // Shift turns the wheel sideways, as browsers do; a wheel that tilts sideways needs no Shift.
            float side = shift ? wheel.Y + wheel.X : wheel.X;
            if (side != 0) top.WheelSideways(side, p.X, p.Y);
            if (!shift && wheel.Y != 0) top.Wheel(wheel.Y);
        }
        foreach (var key in input.Keys)
            switch (key.Key)
            {
                case Key.Down: top.ArrowKey(1); break;
                case Key.Up: top.ArrowKey(-1); break;
                case Key.PageDown or Key.Space: top.PageKey(1); break;
                case Key.PageUp: top.PageKey(-1); break;
            }
    }

    int lastSignature;

    void NoteChanges()
    {
        var look = new HashCode();
        bool spinning = false;
        look.Add(views.Count);
        foreach (var v in views)
        {
            look.Add(v.Frame);
            look.Add(v.Visible);
            look.Add(OnScreen(v));
            look.Add(v.Arrived);
            look.Add(v.Scroll.Offset);
            look.Add(v.Laid);
            for (int r = 0; v.Laid is not null && r < v.Laid.Regions.Count; r++) look.Add(v.Sideways(r));
            spinning |= v.Spinner && !v.Arrived && OnScreen(v);
        }
        int signature = look.ToHashCode();
        if (spinning || signature != lastSignature) Version++;
        lastSignature = signature;
    }

    /// <summary>The laid-out text of the topmost page shown, for the "page" test command.</summary>
    public string PageText()
    {
        for (int i = views.Count - 1; i >= 0; i--)
            if (views[i].Visible && OnScreen(views[i]) && views[i].Laid is { } laid && measure is not null)
                return PageLines.Describe(laid, measure);
        return "page none";
    }

    /// <summary>Draws every view that is on screen into the device picture, after the scene.</summary>
    public void Draw(RenderDevice gpu, Vector2 origin, float scale)
    {
        if (Covered?.Invoke() == true) return;
        foreach (var v in views)
            if (OnScreen(v)) painter.Draw(gpu, v, clock(), origin, scale);
    }

    /// <summary>
    /// Changes whenever what the views show may have changed (a page arrived, a scroll, a view came or went); a
    /// spinning view changes it every turn, so the window keeps drawing while a page loads.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>A page is shown: the arrow keys scroll it rather than move the keyboard's focus.</summary>
    public bool TakesKeys
    {
        get
        {
            if (Covered?.Invoke() == true) return false;
            foreach (var v in views) if (v.Visible && OnScreen(v)) return true;
            return false;
        }
    }

    bool disposed;

    public void Dispose()
    {
        // Textures belong to the window's renderer: they go before it (the host disposes this first, at its close).
        if (disposed) return;
        disposed = true;
        foreach (var v in views) painter.Release(v);
        painter.Dispose();
        mono?.Dispose();
        http.Dispose();
    }

    /// <summary>Widths for a missing font: half a line for narrow characters, a whole one for wide.</summary>
    sealed class FixedMeasure : ITextMeasure
    {
        public float Advance(int codePoint, RunStyle style) => PageLayout.IsWide(codePoint) ? 0.68f : 0.36f;
    }
}
