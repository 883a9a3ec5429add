/*
 * Builds the title screen as a node tree around one StartMng on the root. Each mode and menu
 * button gets a StartMenu holding that manager and, where the button leads to a screen, the
 * template to open. The digit slots and the sound-off sprite are handed to the manager as they are
 * built. The corner gear is added last and works apart from StartMng, through its own CornerEntry.
 * Positions come from ScreenLayout and UiMng as they stand when Build runs.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo.Design;

/// <summary>The title screen: logo, the three mode buttons with the best times, and the menu bar.</summary>
internal static class StartSceneDesign
{
    const float DesignedLogoY = 4.8f;
    const float DesignedMenusY = -4.6f;
    const float ModeColumnX = -0.75f;
    static readonly Color32 PlateColor = new(255, 255, 255, 215);

    public static Node Build(Scene scene, Templates templates)
    {
        var a = scene.Assets;
        var bg = a.Sprite("Ui/bg_title.png");
        var root = new Node("StartScene")
        {
            Sprite = Kit.Backdrop(bg),
        };
        var mng = root.AddComponent(new StartMng());

        var logo = root.Add(Kit.Group("StartLogo", 0, ScreenLayout.Current.StartLogoY ?? DesignedLogoY));
        // The logo's centre hangs 1.3 below the group, so at the designed height it sits at 4.8 -
        // 1.3 = 3.5.
        logo.Add(Kit.Image(a.Lettered("Ui/logo.png"), "Logo", 0, -1.3f, 0.95f));

        var best = Kit.DigitSet(scene, "best");
        var crown = a.Sprite("Ui/btn_rank.png");
        float[] rowY = [0.95f, -0.3f, -1.55f];
        for (int m = 0; m < 3; m++)
        {
            var btn = root.Add(Kit.Button(a.Lettered($"Ui/btn_mode{m}.png"), "ModeBtn" + m, m == 2 ? 0 : ModeColumnX, rowY[m]));
            btn.AddComponent(new StartMenu { startMng = mng, InstGameObj = templates.GameScene });
            // The third mode has no best-time plate, which is why its button is centred and
            // StartMng receives slots for modes 0 and 1 only.
            if (m == 2) break;
            var plate = root.Add(new Node("BestPlate" + m)
            {
                LocalPosition = new Vector3(1.85f, rowY[m], 0),
                Shape = new Shape(new Vector2(1.8f, 0.78f), PlateColor, 0.3f),
            });
            plate.Add(Kit.Image(crown, "Crown", -0.68f, 0.02f, new Vector2(0.38f, 0.38f)));
            // Slot 0 is the units digit at the right end; higher slots step left by one digit
            // width.
            var slots = Kit.Digits(plate, "BestDig", 4, 0.62f, 0, 0.42f, best);
            if (m == 0) mng.BestDigs0 = slots; else mng.BestDigs1 = slots;
        }

        var menus = root.Add(Kit.Group("StartMenus", 0, ScreenLayout.Current.StartMenusY ?? DesignedMenusY));
        (string Name, string Image, NodeTemplate? Link)[] buttons =
        [
            ("SoundBtn", "btn_sound", null),
            ("HowtoBtn", "btn_howto", templates.HowtoScene),
            ("ClctBtn", "btn_album", templates.ClctScene),
            ("RankBtn", "btn_rank", null),
            ("TarvikBtn", "btn_apps", null),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, image, link) = buttons[i];
            // Five buttons at a 1.2 pitch run from -2.4 to 2.4, centred on the group; adding one
            // means changing both numbers.
            var btn = menus.Add(Kit.Button(Kit.RoundButtonImage(a, image), name, -2.4f + 1.2f * i, 0.55f, 0.95f));
            btn.AddComponent(new StartMenu { startMng = mng, InstGameObj = link });
            if (name == "SoundBtn")
                mng.SoundBtn = btn.Add(Kit.Image(a.Sprite("Ui/sound_off.png"), "SoundOff", 0, 0, 0.95f)).Sprite!;
        }
        AddCornerEntry(root, templates);
        return root;
    }

    const float GearSize = 0.56f;
    /// <summary>
    /// Measured to the gear's centre: 0.42 less half of 0.56 leaves 0.14 between its tap area and
    /// the screen edge.
    /// </summary>
    const float GearMargin = 0.42f;
    static readonly Color32 GearRest = new(196, 170, 156, 255);
    static readonly Color32 GearHeld = new(107, 72, 56, 255);

    /// <summary>
    /// The way to the grown-ups' corner: a small gear in the top right corner of the screen, beside no button
    /// of the title, that opens only when held down.
    /// </summary>
    static void AddCornerEntry(Node root, Templates templates)
    {
        // Until UiMng has a screen size, the designed screen stands in, giving x = 3.2 - 0.42 =
        // 2.78 and y = 4.8 - 0.42 = 4.38.
        float x = (UiMng.scrnWidth > 0 ? UiMng.ViewHalfWidth : Kit.BackdropWidth / 2) - GearMargin;
        float y = (UiMng.scrnHeight > 0 ? UiMng.ViewHalfHeight - UiMng.addTop / 100f : Kit.DesignedTopY) - GearMargin;
        var gear = root.Add(new Node(CornerMng.EntryName)
        {
            LocalPosition = new Vector3(x, y, 0),
            TapArea = new TapArea(new Vector2(GearSize, GearSize)),
        });
        // A cog drawn with shapes: four teeth across, the wheel, and its hole.
        float tooth = GearSize * 0.26f;
        // CornerEntry gets these same Shape objects, so a colour set there shows on the nodes. The
        // hole stays out of the list and keeps its own colour.
        var parts = new List<Shape>
        {
            new(new Vector2(GearSize, tooth), GearRest, tooth * 0.3f),
            new(new Vector2(tooth, GearSize), GearRest, tooth * 0.3f),
            new(new Vector2(GearSize * 0.74f, GearSize * 0.74f), GearRest, GearSize * 0.37f),
        };
        for (int i = 0; i < parts.Count; i++) gear.Add(new Node("GearPart" + i) { Shape = parts[i] });
        gear.Add(new Node("GearHole") { Shape = new Shape(new Vector2(GearSize * 0.3f, GearSize * 0.3f), new Color32(255, 248, 240, 235), GearSize * 0.15f) });
        gear.AddComponent(new CornerEntry { Corner = templates.CornerScene, Parts = [.. parts], Rest = GearRest, Held = GearHeld });
    }
}
