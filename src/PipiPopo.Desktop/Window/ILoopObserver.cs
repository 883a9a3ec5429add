using PipiPopo.Desktop.Control;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// What looks on at the main loop from outside it (the test commands of --control), called at the same points of
/// every turn. It may stop or hold the app, ask for a whole redraw and keep the loop from sleeping past a moment
/// it waits for. Without one the loop runs with <see cref="LoopObserver.None"/>, which does nothing.
/// </summary>
internal interface ILoopObserver
{
    /// <summary>Once, with the window open, before the first turn.</summary>
    void Started(LoopStart start);

    /// <summary>The loop ends before its next turn.</summary>
    bool QuitRequested { get; }

    /// <summary>The app does not advance, as when minimized; the window still answers.</summary>
    bool Paused { get; }

    /// <summary>Asked before every step: true stops the app before it.</summary>
    bool HoldsBeforeStep(Scene scene);

    /// <summary>After the turn's input, before its steps.</summary>
    void AfterInput(ControlTurn turn);

    /// <summary>True once for each redraw with nothing kept from the frames before.</summary>
    bool TakeWholeRedraw();

    /// <summary>A frame of this picture version was shown.</summary>
    void Shown(long version);

    /// <summary>At the end of every turn.</summary>
    void Ticked(Scene scene);

    /// <summary>Once, when the loop has ended.</summary>
    void Stopped(Scene scene);

    /// <summary>App seconds until something it waits for is due: the longest the loop may sleep for it.</summary>
    double UntilDue(Scene scene);

    /// <summary>A screen capture was written, or not.</summary>
    void Captured(string path, bool ok);
}

/// <summary>What the observer is told when the loop starts.</summary>
/// <param name="Wake">Ends the loop's sleep; safe from any thread.</param>
/// <param name="Memory">Where the program's memory goes, as "name=value" words.</param>
/// <param name="PageText">The open web page's laid-out runs, or "page none".</param>
internal readonly record struct LoopStart(int DeviceWidth, int DeviceHeight, int WindowWidth, int WindowHeight, Action Wake, Func<string> Memory,
    Func<string> PageText);

/// <summary>The observer of a loop nobody looks on at.</summary>
internal sealed class LoopObserver : ILoopObserver
{
    public static readonly ILoopObserver None = new LoopObserver();

    LoopObserver()
    {
    }

    public void Started(LoopStart start)
    {
    }

    public bool QuitRequested => false;
    public bool Paused => false;
    public bool HoldsBeforeStep(Scene scene) => false;

    public void AfterInput(ControlTurn turn)
    {
    }

    public bool TakeWholeRedraw() => false;

    public void Shown(long version)
    {
    }

    public void Ticked(Scene scene)
    {
    }

    public void Stopped(Scene scene)
    {
    }

    public double UntilDue(Scene scene) => double.PositiveInfinity;

    public void Captured(string path, bool ok)
    {
    }
}
