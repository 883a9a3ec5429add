/*
 * Exercises the share chooser inside an OverlayScene, which supplies the scene, device, URL
 * recorder and log that the sheet uses. Open builds the pair, Share puts the chooser into the
 * scene as a root, Step runs frames before anything is tapped, and Tap presses a button by its
 * node name. The outcome is read from the clipboard list, from s.Urls.Opened, from the Pictures
 * folder and from whether RootName is still in the scene.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Network;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Tests;

public sealed class ShareSheetTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly List<string> clipboard = [];

    public void Dispose() => dir.Dispose();

    (OverlayScene S, ShareSheet Sheet) Open(bool japanese = false)
    {
        var s = new OverlayScene(japanese);
        // The scene and the Pictures folder are passed as functions, so they are looked up when
        // the sheet calls them; clipboard.Add collects what would be copied.
        var sheet = new ShareSheet(() => s.Scene, s.Device, s.Urls, s.Log, clipboard.Add, () => dir["Pictures"]);
        s.Step();
        return (s, sheet);
    }

    [Fact]
    public void Copy_puts_the_message_a_tab_and_the_link_on_the_clipboard_and_closes()
    {
        var (s, sheet) = Open();
        sheet.Share("I cleared it!", "https://pipipopo.app/get", "");
        s.Step();
        s.Tap("ShareCopyBtn");
        Assert.Equal(["I cleared it!\thttps://pipipopo.app/get"], clipboard);
        Assert.Null(s.Scene.Find(ShareSheet.RootName));
        Assert.Equal("Copied", s.TextOf("NoticeLabel"));
        // The notice goes by itself.
        s.Step(180);
        Assert.Null(s.Scene.Find("DesktopNotice"));
    }

    [Fact]
    public void Without_a_link_the_message_is_shared_alone()
    {
        Assert.Equal("text", ShareSheet.Compose("text", ""));
        Assert.Equal("text\thttps://a.test", ShareSheet.Compose("text", "https://a.test"));
    }

    [Fact]
    public void Post_and_mail_open_percent_encoded_addresses()
    {
        // Sent raw, '#' would start a fragment and '&' would end the text parameter; the spaces
        // and the Japanese letters need escapes too.
        const string message = "ピピポポ 8まい 23.46秒 #pipipopo & more?";
        var (s, sheet) = Open();
        sheet.Share(message, "https://pipipopo.app/get", "");
        s.Step();
        s.Tap("SharePostBtn");
        sheet.Share(message, "https://pipipopo.app/get", "");
        s.Step();
        s.Tap("ShareMailBtn");

        Assert.Equal(2, s.Urls.Opened.Count);
        var post = s.Urls.Opened[0];
        Assert.StartsWith("https://x.com/intent/post?text=", post);
        Assert.DoesNotContain(" ", post);
        Assert.DoesNotContain("#", post);
        // Decoding has to return the exact text. UnescapeDataString leaves '+' alone, so a space
        // must be written as %20.
        Assert.Equal(message + "\thttps://pipipopo.app/get", Uri.UnescapeDataString(post["https://x.com/intent/post?text=".Length..]));

        var mail = s.Urls.Opened[1];
        Assert.StartsWith("mailto:?subject=PipiPopo&body=", mail);
        Assert.Equal(message + "\thttps://pipipopo.app/get", Uri.UnescapeDataString(mail["mailto:?subject=PipiPopo&body=".Length..]));
        Assert.True(UrlOpener.TryValidate(post, out _, out _));
        Assert.True(UrlOpener.TryValidate(mail, out _, out _));
    }

    [Fact]
    public void The_picture_entry_appears_only_for_an_existing_picture_and_saves_a_copy()
    {
        var (s, sheet) = Open();
        sheet.Share("m", "", dir["missing.png"]);
        s.Step();
        Assert.Null(s.Scene.Find("ShareSaveBtn"));

        File.WriteAllBytes(dir["shot.png"], [1, 2, 3]);
        sheet.Share("m", "", dir["shot.png"]);
        s.Step();
        s.Tap("ShareSaveBtn");
        var saved = Assert.Single(Directory.GetFiles(dir["Pictures"]));
        Assert.Matches(@"PipiPopo-\d{8}-\d{6}\.png$", saved);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(saved));
        Assert.Null(s.Scene.Find(ShareSheet.RootName));
    }

    [Fact]
    public void While_open_it_takes_every_tap_and_a_tap_beside_the_panel_cancels()
    {
        var (s, sheet) = Open();
        // Counts the taps that get through to a full-screen button lying under the chooser.
        int below = 0;
        var app = new Node("AppButton") { TapArea = new TapArea(Vector2.Zero) { FullScreen = true } };
        app.AddComponent(new OverlayButton(() => below++));
        s.Scene.AddRoot(app);
        sheet.Share("m", "", "");
        s.Step();

        var panel = s.Find("SharePanel");
        // Shape.Size is unscaled, so the width is multiplied by the scale before halving; 5 less
        // than that lands just inside the right edge.
        var (centre, scale) = s.Scene.ScreenTransform(panel);
        // Inside the panel but between rows, then outside it.
        s.TapAt(centre + new Vector2(panel.Shape!.Size.X * scale.X / 2 - 5, 0));
        Assert.NotNull(s.Scene.Find(ShareSheet.RootName));
        s.TapAt(new Vector2(10, 10));
        Assert.Equal(0, below);
        Assert.Null(s.Scene.Find(ShareSheet.RootName));
        Assert.Empty(clipboard);
        Assert.Empty(s.Urls.Opened);

        // The same tap now reaches the button, which proves that the zero above was the chooser's
        // doing.
        s.TapAt(new Vector2(10, 10));
        Assert.Equal(1, below);
    }

    [Fact]
    public void Texts_follow_the_device_language_and_every_row_fits_the_screen()
    {
        var (s, sheet) = Open(japanese: true);
        File.WriteAllBytes(dir["shot.png"], [1]);
        // The picture has to exist, or ShareSaveBtn would be missing from the five rows checked
        // below.
        sheet.Share("m", "l", dir["shot.png"]);
        s.Step();
        Assert.Equal("テキストを コピー", s.TextOf("ShareCopyBtn"));
        Assert.Equal("やめる", s.TextOf("ShareCancelBtn"));
        foreach (var name in new[] { "ShareCopyBtn", "ShareSaveBtn", "SharePostBtn", "ShareMailBtn", "ShareCancelBtn" })
        {
            var (c, _) = s.Scene.ScreenTransform(s.Find(name));
            Assert.InRange(c.Y, 0, s.Scene.ScreenHeight);
        }
        s.Tap("ShareCancelBtn");
        Assert.Null(s.Scene.Find(ShareSheet.RootName));
        Assert.Empty(clipboard);
    }

    [Fact]
    public void Sharing_again_replaces_an_open_chooser()
    {
        var (s, sheet) = Open();
        sheet.Share("one", "", "");
        s.Step();
        sheet.Share("two", "", "");
        s.Step();
        // The count goes by root name, so a first chooser left under the second would fail here,
        // and the copied "two" shows whose text the button holds.
        Assert.Single(s.Scene.Roots, r => r.Name == ShareSheet.RootName);
        s.Tap("ShareCopyBtn");
        Assert.Equal(["two"], clipboard);
    }
}
