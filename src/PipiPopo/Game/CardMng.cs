using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Game;

/// <summary>
/// One card: takes the tap that turns it up, registers itself in the open-card registry, flips with a
/// horizontal squeeze (picture swapped edge-on) and hands the second card of an attempt to the controller. In
/// calm mode the card does not squeeze: the two pictures cross-fade over the same two halves, the picture
/// swapped at the same moment, so every timing of the match stays.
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
    // Calm mode's cross-fade: the picture the card is leaving or coming to, drawn over it; made when first needed.
    Node? fade;
    bool calm;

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
        Sound();
        calm = Prefs.Calm;
        FirstHalf(DataMng.clctCards[No], t).OnComplete(TurnOverRoute);
    }

    void TurnOverRoute()
    {
        var back = sr.Sprite;
        sr.Sprite = DataMng.clctCards[No];
        SecondHalf(back, t).OnComplete(TurnOverEnd);
    }

    void TurnOverEnd()
    {
        EndFade();
        if (GmMng.OpenCnt == 2 && GmMng.OpenObj[1] == Node) gmMng.OpenCtr();
    }

    /// <summary>Turns the card face down after a pause; called by the controller on a mismatch.</summary>
    public void ReturnOver()
    {
        calm = Prefs.Calm;
        FirstHalf(sp, ReturnHalf).Delay(ReturnDelay).OnComplete(ReturnOverRoute);
    }

    void ReturnOverRoute()
    {
        var picture = sr.Sprite;
        sr.Sprite = sp;
        Sound();
        SecondHalf(picture, ReturnHalf).OnComplete(ReturnOverEnd);
    }

    void ReturnOverEnd()
    {
        EndFade();
        Node.TapArea!.Enabled = true;
        CmnMng.processFlag = false;
    }

    void Sound()
    {
        if (!Prefs.EffectsOn) return;
        se.Volume = Prefs.EffectsVolume;
        se.Play();
    }

    /// <summary>To edge-on; calm: the coming picture fades in to half over the card.</summary>
    Tween FirstHalf(Sprite? coming, float seconds)
    {
        if (!calm) return Tween.ScaleX(Node, 0f, seconds);
        var slot = FadeSlot(coming);
        return Tween.Value(Node, 0f, 0.5f, seconds).OnUpdate(a => slot.Color = Color32.White.WithAlpha((byte)(255 * a)));
    }

    /// <summary>From edge-on; calm: the picture left behind, now over the card at half, fades out.</summary>
    Tween SecondHalf(Sprite? leaving, float seconds)
    {
        if (!calm) return Tween.ScaleX(Node, 1f, seconds);
        var slot = FadeSlot(leaving);
        slot.Color = Color32.White.WithAlpha(128);
        return Tween.Value(Node, 0.5f, 0f, seconds).OnUpdate(a => slot.Color = Color32.White.WithAlpha((byte)(255 * a)));
    }

    SpriteSlot FadeSlot(Sprite? picture)
    {
        fade ??= Node.Add(new Node("CardFade") { Sprite = new SpriteSlot(null, sr.Size) });
        var slot = fade.Sprite!;
        slot.Sprite = picture;
        slot.Size = sr.Size;
        slot.Color = Color32.White.WithAlpha(0);
        slot.Enabled = true;
        return slot;
    }

    void EndFade()
    {
        if (fade is not null) fade.Sprite!.Enabled = false;
    }
}
