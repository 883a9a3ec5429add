using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Tests;

/// <summary>The size a picture's texture is uploaded at, for the size it is drawn.</summary>
public sealed class TextureSizeTests
{
    [Theory]
    // The default window: a 768×1700 backdrop drawn 450×996, a 1100×480 logo drawn 367×160.
    [InlineData(768, 1700, 450, 996, 512, 1024)]
    [InlineData(1100, 480, 367.3f, 160.3f, 512, 256)]
    // Exactly a power of two stays at it; a hair over takes the next.
    [InlineData(1024, 1024, 256, 256, 256, 256)]
    [InlineData(1024, 1024, 256.01f, 256.01f, 512, 512)]
    // Drawn at or above its own size (a large window, the device screen): the whole picture, never more.
    [InlineData(200, 200, 200, 200, 200, 200)]
    [InlineData(200, 200, 480, 480, 200, 200)]
    [InlineData(240, 320, 1e9f, 1e9f, 240, 320)]
    // A card turned edge-on keeps its height's detail: one scale for both axes, from the larger.
    [InlineData(240, 320, 2.8f, 88.9f, 128, 128)]
    // Mirrored mid-flip: a negative size is the same size.
    [InlineData(240, 320, -66.6f, -88.9f, 128, 128)]
    // One axis clamps to the picture's own size, the other still takes its power of two.
    [InlineData(1280, 200, 350.9f, 54.8f, 512, 64)]
    [InlineData(300, 40, 200, 20, 256, 32)]
    // Not drawn at all (a zero size, a picture shrunk to nothing): the smallest texture, not a failure.
    [InlineData(768, 1700, 0, 0, 1, 1)]
    [InlineData(80, 112, 0.2f, 0.3f, 1, 1)]
    // A size that is not a number (a broken tween) draws the whole picture rather than none.
    [InlineData(240, 320, float.NaN, float.NaN, 240, 320)]
    public void A_texture_takes_the_next_power_of_two_of_its_shown_size_and_never_exceeds_the_picture(
        int width, int height, float shownWidth, float shownHeight, int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), SpriteTextures.TextureSize(width, height, shownWidth, shownHeight));
    }
}
