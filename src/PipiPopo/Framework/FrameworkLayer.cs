using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>What the framework canvas can carry; several may be up at once.</summary>
[Flags]
public enum FrameworkPanels
{
    None = 0,
    /// <summary>A start-up alert: network, update, maintenance or news.</summary>
    Alert = 1,
    Tracking = 2,
    Page = 4,
}

/// <summary>
/// The one owner of the framework canvas and its tap blocker. Start-up, the alert panels and the web page panel
/// only report what opens and closes; the canvas is on while anything is up, and the blocker while start-up runs
/// or a start-up alert is up. Three callers switching one canvas left it off under an open page, or on over nothing.
/// </summary>
public sealed class FrameworkLayer(Canvas canvas, TapArea blocker)
{
    FrameworkPanels up;
    bool starting = true;

    /// <summary>Raised when the web page panel has closed, after the canvas has been set for what is left.</summary>
    public event Action? PageClosed;

    public FrameworkPanels Up => up;
    public bool IsUp(FrameworkPanels panel) => (up & panel) != 0;
    /// <summary>Whether the launch chain is still on its way to its decision.</summary>
    public bool Starting => starting;

    public void Open(FrameworkPanels panel)
    {
        up |= panel;
        Apply();
    }

    public void Close(FrameworkPanels panel)
    {
        bool pageWasUp = IsUp(FrameworkPanels.Page);
        up &= ~panel;
        Apply();
        if (pageWasUp && (panel & FrameworkPanels.Page) != 0) PageClosed?.Invoke();
    }

    /// <summary>A launch chain has started (at launch or after "Retry").</summary>
    public void StartupRuns()
    {
        starting = true;
        Apply();
    }

    /// <summary>The decision has been taken: start-up goes on, or an alert is due and reports itself.</summary>
    public void StartupOver()
    {
        starting = false;
        Apply();
    }

    void Apply()
    {
        canvas.Enabled = up != FrameworkPanels.None;
        blocker.Enabled = starting || IsUp(FrameworkPanels.Alert);
    }
}
