using PipiPopo.Headless;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Suites;

/// <summary>
/// The screens a monkey run starts from, by name, each with the taps that open it from a fresh boot. A new
/// screen joins the runs by adding one line here (the loading screen and the framework's panels, when they
/// come, open the same way).
/// </summary>
internal static class MonkeyScreens
{
    public static readonly (string Name, Action<HeadlessApp> Open)[] All =
    [
        ("title", _ => { }),
        ("mode0", app => app.Tap("ModeBtn0")),
        ("mode1", app => app.Tap("ModeBtn1")),
        ("mode2", app => app.Tap("ModeBtn2")),
        ("result", app => { app.Tap("ModeBtn0"); Play.ClearMatch(app); }),
        ("result-duo", app => { app.Tap("ModeBtn2"); Play.ClearMatch(app); }),
        ("album", app => app.Tap("ClctBtn")),
        ("howto", app => app.Tap("HowtoBtn")),
        ("share", app => { app.Tap("ModeBtn0"); Play.ClearMatch(app); app.Tap("ShareBtn"); }),
        ("board", app => app.Tap("RankBtn")),
    ];
}
