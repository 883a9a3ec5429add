/*
 * Drives the settings panel for adults through the headless app: a long press on the title's gear
 * asks the gate, a passed gate opens the panel, and taps on its buttons change settings. Each
 * change is checked in the settings store and again where it takes effect, such as the music
 * volume, the title's buttons or the quit request. Most tests start from OpenCorner, which boots
 * an app and leaves the panel open over the title. Prefs and DataMng are static, so the shared
 * xUnit collection matters: two apps at once would disturb each other.
 */
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Screens;
using PipiPopo.Shell;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

/// <summary>The grown-ups' corner: its way in from the title, and each setting stored and played at once.</summary>
[Collection(AppCollection.Name)]
public sealed class GrownUpsCornerTests
{
    const string Corner = CornerMng.RootName + "(Clone)";

    /// <summary>A finger on the node for that long, then let go.</summary>
    static void Hold(HeadlessApp app, string name, double seconds)
    {
        // The node must exist, and its centre must not be covered by another tap area, or the
        // press goes elsewhere. The last frame lets the app act on the release before the caller
        // looks.
        var (centre, _) = app.Scene.ScreenTransform(app.Find(name)!);
        app.Scene.Input.Press(centre);
        app.Advance(seconds);
        app.Scene.Input.Release(centre);
        app.Frames(1);
    }

    /// <summary>
    /// The gate's Hold stays unset, so the gate passes without an Answer from the test. The extra
    /// 0.1 s puts the press clearly past the threshold, and the assertion stops a test early if the
    /// corner did not open.
    /// </summary>
    static HeadlessApp OpenCorner(HeadlessOptions? options = null)
    {
        var app = HeadlessApp.Boot(options);
        Hold(app, CornerMng.EntryName, CornerEntry.HoldSeconds + 0.1);
        Assert.NotNull(app.Find(Corner));
        return app;
    }

    /// <summary>
    /// Looked up afresh on each call, because choosing a language replaces the title and a kept
    /// reference would point at the old one.
    /// </summary>
    static StartMng Title(HeadlessApp app) => app.Find("StartScene(Clone)")!.Get<StartMng>();

    /// <summary>
    /// Reads the node's own label or, for a button whose text sits on a child, the label of its
    /// first child.
    /// </summary>
    static string TextOf(HeadlessApp app, string name) => (app.Find(name)!.Label ?? app.Find(name)!.Children[0].Label)!.Text;

