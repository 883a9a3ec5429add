/*
 * Checks what a tap on one card, a matching pair and a mismatch do over time, counting frames so
 * that each change is pinned to the frame it falls on. Each test starts a match, taps cards, runs
 * to one frame before an expected change, asserts the old state, then runs one more frame and
 * asserts the new one. Progress is read from the static fields of GmMng and CmnMng, so the tests
 * share a collection, which keeps them from running in parallel. In the pair and mismatch tests t
 * = 0 is the end of the second flip, 0.8 s after the second tap.
 */
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Game;

/// <summary>The timelines of a pair attempt, checked frame by frame on virtual time.</summary>
[Collection(AppCollection.Name)]
public sealed class PairAttemptTests
{
    /// <summary>
    /// Compares with the catalogue entry for the card's own number, so a card showing its back or
    /// another card's picture gives false.
    /// </summary>
    static bool ShowsPicture(Node card) => card.Sprite!.Sprite == DataMng.clctCards[Play.No(card)];

    [Fact]
    public void A_tapped_card_swaps_its_picture_edge_on_at_0_4_s_and_is_open_at_0_8_s()
    {
        using var app = Play.StartMatch(0);
        var card = Play.Cards(app)[0];
        // Taken before the tap, because the list may already hold sounds from the start of the
        // match.
        int sounds = app.Audio.Plays.Count;
        app.Tap(card);
        Assert.False(card.TapArea!.Enabled);
        Assert.Equal(sounds + 1, app.Audio.Plays.Count);

        // Stopping one frame short proves that the swap is not early; the next single frame proves
        // that it is not late. The width shrinks to 0 at 0.4 s and grows back to 1 at 0.8 s.
        app.Frames(Play.Frames(0.4) - 1);
        Assert.False(ShowsPicture(card));
        Assert.True(card.LocalScale.X > 0);
        app.Frames(1);
        Assert.True(ShowsPicture(card));
        Assert.Equal(0f, card.LocalScale.X);
        app.Frames(Play.Frames(0.4) - 1);
        Assert.True(card.LocalScale.X < 1);
        app.Frames(1);
        Assert.Equal(1f, card.LocalScale.X);
        Assert.Equal(1, GmMng.OpenCnt);
    }

    [Fact]
    public void A_found_pair_blinks_its_mark_scores_and_stays_open()
    {
        using var app = Play.StartMatch(1);
        var gm = Play.Controller(app);
        var mark = gm.Crcts[0];
        var (a, b) = Play.Pair(app);
        app.Tap(a);
        app.Tap(b);
        // The lock is already set by the second tap, before either picture has turned.
        Assert.True(CmnMng.processFlag);
        app.Frames(Play.Frames(0.8) - 1);
        Assert.False(mark.ActiveSelf);
        app.Frames(1); // t = 0: the second flip ends and the attempt resolves
        Assert.True(mark.ActiveSelf && mark.Sprite!.Enabled);
        Assert.Equal(1, GmMng.FindCnt);
        Assert.Equal("1", DigitCounterTests.Read(gm.FindDigs));
        Assert.Equal(0, GmMng.OpenCnt);

        // The mark blinks in steps of 0.4 s: visible at 0, hidden at 0.4, visible at 0.8 and gone
        // at 1.2. The sprite switch does the blinking, while the node stays active until the end.
        app.Frames(Play.Frames(0.4));
        Assert.False(mark.Sprite!.Enabled);
        app.Frames(Play.Frames(0.4));
        Assert.True(mark.Sprite!.Enabled);
        app.Frames(Play.Frames(0.4) - 1);
        Assert.True(mark.ActiveSelf);
        Assert.True(CmnMng.processFlag);
        app.Frames(1); // t = 1.2
        Assert.False(mark.ActiveSelf);
        // The node is switched off with its sprite left enabled, so the mark is visible at once
        // when it is next activated.
        Assert.True(mark.Sprite!.Enabled);
        Assert.False(CmnMng.processFlag);

        app.Advance(3);
        Assert.True(ShowsPicture(a) && ShowsPicture(b));
        // A card of a found pair stays face up, and a tap on it must not count as the first card
        // of a new attempt.
        app.Tap(a);
        Assert.Equal(0, GmMng.OpenCnt);
    }

