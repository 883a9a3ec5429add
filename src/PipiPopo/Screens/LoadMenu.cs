using PipiPopo.Platform.Engine;

namespace PipiPopo.Screens;

/// <summary>A button of the loading screen: passes its type word to <see cref="LoadMng.MenuCtr"/>.</summary>
public sealed class LoadMenu : Component, ITapHandler
{
    public LoadMng loadMng = null!;
    public string Type = "";

    public void OnTap() => loadMng.MenuCtr(Type);
}
