using System.Globalization;

namespace PipiPopo.Tests.Support;

/// <summary>
/// The sizes of the long suites. CI runs the defaults; a nightly run sets PIPIPOPO_SUITE_SCALE (a whole factor,
/// for example 20) to run each one that many times longer. PIPIPOPO_SUITE_SEED replays one failing seed.
/// </summary>
internal static class SuiteCounts
{
    public static int Scale { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("PIPIPOPO_SUITE_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 1;

    public static int Of(int defaultCount) => checked(defaultCount * Scale);

    /// <summary>The one seed to replay, when set.</summary>
    public static int? ReplaySeed { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("PIPIPOPO_SUITE_SEED"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed) ? seed : null;
}
