using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>The web page panel's manager: which page to open and the panel's layout.</summary>
public sealed class TKWebViewMng : Component
{
    public static string type = "";

    /// <summary>Lays the panel out for the screen the fitting found.</summary>
    public void Init() { }
}
