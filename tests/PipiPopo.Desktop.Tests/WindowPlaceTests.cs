using PipiPopo.Testing.Platform;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

public sealed class WindowPlaceTests
{
    [Fact]
    public void A_saved_place_reads_back_and_a_broken_file_is_set_aside_with_a_log_line()
    {
        using var folder = new TempFolder();
        var log = new RecordingLog();
        Assert.Null(WindowPlace.Load(folder.Path, log));

        new WindowPlace(30, 40, 500, 900).Save(folder.Path, log);
        Assert.Equal(new WindowPlace(30, 40, 500, 900), WindowPlace.Load(folder.Path, log));

        // Overwrites the good file just saved, so the null that follows comes from the content and
        // not from a missing file.
        File.WriteAllText(folder[WindowPlace.FileName], "{ not json");
        Assert.Null(WindowPlace.Load(folder.Path, log));
        Assert.Single(log.Lines, l => l.StartsWith("window.json unusable", StringComparison.Ordinal));
        Assert.Single(folder.Files(), f => f.StartsWith("window.corrupt-", StringComparison.Ordinal));
        Assert.False(File.Exists(folder[WindowPlace.FileName]));
    }

    /// <summary>A monitor at (0, 0) of 1280×1024.</summary>
    [Theory]
    [InlineData(0, 0, 1280, 1024, true)]
    [InlineData(100, 40, 450, 975, true)]
    [InlineData(900, 50, 450, 975, false)]   // runs off the right edge (a monitor that was unplugged)
    [InlineData(-10, 0, 450, 975, false)]
    [InlineData(0, 0, 100, 975, false)]      // smaller than the window may be
    [InlineData(0, 0, 1300, 900, false)]
    public void A_place_is_used_only_when_the_whole_window_lies_on_the_monitor(int x, int y, int w, int h, bool fits) =>
        Assert.Equal(fits, new WindowPlace(x, y, w, h).FitsOn(0, 0, 1280, 1024));

    /// <summary>A screen area at (0, 0) of 1280×1000 (a panel below it): a kept place is fitted onto it.</summary>
    [Theory]
    [InlineData(100, 40, 450, 975, 100, 25, 450, 975)]         // reaching past the bottom: moved up just enough
    [InlineData(900, 20, 450, 975, 830, 20, 450, 975)]         // off the right edge (a monitor unplugged): moved back on
    [InlineData(0, 0, 1800, 2000, 0, 0, 900, 1000)]            // kept on a larger screen: shrunk to this one, its shape kept
    [InlineData(-500, -300, 450, 975, 0, 0, 450, 975)]
    [InlineData(200, 10, 450, 975, 200, 10, 450, 975)]         // on it whole: as kept
    public void A_kept_place_is_fitted_onto_the_screen_it_opens_on(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var fitted = new WindowPlace(x, y, w, h).FittedTo(0, 0, 1280, 1000);
        Assert.Equal(new WindowPlace(fx, fy, fw, fh), fitted);
    }

    [Fact]
    public void A_kept_place_too_small_to_be_ours_is_not_used() => Assert.Null(new WindowPlace(0, 0, 100, 975).FittedTo(0, 0, 1280, 1000));
}
