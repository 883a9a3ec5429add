/*
 * Runs one match from deal to result. Awake deals and starts the clock; from then on CardMng
 * records tapped cards in the static OpenNo and OpenObj and calls OpenCtr once the second flip
 * ends. OpenCtr starts the mark sequence and, on a mismatch, turns the cards back and passes the
 * turn in two-player mode. The sequence that scores the last pair starts the clearing one, which
 * replaces this screen with the result. CmnMng.processFlag, set by the second tap, holds off
 * further taps until a branch releases it.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Game;

/// <summary>
/// The match controller on the game screen's root: deals, runs the clock, counts pairs, resolves pair attempts,
/// passes the turn in the two-player mode and hands a cleared match to the result screen.
/// </summary>
public sealed class GmMng : Component
{
    internal const float DuoCardScale = 0.9f;
    const float DigitMove = 0.17f;
    const float BgmVolume = 0.6f;
    const float BlinkStep = 0.4f;
    /// <summary>
    /// Longer than a mismatched card's way back in CardMng: 1.0 s pause plus two halves of 0.3 s,
    /// 1.6 s in all.
    /// </summary>
    const float TurnChangeDelay = 1.8f;
    const float ClearFade = 1.5f;
    const float ClearWait = 2.0f;

    // ── the match state: outlives the game screen; the result and the share read it ──
    public static int StgNo;
    public static int FindCnt;
    public static float ScrTime;
    public static int PiPiCnt;
    public static int PoPoCnt;
    public static int OpenCnt;
    public static int[] OpenNo = new int[2];
    public static Node?[] OpenObj = new Node?[2];
    public static bool startFlag;
    /// <summary>
    /// Picture number of each dealt card, so every picture stands in it twice; ResultMng reads it
    /// to fill the album.
    /// </summary>
    public static int[] CardBox = [];

    // ── design data, set by the game screen template ──
    public NodeTemplate ResultScene = null!;
    public Sprite[] Backgrounds = [];
    public Node[] BtmMenus = [];
    public Node CardObj = null!;
    public Node[] Cards = [];
    public Node[] Crcts = [];
    public SpriteSlot[] TimeDigs = [];
    public SpriteSlot[] FindDigs = [];
    public SpriteSlot[] PiPoObj = [];
    public Sprite[] PiPoSprite = [];
    public Node PiPiDigObj = null!;
    public Node PoPoDigObj = null!;
    public SpriteSlot[] PiPiDigs = [];
    public SpriteSlot[] PoPoDigs = [];
    public SpriteSlot Board = null!;
    public Sprite[] BoardText = [];

    /// <summary>
    /// 0 while PiPiCnt scores, 1 while PoPoCnt does; only a mismatch changes it, so a player who
    /// finds a pair goes on.
    /// </summary>
    int TurnCnt;
    bool piMoveFlag, poMoveFlag;
    int[] CardNo = [];
    int CardCnt;

    public int Turn => TurnCnt;
    public int CardCount => CardCnt;

    public override void Awake() => Deal();

    void Deal()
    {
        var random = Services.Random;
        OpenCnt = 0;
        startFlag = false;
        piMoveFlag = poMoveFlag = false;

        Node.Sprite!.Sprite = Backgrounds[random.Range(0, Backgrounds.Length)];
        if (MusicOn) DataMng.mainBgm.Volume = BgmVolume * Prefs.MusicVolume;

        // Mode 2 is the two-player game with 36 cards; mode 0 deals 8 cards and any other value
        // 16.
        if (StgNo == 2)
        {
            CardCnt = 36;
            CardObj.LocalScale = new Vector3(DuoCardScale, DuoCardScale, 1);
            PiPiCnt = PoPoCnt = 0;
            TurnCnt = 0;
            BtmMenus[1].SetActive(true);
        }
        else
        {
            BtmMenus[0].SetActive(true);
            CardCnt = StgNo == 0 ? 8 : 16;
            FindCnt = 0;
            ScrTime = 0;
        }

        // The catalogue order is shuffled in place and carries over into the next match.
        CardNo = DataMng.cardNo;
        int n = CardNo.Length;
        // The partner is drawn from the later places only, so the loop ends one short of the last
        // place, which has none after it.
        for (int i = 0; i < n - 1; i++) Swap(CardNo, i, random.Range(i + 1, n));

        CardBox = new int[CardCnt];
        // Rounding i down to even gives neighbours the same picture: places 0 and 1 take
        // CardNo[0], 2 and 3 take CardNo[2]. The next loop then scatters the pairs.
        for (int i = 0; i < CardCnt; i++) CardBox[i] = CardNo[i - i % 2];
        for (int i = 0; i < CardCnt - 1; i++) Swap(CardBox, i, random.Range(i + 1, CardCnt));

        for (int i = 0; i < CardCnt; i++)
        {
            Cards[i].Get<CardMng>().No = CardBox[i];
            Cards[i].SetActive(true);
        }
        FindCtr();
        startFlag = true;
    }

    static void Swap(int[] a, int i, int j) => (a[i], a[j]) = (a[j], a[i]);

    bool MusicOn => Services.Settings.GetInt(Keys.BgmFlag) == 0;

    void FindCtr()
    {
        if (StgNo == 2)
        {
            // A second digit makes the number wider, so it is shifted once. The flag is needed
            // because the count can stay at 10 while the other player's pairs bring further calls.
            if (PiPiCnt == 10 && !piMoveFlag) { PiPiDigObj.LocalPosition.X += DigitMove; piMoveFlag = true; }
            if (PoPoCnt == 10 && !poMoveFlag) { PoPoDigObj.LocalPosition.X += DigitMove; poMoveFlag = true; }
            Functions.DispNumber(PiPiCnt, 2, PiPiDigs, null, UiMng.gameNums);
            Functions.DispNumber(PoPoCnt, 2, PoPoDigs, null, UiMng.gameNums);
        }
        else
        {
            // One digit is enough: 16 cards hold 8 pairs at most.
            Functions.DispNumber(FindCnt, 1, FindDigs, null, UiMng.gameNums);
        }
    }

    public override void Update(float deltaTime)
    {
        if (!startFlag) return;
        ScrTime += deltaTime;
        Functions.DispNumberZero((int)ScrTime, 4, TimeDigs, null, UiMng.gameNums);
    }

    /// <summary>Between the clock's whole seconds nothing changes on the board until a tap.</summary>
    public override double QuietSeconds => startFlag ? Math.Max(0, Math.Floor(ScrTime) + 1 - ScrTime) : double.PositiveInfinity;

    /// <summary>Resolves the current pair attempt; the second open card calls it when its flip ends.</summary>
    public void OpenCtr()
    {
        bool match = OpenNo[0] == OpenNo[1];
        StartSequence(CrctBlink(match ? 0 : 1));
        if (!match)
        {
            OpenObj[0]!.Get<CardMng>().ReturnOver();
            OpenObj[1]!.Get<CardMng>().ReturnOver();
            // Both cards must have been told to return before the registry lets go of them.
            OpenObj[0] = OpenObj[1] = null;
            OpenNo[0] = OpenNo[1] = 0;
            if (StgNo == 2) StartSequence(ChangeTurn());
        }
        // Until this is zero again CardMng refuses every tap, even with the lock released.
        OpenCnt = 0;
    }

    IEnumerator<Wait> CrctBlink(int no)
    {
        var mark = Crcts[no];
        var slot = mark.Sprite!;
        mark.SetActive(true);
        if (no == 0)
        {
            if (StgNo == 2)
            {
                if (TurnCnt == 1) PoPoCnt++;
                else PiPiCnt++;
            }
            FindCnt++;
            FindCtr();
        }
        // Calm mode: the mark shows steady for the blink's whole time.
        bool calm = Prefs.Calm;
        yield return Wait.Seconds(BlinkStep);
        if (!calm) slot.Enabled = false;
        yield return Wait.Seconds(BlinkStep);
        slot.Enabled = true;
        yield return Wait.Seconds(BlinkStep);
        slot.Enabled = false;
        mark.SetActive(false);
        // Switched on again once the node is inactive, so the next showing of this mark starts
        // visible.
        slot.Enabled = true;
        // After a mismatch the lock is not released here: ReturnOverEnd in CardMng does that, and
        // ChangeTurn too in two-player mode.
        if (no == 1) yield break;

        // Half the cards is the number of pairs, such as 18 for 36 cards. On completion the lock
        // stays held until ResultMng releases it.
        bool complete = StgNo == 2 ? PiPiCnt + PoPoCnt == CardCnt / 2 : FindCnt == CardCnt / 2;
        if (complete) StartSequence(ClearCtr());
        else CmnMng.processFlag = false;
    }

    IEnumerator<Wait> ChangeTurn()
    {
        yield return Wait.Seconds(TurnChangeDelay);
        if (TurnCnt == 1)
        {
            TurnCnt = 0;
            PiPoObj[0].Sprite = PiPoSprite[2];
            PiPoObj[1].Sprite = PiPoSprite[1];
            Board.Sprite = BoardText[0];
        }
        else
        {
            TurnCnt = 1;
            PiPoObj[0].Sprite = PiPoSprite[0];
            PiPoObj[1].Sprite = PiPoSprite[3];
            Board.Sprite = BoardText[1];
        }
        CmnMng.processFlag = false;
    }

    IEnumerator<Wait> ClearCtr()
    {
        // Stops the clock and also makes Back do nothing, so a cleared match can't be left before
        // its result appears.
        startFlag = false;
        Tween.Volume(DataMng.mainBgmObj, 0f, ClearFade);
        // Half a second longer than the fade, so the music is silent before the result screen
        // plays its jingle.
        yield return Wait.Seconds(ClearWait);
        Scene.Instantiate(ResultScene);
        Scene.Destroy(Node);
    }

    /// <summary>The game screen's back button: ends a running match without a result.</summary>
    internal void Back(Node screen)
    {
        if (!startFlag) return;
        if (MusicOn) DataMng.mainBgm.Volume = 1.0f * Prefs.MusicVolume;
        // The lock is static and would outlast this screen if the player left in the middle of an
        // attempt.
        CmnMng.processFlag = false;
        Scene.Destroy(screen);
    }

    internal static void ResetStatics()
    {
        StgNo = FindCnt = PiPiCnt = PoPoCnt = OpenCnt = 0;
        ScrTime = 0;
        OpenNo = new int[2];
        OpenObj = new Node?[2];
        startFlag = false;
        CardBox = [];
    }
}
