using PipiPopo.Desktop.Rendering;
using PipiPopo.Hosting;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Testing.Platform;

namespace PipiPopo.Desktop.Tests;

/// <summary>What is decoded while the window opens: the first frame's pictures, and nothing of later screens.</summary>
[Collection(BootedAppCollection.Name)]
public sealed class EarlyPicturesTests
{
    /// <summary>The app booted headless, its loading screen's pictures being decoded.</summary>
    static (GameApp App, EarlyPictures Early) Booted()
    {
        var device = new HeadlessDevice { Platform = PlatformKind.Android, Locale = System.Globalization.CultureInfo.InvariantCulture };
        var assets = new FileAssetLoader(AssetRoot.Locate());
        var headless = new HeadlessServices(device, assets, random: new SystemRandomSource(3));
        var app = GameApp.Boot(headless.Platform, AppSettings.Default);
        headless.Clock = app.Scene;
        var early = new EarlyPictures();
        early.Start(app.Scene, assets);
        return (app, early);
    }

    [Fact]
    public void The_booted_loading_screen_s_pictures_are_decoded_and_no_others()
    {
        var (app, early) = Booted();
        app.Frame(1.0 / 60);

        var drawn = new HashSet<Sprite>();
        foreach (ref readonly var item in app.Scene.DrawList.Items)
            if (item.Kind == DrawKind.Sprite && item.Sprite is { } s) drawn.Add(s);
        Assert.Contains(drawn, s => s.Path.EndsWith("cover_loading.png", StringComparison.Ordinal));
        foreach (var sprite in drawn)
        {
            Assert.True(early.TryTake(sprite, (float.PositiveInfinity, float.PositiveInfinity), out var image, out var native, out bool scaled), $"{sprite.Path} was not decoded early");
            Assert.True(image is { Width: > 0, Height: > 0 }, $"{sprite.Path} did not decode");
            Assert.False(scaled);
            Assert.Equal((image.Width, image.Height), native);
        }
        // Nothing else was decoded: not the title's backdrop beneath, nor any other screen's pictures.
        Assert.Equal(0, early.Waiting);
        Assert.False(early.TryTake(app.Scene.Assets.Sprite("Ui/bg_title.png"), (1, 1), out _, out _, out _));
    }

    /// <summary>
    /// Scaled ahead for the window, a picture is handed over at its texture's size when the first
    /// frame draws it at the size foreseen; drawn at another size it comes as decoded, to be scaled then.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.5f, false)]
    [InlineData(3f, false)]
    public void Pictures_scaled_for_the_window_are_taken_only_at_the_size_they_were_scaled_for(float drawnAt, bool takenScaled)
    {
        var (app, early) = Booted();
        const float window = 0.4166f;   // a 450-pixel-wide window on a 1080-pixel device
        early.Prepare(window);
        app.Frame(1.0 / 60);

        var cover = app.Scene.DrawList.Items.ToArray().First(i => i.Kind == DrawKind.Sprite && i.Sprite!.Path.EndsWith("cover_loading.png", StringComparison.Ordinal));
        var shown = (MathF.Abs(cover.Width) * window * drawnAt, MathF.Abs(cover.Height) * window * drawnAt);
        Assert.True(early.TryTake(cover.Sprite!, shown, out var image, out var native, out bool scaled));
        Assert.NotNull(image);
        Assert.Equal(takenScaled, scaled);
        if (scaled) Assert.Equal(SpriteTextures.TextureSize(native.W, native.H, shown.Item1, shown.Item2), (image.Width, image.Height));
        else Assert.Equal(native, (image.Width, image.Height));
        early.Drop();
    }
}
