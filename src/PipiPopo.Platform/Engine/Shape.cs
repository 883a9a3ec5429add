using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>A filled rounded rectangle centred on the node: panels and dimmers drawn without an image.</summary>
public sealed class Shape(Vector2 size, Color32 color, float cornerRadius = 0f)
{
    public Vector2 Size = size;
    public Color32 Color = color;
    /// <summary>Corner radius in the node's units.</summary>
    public float CornerRadius = cornerRadius;
    public bool Enabled = true;
    /// <summary>Covers the whole screen regardless of size and position.</summary>
    public bool FullScreen;
}
