using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>Web views that load nothing and record every call, for tests.</summary>
public sealed class RecordingWebViewService : IWebViewService
{
    readonly List<RecordingWebView> created = [];
    public IReadOnlyList<RecordingWebView> Created => created;

    public IWebView Create(Node node)
    {
        var view = new RecordingWebView(node);
        node.AddComponent(new WebViewNodeLink(view));
        created.Add(view);
        return view;
    }
}
