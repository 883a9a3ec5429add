namespace PipiPopo.Desktop.Tests.Window;

/// <summary>Pictures uploaded at the size the window shows them, larger when it grows, and whole for the device screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class PictureSizeWindowTests(XDisplay display)
{
    [WindowFact]
    public void Pictures_follow_the_window_and_a_capture_of_the_device_screen_uses_them_whole()
    {
        using var window = WindowSession.Start(display, "--lang", "en", "--window", "300x650");
        window.WaitFor("ModeBtn0");
        window.WaitAppSeconds(3);
        long small = window.MemoryBytes("pictures");

        window.Resize(450, 975);
        window.WaitFrames(2);
        long grown = window.MemoryBytes("pictures");
        Assert.True(grown > small, $"the pictures did not grow with the window: {small} then {grown} bytes");
        // The frame after the growth loaded pictures again in the middle of its drawing (the rank button's picture
        // is drawn small in the best scores' crowns, then large): it matches a frame drawn whole from the pictures
        // already grown, so nothing drawn before a picture was loaded again is lost. (What was drawn from the
        // smaller texture earlier in that frame differs by a shade: a mean of about 0.001 a channel, where the
        // two lost crowns come to 0.14.)
        var afterGrowth = window.CaptureWindow("pictures-grown");
        window.Command("redraw", "redraw");
        window.WaitFrames(2);
        var whole = window.CaptureWindow("pictures-grown-redrawn");
        var all = new NodeBox("window", 450 / 2f, 975 / 2f, 450, 975);
        Assert.InRange(afterGrowth.Difference(whole, all, inset: 0), 0, 0.02);

        var device = window.Capture("pictures-device", ".bmp");
        Assert.Equal((window.DeviceWidth, window.DeviceHeight), (device.Width, device.Height));
        long full = window.MemoryBytes("pictures");
        Assert.True(full > grown, $"the device screen was drawn from the window's pictures: {grown} then {full} bytes");
        Assert.Equal(0, window.Stop());
    }
}
