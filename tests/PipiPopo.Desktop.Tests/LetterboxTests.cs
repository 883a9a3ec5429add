/*
 * Checks how a fixed-size screen is fitted into a window: one scale for both axes, the smaller of
 * the two size ratios, with the spare space split evenly into two bars.
 */
using System.Numerics;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Tests;

public sealed class LetterboxTests
{
    [Fact]
    public void A_wide_window_gets_bars_left_and_right()
    {
        // 960 / 1920 = 0.5 is smaller than 1000 / 1080, so the screen is 540 wide and each bar is
        // (1000 - 540) / 2 = 230.
        var box = Letterbox.Fit(1000, 960, 1080, 1920);
        Assert.Equal(0.5f, box.Scale);
        Assert.Equal((230f, 0f), (box.X, box.Y));
        Assert.Equal(new Vector2(540, 960), box.ToDevice(new Vector2(500, 480)));
    }

    [Fact]
    public void A_tall_window_gets_bars_above_and_below()
    {
        var box = Letterbox.Fit(540, 1200, 1080, 1920);
        Assert.Equal(0.5f, box.Scale);
        Assert.Equal((0f, 120f), (box.X, box.Y));
    }

    [Fact]
    public void Points_map_both_ways_and_the_bars_are_off_the_screen()
    {
        var box = Letterbox.Fit(401, 870, 1080, 2340);
        var p = new Vector2(742.5f, 2123.8f);
        var back = box.ToDevice(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.True(box.Contains(box.ToDevice(new Vector2(200, 400))));
        // Window x 100 lies inside the left bar and maps to (100 - 230) / 0.5 = -260.
        Assert.False(Letterbox.Fit(1000, 960, 1080, 1920).Contains(Letterbox.Fit(1000, 960, 1080, 1920).ToDevice(new Vector2(100, 400))));
    }
}
