using System.Data.Common;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>An accepted analytics hit, with the fields the visits page reads.</summary>
public sealed record Hit(
    string Type, string PropertyId, string ClientId, string? AppName, string? AppVersion, string? Language,
    string? ScreenSize, string? Viewport, string? ScreenName, string? SessionControl, string Platform, string Body)
{
    /// <summary>The columns every store keeps a hit in, in the order <see cref="Read"/> takes them.</summary>
    public const string Columns = "type, tid, cid, an, av, ul, sr, vp, cd, sc, platform, body";

    /// <summary>The hit in the reader's current row of <see cref="Columns"/>, whichever store it came from.</summary>
    public static Hit Read(DbDataReader r)
    {
        string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        return new Hit(r.GetString(0), r.GetString(1), r.GetString(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), r.GetString(10), r.GetString(11));
    }
}
