namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Window tests on a display of their own, one at a time. The window tests are split in two such collections,
/// which run side by side, each on its own display.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}

/// <summary>The other half of the window tests, beside <see cref="WindowCollection"/> on a second display.</summary>
[CollectionDefinition(Name)]
public sealed class SecondWindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window-2";
}

/// <summary>
/// A window test. Away from CI it is skipped, with the reason, when the machine cannot show a window or lacks
/// the tools or the content; with CI=true it always runs, so a missing display fails instead of hiding.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Tools.InCi) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Tools.Which("Xvfb") is null)
            Skip = "no X display: set DISPLAY or install xvfb";
        else if (Tools.Which("xdotool") is null)
            Skip = "xdotool is not installed";
        else if (!Directory.Exists(Path.Combine(PipiPopo.Hosting.AssetRoot.Locate(), "Cards")))
            Skip = "the content folder assets/ is not there yet";
    }
}
