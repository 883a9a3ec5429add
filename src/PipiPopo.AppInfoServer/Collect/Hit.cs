using System.Data.Common;

namespace PipiPopo.AppInfoServer.Collect;

/// <summary>An accepted analytics hit, with the fields the visits page reads.</summary>
public sealed record Hit(
    string Type, string PropertyId, string ClientId, string? AppName, string? AppVersion, string? Language,
    string? ScreenSize, string? Viewport, string? ScreenName, string? SessionControl, string Platform, string Body)
{
    /// <summary>
    /// The columns every store keeps a hit in, in the order of <see cref="Field"/> and <see cref="Read"/>, each
    /// with whether it must have a value. Every store's table, inserts and reads are spelled from this list.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, bool Required)> Fields =
    [
        ("type", true), ("tid", true), ("cid", true), ("an", false), ("av", false), ("ul", false), ("sr", false),
        ("vp", false), ("cd", false), ("sc", false), ("platform", true), ("body", true),
    ];

    /// <summary>The column names of <see cref="Fields"/>, for a statement.</summary>
    public static readonly string Columns = string.Join(", ", Fields.Select(f => f.Name));

    /// <summary>The value of the <paramref name="index"/>th of <see cref="Fields"/>.</summary>
    public string? Field(int index) => index switch
    {
        0 => Type, 1 => PropertyId, 2 => ClientId, 3 => AppName, 4 => AppVersion, 5 => Language, 6 => ScreenSize,
        7 => Viewport, 8 => ScreenName, 9 => SessionControl, 10 => Platform, 11 => Body,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The hit in the reader's current row of <see cref="Columns"/>, whichever store it came from.</summary>
    public static Hit Read(DbDataReader r)
    {
        string? S(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        return new Hit(r.GetString(0), r.GetString(1), r.GetString(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), r.GetString(10), r.GetString(11));
    }
}
