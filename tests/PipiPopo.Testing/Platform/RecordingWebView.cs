/*
 * Turns web view calls into state a test can read: frames and loads pile up in call order, while
 * the other calls overwrite the last value, and nothing is drawn or fetched.
 */
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>One recorded web view: its frames, switches, loads and whether it was shown or destroyed.</summary>
public sealed class RecordingWebView(Node node) : IWebView
{
    readonly List<ScreenRect> frames = [];
    readonly List<string> loads = [];

    public Node Node { get; } = node;
    public IReadOnlyList<ScreenRect> Frames => frames;
    public IReadOnlyList<string> Loads => loads;
    public bool Spinner { get; private set; }
    /// <summary>
    /// Null until the first SetBackButtonHandling call, which tells never set from switched off.
    /// </summary>
    public bool? BackButtonHandling { get; private set; }
    public bool Visible { get; private set; }
    public bool? ShownWithFade { get; private set; }
    public float ShowSeconds { get; private set; }
    public bool Destroyed { get; private set; }

    public void SetFrame(ScreenRect rect) => frames.Add(rect);
    public void SetSpinner(bool on) => Spinner = on;
    public void SetBackButtonHandling(bool on) => BackButtonHandling = on;
    public void Load(string url) => loads.Add(url);

    public void Show(bool fade, float seconds)
    {
        Visible = true;
        ShownWithFade = fade;
        ShowSeconds = seconds;
    }

    public void Destroy()
    {
        // ShownWithFade and ShowSeconds keep the last Show's values; Destroyed is never reset,
        // even by a later Show.
        Destroyed = true;
        Visible = false;
    }
}
