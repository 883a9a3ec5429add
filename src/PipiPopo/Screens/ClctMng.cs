using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>The card album: every catalogue picture in pages of slots; collected ones show their image.</summary>
public sealed class ClctMng : Component
{
    public int PageNo;
    public Sprite[] Background = [];
    public SpriteSlot[] Cards = [];
    public SpriteSlot[] Dots = [];
    public Sprite[] CardDefault = [];

    public int PageCount => Background.Length;

    public override void Awake()
    {
        PageNo = 0;
        PageCtr();
    }

    /// <summary>Draws page <see cref="PageNo"/>.</summary>
    public void PageCtr()
    {
        int p = PageNo, slots = Cards.Length;
        Node.Sprite!.Sprite = Background[p];
        for (int i = 0; i < slots; i++) Cards[i].Sprite = CardDefault[i % 2];
        foreach (var dot in Dots) dot.Enabled = false;
        Dots[p].Enabled = true;
        var store = Services.Settings;
        var catalogue = DataMng.clctCards;
        for (int i = 0; i < slots; i++)
        {
            int k = p * slots + i;
            // A stray key past the end of the catalogue has no picture to show.
            if (store.GetInt(Keys.ClctCardKey(k)) == 1 && k < catalogue.Length) Cards[i].Sprite = catalogue[k];
        }
    }
}
