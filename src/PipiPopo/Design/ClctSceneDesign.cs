/*
 * Builds the album's node tree and wires its controller. The title, the page and the button bar
 * hang from a backdrop root, and the card slots are children of the page, so they move with it.
 * The sprite slots gathered on the way go to one ClctMng on the page; each button's ClctMenu holds
 * that controller and the root.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo.Design;

/// <summary>The album: a page panel with a 3 × 4 grid of card slots, page dots and three buttons.</summary>
internal static class ClctSceneDesign
{
    public const int Pages = 4;
    /// <summary>
    /// The offsets c - 1 and 1.5 - r in Build centre exactly three columns and four rows, so
    /// changing these counts means changing those too.
    /// </summary>
    public const int Cols = 3, Rows = 4;
    const float PageY = 0.3f;
    static readonly Vector2 SlotSize = new(1.02f, 1.36f);
    const float PitchX = 1.42f, PitchY = 1.44f;

    public static Node Build(Scene scene, Templates templates)
    {
        var a = scene.Assets;
        var root = Kit.Screen("ClctScene", a.Sprite("Ui/bg_title.png"));
        var top = root.Add(Kit.Group("ClctTop", 0, ScreenLayout.Current.ClctTopY ?? Kit.DesignedTopY));
        top.Add(Kit.Image(a.Lettered("Ui/album_title.png"), "Title", 0, -0.6f, 0.85f));

        var pages = a.Series("Ui/album_page_", Pages);
        var page = root.Add(Kit.Image(pages[0], "ClctPage", 0, PageY, 0.93f));
        var slots = new SpriteSlot[Cols * Rows];
        for (int i = 0; i < slots.Length; i++)
        {
            int c = i % Cols, r = i / Cols;
            // Row 0 is the top one: slot 0 lands at (-1.42, 2.16) and slot 11 at (1.42, -2.16),
            // relative to the page's centre.
            var slot = page.Add(Kit.Image(pages[0], "Slot" + i, (c - 1) * PitchX, (1.5f - r) * PitchY, SlotSize));
            slots[i] = slot.Sprite!;
        }

        var menus = root.Add(Kit.Group("ClctMenus", 0, ScreenLayout.Current.ClctMenusY ?? Kit.DesignedMenusY));
        var dotOff = a.Sprite("Ui/dot_off.png");
        var dotOn = a.Sprite("Ui/dot_on.png");
        var dots = new SpriteSlot[Pages];
        for (int p = 0; p < Pages; p++)
        {
            // Centres the row on 0.3, midway between PrevBtn and NextBtn: the four dots stand at
            // -0.33, 0.09, 0.51 and 0.93.
            float x = 0.3f + (p - (Pages - 1) / 2f) * 0.42f;
            menus.Add(Kit.Image(dotOff, "DotBase" + p, x, 0, new Vector2(0.26f, 0.26f)));
            dots[p] = menus.Add(Kit.Image(dotOn, "Dot" + p, x, 0, new Vector2(0.26f, 0.26f))).Sprite!;
        }

        var mng = page.AddComponent(new ClctMng
        {
            Background = pages,
            Cards = slots,
            Dots = dots,
            CardDefault = [a.Sprite("Ui/card_default_0.png"), a.Sprite("Ui/card_default_1.png")],
        });
        (string Name, string Image, float X)[] buttons = [("BackBtn", "btn_back", -2.6f), ("PrevBtn", "btn_prev", -1.35f), ("NextBtn", "btn_next", 1.95f)];
        foreach (var (name, image, x) in buttons)
            menus.Add(Kit.Button(a.Sprite($"Ui/{image}.png"), name, x, 0, 0.85f)).AddComponent(new ClctMenu { clctMng = mng, InstGameObj = root });
        return root;
    }
}
