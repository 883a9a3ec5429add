using System.Numerics;
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Design;

/// <summary>The game screen: board, 36 cards laid out for the mode about to be dealt, marks, bars and back button.</summary>
internal static class GameSceneDesign
{
    public const int CardNodes = 36;
    const float CardAspect = 4f / 3f;
    // The card fit below is tuned by eye, not derived:
    /// <summary>Air between the board's top row and the screen's top edge (less the inset).</summary>
    const float TopMargin = 0.15f;
    /// <summary>Room kept above the bar's centre: the solo bar, and the duo bar with its turn board on top.</summary>
    const float SoloBarClearance = 0.6f, DuoBarClearance = 1.05f;
    /// <summary>Widest the board may grow: the 6.4-unit screen less a margin either side.</summary>
    const float MaxBoardWidth = 6.1f;
    /// <summary>Cards grow or shrink at most this far from their designed size, so they never look odd.</summary>
    const float MinFit = 0.5f, MaxFit = 1.5f;
    // The bars are laid out at 5.2 units wide (1280 image pixels) and drawn a little smaller beside the back button.
    static readonly Vector2 BarSize = new(5.2f, 0.8125f);
    const float BarScale = 0.96f;
    const float BarX = 0.6f;

    /// <summary>Columns, rows, card width and the gap between cards, in the card container's units.</summary>
    static (int Cols, int Rows, float Width, float Gap) Grid(int mode) => mode switch
    {
        0 => (2, 4, 1.32f, 0.16f),
        1 => (4, 4, 1.32f, 0.14f),
        _ => (6, 6, 0.92f, 0.08f),
    };

    public static Node Build(Scene scene, Templates templates)
    {
        var a = scene.Assets;
        var digits = Kit.DigitSet(scene, "game");
        var background = a.Series("Ui/bg_", 3);
        var cardBack = a.Sprite("Ui/card_back.png");
        var cardSound = a.Clip("Audio/card.wav");

        var root = Kit.Screen("GameScene", background[0]);
        var gm = root.AddComponent(new GmMng { ResultScene = templates.ResultScene, Backgrounds = background });

        float menusY = ScreenLayout.Current.GameMenusY ?? Kit.DesignedMenusY;
        float top = UiMng.scrnHeight > 0 ? UiMng.ViewHalfHeight - UiMng.addTop / 100f - TopMargin : Kit.DesignedTopY - TopMargin;
        int mode = GmMng.StgNo;
        float bottom = menusY + (mode == 2 ? DuoBarClearance : SoloBarClearance);
        var cardObj = root.Add(Kit.Group("CardObj", 0, (top + bottom) / 2));
        gm.CardObj = cardObj;

        var (cols, rows, width, gap) = Grid(mode);
        float height = width * CardAspect;
        // Tall screens get bigger cards, as far as the width allows.
        // The controller draws the 36-card container smaller, so the fit measures it at that size.
        float containerScale = mode == 2 ? GmMng.DuoCardScale : 1f;
        float gridW = cols * width + (cols - 1) * gap, gridH = rows * height + (rows - 1) * gap;
        float fit = MathF.Min((top - bottom) / (gridH * containerScale), MaxBoardWidth / (gridW * containerScale));
        float k = Math.Clamp(fit, MinFit, MaxFit);
        width *= k; height *= k; gap *= k;
        gridW *= k; gridH *= k;

        gm.Cards = new Node[CardNodes];
        for (int i = 0; i < CardNodes; i++)
        {
            int c = i % cols, r = i / cols % rows;
            var card = cardObj.Add(new Node("Card" + i)
            {
                LocalPosition = new Vector3(-gridW / 2 + width / 2 + c * (width + gap), gridH / 2 - height / 2 - r * (height + gap), 0),
                Sprite = new SpriteSlot(cardBack, new Vector2(width, height)),
                TapArea = new TapArea(new Vector2(width, height)),
                Audio = new AudioSource(cardSound),
            });
            card.AddComponent(new CardMng { gmMng = gm });
            card.SetActive(false);
            gm.Cards[i] = card;
        }

        float markSize = MathF.Min(3.2f, gridW * containerScale);
        gm.Crcts = new Node[2];
        string[] marks = ["Ui/mark_found.png", "Ui/mark_miss.png"];
        for (int i = 0; i < 2; i++)
        {
            var mark = root.Add(Kit.Image(a.Sprite(marks[i]), "Crct" + i, 0, cardObj.LocalPosition.Y, new Vector2(markSize, markSize)));
            mark.SetActive(false);
            gm.Crcts[i] = mark;
        }

        var menus = root.Add(Kit.Group("GameMenus", 0, menusY));
        var back = menus.Add(Kit.Button(a.Sprite("Ui/btn_back.png"), "BackBtn", -2.6f, 0, 0.72f));
        back.AddComponent(new GmMenu { InstGameObj = root });

        gm.BtmMenus = [BuildSoloBar(scene, menus, gm, digits), BuildDuoBar(scene, menus, gm, digits)];
        return root;
    }

    static Node BuildSoloBar(Scene scene, Node menus, GmMng gm, Sprite[] digits)
    {
        var bar = menus.Add(Kit.Image(scene.Assets.Sprite("Ui/bar_solo.png"), "BtmMenu0", BarX, 0, BarSize));
        bar.LocalScale = new Vector3(BarScale, BarScale, 1);
        gm.TimeDigs = Kit.Digits(bar, "TimeDig", 4, -0.75f, 0, 0.455f, digits);
        gm.FindDigs = Kit.Digits(bar, "FindDig", 1, 2.16f, 0, 0.455f, digits);
        bar.SetActive(false);
        return bar;
    }

    static Node BuildDuoBar(Scene scene, Node menus, GmMng gm, Sprite[] digits)
    {
        var a = scene.Assets;
        var bar = menus.Add(Kit.Image(a.Sprite("Ui/bar_duo.png"), "BtmMenu1", BarX, 0, BarSize));
        bar.LocalScale = new Vector3(BarScale, BarScale, 1);
        gm.PiPoSprite =
        [
            a.Sprite("Ui/bird_pipi_wait.png"), a.Sprite("Ui/bird_popo_wait.png"),
            a.Sprite("Ui/bird_pipi_turn.png"), a.Sprite("Ui/bird_popo_turn.png"),
        ];
        var pipi = bar.Add(Kit.Image(gm.PiPoSprite[2], "PiPi", -2.11f, 0.08f, new Vector2(0.85f, 0.85f)));
        var popo = bar.Add(Kit.Image(gm.PiPoSprite[1], "PoPo", 0.49f, 0.08f, new Vector2(0.85f, 0.85f)));
        gm.PiPoObj = [pipi.Sprite!, popo.Sprite!];

        gm.PiPiDigObj = bar.Add(Kit.Group("PiPiDigObj", -1.52f, 0));
        gm.PiPiDigs = Kit.Digits(gm.PiPiDigObj, "PiPiDig", 2, 0.2f, 0, 0.455f, digits);
        gm.PoPoDigObj = bar.Add(Kit.Group("PoPoDigObj", 1.08f, 0));
        gm.PoPoDigs = Kit.Digits(gm.PoPoDigObj, "PoPoDig", 2, 0.2f, 0, 0.455f, digits);

        gm.BoardText = [a.Lettered("Ui/board_turn_pipi.png"), a.Lettered("Ui/board_turn_popo.png")];
        var board = bar.Add(Kit.Image(gm.BoardText[0], "Board", 0f, 0.8f, new Vector2(1.9f, 0.51f)));
        gm.Board = board.Sprite!;
        bar.SetActive(false);
        return bar;
    }
}
