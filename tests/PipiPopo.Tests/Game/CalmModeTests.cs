/*
 * Plays matches in a headless app with reduced motion chosen, and steps it frame by frame to
 * compare card scale, picture, fade strength and tap areas with the expected times. Calm boots the
 * app and enters a mode; each test then taps cards and counts frames from that tap. Game state is
 * read from static members such as DataMng, GmMng and Prefs, so only one app may run at a time,
 * and the shared xUnit collection keeps these tests from running side by side.
 */
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Game;

/// <summary>Calm mode on virtual time: no squeeze and no blinking, and every timing of the match as it was.</summary>
[Collection(AppCollection.Name)]
public sealed class CalmModeTests
{
    static bool ShowsPicture(Node card) => card.Sprite!.Sprite == DataMng.clctCards[Play.No(card)];

    /// <summary>The picture drawn over the card in its cross-fade, and how strongly; 0 when none.</summary>
    static int FadeAlpha(Node card) => card.Find("CardFade") is { Sprite: { Enabled: true } s } ? s.Color.A : 0;

    /// <summary>
    /// The setting is stored before boot so that start-up reads it, while the desktop's wish is set
    /// on the running app, before the match opens. A null desktop stands for a desktop that states
    /// no preference.
    /// </summary>
    static HeadlessApp Calm(int mode, string setting = "true", bool? desktop = null)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.ReducedMotion, setting);
        var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store, Seed = 7 });
        app.Motion.ReducedMotion = desktop;
        app.Tap("ModeBtn" + mode);
        return app;
    }

    [Fact]
    public void A_card_turns_up_in_a_cross_fade_with_the_picture_swapped_at_0_4_s_and_open_at_0_8_s()
    {
        using var app = Calm(0);
        var card = Play.Cards(app)[0];
        app.Tap(card);
        var seen = new List<int>();
        // The loop stops one frame short of 0.4 s, so the single frame after it lands exactly on
        // the swap; the second half is counted the same way towards 0.8 s.
        for (int f = 1; f < Play.Frames(0.4); f++)
        {
            app.Frames(1);
            Assert.Equal(1f, card.LocalScale.X);
            Assert.False(ShowsPicture(card));
            seen.Add(FadeAlpha(card));
        }
        app.Frames(1); // t = 0.4: the picture is the card's, the back fades over it
        Assert.True(ShowsPicture(card));
        Assert.Equal(1f, card.LocalScale.X);
        Assert.InRange(FadeAlpha(card), 100, 140);
        for (int f = 1; f < Play.Frames(0.4); f++)
        {
            app.Frames(1);
            seen.Add(FadeAlpha(card));
        }
        app.Frames(1); // t = 0.8: open, nothing over it
        Assert.Equal(0, FadeAlpha(card));
        Assert.Equal(1, GmMng.OpenCnt);
        // Up to half, then down again: a cross-fade, never a jump.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => Math.Abs(p.First - p.Second) <= 12));
        // The peak is about half of 255, since the picture and the back are mixed evenly at the
        // swap. The swap frame itself is not in the list, so the pair around it spans two frames
        // and must still stay within 12.
        Assert.InRange(seen.Max(), 110, 128);
    }

    [Fact]
    public void A_mismatch_fades_back_at_the_same_times_and_the_mark_shows_steady()
    {
        using var app = Calm(2);
        var gm = Play.Controller(app);
        var mark = gm.Crcts[1];
        var (a, b) = Play.Mismatch(app);
        app.Tap(a);
        app.Tap(b);
        // Both cards were tapped at the same moment and take 0.8 s to open, so the times below
        // count from the moment both are open.
        app.Frames(Play.Frames(0.8)); // t = 0
        Assert.True(mark.ActiveSelf && mark.Sprite!.Enabled);
        for (int f = 1; f < Play.Frames(1.2); f++)
        {
            app.Frames(1);
            Assert.True(mark.ActiveSelf && mark.Sprite!.Enabled, $"the mark went out at frame {f}");
        }
        app.Frames(1); // t = 1.2: gone, as always
        Assert.False(mark.ActiveSelf);

        // The clock stands at 1.2 s, so this stops one frame before 1.3 s and shows the picture is
        // not swapped early. The step of 0.3 s less one frame does the same for 1.6 s.
        app.Frames(Play.Frames(0.1) - 1);
        Assert.True(ShowsPicture(a));
        app.Frames(1); // t = 1.3: the back, as at the edge-on moment
        Assert.False(ShowsPicture(a) || ShowsPicture(b));
        Assert.Equal(1f, a.LocalScale.X);
        app.Frames(Play.Frames(0.3) - 1);
        Assert.False(a.TapArea!.Enabled);
        app.Frames(1); // t = 1.6: face down and tappable
        Assert.True(a.TapArea!.Enabled && b.TapArea!.Enabled);
        Assert.Equal(0, FadeAlpha(a));
        app.Frames(Play.Frames(0.2));
        Assert.Equal(1, gm.Turn);
    }

    [Theory]
    [InlineData("system", true, true)]
    [InlineData("system", false, false)]
    [InlineData("system", null, false)]
    [InlineData("false", true, false)]
    [InlineData("true", false, true)]
    public void Calm_mode_follows_the_desktop_unless_chosen(string setting, bool? desktop, bool calm)
    {
        using var app = Calm(0, setting, desktop);
        Assert.Equal(calm, Prefs.Calm);
        var card = Play.Cards(app)[0];
        app.Tap(card);
        app.Frames(Play.Frames(0.2));
        // At 0.2 s an ordinary flip is halfway through its squeeze, so a full scale means calm and
        // any other means not; the equality checks both directions.
        Assert.Equal(calm, card.LocalScale.X == 1f);
    }

    [Fact]
    public void A_change_of_the_desktop_setting_reaches_the_next_flip()
    {
        using var app = Calm(1, "system", desktop: false);
        var cards = Play.Cards(app);
        app.Tap(cards[0]);
        app.Frames(Play.Frames(0.2));
        Assert.True(cards[0].LocalScale.X < 1f);
        app.Motion.ReducedMotion = true;
        // The first flip, 0.2 s in, gets time to finish before the second card is tapped.
        app.Advance(1);
        app.Tap(cards[1]);
        app.Frames(Play.Frames(0.2));
        Assert.Equal(1f, cards[1].LocalScale.X);
    }
}
