/*
 * Checks how the game fits itself to a screen: the scale, the camera height, the safe area of tall
 * phones and the menu positions in ScreenLayout.Current. Each test boots the headless app with a
 * given size and device model, then compares the static values in UiMng and the placed nodes with
 * worked numbers. The fitting runs during start-up, after the common info query is answered, and
 * screens created later take their positions from it. Those statics are shared, so the class runs
 * in the app collection.
 */
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class ScreenFittingTests
{
    /// <summary>
    /// For 1080 x 1920, the scale is 1080 / 320 = 3.375 and the half height 1920 / 3.375 / 100 =
    /// 5.688889. The camera rounds the full height at a width of 640 first: 1137.78 becomes 1138,
    /// and half of that is 5.69. At 1280 x 1281 it is 640.5, which goes to 640 and gives 3.2. A
    /// ratio of exactly 2 is not yet tall.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 3.375f, 5.688889f, 5.69f, false, false)]
    [InlineData(1080, 2340, 3.375f, 6.933333f, 6.935f, true, false)]
    [InlineData(720, 1440, 2.25f, 6.4f, 6.4f, false, false)]
    [InlineData(1080, 2160, 3.375f, 6.4f, 6.4f, false, false)]
    [InlineData(640, 960, 2f, 4.8f, 4.8f, false, true)]
    [InlineData(1280, 1281, 4f, 3.2025f, 3.2f, false, false)]
    public void The_fitting_follows_the_screen(int w, int h, float dispS, float halfHeight, float camera, bool tall, bool shortScreen)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        Assert.Equal(dispS, UiMng.DispS, 5);
        Assert.Equal(halfHeight, UiMng.scrnHeight, 5);
        Assert.Equal(camera, app.Scene.MainCamera.OrthographicSize, 5);
        Assert.Equal((tall, tall ? 53 : 0, tall ? 53 : 0), (UiMng.safeArea, UiMng.addTop, UiMng.addBot));
        // The 53 pixels of the safe area are 0.53 in scene units, at 100 pixels a unit.
        float inset = tall ? 0.53f : 0f;
        var layout = ScreenLayout.Current;
        // On 1080 x 2340 this gives 0.53 - 6.9333 + 0.2 = -6.2033, just above the lower edge; the
        // game menus sit 1.1 higher.
        Assert.Equal(inset - halfHeight + 0.2f, layout.StartMenusY!.Value, 4);
        Assert.Equal(inset + (1.1f - halfHeight) + 0.2f, layout.GameMenusY!.Value, 4);
        Assert.Equal(-UiMng.scrnWidth, layout.HowtoTopX!.Value, 5);
        // Only the short screen moves these two; null means that no position is set for them.
        Assert.Equal(shortScreen ? 0.92f : null, layout.HowtoContY);
        Assert.Equal(shortScreen ? halfHeight : null, layout.StartLogoY);
        // The title screen created after the fitting carries the positions.
        Assert.Equal(layout.StartMenusY.Value, app.Find("StartMenus")!.WorldPosition.Y, 5);
    }

    [Fact]
    public void The_layout_waits_for_the_common_info_query()
    {
        // A null reply leaves the CommonInfo call open, while other calls are answered at once.
        // The size is a tall one, so safeArea would be true if the fitting had already run.
        using var app = HeadlessApp.Boot(new HeadlessOptions
        {
            ScreenWidth = 1080, ScreenHeight = 2340, StartAtTitle = false,
            Server = call => call.Field("Mode") == "CommonInfo" ? null : PipiPopo.Testing.Platform.HttpReply.Ok("null"),
        });
        app.Frames(5);
        Assert.False(UiMng.safeArea);
        Assert.Null(ScreenLayout.Current.StartMenusY);
        // The held query is the second recorded call. Once it is answered, a single frame is
        // enough for the fitting.
        app.Http.Calls[1].Respond(PipiPopo.Testing.Platform.HttpReply.Ok("[]"));
        app.Frames(1);
        Assert.True(UiMng.safeArea);
    }

    /// <summary>
    /// Both rows have the same screen, so the model alone makes the difference: a width of 768
    /// gives a height of 1024 and a half of 5.12, while 640 gives 853.33, rounded to 853, and
    /// 4.265.
    /// </summary>
    [Theory]
    [InlineData("iPad8,1", 1536, 2048, 5.12f)]
    [InlineData("Pixel 7", 1536, 2048, 4.265f)]
    public void The_screens_camera_uses_the_tablet_width_on_an_iPad_and_follows_the_screen(string model, int w, int h, float half)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { DeviceModel = model, ScreenWidth = w, ScreenHeight = h });
        Assert.Equal(half, app.Scene.MainCamera.OrthographicSize, 5);
        // The layout values and the canvases keep the phone width.
        Assert.Equal(MathF.Min(w, h) / 320f, UiMng.DispS, 5);
        Assert.Equal(640f, UiMng.mng!.Cnvs[0].ReferenceResolution.X);
        // The whole backdrop width shows: the tablet's wider view has no bare edges.
        Assert.Equal(model.Contains("iPad") ? 7.68f : 6.4f, app.Find("StartScene(Clone)")!.Sprite!.Size.X, 4);

        // A new screen size is taken at the next frame.
        app.Device.ScreenWidth = 1080;
        app.Device.ScreenHeight = 2340;
        app.Frames(1);
        // The expected value comes from the game's own formula, with the design width of the model
        // and 100 pixels a unit.
        Assert.Equal(UiMng.CameraHalfHeight(model.Contains("iPad") ? 768 : 640, 100, 1080, 2340), app.Scene.MainCamera.OrthographicSize, 5);
    }

    [Theory]
    [InlineData("iPad8,1", 1536, 2048)]
    [InlineData("Pixel 7", 1080, 2340)]
    [InlineData("Pixel 2", 1080, 1920)]
    [InlineData("Nexus S", 640, 960)]
    public void The_how_to_header_and_bar_stay_on_screen_and_clear_of_the_page(string model, int w, int h)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { DeviceModel = model, ScreenWidth = w, ScreenHeight = h });
        app.Tap("HowtoBtn");
        // Half a second lets the page open and settle before the boxes are measured.
        app.Advance(0.5);
        var title = Box(app, "Title");
        var content = Box(app, "Content");
        var back = Box(app, "BackBtn");
        // The pictures have soft margins, so boxes touching within half a percent of the height look apart.
        float slack = h / 200f;
        Assert.True(title.Bottom <= content.Top + slack, $"the title reaches down to {title.Bottom}, the page starts at {content.Top}");
        Assert.True(content.Bottom <= back.Top + slack, $"the page reaches down to {content.Bottom}, the bar starts at {back.Top}");
        Assert.InRange(title.Top, 0, h);
        Assert.InRange(back.Bottom, 0, h);
        // The bar keeps to the bottom edge as on a phone rather than floating above the screen's lower fifth.
        Assert.True(back.Bottom > h * 0.8f, $"the bar ends at {back.Bottom} of {h}");
    }

    /// <summary>
    /// Gives the top and bottom edge of a node in screen pixels, with y growing downwards. A node
    /// with neither tap area nor sprite makes it throw.
    /// </summary>
    static (float Top, float Bottom) Box(HeadlessApp app, string name)
    {
        var node = app.Find(name)!;
        var (centre, scale) = app.Scene.ScreenTransform(node);
        // The tap area is preferred to the picture where there is one. The absolute value keeps
        // top above bottom even if the vertical scale is negative: size 1 at scale -100 around 300
        // gives 250 to 350.
        float half = MathF.Abs((node.TapArea?.Size ?? node.Sprite!.Size).Y * scale.Y) / 2;
        return (centre.Y - half, centre.Y + half);
    }
}
