using PipiPopo.Platform.Engine;

namespace PipiPopo.Screens;

/// <summary>
/// A button of the how-to screen. Each page button knows the page shown and tells its linked button after every
/// turn, so a turn always starts from the page on the screen.
/// </summary>
public sealed class HowtoMenu : Component, ITapHandler
{
    public const int Pages = 3;

    public int No;
    public Node InstGameObj = null!;
    public SpriteSlot Title = null!;
    public Sprite[] TitleSprite = [];
    public SpriteSlot Content = null!;
    public Sprite[] ContSprite = [];

    public void OnTap()
    {
        string name = Node.Name;
        if (name == "BackBtn") Scene.Destroy(InstGameObj);
        if (name == "PrevBtn") Show(No == 0 ? Pages - 1 : No - 1);
        if (name == "NextBtn") Show(No == Pages - 1 ? 0 : No + 1);
    }

    void Show(int n)
    {
        No = n;
        Content.Sprite = ContSprite[n];
        Title.Sprite = TitleSprite[n];
        InstGameObj.Get<HowtoMenu>().No = n;
    }
}
