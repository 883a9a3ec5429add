/*
 * Build puts together the whole result node tree and then wires it: a ResultMng on the root
 * receives the boards, headings, bird and digit slots, and a ResultMenu on each button receives
 * the root and an optional link. Both boards, the bird and the share badge leave here switched
 * off, and the record mark is disabled, so no score shows until a board is switched on. Templates
 * runs Build through its ResultScene entry.
 */
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo.Design;

/// <summary>The result screen: heading, the birds, the one- and two-player boards and five buttons.</summary>
internal static class ResultSceneDesign
{
    const float BoardY = 0.55f;
    const float ButtonsY = -2.05f;
    /// <summary>The result draws above the game screen it replaces.</summary>
    const int AboveGameLayer = 20;

    public static Node Build(Scene scene, Templates templates)
    {
        var a = scene.Assets;
        var root = Kit.Screen("ResultScene", a.Sprite("Ui/bg_result.png"), AboveGameLayer);
        root.Audio = new AudioSource(a.Clip("Audio/jingle.wav"));

        var top = root.Add(Kit.Group("ResultTop", 0, ScreenLayout.Current.ResultTopY ?? Kit.DesignedTopY));
        var heading = top.Add(Kit.Image(a.Lettered("Ui/result_title_solo.png"), "IndexText", 0, -0.62f, 0.9f));
        var pipo = root.Add(Kit.Image(a.Sprite("Ui/pipo.png"), "PiPo", 0, 2.72f, 0.9f));
        pipo.SetActive(false);

        var solo = root.Add(Kit.Image(a.Lettered("Ui/result_board_solo.png"), "ScrBoard0", 0, BoardY));
        var scr = Kit.Digits(solo, "ScrDig", 4, 0.75f, 0.67f, 0.56f, UiMng.rsltNums);
        var best = Kit.Digits(solo, "BestDig", 4, 0.75f, -0.57f, 0.56f, UiMng.bestNums);
        var newRec = solo.Add(Kit.Image(a.Lettered("Ui/new_record.png"), "NewRec", 1.75f, 1.3f, 0.62f));
        // Only the sprite is disabled, not its node, because ResultMng is handed the Sprite and
        // not the node.
        newRec.Sprite!.Enabled = false;
        solo.SetActive(false);

        var duo = root.Add(Kit.Image(a.Lettered("Ui/result_board_duo.png"), "ScrBoard1", 0, BoardY));
        var game = UiMng.gameNums;
        // Each bird's two digits hang in a group of their own; ResultMng gets the group as well as
        // the slots, so a pair can be moved or hidden as one.
        var pipiObj = duo.Add(Kit.Group("PiPiDigObj", -0.2f, 0.67f));
        var pipiDigs = Kit.Digits(pipiObj, "PiPiDig", 2, 0.2f, 0, 0.56f, game);
        var popoObj = duo.Add(Kit.Group("PoPoDigObj", -0.2f, -0.57f));
        var popoDigs = Kit.Digits(popoObj, "PoPoDig", 2, 0.2f, 0, 0.56f, game);
        duo.SetActive(false);

        // On tall screens the buttons go down with the other screens' bars, never above their designed place.
        float buttonsY = MathF.Min(ButtonsY, (ScreenLayout.Current.GameMenusY ?? Kit.DesignedMenusY) + 1.2f);
        // The badge follows the button row, 1.3 below it. With GameMenusY at -5 the row is at
        // min(-2.05, -3.8) = -3.8 and the badge at -5.1; from -3.25 upwards the row stays at
        // -2.05.
        var badge = root.Add(Kit.Image(a.Lettered("Ui/share_badge.png"), "ShareBadge", 0, buttonsY - 1.3f, 0.62f));
        badge.SetActive(false);

        (string Name, string Image)[] buttons =
            [("BackBtn", "btn_back"), ("ClctBtn", "btn_album"), ("RankBtn", "btn_rank"), ("ShareBtn", "btn_share"), ("TarvikBtn", "btn_apps")];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, image) = buttons[i];
            var btn = root.Add(Kit.Button(Kit.RoundButtonImage(a, image), name, -2.4f + 1.2f * i, buttonsY, 0.92f));
            // The album button links to a template and the share button to the badge node already
            // in this tree; the other three carry an empty link.
            Link link = name switch { "ClctBtn" => templates.ClctScene, "ShareBtn" => badge, _ => default };
            btn.AddComponent(new ResultMenu { ResultScene = root, InstGameObj = link });
        }

        // Texts and ScrBoards share one order, solo at index 0 and duo at index 1, so reorder them
        // together.
        root.AddComponent(new ResultMng
        {
            IndexText = heading.Sprite!,
            Texts = [a.Lettered("Ui/result_title_solo.png"), a.Lettered("Ui/result_title_duo.png")],
            ScrBoards = [solo, duo],
            PiPo = pipo,
            NewRec = newRec.Sprite!,
            BestDigs = best,
            ScrDigs = scr,
            PiPiDigObj = pipiObj,
            PoPoDigObj = popoObj,
            PiPiDigs = pipiDigs,
            PoPoDigs = popoDigs,
        });
        return root;
    }
}
