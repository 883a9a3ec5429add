using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Rendering;

/// <summary>An axis-aligned box in device pixels.</summary>
internal readonly record struct Box(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => !(Right > Left && Bottom > Top);
    public bool Overlaps(in Box o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    public Box Union(in Box o) => new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));
    public float Area => IsEmpty ? 0 : (Right - Left) * (Bottom - Top);
}

/// <summary>
/// What changed on the screen between the picture last drawn and the next one: the boxes of every item that
/// differs at its place in the draw list, before and after. A pixel's colour depends only on the items over it
/// in order, so a pixel outside these boxes is the same in both pictures and need not be drawn again.
/// </summary>
internal sealed class Damage
{
    /// <summary>More boxes than this are drawn as one: each box is a pass over the draw list.</summary>
    public const int MaxBoxes = 6;

    DrawItem[] shown = new DrawItem[256];
    int shownCount;
    readonly List<Box> boxes = new(MaxBoxes + 1);

    /// <summary>The boxes to draw again, merged where they overlap; valid until the next <see cref="Compare"/>.</summary>
    public IReadOnlyList<Box> Boxes => boxes;

    /// <summary>Compares the next picture with the one last remembered, then remembers the next one.</summary>
    /// <returns>Whether anything differs.</returns>
    public bool Compare(ReadOnlySpan<DrawItem> next, float deviceWidth)
    {
        boxes.Clear();
        int n = Math.Max(next.Length, shownCount);
        for (int i = 0; i < n; i++)
        {
            bool inOld = i < shownCount, inNew = i < next.Length;
            if (inOld && inNew && shown[i].LooksLike(in next[i])) continue;
            if (inOld) Add(BoundsOf(in shown[i], deviceWidth));
            if (inNew) Add(BoundsOf(in next[i], deviceWidth));
        }
        Remember(next);
        return boxes.Count > 0;
    }

    /// <summary>Takes the picture as drawn whole (the first one, or after the window changed).</summary>
    public void Remember(ReadOnlySpan<DrawItem> next)
    {
        if (shown.Length < next.Length) shown = new DrawItem[Math.Max(next.Length, shown.Length * 2)];
        next.CopyTo(shown);
        // Old entries past the end would keep destroyed nodes and their pictures alive.
        if (shownCount > next.Length) Array.Clear(shown, next.Length, shownCount - next.Length);
        shownCount = next.Length;
    }

    /// <summary>
    /// Where an item may put paint. A label's width is not known without laying it out, so it claims its whole
    /// band of lines across the screen, with room for the strokes that reach past the line.
    /// </summary>
    public static Box BoundsOf(in DrawItem item, float deviceWidth)
    {
        switch (item.Kind)
        {
            case DrawKind.Sprite or DrawKind.Shape:
                float w = MathF.Abs(item.Width) / 2, h = MathF.Abs(item.Height) / 2;
                return new Box(item.X - w, item.Y - h, item.X + w, item.Y + h);
            case DrawKind.Text when !string.IsNullOrEmpty(item.Text) && item.Height > 0:
                int lines = 1;
                foreach (char c in item.Text) if (c == '\n') lines++;
                float half = item.Height * (lines / 2f + 0.5f);
                return new Box(0, item.Y - half, deviceWidth, item.Y + half);
            default:
                return default;
        }
    }

    void Add(Box box)
    {
        if (box.IsEmpty) return;
        // Overlapping boxes become one; merging may make it reach others, so look again until nothing overlaps.
        for (int i = 0; i < boxes.Count;)
        {
            if (boxes[i].Overlaps(box))
            {
                box = box.Union(boxes[i]);
                boxes.RemoveAt(i);
                i = 0;
            }
            else i++;
        }
        boxes.Add(box);
        if (boxes.Count > MaxBoxes)
        {
            var all = boxes[0];
            for (int i = 1; i < boxes.Count; i++) all = all.Union(boxes[i]);
            boxes.Clear();
            boxes.Add(all);
        }
    }
}
