using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// Builds the desktop's own panels (the share chooser, the board view, short notices) as engine nodes on a
/// root above every screen, laid out in reference pixels of a 640-wide canvas.
/// </summary>
internal static class Overlay
{
    public const int Layer = 1000;
    public static readonly Vector2 Reference = new(640, 960);

    public static readonly Color32 Ink = new(64, 52, 44);
    public static readonly Color32 PanelFill = new(255, 252, 244);
    static readonly Color32 DimFill = new(20, 16, 12, 150);
    const float PanelRadius = 36;
    const float ButtonRadius = 28;

    /// <summary>Reference pixels from the top of the screen to the bottom, for this screen's shape.</summary>
    public static float VisibleHeight(Scene scene) => Reference.X * scene.ScreenHeight / scene.ScreenWidth;

    public static Node Root(string name) => new(name) { Layer = Layer, Canvas = new Canvas(Reference) };

    /// <summary>Darkens the screen and takes every tap outside the panel; a tap there does <paramref name="onTap"/>.</summary>
    public static Node Dimmer(Action onTap)
    {
        var n = new Node("Dimmer")
        {
            Shape = new Shape(Vector2.Zero, DimFill) { FullScreen = true },
            TapArea = new TapArea(Vector2.Zero) { FullScreen = true },
        };
        n.AddComponent(new OverlayButton(onTap));
        return n;
    }

    /// <summary>A rounded panel centred on the screen; its tap area keeps taps in its gaps from the dimmer.</summary>
    public static Node Panel(string name, Vector2 size) => new(name)
    {
        Shape = new Shape(size, PanelFill, PanelRadius),
        TapArea = new TapArea(size),
    };

    public static Node Button(string name, string text, float x, float y, Vector2 size, Color32 fill, Action onTap)
    {
        var n = new Node(name)
        {
            LocalPosition = new Vector3(x, y, 0),
            Shape = new Shape(size, fill, ButtonRadius),
            TapArea = new TapArea(size),
        };
        n.Add(Text(name + "Label", text, 0, 0, size.Y * 0.42f));
        n.AddComponent(new OverlayButton(onTap));
        return n;
    }

    public static Node Text(string name, string text, float x, float y, float size, TextAlign align = TextAlign.Center) => new(name)
    {
        LocalPosition = new Vector3(x, y, 0),
        Label = new Label(text, size) { Color = Ink, Align = align },
    };

    /// <summary>Shows a short line near the bottom of the screen for a moment.</summary>
    public static void Notice(Scene scene, string text)
    {
        var root = Root("DesktopNotice");
        var pill = root.Add(new Node("Notice")
        {
            Anchor = new Vector2(0.5f, 0.14f),
            Shape = new Shape(new Vector2(MathF.Min(600, 60 + 30 * text.Length), 76), new Color32(48, 40, 34, 230), 38),
        });
        pill.Add(new Node("NoticeLabel") { Label = new Label(text, 34) { Color = Color32.White } });
        root.AddComponent(new Fade(pill));
        scene.AddRoot(root);
    }

    /// <summary>Keeps a notice up for a while, fades it out, then removes it.</summary>
    sealed class Fade(Node pill) : Component
    {
        const float Shown = 1.6f, FadeOut = 0.4f;
        float age;

        public override void Update(float deltaTime)
        {
            age += deltaTime;
            float left = Shown + FadeOut - age;
            if (left <= 0)
            {
                Scene.Destroy(Node);
                return;
            }
            byte a = (byte)(255 * Math.Clamp(left / FadeOut, 0f, 1f));
            pill.Shape!.Color = pill.Shape.Color.WithAlpha((byte)(a * 230 / 255));
            pill.Children[0].Label!.Color = Color32.White.WithAlpha(a);
        }
    }
}

/// <summary>Runs an action when its node is tapped.</summary>
internal sealed class OverlayButton(Action onTap) : Component, ITapHandler
{
    public void OnTap() => onTap();
}