    [Fact]
    public void Only_a_long_press_on_the_gear_asks_the_gate_and_only_a_passed_gate_opens_the_corner()
    {
        using var app = HeadlessApp.Boot();
        // With Hold set, the gate keeps its question open until Answer is called, so the state
        // between asking and answering can be checked.
        app.Gate.Hold = true;
        app.Tap(CornerMng.EntryName);
        Hold(app, CornerMng.EntryName, CornerEntry.HoldSeconds - 0.1);
        Assert.Empty(app.Gate.Asked);

        Hold(app, CornerMng.EntryName, CornerEntry.HoldSeconds + 0.1);
        Assert.Equal([GateReason.Corner], app.Gate.Asked);
        app.Gate.Answer(false);
        app.Frames(1);
        Assert.Null(app.Find(Corner));

        // A press three times as long as needed still asks only once: the count goes from one to
        // two, not further.
        Hold(app, CornerMng.EntryName, CornerEntry.HoldSeconds * 3);
        Assert.Equal(2, app.Gate.Asked.Count);
        app.Gate.Answer(true);
        app.Frames(1);
        Assert.NotNull(app.Find(CornerMng.PanelName));
        // The back key closes it, as a panel on a phone; it does not quit.
        app.Back();
        app.Frames(1);
        Assert.Null(app.Find(Corner));
        Assert.False(app.App.QuitRequested);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1536, 2048)]
    [InlineData(640, 960)]
    public void The_gear_covers_no_button_of_the_title_and_the_open_corner_fits_the_screen(int width, int height)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        var targets = app.Scene.TapTargets();
        var gear = Box(app.Scene, app.Find(CornerMng.EntryName)!);
        Assert.InRange(gear.Left, 0, width);
        Assert.InRange(gear.Top, 0, height);
        foreach (var t in targets.Where(t => t.Node.Name.EndsWith("Btn", StringComparison.Ordinal) || t.Node.Name.StartsWith("ModeBtn", StringComparison.Ordinal)))
        {
            if (t.Node.Name == CornerMng.EntryName) continue;
            var b = Box(app.Scene, t.Node);
            // Two boxes overlap only when each starts before the other ends, on both axes; boxes
            // that merely share an edge pass.
            Assert.False(gear.Left < b.Right && b.Left < gear.Right && gear.Top < b.Bottom && b.Top < gear.Bottom, $"the gear covers {t.Node.Name}");
        }

        Hold(app, CornerMng.EntryName, CornerEntry.HoldSeconds + 0.1);
        var panel = Box(app.Scene, app.Find(CornerMng.PanelName)!);
        Assert.True(panel.Left >= 0 && panel.Top >= 0 && panel.Right <= width && panel.Bottom <= height, "the corner does not fit");
    }

    static (float Left, float Top, float Right, float Bottom) Box(Scene scene, Node node)
    {
        // The box is built around the node's centre in screen pixels, from the tap area when there
        // is one and otherwise from the drawn shape, which must then exist. Abs keeps left below
        // right under a mirrored scale. A width of 100 at scale 0.5 centred on 200 runs from 175
        // to 225.
        var (c, s) = scene.ScreenTransform(node);
        var size = node.TapArea?.Size ?? node.Shape!.Size;
        float w = MathF.Abs(size.X * s.X) / 2, h = MathF.Abs(size.Y * s.Y) / 2;
        return (c.X - w, c.Y - h, c.X + w, c.Y + h);
    }

    [Fact]
    public void The_title_sound_button_and_the_corner_music_are_one_setting_and_the_volume_plays_at_once()
    {
        using var app = OpenCorner();
        var store = app.Settings;
        Assert.Equal(1f, DataMng.mainBgm.Volume);
        Assert.False(Title(app).SoundBtn.Enabled);

        app.Tap("CornerMusicBtn");
        // The flag is stored inverted: 1 means the music is off and 0 means it is on. The title's
        // SoundBtn.Enabled follows it, being true while the music is off.
        Assert.Equal(1, store.GetInt(Keys.BgmFlag));
        Assert.True(Title(app).SoundBtn.Enabled);
        Assert.Equal(0f, DataMng.mainBgm.Volume);
        Assert.Equal("オフ", TextOf(app, "CornerMusicBtn"));

        // Music goes back on first, then each press of Down takes 10 off the initial 100, which
        // leaves 80.
        app.Tap("CornerMusicBtn");
        app.Tap("CornerMusicDown");
        app.Tap("CornerMusicDown");
        Assert.Equal(80, store.GetInt(Keys.BgmVolume));
        Assert.Equal("80%", TextOf(app, "CornerMusicVolume"));
        Assert.Equal(0.8f, DataMng.mainBgm.Volume, 4);
        Assert.False(Title(app).SoundBtn.Enabled);
        app.Tap(CornerMng.CloseName);

        // The title's button flips the same key the corner shows.
        app.Tap("SoundBtn");
        Assert.Equal(1, store.GetInt(Keys.BgmFlag));
        app.Tap("SoundBtn");
        Assert.Equal(0.8f, DataMng.mainBgm.Volume, 4);
        app.Tap("ModeBtn0");
        // The match plays its music at 0.6 of full level, and the chosen volume multiplies that:
        // 0.6 times 0.8 gives 0.48.
        Assert.Equal(0.6f * 0.8f, DataMng.mainBgm.Volume, 4);
    }

    [Fact]
    public void Sound_effects_off_silence_the_cards_and_their_volume_is_the_corner_s()
    {
        using var app = OpenCorner();
        app.Tap("CornerEffectsDown");
        Assert.Equal(90, app.Settings.GetInt(Keys.SeVolume));
        app.Tap(CornerMng.CloseName);
        app.Tap("ModeBtn0");
        var cards = Play.Cards(app);
        app.Tap(cards[0]);
        Assert.Equal(0.9f, cards[0].Audio!.Volume, 4);
        Assert.Contains(app.Audio.Plays, p => p.Node == cards[0].Name);

        // The flag is written straight to the store while the match runs, so the cards must heed
        // it without the corner's help. Forgetting the earlier plays keeps the first card's sound
        // out of the check.
        app.Settings.SetInt(Keys.SeFlag, 1);
        app.Audio.ForgetPlays();
        app.Tap(cards[1]);
        app.Advance(3);
        Assert.DoesNotContain(app.Audio.Plays, p => p.Node.StartsWith("Card", StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_the_records_asks_once_more_and_then_empties_the_best_times_and_the_album()
    {
        var store = new MemorySettingsStore();
        // Two best times and one collected card are stored before boot, so that clearing has
        // something to remove in both kinds of record.
        store.SetFloat(Keys.BestScrKey(0), 37.6f);
        store.SetFloat(Keys.BestScrKey(1), 52f);
        store.SetInt(Keys.ClctCardKey(3), 1);
        using var app = OpenCorner(new HeadlessOptions { Settings = store });
        app.Tap("CornerClearBtn");
        app.Tap("CornerClearNo");
        Assert.Equal(37.6f, store.GetFloat(Keys.BestScrKey(0)));
        Assert.NotNull(app.Find("CornerClearBtn"));

        app.Tap("CornerClearBtn");
        Assert.Null(app.Find("CornerClearBtn"));
        app.Tap("CornerClearYes");
        // A cleared best time reads 9999, the value for no record yet, not zero, which would count
        // as unbeatable. The title behind the corner must show it without a new launch.
        Assert.Equal(9999f, store.GetFloat(Keys.BestScrKey(0)));
        Assert.Equal(9999f, store.GetFloat(Keys.BestScrKey(1)));
        Assert.Equal(0, store.GetInt(Keys.ClctCardKey(3)));
        Assert.Equal("9999", Game.DigitCounterTests.Read(Title(app).BestDigs0));
    }

    [Fact]
    public void A_language_chosen_builds_the_title_and_the_corner_again_in_it_and_stays_for_the_next_launch()
    {
        var store = new MemorySettingsStore();
        // The inner block disposes the first app before the second boots on the same store, so
        // only the stored settings carry over.
        using (var app = OpenCorner(new HeadlessOptions { Settings = store, Japanese = true }))
        {
            Assert.Equal("保護者向けの設定", TextOf(app, "CornerTitle"));
            var logo = app.Find("Logo")!.Sprite!.Sprite;
            app.Tap("CornerLangEn");
            app.Frames(1);
            Assert.Equal("en", store.GetString(Keys.Language));
            Assert.Equal("Grown-ups' corner", TextOf(app, "CornerTitle"));
            Assert.NotSame(logo, app.Find("Logo")!.Sprite!.Sprite);
            // The replaced title may still be listed among the roots while it is dying, so only
            // living ones are counted.
            Assert.Single(app.Scene.Roots, r => r.Name == "StartScene(Clone)" && !r.Dying);
            Assert.False(app.App.Services.Device.Japanese);
            // The new title works: its best times and its sound switch are there.
            Assert.Equal("9999", Game.DigitCounterTests.Read(Title(app).BestDigs0));
            app.Tap(CornerMng.CloseName);
            app.Tap("ModeBtn0");
            Assert.NotNull(app.Find("GameScene(Clone)"));
        }
        // The device still reports Japanese, so an English result can only come from the stored
        // choice.
        using var again = HeadlessApp.Boot(new HeadlessOptions { Settings = store, Japanese = true });
        Assert.False(again.App.Services.Device.Japanese);
        Assert.Equal("en", again.Scene.Assets.LetteringFolder);
    }

    [Fact]
    public void Kept_in_front_the_back_key_and_the_close_button_quit_only_through_the_gate()
    {
        using var app = OpenCorner();
        // True means the app may close at once, since it is not yet kept in front.
        Assert.True(app.App.AskToQuit());
        app.Tap("CornerFrontBtn");
        Assert.Equal(1, app.Settings.GetInt(Keys.KeepInFront));
        Assert.True(app.App.KeepInFront);
        app.Tap(CornerMng.CloseName);

        app.Gate.Hold = true;
        app.Back();
        Assert.Equal(GateReason.Quit, app.Gate.Asked[^1]);
        app.Gate.Answer(false);
        Assert.False(app.App.QuitRequested);
        // A close request now returns false and puts the question to the gate instead; the quit
        // happens only later, when the gate is answered with true.
        Assert.False(app.App.AskToQuit());
        Assert.True(app.Gate.Asking);
        app.Gate.Answer(true);
        Assert.True(app.App.QuitRequested);
    }

    [Fact]
    public void The_gate_and_calm_mode_are_stored_as_chosen()
    {
        using var app = OpenCorner();
        app.Tap("CornerGateBtn");
        Assert.False(Prefs.GateOn);
        // The gate's flag is inverted like the music's, so 1 means the gate is off.
        Assert.Equal(1, app.Settings.GetInt(Keys.GateFlag));
        app.Tap("CornerMotionOn");
        Assert.Equal("true", app.Settings.GetString(Keys.ReducedMotion));
        Assert.True(Prefs.Calm);
        app.Tap("CornerMotionSystem");
        Assert.Equal("system", app.Settings.GetString(Keys.ReducedMotion));
    }

    [Fact]
    public void Given_settings_are_stored_at_boot_and_none_given_leaves_the_store_as_it_always_was()
    {
        var plain = new MemorySettingsStore();
        using (HeadlessApp.Boot(new HeadlessOptions { Settings = plain }))
        {
            string[] grownUps = [Keys.BgmVolume, Keys.SeFlag, Keys.SeVolume, Keys.ReducedMotion, Keys.Language, Keys.KeepInFront, Keys.GateFlag];
            // Checks that the keys are absent, not merely at their defaults, because reading a
            // missing key could give the same value as a stored default.
            Assert.DoesNotContain(grownUps, plain.HasKey);
            Assert.Equal(0, plain.GetInt(Keys.BgmFlag));
            Assert.True(Prefs.MusicOn && Prefs.EffectsOn && Prefs.GateOn && !Prefs.KeepInFront && !Prefs.Calm);
            Assert.Equal((1f, 1f), (Prefs.MusicVolume, Prefs.EffectsVolume));
        }

        var store = new MemorySettingsStore();
        var given = AppSettings.Default with
        {
            Music = false, MusicVolume = 40, SoundEffects = false, EffectsVolume = 0, ReducedMotion = "True",
            Language = "en", KeepInFront = true, ParentalGate = false,
        };
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store, AppSettings = given, Japanese = true });
        // Both sound flags are inverted, so false becomes 1. An effects volume of 0 is kept as a
        // real choice and not replaced by the default.
        Assert.Equal((1, 40, 1, 0), (store.GetInt(Keys.BgmFlag), store.GetInt(Keys.BgmVolume), store.GetInt(Keys.SeFlag), store.GetInt(Keys.SeVolume)));
        // The given "True" is stored in lower case, the same spelling the corner's own button
        // writes.
        Assert.Equal(("true", "en"), (store.GetString(Keys.ReducedMotion), store.GetString(Keys.Language)));
        // The two ones mean opposite things: KeepInFront is stored directly, so 1 is on, while the
        // gate's 1 is off.
        Assert.Equal((1, 1), (store.GetInt(Keys.KeepInFront), store.GetInt(Keys.GateFlag)));
        Assert.True(Title(app).SoundBtn.Enabled);
        Assert.False(app.App.Services.Device.Japanese);
    }
}
