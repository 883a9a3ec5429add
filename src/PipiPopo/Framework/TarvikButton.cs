using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>A panel button of the framework: passes its fixed type word to <see cref="Tarvik.ButtonControl"/>.</summary>
public sealed class TarvikButton : Component, ITapHandler
{
    public string Type = "";

    public void OnTap() => Tarvik.mng?.ButtonControl(Type);
}
