using PipiPopo.Testing.App;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

/// <summary>
/// The draw list's version moves only when the picture changes, which is what lets the window leave a still
/// screen undrawn.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class DrawListChangeTests
{
    /// <summary>How many of the next frames changed the picture.</summary>
    static int ChangedFrames(HeadlessApp app, double seconds)
    {
        int changed = 0;
        for (int i = 0; i < Play.Frames(seconds); i++)
        {
            long before = app.Scene.DrawList.Version;
            app.Frames(1);
            if (app.Scene.DrawList.Version != before) changed++;
        }
        return changed;
    }

    [Fact]
    public void An_idle_title_stays_still()
    {
        using var app = HeadlessApp.Boot();
        app.Advance(3);
        Assert.Equal(0, ChangedFrames(app, 5));
    }

    [Fact]
    public void A_waiting_board_changes_once_a_clock_second_and_a_flip_changes_every_frame()
    {
        using var app = Play.StartMatch(mode: 0);
        app.Advance(3);
        // Only the clock's digits move: once a second.
        int ticks = ChangedFrames(app, 3);
        Assert.InRange(ticks, 2, 4);

        app.Tap(Play.Cards(app)[0]);
        Assert.Equal(Play.Frames(0.15), ChangedFrames(app, 0.15));
    }

    [Fact]
    public void A_tap_that_opens_a_screen_changes_the_picture_in_its_frame()
    {
        using var app = HeadlessApp.Boot();
        app.Advance(3);
        long before = app.Scene.DrawList.Version;
        app.Tap("ModeBtn0");
        Assert.NotEqual(before, app.Scene.DrawList.Version);
    }
}
