/*
 * Builds the how-to screen's node tree: a header, a picture and a button bar under one backdrop
 * root. Each of the three buttons carries its own HowtoMenu, and all of them share the same title
 * and content slots and page images, so any of them can redraw the page.
 */
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo.Design;

/// <summary>The how-to screen: a title and a picture page, turned by two linked page buttons.</summary>
internal static class HowtoSceneDesign
{
    const float DesignedTopX = -3.2f;
    const float DesignedContY = 0.75f;

    public static Node Build(Scene scene, Templates templates)
    {
        var a = scene.Assets;
        var root = Kit.Screen("HowtoScene", a.Sprite("Ui/bg_title.png"));
        var l = ScreenLayout.Current;
        var titles = a.LetteredSeries("Ui/howto_title_", HowtoMenu.Pages);
        var contents = a.LetteredSeries("Ui/howto_page_", HowtoMenu.Pages);

        // The header hangs from the top-left corner; its title is centred across the screen.
        var top = root.Add(Kit.Group("HowtoTop", l.HowtoTopX ?? DesignedTopX, l.HowtoTopY ?? Kit.DesignedTopY));
        // Cancels the header's own offset: with the header at -3.2 the title sits at +3.2 inside
        // it, so at screen x 0.
        var title = top.Add(Kit.Image(titles[0], "Title", -(l.HowtoTopX ?? DesignedTopX), -0.6f, 0.85f)).Sprite!;
        var cont = root.Add(Kit.Group("HowtoCont", 0, l.HowtoContY ?? DesignedContY));
        var content = cont.Add(Kit.Image(contents[0], "Content", 0, 0, 0.82f)).Sprite!;

        var menus = root.Add(Kit.Group("HowtoMenus", 0, l.HowtoMenusY ?? Kit.DesignedMenusY));
        var back = menus.Add(Kit.Button(a.Sprite("Ui/btn_back.png"), "BackBtn", -2.6f, 0, 0.85f));
        var prev = menus.Add(Kit.Button(a.Sprite("Ui/btn_prev.png"), "PrevBtn", -0.55f, 0, 0.85f));
        var next = menus.Add(Kit.Button(a.Sprite("Ui/btn_next.png"), "NextBtn", 1.75f, 0, 0.85f));

        // Every button starts at page 0, matching the images placed above. The link is the screen
        // root for the back button and the opposite button for the page buttons, so both nodes
        // must exist before either is wired.
        HowtoMenu Menu(Node link) => new()
        {
            No = 0, InstGameObj = link, Title = title, TitleSprite = titles, Content = content, ContSprite = contents,
        };
        back.AddComponent(Menu(root));
        prev.AddComponent(Menu(next));
        next.AddComponent(Menu(prev));
        return root;
    }
}
