namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// A desktop without a compositor keeps no picture of a covered window: what another window left there stays
/// until the game draws again. The display's own picture (the root window) is what a person sees.
/// </summary>
[Collection(SecondWindowCollection.Name)]
public sealed class UncoverTests(XDisplay display)
{
    [WindowFact]
    public void A_window_that_covered_the_still_game_leaves_no_trace_once_closed()
    {
        using var window = WindowSession.Start(display);
        window.WaitFor("ModeBtn0");
        // Nothing moves: the loop sleeps its longest, and the picture before is the one to come back.
        window.Pause();
        window.WaitFrames(2);
        using var screen = new XScreen(display.Name);
        var before = screen.Shot();
        screen.Cover(XDisplay.Width / 2 - 200, XDisplay.Height / 2 - 200, 400, 400);
        var covered = screen.Shot();
        Assert.True(covered.Difference(before) > 1, "the covering window did not show");

        screen.Uncover();
        // Two turns of the loop: the first hears the uncovering and draws.
        window.WaitFrames(2);
        var after = screen.Shot();
        Directory.CreateDirectory(WindowSession.CaptureFolder);
        before.Save(Path.Combine(WindowSession.CaptureFolder, "uncover-before.png"));
        covered.Save(Path.Combine(WindowSession.CaptureFolder, "uncover-covered.png"));
        after.Save(Path.Combine(WindowSession.CaptureFolder, "uncover-after.png"));
        Assert.True(after.Difference(before) < 0.05, $"the uncovered part was not drawn again ({after.Difference(before):0.###})");
        Assert.Equal(0, window.Stop());
    }
}
