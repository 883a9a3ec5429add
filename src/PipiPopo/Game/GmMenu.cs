using PipiPopo.Platform.Engine;

namespace PipiPopo.Game;

/// <summary>The game screen's back button, on the node "BackBtn".</summary>
public sealed class GmMenu : Component, ITapHandler
{
    public Node InstGameObj = null!;

    public void OnTap()
    {
        if (Node.Name == "BackBtn") InstGameObj.Get<GmMng>().Back(InstGameObj);
    }
}
