using System.Globalization;
using System.Runtime.CompilerServices;

namespace PipiPopo.Testing;

/// <summary>
/// The tests see the same machine wherever they run: the invariant language and UTC whatever the developer's
/// locale and time zone, and no desktop's display, so a window opens only on the tests' own Xvfb (with
/// PIPIPOPO_TEST_DISPLAY=:0 the first window collection uses that display instead, to watch). Set as the test
/// assembly loads, before any test, and inherited by every program a test starts; a test that wants a language
/// or a display passes it to that program itself.
/// </summary>
internal static class MachineNeutral
{
#pragma warning disable CA2255 // a test assembly, loaded once by the runner: the point is to run before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Apply()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_CTYPE", "LC_MESSAGES", "LC_NUMERIC", "LC_TIME", "LC_COLLATE", "LC_MONETARY", "DISPLAY", "WAYLAND_DISPLAY" })
            Environment.SetEnvironmentVariable(name, null);
        Environment.SetEnvironmentVariable("LANG", "C.UTF-8");
        Environment.SetEnvironmentVariable("TZ", "UTC");
        TimeZoneInfo.ClearCachedData();
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
