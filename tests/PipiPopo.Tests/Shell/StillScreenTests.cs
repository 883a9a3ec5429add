using PipiPopo.Testing.App;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

/// <summary>
/// A settled screen tells the host it may sleep (nothing changes without input), and a screen that moves does
/// not: a component that asks for every frame on a still screen would keep the window awake for nothing.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class StillScreenTests
{
    const double Settle = 3;

    public static TheoryData<string> Screens => ["loading", "title", "album", "how-to", "result"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_is_quiet_until_input(string screen)
    {
        using var app = screen switch
        {
            "result" => Play.StartMatch(0),
            "loading" => HeadlessApp.Boot(new HeadlessOptions { StartAtTitle = false }),
            _ => HeadlessApp.Boot(),
        };
        if (screen == "loading") Assert.True(app.RunUntil(() => app.Find("StartButton") is not null, 10));
        if (screen == "album") app.Tap("ClctBtn");
        if (screen == "how-to") app.Tap("HowtoBtn");
        if (screen == "result") Play.ClearMatch(app);
        app.Advance(Settle);
        Assert.Equal(double.PositiveInfinity, app.Scene.QuietSeconds());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]   // two players: no clock on the board, so its second changes nothing drawn
    public void The_board_between_taps_wakes_for_the_clock_only_and_a_turning_card_needs_every_frame(int mode, bool clockShown)
    {
        using var app = Play.StartMatch(mode);
        app.Advance(Settle);
        double quiet = app.Scene.QuietSeconds();
        Assert.InRange(quiet, 1e-9, 1.0);
        long version = app.Scene.DrawList.Version;
        app.Advance(quiet - HeadlessApp.FrameSeconds / 2);
        Assert.Equal(version, app.Scene.DrawList.Version);
        app.Frames(2);
        Assert.Equal(clockShown, version != app.Scene.DrawList.Version);

        app.Tap(Play.Cards(app)[0]);
        Assert.Equal(0, app.Scene.QuietSeconds());
    }
}
