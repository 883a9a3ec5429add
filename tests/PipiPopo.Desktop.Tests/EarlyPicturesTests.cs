using PipiPopo.Desktop.Rendering;
using PipiPopo.Hosting;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Testing.Platform;
using Raylib_cs;

namespace PipiPopo.Desktop.Tests;

/// <summary>What is decoded while the window opens: the first frame's pictures, and nothing of later screens.</summary>
[Collection(BootedAppCollection.Name)]
public sealed class EarlyPicturesTests
{
    [Fact]
    public void The_booted_loading_screen_s_pictures_are_decoded_and_no_others()
    {
        var device = new HeadlessDevice { Platform = PlatformKind.Android, Locale = System.Globalization.CultureInfo.InvariantCulture };
        var assets = new FileAssetLoader(AssetRoot.Locate());
        var headless = new HeadlessServices(device, assets, random: new SystemRandomSource(3));
        var app = GameApp.Boot(headless.Platform, AppSettings.Default);
        headless.Clock = app.Scene;
        var early = new EarlyPictures();
        early.Start(app.Scene, assets);
        app.Frame(1.0 / 60);

        var drawn = new HashSet<Sprite>();
        foreach (ref readonly var item in app.Scene.DrawList.Items)
            if (item.Kind == DrawKind.Sprite && item.Sprite is { } s) drawn.Add(s);
        Assert.Contains(drawn, s => s.Path.EndsWith("cover_loading.png", StringComparison.Ordinal));
        foreach (var sprite in drawn)
        {
            Assert.True(early.TryTake(sprite, out var image), $"{sprite.Path} was not decoded early");
            Assert.True(image.Width > 0 && image.Height > 0, $"{sprite.Path} did not decode");
            Raylib.UnloadImage(image);
        }
        // Nothing else was decoded: not the title's backdrop beneath, nor any other screen's pictures.
        Assert.Equal(0, early.Waiting);
        Assert.False(early.TryTake(app.Scene.Assets.Sprite("Ui/bg_title.png"), out _));
    }
}
