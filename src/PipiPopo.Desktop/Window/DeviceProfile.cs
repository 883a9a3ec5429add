/*
 * Offers a fixed list of screens and two ways to get one from text, Find by listed name and Parse
 * by written size, both answering null when nothing fits.
 */
using System.Globalization;

namespace PipiPopo.Desktop.Window;

/// <summary>A phone or tablet the window plays: its screen in device pixels and the model name it reports.</summary>
internal sealed record DeviceProfile(string Name, int Width, int Height, string Model)
{
    public const string DefaultName = "phone-tall";

    public static readonly IReadOnlyList<DeviceProfile> All =
    [
        new("phone-tall", 1080, 2340, "Pixel 7"),
        new("phone", 1080, 1920, "Pixel 2"),
        new("phone-small", 640, 960, "Galaxy S II"),
        new("tablet", 1536, 2048, "iPad (6th generation)"),
    ];

    /// <summary>
    /// The null-forgiving mark holds only while the list has an entry named DefaultName, so rename
    /// the two together.
    /// </summary>
    public static DeviceProfile Default => Find(DefaultName)!;

    public static DeviceProfile? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    /// <summary>A screen given as WxH or WxH:MODEL (each side 100 to 10000 pixels); null when it is not one.</summary>
    public static DeviceProfile? Parse(string text)
    {
        // The first colon alone splits, so 800x1280:A:B gives the model A:B.
        int colon = text.IndexOf(':');
        string size = colon < 0 ? text : text[..colon];
        string model = colon < 0 ? CustomModel : text[(colon + 1)..];
        if (model.Length == 0 || model.Any(char.IsControl)) return null;
        int x = size.IndexOfAny(['x', 'X']);
        if (x <= 0) return null;
        // NumberStyles.None accepts bare digits, so a sign, a space or a second x fails, as does a
        // number too big for int.
        if (!int.TryParse(size.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(size.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return null;
        // The whole text becomes the name, which differs from DefaultName, so DesktopHost.Title
        // adds model and size.
        return new DeviceProfile(text, w, h, model);
    }

    const int MinSide = 100;
    const int MaxSide = 10000;
    const string CustomModel = "Android Phone";

    public static string Names => string.Join(", ", All.Select(p => p.Name));
}
