using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Services;

/// <summary>Ties a web view to its node: destroying the node ends the view.</summary>
public sealed class WebViewNodeLink(IWebView view) : Component
{
    public IWebView View { get; } = view;

    public override void OnDestroy() => View.Destroy();
}
