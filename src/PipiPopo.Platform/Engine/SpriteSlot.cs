using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>An image holder on a node: shows one image at a time, centred on the node, and can be switched off.</summary>
public sealed class SpriteSlot(Sprite? sprite, Vector2 size)
{
    public Sprite? Sprite = sprite;
    /// <summary>Size in the node's units before the node's scale.</summary>
    public Vector2 Size = size;
    public bool Enabled = true;
    public Color32 Color = Color32.White;
}
