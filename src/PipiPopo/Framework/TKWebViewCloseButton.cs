using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>The web panel's close button.</summary>
public sealed class TKWebViewCloseButton : Component, ITapHandler
{
    public TKWebViewMng mng = null!;

    public void OnTap() => mng.OnCloseButton();
}
