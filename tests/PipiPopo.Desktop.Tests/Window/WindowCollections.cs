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
    public WindowFactAttribute() => Skip = SkipReason();

    /// <summary>Why window tests cannot run here, or null.</summary>
    internal static string? SkipReason()
    {
        if (Tools.InCi) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(XDisplay.WatchVariable)) && Tools.Which("Xvfb") is null)
            return "xvfb is not installed (./setup installs it)";
        if (Tools.Which("xdotool") is null) return "xdotool is not installed (./setup installs it)";
        if (!Directory.Exists(Path.Combine(PipiPopo.Hosting.AssetRoot.Locate(), "Cards")))
            return "the content folder assets/ is not there yet";
        return null;
    }
}

/// <summary>A window test over a table of cases, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason();
}
