using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Tests;

/// <summary>When the window lets go of a picture's texture.</summary>
public sealed class TextureAgesTests
{
    sealed class AnyImage : IAssetLoader
    {
        public (int Width, int Height)? ImageSize(string path) => (10, 10);
        public IReadOnlyList<string> ListImages(string folder) => [];
        public double? ClipLength(string path) => 1.0;
    }

    static readonly Assets Pictures = new(new AnyImage());
    static readonly Sprite Backdrop = Pictures.Sprite("Ui/bg_title.png");
    static readonly Sprite Page = Pictures.Sprite("Ui/album_page_0.png");

    static DrawItem[] Frame(params Sprite[] sprites) =>
        sprites.Select(s => new DrawItem { Kind = DrawKind.Sprite, Sprite = s, Width = 10, Height = 10 }).ToArray();

    /// <summary>Frames shown at the given seconds, each with its pictures; what was let go, frame by frame.</summary>
    static List<int>[] Run(params (double At, Sprite[] Showing)[] frames)
    {
        var ages = new TextureAges();
        ages.Loaded(Backdrop.Id);
        ages.Loaded(Page.Id);
        return frames.Select(f =>
        {
            var release = new List<int>();
            ages.Shown(Frame(f.Showing), f.At, release);
            return release;
        }).ToArray();
    }

    [Fact]
    public void A_picture_out_of_the_frames_for_the_grace_is_let_go_once_and_one_in_them_never()
    {
        var released = Run((0, [Backdrop, Page]), (1, [Backdrop]), (30.9, [Backdrop]), (31, [Backdrop]), (500, [Backdrop]));
        Assert.Equal([[], [], [], [Page.Id], []], released);
    }

    [Fact]
    public void Coming_back_within_the_grace_starts_the_count_again()
    {
        // The page leaves at 20 s, is back at 45 s, leaves again at 46 s: it goes 30 s after that, not after 20 s.
        var released = Run((0, [Page]), (20, []), (45, [Page]), (46, []), (70, []), (76, []));
        Assert.Equal([[], [], [Backdrop.Id], [], [], [Page.Id]], released);
    }

    [Fact]
    public void A_screen_left_still_for_minutes_keeps_its_pictures_for_the_grace_after_it_closes()
    {
        // Nothing moved for ten minutes, so no frame was shown; the page went away only at 600 s.
        var released = Run((0, [Backdrop, Page]), (600, [Backdrop]), (629, [Backdrop]), (630, [Backdrop]));
        Assert.Equal([[], [], [], [Page.Id]], released);
    }
}
