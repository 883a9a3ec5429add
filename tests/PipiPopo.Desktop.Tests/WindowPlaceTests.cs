/*
 * Checks that a window's position and size survive being saved to a folder and loaded again, and
 * that a place counts as usable only when it lies wholly on a monitor. Loading gives null both
 * when nothing was saved and when the content cannot be read, but only the second case leaves a
 * log line and a renamed file.
 */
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
}
