namespace PipiPopo.Platform.Engine;

public enum DrawKind : byte { Sprite, Shape, Text }

/// <summary>One thing to draw, in device pixels: a centre, a size, a colour and what to draw there.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public string? Text;
    public float X, Y, Width, Height;
    public float Radius;
    public TextAlign Align;
    public Color32 Color;
    public Node Node;
}

/// <summary>The frame's draw list, in back-to-front order. Its storage is reused, so a steady frame allocates nothing.</summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public ref DrawItem this[int index] => ref items[index];

    internal void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    internal ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }
}
