using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Design;

/// <summary>Small builders the screen designs share. Sizes are world units; images are drawn at 200 px a unit.</summary>
internal static class Kit
{
    public const float ImagePixelsPerUnit = 200f;
    /// <summary>Backgrounds span the full 640-pixel width; their height covers screens up to about 1:2.2.</summary>
    public const float BackdropWidth = 6.4f;

    /// <summary>Where a header hangs from on the designed 640 × 960 screen: its top edge.</summary>
    public const float DesignedTopY = 4.8f;
    /// <summary>Where the button bar of the game, how-to and album screens sits on the designed 640 × 960 screen.</summary>
    public const float DesignedMenusY = -3.5f;
    /// <summary>Screens opened over the title draw above it.</summary>
    public const int ScreenLayer = 10;

    /// <summary>The root every screen over the title opens with: its backdrop, and a blocker so taps stop at it.</summary>
    public static Node Screen(string name, Sprite backdrop, int layer = ScreenLayer) =>
        new(name) { Layer = layer, Sprite = Backdrop(backdrop), TapArea = Blocker() };

    /// <summary>A backdrop as wide as the screens' fitted camera shows: the phone width, or the wider tablet one.</summary>
    public static SpriteSlot Backdrop(Sprite image)
    {
        float width = MathF.Max(BackdropWidth, Shell.CameraSetting.targetWidth / 100f);
        return new(image, new Vector2(width, width * image.PixelHeight / image.PixelWidth));
    }

    public static Vector2 SizeOf(Sprite s, float scale = 1f) =>
        new(s.PixelWidth / ImagePixelsPerUnit * scale, s.PixelHeight / ImagePixelsPerUnit * scale);

    public static Node Group(string name, float x = 0, float y = 0) =>
        new(name) { LocalPosition = new Vector3(x, y, 0) };

    public static Node Image(Sprite sprite, string name, float x = 0, float y = 0, float scale = 1f) =>
        new(name) { LocalPosition = new Vector3(x, y, 0), Sprite = new SpriteSlot(sprite, SizeOf(sprite, scale)) };

    public static Node Image(Sprite sprite, string name, float x, float y, Vector2 size) =>
        new(name) { LocalPosition = new Vector3(x, y, 0), Sprite = new SpriteSlot(sprite, size) };

    public static Node Button(Sprite sprite, string name, float x, float y, float scale = 1f)
    {
        var n = Image(sprite, name, x, y, scale);
        n.TapArea = new TapArea(n.Sprite!.Size);
        return n;
    }

    /// <summary>The round buttons that carry a word under their icon; the others are pictures alone.</summary>
    static readonly HashSet<string> WordedRoundButtons = new(StringComparer.Ordinal) { "btn_album", "btn_apps" };

    /// <summary>A round button's image ("btn_album"), in the player's language when it carries a word.</summary>
    public static Sprite RoundButtonImage(Assets a, string image) =>
        WordedRoundButtons.Contains(image) ? a.Lettered($"Ui/{image}.png") : a.Sprite($"Ui/{image}.png");

    /// <summary>A full-screen area that keeps taps from the screens beneath.</summary>
    public static TapArea Blocker() => new(Vector2.Zero) { FullScreen = true };

    /// <summary>A row of digit slots, units first (rightmost first), starting from the right edge.</summary>
    public static SpriteSlot[] Digits(Node parent, string prefix, int count, float rightX, float y, float height, Sprite[] images)
    {
        var size = new Vector2(height * images[0].PixelWidth / images[0].PixelHeight, height);
        float pitch = size.X;
        var slots = new SpriteSlot[count];
        for (int i = 0; i < count; i++)
        {
            var n = parent.Add(new Node(prefix + i)
            {
                LocalPosition = new Vector3(rightX - pitch * i, y, 0),
                Sprite = new SpriteSlot(images[0], size),
            });
            slots[i] = n.Sprite!;
        }
        return slots;
    }

    public static Sprite[] DigitSet(Scene scene, string look) => scene.Assets.Series($"Ui/digit_{look}_", 10);
}
