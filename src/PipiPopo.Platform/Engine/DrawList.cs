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

    /// <summary>Whether both draw the same picture (the node that asked is not part of the picture).</summary>
    public readonly bool LooksLike(in DrawItem o) =>
        Kind == o.Kind && ReferenceEquals(Sprite, o.Sprite) && string.Equals(Text, o.Text, StringComparison.Ordinal) &&
        X == o.X && Y == o.Y && Width == o.Width && Height == o.Height && Radius == o.Radius && Align == o.Align &&
        Color.Equals(o.Color);
}

/// <summary>
/// The frame's draw list, in back-to-front order. Its storage is reused, so a steady frame allocates nothing.
/// Each build is compared with the one before as it is written: <see cref="Version"/> moves only when the
/// picture changed, so a host can leave a still screen alone.
/// </summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[256];
    int writing;
    bool differs;

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public ref DrawItem this[int index] => ref items[index];

    /// <summary>Moves on every build whose picture differs from the previous build's.</summary>
    public long Version { get; private set; }

    internal void Begin()
    {
        writing = 0;
        differs = false;
    }

    internal void Add(in DrawItem item)
    {
        if (writing == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var slot = ref items[writing];
        if (!differs && (writing >= Count || !slot.LooksLike(in item))) differs = true;
        slot = item;
        writing++;
    }

    internal void End()
    {
        if (writing != Count) differs = true;
        // Drop what the last build left beyond this one, so no stale node or text is kept alive.
        if (writing < Count) Array.Clear(items, writing, Count - writing);
        Count = writing;
        if (differs) Version++;
    }
}
