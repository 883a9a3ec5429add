using PipiPopo.Platform.Engine;

namespace PipiPopo.Screens;

/// <summary>A button of the album: back, previous page, next page; the page buttons wrap around.</summary>
public sealed class ClctMenu : Component, ITapHandler
{
    public ClctMng clctMng = null!;
    public Node InstGameObj = null!;

    public void OnTap()
    {
        string name = Node.Name;
        int pages = clctMng.PageCount;
        if (name == "BackBtn") Scene.Destroy(InstGameObj);
        if (name == "PrevBtn")
        {
            clctMng.PageNo = clctMng.PageNo == 0 ? pages - 1 : clctMng.PageNo - 1;
            clctMng.PageCtr();
        }
        if (name == "NextBtn")
        {
            clctMng.PageNo = clctMng.PageNo + 1 == pages ? 0 : clctMng.PageNo + 1;
            clctMng.PageCtr();
        }
    }
}
