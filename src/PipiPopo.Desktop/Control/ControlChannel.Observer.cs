/*
 * Reports the loop's start, first shown frame and stop as reply lines, and hands each turn to Run
 * once input is read. Started also connects the loop's wake, memory and page text callbacks.
 */
using PipiPopo.Desktop.Window;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Control;

/// <summary>The test commands as the main loop meets them: at the fixed points of its turns.</summary>
internal sealed partial class ControlChannel : ILoopObserver
{
    long shownFrames;

    public void Started(LoopStart start)
    {
        Reply($"ready {start.DeviceWidth} {start.DeviceHeight} {start.WindowWidth} {start.WindowHeight}");
        Arrived = start.Wake;
        Memory = start.Memory;
        PageText = start.PageText;
    }

    public void Stopped(Scene scene) =>
        Reply(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stopped {scene.FrameCount} {scene.Time:0.###}"));

    public void AfterInput(ControlTurn turn) => Run(turn);

    /// <summary>
    /// Reading the request clears it, so several "redraw" commands before one call still give a
    /// single whole frame.
    /// </summary>
    public bool TakeWholeRedraw()
    {
        if (!RedrawAsked) return false;
        RedrawAsked = false;
        return true;
    }

    public void Shown(long version)
    {
        Presented = version;
        // The comparison sees the count before the increment, so only the first call replies.
        if (shownFrames++ == 0) Reply("shown");
    }
}
