using PipiPopo.Framework;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Game;

/// <summary>
/// Evaluates a cleared match as the result screen is created: album entries and the best time in the
/// one-player modes, both players' counts in the two-player mode; restarts the music when the screen goes.
/// </summary>
public sealed class ResultMng : Component
{
    public const float MaxScr = 9999f;
    const float DigitMove = 0.17f;

    public SpriteSlot IndexText = null!;
    public Sprite[] Texts = [];
    public Node[] ScrBoards = [];
    public Node PiPo = null!;
    public SpriteSlot NewRec = null!;
    public SpriteSlot[] BestDigs = [];
    public SpriteSlot[] ScrDigs = [];
    public Node PiPiDigObj = null!;
    public Node PoPoDigObj = null!;
    public SpriteSlot[] PiPiDigs = [];
    public SpriteSlot[] PoPoDigs = [];

    float Best;
    float Scr;

    public bool IsNewRecord => NewRec.Enabled;

    public override void Awake()
    {
        var store = Services.Settings;
        PiPo.SetActive(true);
        if (GmMng.StgNo != 2) ClctCtr();

        if (GmMng.StgNo == 2)
        {
            IndexText.Sprite = Texts[1];
            if (GmMng.PiPiCnt >= 10) PiPiDigObj.LocalPosition.X += DigitMove;
            if (GmMng.PoPoCnt >= 10) PoPoDigObj.LocalPosition.X += DigitMove;
            Functions.DispNumber(GmMng.PiPiCnt, 2, PiPiDigs, null, UiMng.gameNums);
            Functions.DispNumber(GmMng.PoPoCnt, 2, PoPoDigs, null, UiMng.gameNums);
            ScrBoards[1].SetActive(true);
        }
        else
        {
            IndexText.Sprite = Texts[0];
            Scr = Cap(GmMng.ScrTime);
            string key = Keys.BestScrKey(GmMng.StgNo);
            Best = store.GetFloat(key);
            if (Scr < Best)
            {
                NewRec.Enabled = true;
                Best = Scr;
                store.SetFloat(key, Scr);
                RankingMng.ReportScore(Milliseconds(Scr), GmMng.StgNo);
                Scene.Find("StartScene(Clone)")?.SendMessage("BestCtr");
            }
            else
            {
                Best = store.GetFloat(key);
            }
            Functions.DispNumber((int)Best, 4, BestDigs, null, UiMng.bestNums);
            Functions.DispNumber((int)Scr, 4, ScrDigs, null, UiMng.rsltNums);
            ScrBoards[0].SetActive(true);
        }

        // The jingle is music: it sounds when the music is on, as loud as the music.
        if (store.GetInt(Keys.BgmFlag) == 0)
        {
            Node.Audio!.Volume = Prefs.MusicVolume;
            Node.Audio.Play();
        }
        Tarvik.mng?.RequestReview();
        CmnMng.processFlag = false;
    }

    /// <summary>A time above the cap, or one that is not a number, counts as the cap.</summary>
    public static float Cap(float time) => float.IsNaN(time) || time > MaxScr ? MaxScr : time;

    /// <summary>Whole milliseconds of a time, from the single-precision product, rounded down.</summary>
    public static long Milliseconds(float seconds)
    {
        float product = seconds * 1000f;
        return (long)MathF.Floor(product);
    }

    void ClctCtr()
    {
        var store = Services.Settings;
        foreach (int k in GmMng.CardBox) store.SetInt(Keys.ClctCardKey(k), 1);
    }

    public override void OnDestroy()
    {
        var bgm = DataMng.mainBgm;
        bgm.Stop();
        if (Services.Settings.GetInt(Keys.BgmFlag) == 0)
        {
            bgm.Volume = 1.0f * Prefs.MusicVolume;
            bgm.Play();
        }
    }
}
