using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Game;

/// <summary>
/// One card: takes the tap that turns it up, registers itself in the open-card registry, flips with a
/// horizontal squeeze (picture swapped edge-on) and hands the second card of an attempt to the controller.
/// </summary>
public sealed class CardMng : Component, ITapHandler
{
    const float ReturnDelay = 1.0f;
    const float ReturnHalf = 0.3f;

    public int No;
    public GmMng gmMng = null!;

    readonly float t = 0.4f;
    SpriteSlot sr = null!;
    Sprite? sp;
    AudioSource se = null!;

    public override void Awake()
    {
        sr = Node.Sprite!;
        sp = sr.Sprite;
        se = Node.Audio!;
    }

    public void OnTap()
    {
        if (CmnMng.processFlag) return;
        // The registry has two slots. In the two-player mode the turn change frees the lock a moment after the
        // returned cards have, so a third card could be tapped before the attempt resolves: refuse it like a
        // locked tap.
        if (GmMng.OpenCnt >= 2) return;
        Node.TapArea!.Enabled = false;
        if (GmMng.OpenCnt == 1) CmnMng.processFlag = true;
        TurnOver();
    }

    void TurnOver()
    {
        GmMng.OpenNo[GmMng.OpenCnt] = No;
        GmMng.OpenObj[GmMng.OpenCnt] = Node;
        GmMng.OpenCnt++;
        se.Play();
        Tween.ScaleX(Node, 0f, t).OnComplete(TurnOverRoute);
    }

    void TurnOverRoute()
    {
        sr.Sprite = DataMng.clctCards[No];
        Tween.ScaleX(Node, 1f, t).OnComplete(TurnOverEnd);
    }

    void TurnOverEnd()
    {
        if (GmMng.OpenCnt == 2 && GmMng.OpenObj[1] == Node) gmMng.OpenCtr();
    }

    /// <summary>Turns the card face down after a pause; called by the controller on a mismatch.</summary>
    public void ReturnOver() => Tween.ScaleX(Node, 0f, ReturnHalf).Delay(ReturnDelay).OnComplete(ReturnOverRoute);

    void ReturnOverRoute()
    {
        sr.Sprite = sp;
        se.Play();
        Tween.ScaleX(Node, 1f, ReturnHalf).OnComplete(ReturnOverEnd);
    }

    void ReturnOverEnd()
    {
        Node.TapArea!.Enabled = true;
        CmnMng.processFlag = false;
    }
}
