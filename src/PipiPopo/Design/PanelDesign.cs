using System.Numerics;
using PipiPopo.Framework;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Design;

/// <summary>
/// The look of the framework's panels: a cream card with a warm border, brown lettering and round coloured
/// buttons, like the game's own plates. Sizes are reference pixels of the framework's canvas.
/// </summary>
public static class PanelDesign
{
    public const float Border = 6f;
    public const float Width = 560f;
    const float Radius = 34f;
    const float ButtonHeight = 74f;
    const float ButtonRadius = 37f;

    public static readonly Color32 Ink = new(0x6B, 0x48, 0x38, 255);
    public static readonly Color32 Cream = new(0xFF, 0xFB, 0xF2, 255);
    public static readonly Color32 Edge = new(0xF5, 0x93, 0x5C, 255);
    public static readonly Color32 Coral = new(0xF0, 0x6A, 0x93, 255);
    public static readonly Color32 Sky = new(0x3C, 0x98, 0xD8, 255);
    public static readonly Color32 Mint = new(0x4B, 0xB8, 0x85, 255);
    public static readonly Color32 Grey = new(0x9A, 0x74, 0x60, 255);
    public static readonly Color32 Dim = new(0x2A, 0x1A, 0x10, 150);

    /// <summary>A hidden panel: the border shape on the node, the cream face as its first child.</summary>
    public static Node Panel(string name, float height, float width = Width)
    {
        var panel = new Node(name) { Shape = new Shape(new Vector2(width, height), Edge, Radius) };
        panel.Add(new Node("Face") { Shape = new Shape(new Vector2(width - Border * 2, height - Border * 2), Cream, Radius - Border) });
        panel.SetActive(false);
        return panel;
    }

    public static Label Text(Node parent, string name, string text, float y, float size, Color32? color = null)
    {
        var label = new Label(text, size) { Color = color ?? Ink };
        parent.Add(new Node(name) { LocalPosition = new Vector3(0, y, 0), Label = label });
        return label;
    }

    /// <summary>
    /// A round glossy button like the game's own: a deep rim, the light face above it, a soft highlight, and its
    /// label node (named <paramref name="labelName"/>) on top.
    /// </summary>
    public static Node Button(Node parent, string name, string labelName, string text, string type, float x, float y,
        float width, Color32 color, out Label label, float size = 28f)
    {
        var button = parent.Add(new Node(name)
        {
            LocalPosition = new Vector3(x, y, 0),
            Shape = new Shape(new Vector2(width, ButtonHeight), Darken(color), ButtonRadius),
            TapArea = new TapArea(new Vector2(width, ButtonHeight)),
        });
        button.AddComponent(new TarvikButton { Type = type });
        button.Add(new Node("Face")
        {
            LocalPosition = new Vector3(0, RimDepth / 2, 0),
            Shape = new Shape(new Vector2(width - RimDepth, ButtonHeight - RimDepth), color, ButtonRadius - RimDepth / 2),
        });
        button.Add(new Node("Gloss")
        {
            LocalPosition = new Vector3(0, ButtonHeight / 2 - GlossInset, 0),
            Shape = new Shape(new Vector2(width - ButtonHeight, GlossHeight), Highlight, GlossHeight / 2),
        });
        label = new Label(text, size) { Color = Color32.White };
        button.Add(new Node(labelName) { LocalPosition = new Vector3(0, RimDepth / 2, 0), Label = label });
        return button;
    }

    const float RimDepth = 7f;
    const float GlossInset = 13f;
    const float GlossHeight = 10f;
    static readonly Color32 Highlight = new(255, 255, 255, 40);

    static Color32 Darken(Color32 c) => new((byte)(c.R * 0.78f), (byte)(c.G * 0.78f), (byte)(c.B * 0.78f), c.A);
}
