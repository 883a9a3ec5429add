namespace PipiPopo.Desktop;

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

    public static DeviceProfile Default => Find(DefaultName)!;

    public static DeviceProfile? Find(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }

    public static string Names => string.Join(", ", All.Select(p => p.Name));
}
