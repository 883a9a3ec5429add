using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Services;

/// <summary>Makes web views: a page shown by the platform over a rectangle of the screen, above the scene.</summary>
public interface IWebViewService
{
    /// <summary>A new, hidden web view that lives as long as <paramref name="node"/>; destroying the node ends it.</summary>
    IWebView Create(Node node);
}