    [Fact]
    public void A_mismatch_turns_both_cards_back_and_passes_the_turn_at_1_8_s()
    {
        using var app = Play.StartMatch(2);
        var gm = Play.Controller(app);
        var (a, b) = Play.Mismatch(app);
        app.Tap(a);
        app.Tap(b);
        app.Frames(Play.Frames(0.8)); // t = 0
        Assert.True(gm.Crcts[1].ActiveSelf);
        // The attempt's slots are emptied at t = 0, although both cards stay face up until 1.3 s.
        Assert.Null(GmMng.OpenObj[0]);
        Assert.Equal(0, GmMng.OpenNo[1]);
        int sounds = app.Audio.Plays.Count;

        // The cards rest at full width until 1.0 s, then take 0.3 s to turn edge-on and 0.3 s to
        // open out again: 1.0 + 0.3 + 0.3 = 1.6.
        app.Frames(Play.Frames(1.0));
        Assert.True(ShowsPicture(a) && ShowsPicture(b));
        Assert.Equal(1f, a.LocalScale.X);
        app.Frames(Play.Frames(0.3) - 1);
        Assert.True(ShowsPicture(a));
        app.Frames(1); // t = 1.3: edge-on, back image, return sound
        Assert.False(ShowsPicture(a) || ShowsPicture(b));
        Assert.Equal(sounds + 2, app.Audio.Plays.Count);
        app.Frames(Play.Frames(0.3) - 1);
        Assert.False(a.TapArea!.Enabled);
        Assert.True(CmnMng.processFlag);
        app.Frames(1); // t = 1.6: face down and tappable
        Assert.True(a.TapArea!.Enabled && b.TapArea!.Enabled);
        Assert.False(CmnMng.processFlag);

        // The cards and the lock are free at 1.6 s, but the turn stays with the first bird for
        // another 0.2 s.
        Assert.Equal(0, gm.Turn);
        app.Frames(Play.Frames(0.2) - 1);
        Assert.Equal(0, gm.Turn);
        Assert.Same(gm.BoardText[0], gm.Board.Sprite);
        app.Frames(1); // t = 1.8: the turn passes to the second bird
        Assert.Equal(1, gm.Turn);
        Assert.Same(gm.BoardText[1], gm.Board.Sprite);
        Assert.Same(gm.PiPoSprite[0], gm.PiPoObj[0].Sprite);
        Assert.Same(gm.PiPoSprite[3], gm.PiPoObj[1].Sprite);
    }

    [Fact]
    public void A_found_pair_keeps_the_turn_and_scores_for_the_bird_on_turn()
    {
        using var app = Play.StartMatch(2);
        var gm = Play.Controller(app);
        // The turn passes 0.8 + 1.8 = 2.6 s after the second tap, so settling for 2.7 s ends just
        // beyond it.
        Play.Attempt(app, Play.Mismatch(app), settle: 2.7);
        Assert.Equal(1, gm.Turn);
        Play.Attempt(app, Play.Pair(app));
        Assert.Equal(1, gm.Turn);
        Assert.Equal((0, 1), (GmMng.PiPiCnt, GmMng.PoPoCnt));
    }

    [Fact]
    public void A_third_card_is_refused_while_two_are_open()
    {
        using var app = Play.StartMatch(1);
        var cards = Play.Cards(app);
        app.Tap(cards[0]);
        app.Tap(cards[1]);
        app.Tap(cards[2]);
        Assert.Equal(2, GmMng.OpenCnt);
        // An accepted tap disables the tap area at once, so an enabled area and a full width show
        // that no flip began.
        Assert.True(cards[2].TapArea!.Enabled);
        Assert.Equal(1f, cards[2].LocalScale.X);
    }

    [Fact]
    public void In_the_gap_after_a_turn_change_a_third_card_does_not_register()
    {
        using var app = Play.StartMatch(2);
        var (a, b) = Play.Mismatch(app);
        app.Tap(a);
        app.Tap(b);
        // The returned cards free the lock at 1.6 s; the turn change frees it again at 1.8 s.
        app.Frames(Play.Frames(0.8 + 1.6));
        // The two returned cards are tappable again at 1.6 s, so they are left out by name to get
        // cards that are new to this attempt.
        var free = Play.Cards(app).Where(c => c.TapArea!.Enabled && c != a && c != b).ToArray();
        app.Tap(free[0]);
        app.Tap(free[1]);
        Assert.Equal(2, GmMng.OpenCnt);
        app.Advance(0.2);
        // The turn change has cleared the lock while two cards are still open, so the refusal of
        // the third card cannot rest on the lock.
        Assert.False(CmnMng.processFlag);
        app.Tap(free[2]);
        Assert.Equal(2, GmMng.OpenCnt);
        Assert.True(free[2].TapArea!.Enabled);
        Assert.DoesNotContain(free[2], GmMng.OpenObj);
    }

    [Fact]
    public void Both_cards_tapped_quickly_resolve_once_from_the_second()
    {
        using var app = Play.StartMatch(0);
        var gm = Play.Controller(app);
        var (a, b) = Play.Pair(app);
        app.Tap(a);
        app.Tap(b);
        app.Advance(1.0);
        Assert.Equal(1, GmMng.FindCnt);
        // The first card's flip could also reach the resolve step; the extra time would reveal a
        // second score.
        app.Advance(3);
        Assert.Equal(1, GmMng.FindCnt);
        Assert.False(gm.Crcts[0].ActiveSelf);
    }
}
