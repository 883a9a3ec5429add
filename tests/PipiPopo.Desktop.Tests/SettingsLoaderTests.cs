using PipiPopo.Shell;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

public sealed class SettingsLoaderTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Each_layer_overrides_the_one_before()
    {
        File.WriteAllText(dir["appsettings.json"], """{ "contactmail": "file@x.test", "StoreShortLink": "https://file.test", "AppInfoBase": "http://file.test" }""");
        var s = SettingsLoader.Load(dir["appsettings.json"],
            [new("PIPIPOPO_StoreShortLink", "https://env.test"), new("PIPIPOPO_APPINFOBASE", "http://env.test"), new("OTHER", "x")],
            [new("appinfobase", "http://cli.test")]);
        Assert.Equal("file@x.test", s.ContactMail);
        Assert.Equal("https://env.test", s.StoreShortLink);
        Assert.Equal("http://cli.test", s.AppInfoBase);
        Assert.Equal(AppSettings.Default.LeaderboardMode0, s.LeaderboardMode0);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold()
    {
        Assert.Equal(AppSettings.Default, SettingsLoader.Load(dir["none.json"], [new("PIPIPOPO_ASSETS", "/a")], []));
    }

    [Theory]
    [InlineData("""{ "Typo": "x" }""", "unknown setting 'Typo'")]
    [InlineData("""{ "ContactMail": """, "appsettings.json")]
    [InlineData("""[1, 2]""", "appsettings.json")]
    [InlineData("""{ "ContactMail": 5 }""", "settings")]
    public void A_broken_file_is_an_error_naming_it(string content, string message)
    {
        File.WriteAllText(dir["appsettings.json"], content);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["appsettings.json"], [], []));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_shipped_file_names_only_known_settings()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName);
        Assert.True(File.Exists(shipped));
        Assert.Equal(AppSettings.Default, SettingsLoader.Load(shipped, [], []));
    }
}
